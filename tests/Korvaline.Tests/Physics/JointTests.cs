/*
 * Checks hinge and configurable joints by what they do to bodies: limits, springs, bounce,
 * breaking and slack. Most hinge tests hang a Door on its left edge with gravity off, let the
 * joint act for a moment, then give the door a spin and step the host while reading Angle or
 * Velocity. Angles are in degrees, while the angular velocities set on bodies are in radians per
 * second.
 */
using System.Numerics;
using Korvaline.Engine;

namespace Korvaline.Tests.Physics;

// The namespace Korvaline.Tests.Physics would hide the engine's Physics.
using Physics = Korvaline.Engine.Physics;

public class JointTests
{
    static RigidBody Door(Vector3 position)
    {
        var rb = PhysicsScene.Box(position, new Vector3(1f, 2f, 0.1f), 10f, "Door");
        // Without angular drag the spin a test gives lasts until a limit or spring acts on it.
        rb.AngularDrag = 0f;
        return rb;
    }

    [Theory]
    [InlineData(2f, 30f)]
    [InlineData(-2f, -60f)]
    public void A_hinge_turns_about_its_axis_and_stops_at_its_limit(float spin, float stop)
    {
        using var t = new TestHost();
        Physics.Gravity = Vector3.Zero;
        var door = Door(new Vector3(0.5f, 2f, 0));
        var hinge = door.Object.AddComponent<HingeJoint>();
        // The door is 1 m wide with its centre at x = 0.5, so this anchor is its edge, at (0, 2,
        // 0) in the world.
        hinge.Anchor = new Vector3(-0.5f, 0, 0);
        hinge.Axis = Vector3.UnitY;
        hinge.UseLimits = true;
        hinge.Limits = new JointLimits(-60f, 30f);
        t.Run(0.04f);
        // 2 rad/s is about 115° per second, so even the 60° stop is reached in roughly half a
        // second of the 4 s watched.
        door.AngularVelocity = new Vector3(0, spin, 0);
        float extreme = 0f, extremeYaw = 0f;
        for (int i = 0; i < 200; i++)
        {
            t.Run(0.02f);
            float yaw = Mathx.EulerAngles(door.Transform.Rotation).Y;
            // Brings a yaw such as 300° to -60°, so it can be compared with the signed hinge
            // angle.
            if (yaw > 180f) yaw -= 360f;
            // Yaw is stored with the widest hinge angle of the same step, so the two asserts speak
            // of one pose even if the door swings back afterwards.
            if (MathF.Abs(hinge.Angle) > MathF.Abs(extreme)) { extreme = hinge.Angle; extremeYaw = yaw; }
        }
        Assert.Equal(stop, extreme, 1.5f);
        Assert.Equal(stop, extremeYaw, 1.5f);
        // The hinge point stays put.
        Assert.True(Vector3.Distance(hinge.WorldAnchor, Vector3.UnitY * 2f) < 0.01f, $"anchor moved to {hinge.WorldAnchor}");
    }

    [Fact]
    public void A_hinge_spring_pulls_towards_its_target_and_a_bouncy_limit_throws_it_back()
    {
        using var t = new TestHost();
        Physics.Gravity = Vector3.Zero;
        var door = Door(new Vector3(0.5f, 2f, 0));
        var hinge = door.Object.AddComponent<HingeJoint>();
        hinge.Anchor = new Vector3(-0.5f, 0, 0);
        hinge.Axis = Vector3.UnitY;
        hinge.UseSpring = true;
        hinge.Spring = new JointSpring(40f, 8f, 20f);
        t.Run(4f);
        Assert.Equal(20f, hinge.Angle, 1f);

        // The spring goes off first, or its pull towards 20° would mix with the bounce being
        // measured.
        hinge.UseSpring = false;
        hinge.UseLimits = true;
        hinge.Limits = new JointLimits(-10f, 40f, 0.8f);
        t.Run(0.04f);
        door.AngularVelocity = new Vector3(0, 3f, 0);
        float before = 0f;
        // Velocity is read before each step, so the last value is the closing speed even when that
        // step already reaches the stop. At 3 rad/s the door turns about 3.4° per step and can
        // pass from below 39° to 40° at once.
        for (int i = 0; i < 100 && hinge.Angle < 39f; i++) { before = hinge.Velocity; t.Run(0.02f); }
        t.Run(0.1f);
        // The stop returns most of the closing spin (bounciness 0.8).
        Assert.True(hinge.Velocity < -0.5f * before, $"came in at {before} deg/s, left at {hinge.Velocity} deg/s");
    }

