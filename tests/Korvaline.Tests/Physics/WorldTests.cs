/*
 * Exercises the physics world as a whole: allocation in steady running, copying and destroying
 * live bodies, load passed from wheels to a body beneath them, and clearing on a scene change.
 * Each test sets up a scene, advances it through TestHost.Run, and reads the result from bodies,
 * ray queries or probe components. The car comes from WheelTests.Car, so a change to that helper
 * affects these tests as well. Two small components at the top keep a walker and a set of queries
 * active while allocations are measured.
 */
using System.Numerics;
using Korvaline.Engine;

namespace Korvaline.Tests.Physics;

// The namespace Korvaline.Tests.Physics would hide the engine's Physics.
using Physics = Korvaline.Engine.Physics;

public class WorldTests
{
    [Fact]
    public void Steady_steps_with_wheels_contacts_triggers_joints_and_queries_allocate_nothing()
    {
        using var t = new TestHost();
        PhysicsScene.MeshGround(200f, 20);
        var (car, wheels) = WheelTests.Car(new Vector3(0, 0.9f, 0), Quaternion.Identity);
        // Steering and drive keep the car moving, so its wheels do real work during the
        // measurement.
        wheels[0].SteerAngle = wheels[1].SteerAngle = 10f;
        wheels[2].MotorTorque = wheels[3].MotorTorque = 200f;
        var box = PhysicsScene.Box(new Vector3(30, 0.5f, 0), Vector3.One, 2f);
        box.Object.AddComponent<PhysicsProbe>();
        var zone = new SceneObject("Zone");
        // The 3 m zone is centred on the 1 m box, which therefore stays inside it and keeps the
        // trigger pair alive.
        zone.Transform.Position = new Vector3(30, 0.5f, 0);
        var zc = zone.AddComponent<BoxCollider>(); zc.IsTrigger = true; zc.Size = new Vector3(3, 3, 3);
        zone.AddComponent<PhysicsProbe>();
        var door = PhysicsScene.Box(new Vector3(-30, 3f, 0), new Vector3(1, 2, 0.1f), 5f, "Door");
        var hinge = door.Object.AddComponent<HingeJoint>();
        // The anchor is half the door's height above its centre, so the door hangs from its top
        // edge and swings about the x axis.
        hinge.Anchor = new Vector3(0, 1f, 0); hinge.Axis = Vector3.UnitX; hinge.UseSpring = true; hinge.Spring = new JointSpring(10, 1, 0);
        var walker = new SceneObject("Walker");
        walker.Transform.Position = new Vector3(-10, 0.01f, 20);
        var mover = walker.AddComponent<CharacterMover>();
        walker.AddComponent<Stroller>().Mover = mover;
        var hits = new RaycastHit[4];
        var prober = car.Object.AddComponent<QueryProbe>();
        prober.Hits = hits;
        // Runs before measuring, so that one-time costs such as JIT compilation and first-use
        // buffers do not count as allocations of a steady step.
        t.Run(2f);
        var windows = Allocations.Measure(() => t.Run(1f), attempts: 3);
        // These checks show that the parts were active; zero allocations in an idle scene would
        // prove nothing.
        Assert.True(car.Velocity.Length() > 1f, "the car drives");
        // && binds tighter than ||, so this holds if both probes reported stays, or if the box is
        // asleep.
        Assert.True(zone.GetComponent<PhysicsProbe>()!.TriggerStays > 0 && box.GetComponent<PhysicsProbe>()!.Stays > 0 || box.IsSleeping);
        Assert.True(prober.Count > 0);
        // From x = -10 at 1 m/s, 2 s of warm-up and a measured second bring the walker to about
        // -7.
        Assert.True(mover.IsGrounded && walker.Transform.Position.X > -8f, "the walker walks");
        Assert.True(windows.Last == 0, windows.ToString());
    }

    sealed class Stroller : Component
    {
        public CharacterMover Mover = null!;
        protected override void OnUpdate() => Mover.SimpleMove(new Vector3(1f, 0, 0));
    }

