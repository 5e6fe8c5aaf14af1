/*
 * Lets a box come to rest inside a trigger zone, wakes it repeatedly and checks that the zone's
 * recorded events show one entry and, once the box is pushed out, one exit.
 */
using System.Numerics;
using Korvaline.Engine;

namespace Korvaline.Tests.Widgets;

/// <summary>A sign's zone must not hear a parked car leave when the car merely wakes up.</summary>
public class TriggerWakeTests
{
    sealed class Spy : Component
    {
        public readonly List<string> Events = new();
        protected override void OnTriggerEnter(Collider c) => Events.Add("enter");
        protected override void OnTriggerExit(Collider c) => Events.Add("exit");
    }

    [Fact]
    public void A_body_resting_in_a_trigger_that_sleeps_and_wakes_stays_inside_and_leaving_later_is_one_exit()
    {
        using var t = new TestHost();
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(50f, 1f, 50f);
        var zone = new SceneObject("Zone");
        zone.Transform.Position = new Vector3(0f, 1f, 0f);
        var box = zone.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(4f, 2f, 4f);
        var spy = zone.AddComponent<Spy>();
        var body = new SceneObject("Body");
        // The ground's top is at y = 0, so the unit box drops 0.1 m and rests with its centre at
        // 0.5, well inside the zone from 0 to 2.
        body.Transform.Position = new Vector3(0f, 0.6f, 0f);
        var rb = body.AddComponent<RigidBody>();
        body.AddComponent<BoxCollider>().Size = Vector3.One;

        int sleeps = 0;
        bool wasSleeping = false;
        for (int i = 0; i < 900; i++)
        {
            t.Frame();
            // Counts only the change from awake to asleep. At least two are needed to prove that a
            // wake-up really happened in between.
            if (rb.IsSleeping && !wasSleeping) sleeps++;
            wasSleeping = rb.IsSleeping;
            if (rb.IsSleeping && i % 150 == 0) rb.WakeUp();
        }
        Assert.True(sleeps >= 2, $"the body fell asleep {sleeps} times");
        Assert.Equal(new[] { "enter" }, spy.Events);

        rb.WakeUp();
        // The box is clear of the zone once its centre has moved 2 + 0.5 = 2.5 m, and 60 frames at
        // 8 m/s leave ample room for friction.
        rb.Velocity = new Vector3(8f, 0f, 0f);
        t.Frames(60);
        Assert.Equal(new[] { "enter", "exit" }, spy.Events);
    }
}
