/*
 * Checks rigid bodies against hand-calculated motion: resting contact, stacking, forces, centre of
 * mass, friction, bounce, and bodies that are switched off, destroyed or split from a parent. Each
 * test opens a fresh TestHost, builds shapes with PhysicsScene or by adding components, and
 * advances time with Run, which takes seconds, or Frame, which takes the length of one frame.
 * Frame(0f) lets a change of state be processed without simulated time passing. Tests that measure
 * velocities first switch gravity off, so that the applied forces alone explain the result.
 */
using System.Numerics;
using Korvaline.Engine;

namespace Korvaline.Tests.Physics;

// The namespace Korvaline.Tests.Physics would hide the engine's Physics.
using Physics = Korvaline.Engine.Physics;

public class BodyTests
{
    [Fact]
    public void A_dropped_box_settles_on_the_ground_and_reports_one_contact_begin()
    {
        using var t = new TestHost();
        var ground = PhysicsScene.Ground();
        // The unit cube's underside starts 1.5 m above the ground at height 0, and its centre
        // comes to rest near 0.5.
        var box = PhysicsScene.Box(new Vector3(0, 2f, 0), Vector3.One, 5f);
        var probe = box.Object.AddComponent<PhysicsProbe>();
        t.Run(3f);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.52f);
        Assert.True(box.Velocity.Length() < 0.05f, $"still moving at {box.Velocity}");
        // One begin and no end means the contact held from the first touch; a box that jittered
        // off the ground would report more.
        Assert.Equal(1, probe.Begins);
        Assert.Equal(0, probe.Ends);
        Assert.Same(ground, probe.LastOther);
        Assert.True(probe.LastNormal.Y > 0.9f, $"normal should point up into the box, got {probe.LastNormal}");
        // The impact is reported with its closing speed (about √(2·9.81·1.5) ≈ 5.4 m/s).
        Assert.InRange(probe.LastRelativeSpeed, 4.5f, 6f);