    sealed class QueryProbe : Component
    {
        /// <summary>
        /// The test supplies one array before the first step and it is reused, so the query itself
        /// has no need for a new one.
        /// </summary>
        public RaycastHit[] Hits = null!;
        public int Count;
        protected override void OnPhysicsStep()
        {
            // The ray starts 5 m above the car and points down; the count is kept so the test can
            // tell that the queries hit something.
            Count = Physics.RaycastNonAlloc(Transform.Position + Vector3.UnitY * 5, -Vector3.UnitY, Hits, 20f);
            Physics.Raycast(Transform.Position, Transform.Forward, out _, 50f);
            Physics.SphereCast(Transform.Position + Vector3.UnitY * 3, 0.5f, -Vector3.UnitY, out _, 10f);
        }
    }

    [Fact]
    public void A_copy_of_a_live_body_simulates_on_its_own_and_destroying_it_removes_it()
    {
        using var t = new TestHost();
        PhysicsScene.Ground();
        var box = PhysicsScene.Box(new Vector3(0, 0.5f, 0), Vector3.One, 3f);
        t.Run(0.5f);
        var copy = SceneObject.Instantiate(box.Object, new Vector3(5, 4, 0), Quaternion.Identity);
        var rb = copy.GetComponent<RigidBody>()!;
        // A fall from 4 m to the resting height of 0.5 m takes about 0.85 s, so the copy has time
        // to land and settle.
        t.Run(2f);
        Assert.Equal(3f, rb.Mass);
        Assert.NotSame(box.GetComponent<BoxCollider>(), copy.GetComponent<BoxCollider>());
        Assert.InRange(copy.Transform.Position.Y, 0.45f, 0.55f);      // fell and landed by itself
        Assert.Equal(0f, box.Transform.Position.X, 3);                // the original did not move
        Assert.True(Physics.Raycast(new Vector3(5, 10, 0), -Vector3.UnitY, out var hit, 20f));
        Assert.Same(rb, hit.RigidBody);

        SceneObject.Destroy(copy);
        // The world is stepped after Destroy and before the queries, so that the removal has taken
        // effect.
        t.Run(0.05f);
        Assert.True(Physics.Raycast(new Vector3(5, 10, 0), -Vector3.UnitY, out hit, 20f));
        Assert.Null(hit.RigidBody);                                   // only the ground is left there
        // Only the original box is counted: the ground has colliders but no rigid body.
        Assert.Equal(1, Physics.CurrentWorld!.BodyCount);
    }

    [Fact]
    public void A_wheeled_body_pushes_down_on_the_body_it_stands_on()
    {
        using var t = new TestHost();
        PhysicsScene.Ground(60f);
        // The deck's top is at 0.5 m, so the car's start at 1.4 m is the usual 0.9 m above its
        // surface.
        var deck = PhysicsScene.Box(new Vector3(0, 0.25f, 0), new Vector3(6, 0.5f, 8), 500f, "Deck");
        var deckProbe = deck.Object.AddComponent<PhysicsProbe>();
        var (car, _) = WheelTests.Car(new Vector3(0, 1.4f, 0), Quaternion.Identity);
        t.Run(3f);
        // Deck and car may be asleep after 3 s; waking the deck makes it report a current contact
        // impulse.
        deck.WakeUp();
        t.Run(0.1f);
        // The ground carries deck and car: about (500 + 1500) kg · g · dt per step.
        float expected = 2000f * 9.81f * PhysicsScene.Step;
        // The deck alone would give only a quarter of this, well outside the 10 % tolerance, so
        // the car's weight must arrive through the wheels.
        Assert.Equal(expected, deckProbe.LastImpulse, expected * 0.1f);
        // On the deck the body rests near 1.2 m; had the wheels sunk through to the ground it
        // would be near 0.7 m.
        Assert.True(car.Transform.Position.Y > 1f);
    }

    [Fact]
    public void Unloading_the_scene_clears_the_world()
    {
        var scenes = new SceneList();
        scenes.Add("A", h => { PhysicsScene.Ground(); PhysicsScene.Box(new Vector3(0, 2, 0), Vector3.One); });
        // Scene B is empty, so anything found after loading it was left over from A.
        scenes.Add("B", h => { });
        using var t = new TestHost(scenes);
        t.Host.Scenes.LoadScene("A");
        t.Run(0.5f);
        Assert.Equal(1, Physics.CurrentWorld!.BodyCount);
        t.Host.Scenes.LoadScene("B");
        t.Run(0.1f);
        Assert.Equal(0, Physics.CurrentWorld!.BodyCount);
        // The body count leaves out the ground, so a ray through its former place checks that
        // static colliders are gone too.
        Assert.False(Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 50f));
    }
}