    [Fact]
    public void Changing_hinge_limits_later_keeps_angles_counted_from_the_first_pose()
    {
        using var t = new TestHost();
        Physics.Gravity = Vector3.Zero;
        var door = Door(new Vector3(0.5f, 2f, 0));
        var hinge = door.Object.AddComponent<HingeJoint>();
        hinge.Anchor = new Vector3(-0.5f, 0, 0);
        hinge.Axis = Vector3.UnitY;
        hinge.UseSpring = true;
        hinge.Spring = new JointSpring(40f, 8f, 20f);
        t.Run(4f);
        Assert.Equal(20f, hinge.Angle, 1f);
        hinge.UseSpring = false;
        hinge.UseLimits = true;
        hinge.Limits = new JointLimits(-5f, 30f);
        t.Run(0.04f);
        // The limits are set while the door stands at 20°. Had the angle been counted anew from
        // that pose, it would read about 0 here. The later check at -5° could not show this, since
        // it reads the same angle.
        Assert.Equal(20f, hinge.Angle, 1f);
        door.AngularVelocity = new Vector3(0, -2f, 0);
        // Starts above the upper limit of 30°, so the first sample replaces it.
        float lowest = 90f;
        for (int i = 0; i < 150; i++) { t.Run(0.02f); lowest = MathF.Min(lowest, hinge.Angle); }
        Assert.Equal(-5f, lowest, 1.5f);
    }

    [Theory]
    [InlineData(50f, true)]
    [InlineData(500f, false)]
    public void A_hinge_breaks_above_its_break_force_and_tells_the_object(float breakForce, bool breaks)
    {
        using var t = new TestHost();
        var box = PhysicsScene.Box(new Vector3(0, 5f, 0), Vector3.One * 0.5f, 10f);
        var probe = box.Object.AddComponent<PhysicsProbe>();
        var hinge = box.Object.AddComponent<HingeJoint>();
        hinge.Anchor = new Vector3(0, 0.25f, 0);
        hinge.Axis = Vector3.UnitX;
        hinge.BreakForce = breakForce;
        t.Run(1f);
        Assert.Equal(breaks ? 1 : 0, probe.Breaks);
        Assert.Equal(breaks, !hinge.IsAlive);
        if (breaks)
        {
            Assert.InRange(probe.LastBreakForce, breakForce, 200f);
            // One second of free fall is about 4.9 m, and there is no ground to stop the box.
            Assert.True(box.Transform.Position.Y < 2f, "the box fell once free");
        }
        else
        {
            Assert.True(box.Transform.Position.Y > 4.9f);
            Assert.Equal(98.1f, hinge.CurrentForce.Length(), 5f);
        }
    }

    [Fact]
    public void A_configurable_joint_holds_locked_axes_limits_the_slack_one_and_ignores_collisions_between_its_bodies()
    {
        using var t = new TestHost();
        Physics.Gravity = Vector3.Zero;
        var a = PhysicsScene.Box(new Vector3(0, 3, 0), Vector3.One, 5f, "A");
        var b = PhysicsScene.Box(new Vector3(0, 3, 1.0f), Vector3.One, 5f, "B");   // touching A
        var j = b.Object.AddComponent<ConfigurableJoint>();
        j.ConnectedBody = a;
        // The cubes meet at z = 0.5, and this anchor lies on that shared face. The centres are
        // therefore 1 m apart when the slack is zero.
        j.Anchor = new Vector3(0, 0, -0.5f);
        j.Axis = Vector3.UnitZ; j.SecondaryAxis = Vector3.UnitY;
        j.XMotion = JointMotion.Limited;    // along z, the joint's x
        j.YMotion = JointMotion.Locked; j.ZMotion = JointMotion.Locked;
        // The slack works both ways, so the centre distance may run from 0.7 to 1.3. At 0.7 the
        // cubes overlap, which needs their mutual collision to be off.
        j.LinearLimit = new SoftJointLimit(0.3f);
        j.AngularXMotion = JointMotion.Locked; j.AngularYMotion = JointMotion.Locked; j.AngularZMotion = JointMotion.Locked;
        var probe = b.Object.AddComponent<PhysicsProbe>();
        t.Run(0.04f);
        // The x and y parts push against the locked axes while z runs into the limit.
        b.Velocity = new Vector3(0.5f, 0.5f, 2f);
        float farthest = 0f;
        var rel = Vector3.Zero;
        for (int i = 0; i < 50; i++)
        {
            t.Run(0.02f);
            rel = a.Transform.InverseTransformPoint(b.Transform.Position);   // the pair may turn as a whole
            farthest = MathF.Max(farthest, rel.Z);
        }
        Assert.Equal(1.3f, farthest, 0.03f);              // the slack is used up and no more
        Assert.InRange(rel.Z, 0.69f, 1.33f);
        Assert.True(a.Velocity.Z > 0.5f, "the limit drags the other body along");

        // Reeling the slack in pulls the anchors together, as a hitch does.
        for (int i = 0; i < 100; i++)
        {
            var l = j.LinearLimit;
            // Shrinking by a tenth per step takes 0.3 below 0.01 in 33 steps. The limit then
            // becomes exactly 0 and stays there for the rest of the loop.
            l.Limit = l.Limit > 0.01f ? l.Limit * 0.9f : 0f;
            j.LinearLimit = l;
            t.Run(0.02f);
        }
        rel = a.Transform.InverseTransformPoint(b.Transform.Position);
        Assert.Equal(1.0f, rel.Z, 0.02f);
        Assert.True(MathF.Abs(rel.X) < 0.02f && MathF.Abs(rel.Y) < 0.02f, $"locked axes moved: {rel}");
        Assert.True(Quaternion.Dot(a.Transform.Rotation, b.Transform.Rotation) > 0.999f);
        Assert.Equal(0, probe.Begins);                    // the two bodies never collide
    }
}