        // A disabled collider leaves the world and wakes what rested on it; enabled again, it catches the next box.
        Assert.True(box.IsSleeping);
        // The box is asleep at this point, so unless removing the ground wakes it, it would hang
        // in the air. One second of free fall is about 4.9 m, well past the limit of -2.
        ground.Enabled = false;
        t.Run(1f);
        Assert.True(box.Transform.Position.Y < -2f);
        ground.Enabled = true;
        // Placed 5 m to the side, out of the way of the first box, which has fallen through.
        var second = PhysicsScene.Box(new Vector3(5, 2f, 0), Vector3.One, 5f);
        t.Run(2f);
        Assert.InRange(second.Transform.Position.Y, 0.45f, 0.52f);
    }

    [Fact]
    public void A_body_switched_off_and_on_goes_on_where_it_stopped_and_a_new_body_never_takes_a_destroyed_one_s_state()
    {
        using var t = new TestHost();
        Physics.Gravity = Vector3.Zero;
        var a = PhysicsScene.Box(new Vector3(0, 10, 0), Vector3.One, 2f);
        t.Run(0.1f);
        // a push waiting for the next step, then the body is gone before that step
        a.AddForce(new Vector3(1000f, 0, 0));
        SceneObject.Destroy(a.Object);
        // Carries out the destruction with no time passing, so the push is still unspent when the
        // next body is created and could inherit it.
        t.Frame(0f);
        var b = PhysicsScene.Box(new Vector3(20, 10, 0), Vector3.One, 2f);
        t.Run(0.2f);
        // Exact equality is intended: with no gravity and no force, any leftover of the old body's
        // push or position would show.
        Assert.Equal(Vector3.Zero, b.Velocity);
        Assert.Equal(new Vector3(20, 10, 0), b.Transform.Position);

        // switched off with a push waiting, the body takes it when it is back
        b.AddForce(new Vector3(100f, 0, 0));
        b.Enabled = false;
        t.Frame(0f);
        b.Enabled = true;
        t.Run(PhysicsScene.Step);
        // Force times time over mass: one step of 100 N on 2 kg. Losing the push would give 0, and
        // applying it twice would give double.
        Assert.Equal(100f * PhysicsScene.Step / 2f, b.Velocity.X, 4);
    }

    [Fact]
    public void A_body_switched_off_and_on_keeps_its_drag_and_is_not_blended_from_where_it_was_before()
    {
        using var t = new TestHost();
        Physics.Gravity = Vector3.Zero;
        var a = PhysicsScene.Box(new Vector3(0, 10, 0), Vector3.One, 2f);
        var b = PhysicsScene.Box(new Vector3(0, 10, 10), Vector3.One, 2f);
        // The first body is never switched off and serves as the reference for the second, which
        // is.
        a.Drag = b.Drag = 2f;
        t.Run(0.1f);
        b.Enabled = false;
        t.Frame(0f);
        b.Enabled = true;
        a.Velocity = b.Velocity = new Vector3(10f, 0, 0);
        t.Run(1f);
        // Without drag the body would still be moving at 10 m/s.
        Assert.True(a.Velocity.X < 5f, $"drag did not slow the first body: {a.Velocity.X}");
        Assert.Equal(a.Velocity.X, b.Velocity.X, 4);

        // switched off, moved far while away, back on: the next frames show it there, not on a way from the old place
        b.Enabled = false;
        t.Frame(0f);
        b.Transform.Position = new Vector3(500f, 10, 10);
        // The body still has speed from the first half of the test, which would carry it away from
        // its new place.
        b.Velocity = Vector3.Zero;
        b.Enabled = true;
        for (int i = 0; i < 5; i++)
        {
            // Half-step frames fall between physics steps, where the shown position is blended
            // from two states. A blend that still used the old place would show the body somewhere
            // between there and 500.
            t.Frame(PhysicsScene.Step * 0.5f);
            Assert.True(b.Transform.Position.X > 499f, $"shown at {b.Transform.Position.X} on frame {i}");
        }
    }

    [Fact]
    public void A_stack_of_boxes_stays_up()
    {
        using var t = new TestHost();
        PhysicsScene.Ground();
        var boxes = new RigidBody[6];
        // The spacing leaves 1 mm between neighbours, so no pair starts overlapped and gets pushed
        // apart. The top box starts at 5.505.
        for (int i = 0; i < boxes.Length; i++) boxes[i] = PhysicsScene.Box(new Vector3(0, 0.5f + i * 1.001f, 0), Vector3.One, 2f);
        t.Run(6f);
        for (int i = 0; i < boxes.Length; i++)
        {
            var p = boxes[i].Transform.Position;
            // Sideways drift is limited to 5 cm, the same for each level, because a stack that
            // creeps would topple in the end.
            Assert.True(MathF.Abs(p.X) < 0.05f && MathF.Abs(p.Z) < 0.05f, $"box {i} slid to {p}");
            // Each resting contact keeps a small allowed overlap, so heights sink a little per level.
            Assert.True(MathF.Abs(p.Y - (0.5f + i)) < 0.015f * (i + 1), $"box {i} at height {p.Y}");
        }
    }

    [Fact]
    public void Teleporting_the_transform_moves_the_body_and_forces_follow_their_modes()
    {
        using var t = new TestHost();
        Physics.Gravity = Vector3.Zero;
        var box = PhysicsScene.Box(new Vector3(0, 10, 0), Vector3.One, 2f);
        t.Run(0.1f);
        box.Transform.Position = new Vector3(5, 10, 0);
        t.Run(0.02f);
        // With gravity off and no velocity, the body must stay at the new place; a body that
        // ignored the transform would write its old position back.
        Assert.Equal(5f, box.Transform.Position.X, 3);

        // 4 N on 2 kg for one second → 2 m/s; an impulse of 2 N·s → +1 m/s; a velocity change of 1 → +1 m/s.
        for (int i = 0; i < 50; i++) { box.AddForce(new Vector3(4, 0, 0)); t.Run(0.02f); }
        // A force acts for one step, so the loop adds it again before each of its 50 steps.
        Assert.Equal(2f, box.Velocity.X, 2);
        box.AddForce(new Vector3(2, 0, 0), ForceMode.Impulse);
        // No time is run between the impulse and this check: impulses and velocity changes show in
        // the velocity at once.
        Assert.Equal(3f, box.Velocity.X, 3);
        box.AddForce(new Vector3(1, 0, 0), ForceMode.VelocityChange);
        Assert.Equal(4f, box.Velocity.X, 3);
        box.Velocity = Vector3.Zero;
        for (int i = 0; i < 50; i++) { box.AddForce(new Vector3(0, 0, 3), ForceMode.Acceleration); t.Run(0.02f); }
        // Acceleration ignores mass, so 3 m/s² for one second gives 3 m/s; treated as a force on 2
        // kg it would give 1.5.
        Assert.Equal(3f, box.Velocity.Z, 2);

        // A force off the centre spins the body; the point velocity includes the spin.
        box.Velocity = Vector3.Zero;
        // The lever arm (1, 0, 0) crossed with the impulse (0, 0, 1) is (0, -1, 0), hence a spin
        // about negative y.
        box.AddForceAtPosition(new Vector3(0, 0, 1), box.WorldCenterOfMass + new Vector3(1, 0, 0), ForceMode.Impulse);
        Assert.True(box.AngularVelocity.Y < -0.1f, $"angular velocity {box.AngularVelocity}");
        var pv = box.GetPointVelocity(box.WorldCenterOfMass + new Vector3(1, 0, 0));
        // The impulse moves the centre at 0.5 m/s along z, and at 1 m along x the negative y spin
        // adds further speed in +z.
        Assert.True(pv.Z > box.Velocity.Z + 0.1f);
    }

    [Fact]
    public void Centre_of_mass_is_automatic_until_set_and_setting_it_keeps_the_object_in_place()
    {
        using var t = new TestHost();
        Physics.Gravity = Vector3.Zero;
        var o = new SceneObject("Body");
        var a = o.AddComponent<BoxCollider>(); a.Size = Vector3.One; a.Center = new Vector3(-1, 0, 0);
        var b = o.AddComponent<BoxCollider>(); b.Size = Vector3.One; b.Center = new Vector3(1, 0, 0);
        // The two solid cubes balance around the origin. The trigger sits far to one side, so
        // counting it would visibly pull the centre of mass towards x = 10.
        var trig = o.AddComponent<SphereCollider>(); trig.IsTrigger = true; trig.Radius = 3f; trig.Center = new Vector3(10, 0, 0);
        var rb = o.AddComponent<RigidBody>();
        rb.Mass = 10f;
        Assert.True(Vector3.Distance(rb.CenterOfMass, Vector3.Zero) < 1e-3f, $"triggers add no mass: {rb.CenterOfMass}");
        rb.CenterOfMass = new Vector3(0, -0.5f, 0.25f);
        t.Run(0.1f);
        // Moving the centre of mass changes the body's reference point, but the object itself must
        // not shift to make up for it.
        Assert.True(Vector3.Distance(o.Transform.Position, Vector3.Zero) < 1e-4f);
        Assert.True(Vector3.Distance(rb.WorldCenterOfMass, new Vector3(0, -0.5f, 0.25f)) < 1e-4f);
        // Spinning about the new centre moves the object origin around it.
        rb.AngularVelocity = new Vector3(0, 0, 1f);
        t.Run(0.5f);
        Assert.True(Vector3.Distance(rb.WorldCenterOfMass, new Vector3(0, -0.5f, 0.25f)) < 1e-3f);
        // The axis passes 0.5 m below the origin. Half a second at 1 rad/s swings the origin by up
        // to about 0.25 m, while the centre of mass stays put.
        Assert.True(o.Transform.Position.Length() > 0.1f);
    }

    [Fact]
    public void Kinematic_move_pushes_a_dynamic_box_and_disabling_the_body_leaves_a_static_collider()
    {
        using var t = new TestHost();
        PhysicsScene.Ground();
        var pusher = PhysicsScene.Box(new Vector3(-3, 0.5f, 0), new Vector3(1, 1, 2), 100f, "Pusher");
        pusher.IsKinematic = true;
        var box = PhysicsScene.Box(new Vector3(0, 0.5f, 0), Vector3.One, 1f);
        t.Run(0.5f);
        // 100 moves of 4 cm take the pusher from -3 to about 1, at 2 m/s. The faces start 2 m
        // apart, so it meets the box around halfway. Each target builds on the position reached,
        // so a step has to run after every move.
        for (int i = 0; i < 100; i++) { pusher.MovePosition(pusher.Position + new Vector3(0.04f, 0, 0)); t.Run(0.02f); }
        Assert.True(pusher.Transform.Position.X > 0.9f, $"pusher at {pusher.Transform.Position}");
        // Two half widths put the centres 1 m apart when touching; 0.9 allows for a little
        // overlap.
        Assert.True(box.Transform.Position.X > pusher.Transform.Position.X + 0.9f, $"box at {box.Transform.Position}");

        // Without its body the box's collider is static geometry: a ray still finds it, no body on the hit.
        box.Enabled = false;
        t.Run(0.1f);
        Assert.True(Physics.Raycast(box.Transform.Position + new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, 10f));
        // The collider is still the same component; losing its body changes what it is attached
        // to, not whether rays can hit it.
        Assert.Same(box.GetComponent<BoxCollider>(), hit.Collider);
        Assert.Null(hit.RigidBody);
    }

    [Theory]
    [InlineData(0f, true)]      // mean friction 0.3 < tan 20° ≈ 0.36: slides
    [InlineData(1f, false)]     // mean 0.8: holds
    public void Friction_is_the_mean_of_the_two_colliders(float boxFriction, bool slides)
    {
        using var t = new TestHost();
        var slope = PhysicsScene.Ground(40f);                              // friction 0.6
        slope.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 20f * MathF.PI / 180f);
        var up = Vector3.Transform(Vector3.UnitY, slope.Transform.Rotation);
        // Offset along the slope's normal and turned with it, the box starts with its face
        // parallel to the surface instead of landing on an edge.
        var box = PhysicsScene.Box(slope.Transform.Position + up * 1.01f, Vector3.One, 1f);
        box.Transform.Rotation = slope.Transform.Rotation;
        box.GetComponent<BoxCollider>()!.Friction = boxFriction;
        // Lets the box settle first, so the small drop onto the slope is not counted as sliding.
        t.Run(0.5f);
        var start = box.Transform.Position;
        t.Run(1f);
        float moved = Vector3.Distance(start, box.Transform.Position);
        // At friction 0.3 the pull is 9.81 · (sin 20° - 0.3 · cos 20°), about 0.6 m/s². After the
        // half second of settling that gives roughly 0.6 m in the measured second, twice the
        // limit.
        if (slides) Assert.True(moved > 0.3f, $"moved {moved}");
        else Assert.True(moved < 0.02f, $"moved {moved}");
    }

    [Theory]
    [InlineData(1f, 1f, 1.6f)]
    [InlineData(0f, 0f, 0.05f)]
    public void Bounciness_returns_the_fall(float ball, float ground, float minRebound)
    {
        using var t = new TestHost();
        var g = PhysicsScene.Ground();
        g.Bounciness = ground;
        var o = new SceneObject("Ball");
        // The radius is 0.25, so the ball's underside falls exactly 2 m.
        o.Transform.Position = new Vector3(0, 2.25f, 0);
        var sc = o.AddComponent<SphereCollider>(); sc.Radius = 0.25f; sc.Bounciness = ball;
        var rb = o.AddComponent<RigidBody>();
        rb.AngularDrag = 0f;
        float peakAfter = 0f; bool bounced = false;
        // 2.4 s covers the fall of about 0.64 s and an equally long rise, so the first rebound's
        // peak is included.
        for (int i = 0; i < 120; i++)
        {
            t.Run(0.02f);
            // Heights count only once the ball has moved upwards; otherwise the drop height itself
            // would be taken for the rebound.
            if (rb.Velocity.Y > 0.1f) bounced = true;
            if (bounced) peakAfter = MathF.Max(peakAfter, o.Transform.Position.Y - 0.25f);
        }
        // The same number is a lower limit in the bouncy case and an upper limit in the dead one.
        if (minRebound > 1f) Assert.True(peakAfter > minRebound, $"rebounded to {peakAfter} m of 2 m");
        else Assert.True(peakAfter < minRebound, $"rebounded to {peakAfter} m");
    }

    [Fact]
    public void A_part_that_gets_its_own_body_leaves_the_parent_compound_and_returns_when_the_body_goes()
    {
        using var t = new TestHost();
        PhysicsScene.Ground();
        var car = PhysicsScene.Box(new Vector3(0, 0.5f, 0), new Vector3(2, 1, 4), 1000f, "Car");
        var door = new SceneObject("Door", car.Transform);
        // The door spans x from 1.05 to 1.15 and the car's side is at 1, so the two never touch
        // and the door can fly off freely.
        door.Transform.LocalPosition = new Vector3(1.1f, 0.5f, 0);
        var dc = door.AddComponent<BoxCollider>(); dc.Size = new Vector3(0.1f, 0.8f, 1.2f);
        t.Run(0.5f);
        Assert.Same(car, dc.AttachedRigidbody);
        // Without a body of its own, the door's collider counts as part of the car's.
        Assert.Equal(2, car.AttachedColliders.Count);

        var loose = door.AddComponent<RigidBody>();
        loose.Mass = 20f;
        t.Run(0.04f);
        Assert.Same(loose, dc.AttachedRigidbody);
        Assert.Single(car.AttachedColliders);
        // 200 N·s on 20 kg sends the door off at 10 m/s.
        loose.AddForce(new Vector3(200f, 0, 0), ForceMode.Impulse);
        t.Run(1.5f);
        Assert.True(door.Transform.Position.X > 2.5f, $"door at {door.Transform.Position}");
        Assert.Same(car.Transform, door.Transform.Parent);            // still in the hierarchy, moved by its own body
        // The car's centre rests at a height of 0.5, so a length below 0.6 leaves about 0.33 m for
        // sideways movement.
        Assert.True(car.Transform.Position.Length() < 0.6f, "the car stayed");

        // This destroys the body component alone; the door object and its collider remain and fall
        // back to the car.
        SceneObject.Destroy(loose);
        t.Run(0.04f);
        Assert.Same(car, dc.AttachedRigidbody);
        Assert.Equal(2, car.AttachedColliders.Count);

        // Taken out of the hierarchy it becomes static geometry; put back under the car it joins it again.
        door.Transform.SetParent(null);
        t.Run(0.04f);
        Assert.Null(dc.AttachedRigidbody);
        Assert.Single(car.AttachedColliders);
        door.Transform.SetParent(car.Transform);
        t.Run(0.04f);
        Assert.Same(car, dc.AttachedRigidbody);
    }

    /// <summary>
    /// Drives a body back and forth between two points at 2 m/s. Body and Target must be set before
    /// the first physics step.
    /// </summary>
    sealed class Shuttle : Component
    {
        public RigidBody Body = null!;
        public Vector3 A, B, Target;
        public bool UseMove;
        protected override void OnPhysicsStep()
        {
            // MoveTowards stops exactly on the target, so a tiny tolerance is enough. Turning
            // round comes before the move, so the step after arrival already heads back and no
            // time is lost at the ends.
            if (Vector3.DistanceSquared(Body.Position, Target) < 1e-10f) Target = Target == A ? B : A;
            var next = Mathx.MoveTowards(Body.Position, Target, 2f * Time.DeltaTime);
            // Both ways put the body in the same place; MovePosition also lets it act as moving,
            // which is what carries a rider.
            if (UseMove) Body.MovePosition(next); else Body.Position = next;
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_kinematic_platform_shuttles_between_its_points_by_move_or_by_position(bool useMove)
    {
        using var t = new TestHost();
        var deck = PhysicsScene.Box(new Vector3(0, 1, 0), new Vector3(4, 0.5f, 4), 100f, "Deck");
        deck.IsKinematic = true;
        // The deck's top is at 1.25, where the rider's underside starts, so the rider is in
        // contact from the beginning.
        var rider = PhysicsScene.Box(new Vector3(0, 1.75f, 0), Vector3.One, 1f, "Rider");
        var s = deck.Object.AddComponent<Shuttle>();
        s.Body = deck; s.A = new Vector3(0, 1, 0); s.B = new Vector3(4, 1, 0); s.Target = s.B; s.UseMove = useMove;
        t.Run(1f);
        // One second at 2 m/s.
        Assert.Equal(2f, deck.Transform.Position.X, 0.05f);
        t.Run(1.5f);
        Assert.True(s.Target == s.A, "turned round at the far end");
        // After 2.5 s the deck has travelled 5 m: 4 m out and 1 m back, which leaves it at 3.
        Assert.Equal(3f, deck.Transform.Position.X, 0.05f);
        // A platform that moves (rather than jumps) carries its rider along.
        if (!useMove) return;
        Assert.True(MathF.Abs(rider.Transform.Position.X - deck.Transform.Position.X) < 1.5f, $"rider at {rider.Transform.Position}, deck at {deck.Transform.Position}");
        // There is no ground in this scene, so a rider that slipped off would have fallen well
        // below this height.
        Assert.True(rider.Transform.Position.Y > 1.5f);
    }
}
