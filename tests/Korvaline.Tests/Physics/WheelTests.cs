/*
 * Drives a simulated four-wheeled car through rest, slopes, drive, braking, steering and sleep,
 * and compares the outcome with figures worked out by hand from mass, radius, spring and friction
 * values. The scene tests create a TestHost, lay a ground mesh where the case needs one, build the
 * car with the shared Car helper, and then alternate between setting wheel inputs and advancing
 * time with Run. Many of them let the car settle first, so that the measured part starts from a
 * steady state. The last test needs no scene: it integrates one wheel by hand around
 * WheelStep.SpinImpulse.
 */
using System.Numerics;
using Korvaline.Engine;

namespace Korvaline.Tests.Physics;

// The namespace Korvaline.Tests.Physics would hide the engine's Physics.
using Physics = Korvaline.Engine.Physics;

public class WheelTests
{
    /// <summary>
    /// Target is a fraction of Travel, so the expected resting compression is 0.5 × 0.3 = 0.15 m.
    /// </summary>
    const float Mass = 1500f, Radius = 0.35f, Travel = 0.3f, Target = 0.5f;

    /// <summary>A 1,500 kg box body on four wheels (track 1.6 m, wheelbase 2.6 m), wheel tops 0.2 m below its origin.</summary>
    internal static (RigidBody Body, WheelCollider[] Wheels) Car(Vector3 position, Quaternion rotation, float wheelMass = 20f, float bodyMass = Mass)
    {
        // The wheels droop to 0.2 + 0.3 + 0.35 = 0.85 m below the origin at full extension, so a
        // car placed at height 0.9 starts with its tyres 5 cm above flat ground and drops onto its
        // springs.
        var root = new SceneObject("Car");
        root.Transform.SetPositionAndRotation(position, rotation);
        var box = root.AddComponent<BoxCollider>();
        box.Size = new Vector3(1.8f, 0.5f, 4f);
        var rb = root.AddComponent<RigidBody>();
        rb.Mass = bodyMass;
        var wheels = new WheelCollider[4];
        int k = 0;
        // The order of these loops fixes the indices the tests rely on: 0 and 1 are the front pair
        // at z = 1.3, 2 and 3 the rear pair, and within a pair x = -0.8 comes first. Swapping the
        // loops would steer and drive the wrong wheels.
        foreach (var z in new[] { 1.3f, -1.3f })
            foreach (var x in new[] { -0.8f, 0.8f })
            {
                var o = new SceneObject($"Wheel{k}", root.Transform);
                // The offset is local to the root, so a car built on a slope gets its wheels
                // tilted along with the body.
                o.Transform.LocalPosition = new Vector3(x, -0.2f, z);
                var w = o.AddComponent<WheelCollider>();
                w.Radius = Radius; w.Mass = wheelMass; w.SuspensionDistance = Travel;
                w.SuspensionSpring = new SuspensionSpring(35000f, 4500f, Target);
                wheels[k++] = w;
            }
        return (rb, wheels);
    }

    [Fact]
    public void A_car_settles_at_the_compression_its_springs_predict_without_jitter()
    {
        using var t = new TestHost();
        PhysicsScene.MeshGround(60f, 12);
        var (rb, wheels) = Car(new Vector3(0, 0.9f, 0), Quaternion.Identity);
        t.Run(4f);
        float minY = float.MaxValue, maxY = float.MinValue, maxSpeed = 0f;
        for (int i = 0; i < 50; i++)
        {
            // A sleeping body would pass the jitter check without being simulated, so it is woken
            // before each of the 50 steps.
            rb.WakeUp();
            t.Run(0.02f);
            minY = MathF.Min(minY, rb.Transform.Position.Y); maxY = MathF.Max(maxY, rb.Transform.Position.Y);
            maxSpeed = MathF.Max(maxSpeed, rb.Velocity.Length());
        }
        // The spring is preloaded with the sprung mass, so the static load rests at the target position.
        foreach (var w in wheels)
        {
            Assert.True(w.IsGrounded);
            Assert.Equal(Mass / 4f, w.SprungMass, 1);
            // Without the preload, 3,679 N on a 35,000 N/m spring would compress it by only about
            // 0.105 m; the expected value is 0.15 m.
            Assert.Equal(Target * Travel, w.Compression, 3);
            Assert.True(w.GetGroundHit(out var hit));
            // One quarter of the weight is 375 × 9.81 = 3,678.75 N, compared after rounding to
            // whole newtons.
            Assert.Equal(Mass / 4f * 9.81f, hit.Force, 0);
            w.GetWorldPose(out var pos, out _);
            Assert.Equal(Radius, pos.Y - hit.Point.Y, 3);
        }
        // From the ground up: radius 0.35, plus the 0.15 m of travel left uncompressed, plus 0.2
        // from wheel top to body origin, which makes 0.7 m.
        Assert.Equal(Radius + Travel * (1 - Target) + 0.2f, rb.Transform.Position.Y, 3);
        Assert.True(maxY - minY < 5e-4f, $"body bobs by {maxY - minY} m");
        Assert.True(maxSpeed < 5e-3f, $"body moves at {maxSpeed} m/s");
    }

    [Fact]
    public void A_braked_car_does_not_creep_on_a_15_degree_slope_and_rolls_once_released()
    {
        using var t = new TestHost();
        var slope = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -15f * MathF.PI / 180f);   // rises towards +z
        PhysicsScene.MeshGround(80f, 16, 0f, -15f);
        // The start offset is rotated with the slope, so the 0.95 m is measured at right angles to
        // the surface and all four wheels meet it together.
        var (rb, wheels) = Car(Vector3.Transform(new Vector3(0, 0.95f, 0), slope), slope);
        // Gravity pulls along the slope with 1500 × 9.81 × sin 15° ≈ 3,800 N, about 333 N·m per
        // wheel, so 3,000 N·m keeps the wheels locked and only the tyres' hold on the ground is
        // tested.
        foreach (var w in wheels) w.BrakeTorque = 3000f;
        t.Run(2f);
        var start = rb.Transform.Position;
        // Waking the body before each step keeps sleep from hiding a slow creep during these 5 s.
        for (int i = 0; i < 250; i++) { rb.WakeUp(); t.Run(0.02f); }
        float moved = Vector3.Distance(start, rb.Transform.Position);
        Assert.True(moved < 0.005f, $"crept {moved} m in 5 s");

        foreach (var w in wheels) w.BrakeTorque = 0f;
        t.Run(2f);
        // Free rolling at g · sin 15° ≈ 2.5 m/s² covers about 5 m in 2 s, so 1 m is a loose lower
        // bound. Downhill is -z, which is also why the wheel speed must be negative.
        Assert.True(rb.Transform.Position.Z < start.Z - 1f, "released, it rolls down the hill");
        Assert.True(wheels[0].Rpm < -10f, $"and the wheels turn backwards: {wheels[0].Rpm}");
    }

    [Fact]
    public void Motor_torque_spins_a_lifted_wheel_up_at_the_rate_its_inertia_predicts()
    {
        using var t = new TestHost();
        var (rb, wheels) = Car(new Vector3(0, 20f, 0), Quaternion.Identity);
        // Without gravity the car stays at 20 m, so no tyre force disturbs the balance of torque
        // and inertia.
        rb.UseGravity = false;
        wheels[2].MotorTorque = 100f;
        t.Run(0.5f);
        // Solid disc, ½ · m · r² = 0.5 × 20 × 0.1225 = 1.225 kg·m². 100 N·m for 0.5 s then gives
        // 40.8 rad/s, or about 390 rpm.
        float inertia = 0.5f * 20f * Radius * Radius;
        float expected = 100f / inertia * 0.5f * 60f / (2f * MathF.PI);
        Assert.False(wheels[2].IsGrounded);
        Assert.Equal(expected, wheels[2].Rpm, expected * 0.01f);
        Assert.Equal(0f, wheels[0].Rpm);
        // The brake stops it again: 50 N·m takes ω·I / 50 seconds.
        wheels[2].MotorTorque = 0f;
        wheels[2].BrakeTorque = 50f;
        t.Run(0.4f);
        // In 0.4 s the brake takes off 50 / 1.225 × 0.4 ≈ 16.3 of the 40.8 rad/s, which leaves 60
        // %.
        Assert.Equal(expected * 0.6f, wheels[2].Rpm, expected * 0.02f);
        t.Run(1f);
        // The stop is complete after 1 s of braking and 1.4 s have passed, so an exact zero shows
        // that the brake holds the wheel instead of driving it backwards.
        Assert.Equal(0f, wheels[2].Rpm);
    }

    [Fact]
    public void A_locked_wheel_on_the_move_slips_beyond_the_extremum_and_slides_on_the_asymptote()
    {
        using var t = new TestHost();
        PhysicsScene.MeshGround(400f, 20);
        var (rb, wheels) = Car(new Vector3(0, 0.9f, -150f), Quaternion.Identity);
        t.Run(1.5f);
        rb.Velocity = new Vector3(0, 0, 20f);
        // The wheels are given the matching 57.1 rad/s along with the body's 20 m/s; otherwise the
        // run would begin with a large slip before any braking.
        foreach (var w in wheels) w.Omega = 20f / Radius;
        t.Run(0.2f);
        foreach (var w in wheels) w.BrakeTorque = 6000f;
        t.Run(0.3f);
        // Taken after the wheels have had 0.3 s to lock, so the deceleration below covers pure
        // sliding and not the passage over the friction peak.
        float v0 = rb.Velocity.Z;
        foreach (var w in wheels)
        {
            Assert.True(w.GetGroundHit(out var hit));
            Assert.Equal(0f, w.Rpm);
            // Forward slip is negative when the tread moves slower than the road, hence the
            // negated extremum.
            Assert.True(hit.ForwardSlip < -w.ForwardFriction.ExtremumSlip, $"slip {hit.ForwardSlip}");
        }
        t.Run(0.5f);
        float decel = (v0 - rb.Velocity.Z) / 0.5f;
        // Sliding grip is the asymptote value (0.5) of the load: about 4.9 m/s².
        Assert.InRange(decel, 0.5f * 9.81f * 0.85f, 0.5f * 9.81f * 1.15f);
    }

    [Fact]
    public void Sub_steps_keep_a_light_wheel_stable_under_drive_and_brake_at_50_Hz()
    {
        using var t = new TestHost();
        PhysicsScene.MeshGround(400f, 20);
        // A 3 kg wheel has an inertia of only about 0.184 kg·m². Unopposed, the 1,000 N·m used
        // below would add some 109 rad/s, or 38 m/s at the rim, within one 0.02 s step, which
        // makes it a hard case for the integration.
        var (rb, wheels) = Car(new Vector3(0, 0.9f, -150f), Quaternion.Identity, wheelMass: 3f);
        foreach (var w in wheels) w.ConfigureVehicleSubsteps(40f, 100, 20);
        t.Run(1f);
        var rear = wheels[2];
        float prevRpm = 0f; int reversals = 0; float prevDelta = 0f;
        for (int i = 0; i < 150; i++)
        {
            wheels[2].MotorTorque = wheels[3].MotorTorque = 1000f;
            t.Run(0.02f);
            float delta = rear.Rpm - prevRpm;
            // Counts changes in the sign of the wheel's acceleration. The first steps are left out
            // as start-up, and changes of 1 rpm or less as noise; a stable wheel speeds up
            // steadily and hardly ever flips.
            if (i > 5 && MathF.Sign(delta) != MathF.Sign(prevDelta) && MathF.Abs(delta) > 1f) reversals++;
            prevDelta = delta; prevRpm = rear.Rpm;
            Assert.True(float.IsFinite(rear.Rpm) && float.IsFinite(rb.Velocity.Z));
        }
        float speed = rb.Velocity.Z;
        Assert.True(speed > 8f, $"car reached {speed} m/s");   // 2 × 1000 N·m / 0.35 m on 1,500 kg ≈ 3.8 m/s²
        Assert.True(reversals <= 2, $"wheel speed oscillated {reversals} times");
        rear.GetGroundHit(out var hit);
        Assert.InRange(hit.ForwardSlip, 0f, 0.4f);          // driving grip within the rising part of the curve
        // The rim may run ahead of the car by the driving slip, so the two speeds are matched only
        // to within 20 %.
        Assert.Equal(speed, rear.AngularVelocity * Radius, speed * 0.2f);
        foreach (var w in wheels) { w.MotorTorque = 0f; w.BrakeTorque = 2500f; }
        // Even at a sliding deceleration of about 4.9 m/s², a speed near 11 m/s is gone in some
        // 2.3 s, so 4 s leaves room for a full stop.
        t.Run(4f);
        Assert.True(rb.Velocity.Length() < 0.05f);
        foreach (var w in wheels) Assert.Equal(0f, w.Rpm);
    }

    [Fact]
    public void A_positive_steering_angle_turns_the_car_right_with_a_steady_side_slip()
    {
        using var t = new TestHost();
        PhysicsScene.MeshGround(400f, 20);
        var (rb, wheels) = Car(new Vector3(0, 0.9f, -100f), Quaternion.Identity);
        t.Run(1f);
        rb.Velocity = new Vector3(0, 0, 12f);
        foreach (var w in wheels) w.Omega = 12f / Radius;
        wheels[0].SteerAngle = wheels[1].SteerAngle = 8f;
        for (int i = 0; i < 100; i++) { wheels[2].MotorTorque = wheels[3].MotorTorque = 150f; t.Run(0.02f); }
        float yaw = Mathx.EulerAngles(rb.Transform.Rotation).Y;
        // A left turn fails here too: the wrap at line's end of the braking test shows that small
        // negative headings read as just under 360°.
        Assert.InRange(yaw, 20f, 180f);                          // heading swung towards +x
        Assert.True(rb.Transform.Position.X > 2f, $"at {rb.Transform.Position}");
        Assert.True(MathF.Abs(rb.AngularVelocity.Y) > 0.3f);
        wheels[0].GetGroundHit(out var hit);
        Assert.InRange(MathF.Abs(hit.SidewaysSlip), 0.005f, 0.2f);   // gripping, below the extremum
        wheels[0].GetWorldPose(out _, out var pose);
        var facing = Vector3.Transform(Vector3.UnitZ, pose);
        var bodyFacing = rb.Transform.Forward;
        // For a level body the Y part of this cross product is the sine of the angle to the right,
        // so 8° of steering gives about 0.14; a left turn would make it negative.
        Assert.True(Vector3.Cross(bodyFacing, facing).Y > 0.05f, "the wheel pose shows the steering");
        // These are raw quaternion components, not angles: at zero yaw, 0.05 stands for a tilt of
        // about 5.7°.
        Assert.True(MathF.Abs(rb.Transform.Rotation.X) < 0.05f && MathF.Abs(rb.Transform.Rotation.Z) < 0.05f, "no roll-over");
    }

    [Theory]
    [InlineData(800f)]      // braking within grip
    [InlineData(6000f)]     // locked wheels
    public void Even_braking_stops_a_car_in_a_straight_line(float torque)
    {
        using var t = new TestHost();
        PhysicsScene.MeshGround(600f, 30);
        var (rb, wheels) = Car(new Vector3(0, 0.9f, -250f), Quaternion.Identity);
        foreach (var w in wheels) w.ConfigureVehicleSubsteps(40f, 100, 20);
        t.Run(1f);
        rb.Velocity = new Vector3(0, 0, 35f);
        foreach (var w in wheels) w.Omega = 35f / Radius;
        t.Run(0.1f);
        // With 800 N·m each tyre must supply 800 / 0.35 ≈ 2,290 N, below its static load of about
        // 3,680 N; 6,000 N·m is far beyond that load.
        foreach (var w in wheels) w.BrakeTorque = torque;
        t.Run(3f);
        float yaw = Mathx.EulerAngles(rb.Transform.Rotation).Y;
        // Brings the heading into -180 to 180, so that a drift of -0.01°, read as 359.99°, counts
        // as small.
        if (yaw > 180f) yaw -= 360f;
        Assert.True(MathF.Abs(yaw) < 0.05f && MathF.Abs(rb.Transform.Position.X) < 0.01f, $"pulled aside: x {rb.Transform.Position.X}, yaw {yaw}");
        Assert.True(rb.Velocity.Z < 35f - 5f);
    }

    [Fact]
    public void A_parked_car_falls_asleep_where_it_stands_and_wakes_when_driven()
    {
        using var t = new TestHost();
        PhysicsScene.MeshGround(60f, 12);
        var (rb, wheels) = Car(new Vector3(0, 0.9f, 0), Quaternion.Identity);
        t.Run(4f);
        Assert.True(rb.IsSleeping);
        var parked = rb.Transform.Position;
        Assert.True(wheels[0].IsGrounded);
        // The wheel must still report its contact and compression while the body sleeps.
        Assert.Equal(Target * Travel, wheels[0].Compression, 3);
        // Nothing calls WakeUp here, so setting the torque has to wake the car. 2 × 300 N·m / 0.35
        // m on 1,500 kg is about 1.1 m/s², or some 0.55 m in 1 s.
        wheels[2].MotorTorque = wheels[3].MotorTorque = 300f;
        t.Run(1f);
        Assert.False(rb.IsSleeping);
        Assert.True(rb.Transform.Position.Z > parked.Z + 0.3f);
    }

    /// <summary>Pushes its body at a point every physics step, as a game component would (an anti-roll bar, a wing).</summary>
    sealed class Pusher : Component
    {
        public RigidBody? Body;
        public Vector3 Force, LocalPoint;
        /// <summary>
        /// Number of pushes left. The default is in effect unlimited; a test sets 1 for a single
        /// shove.
        /// </summary>
        public int Steps = int.MaxValue;
        protected override void OnPhysicsStep()
        {
            if (Body == null || Steps <= 0) return;
            Steps--;
            // The point is converted anew at each push so that it follows the body, while the
            // force is passed on as it is set.
            Body.AddForceAtPosition(Force, Body.Transform.TransformPoint(LocalPoint));
        }
    }

    [Theory]
    [InlineData(0f)]        // a zero force, as an anti-roll bar or a wing gives a car at rest
    [InlineData(2f)]        // a tiny one
    public void A_sleeping_car_pushed_by_next_to_nothing_stays_asleep_and_exactly_where_it_is(float newtons)
    {
        using var t = new TestHost();
        PhysicsScene.MeshGround(60f, 12);
        var (rb, _) = Car(new Vector3(0, 0.9f, 0), Quaternion.Identity);
        t.Run(4f);
        Assert.True(rb.IsSleeping);
        var parked = rb.Transform.Position;
        var pusher = new SceneObject("Pusher").AddComponent<Pusher>();
        pusher.Body = rb;
        pusher.Force = new Vector3(0f, newtons, 0f);
        // This is the mounting point of wheel 1, off centre, so the force would also tilt the car
        // if it had any effect.
        pusher.LocalPoint = new Vector3(0.8f, -0.2f, 1.3f);
        float lo = parked.Y, hi = parked.Y, far = 0f;
        for (int i = 0; i < 1500; i++)
        {
            t.Run(0.02f);
            var p = rb.Transform.Position;
            lo = MathF.Min(lo, p.Y); hi = MathF.Max(hi, p.Y);
            far = MathF.Max(far, Vector3.Distance(p, parked));
            // Checked at every step, because a car that woke briefly and dozed off again would
            // look fine at the end.
            Assert.True(rb.IsSleeping, $"woken at step {i}");
        }
        Assert.True(far < 1e-5f && hi - lo < 1e-5f, $"moved {far * 1000f} mm, bobbed {(hi - lo) * 1000f} mm in 30 s");
    }

    [Fact]
    public void A_sleeping_car_woken_by_a_push_gets_its_gravity_and_its_wheels_in_the_same_step()
    {
        using var t = new TestHost();
        PhysicsScene.MeshGround(60f, 12);
        var (rb, wheels) = Car(new Vector3(0, 0.9f, 0), Quaternion.Identity);
        t.Run(4f);
        Assert.True(rb.IsSleeping);
        var parked = rb.Transform.Position;
        // a shove sideways the tyres hold: the car wakes, its springs carry it, it does not drop a step's fall
        var pusher = new SceneObject("Pusher").AddComponent<Pusher>();
        pusher.Body = rb;
        pusher.Force = new Vector3(3000f, 0f, 0f);
        // One push of 3,000 N for 0.02 s changes the speed of 1,500 kg by only 0.04 m/s; after it
        // the car is left alone to settle back.
        pusher.Steps = 1;
        t.Run(0.02f);
        Assert.False(rb.IsSleeping);
        // Gravity without suspension would leave 9.81 × 0.02 ≈ 0.2 m/s after one step, twenty
        // times this limit.
        Assert.True(MathF.Abs(rb.Velocity.Y) < 0.01f, $"fell at {rb.Velocity.Y} m/s in the step it woke");
        foreach (var w in wheels) Assert.True(w.GetGroundHit(out var hit) && hit.Force > Mass / 4f * 9.81f * 0.9f, "the suspension carried the car in that step");
        t.Run(4f);
        Assert.True(Vector3.Distance(parked, rb.Transform.Position) < 5e-4f, $"moved {Vector3.Distance(parked, rb.Transform.Position) * 1000f} mm");
    }

    // After a crash a post or trunk can end up round a wheel's suspension: the wheel must stand on the road below,
    // not on the inside of the post (where it would carry the car on a fully compressed spring and hold it fast).
    [Fact]
    public void A_wheel_whose_suspension_top_is_inside_a_post_stands_on_the_ground_and_the_car_backs_away()
    {
        using var t = new TestHost();
        var ground = PhysicsScene.MeshGround(60f, 12);
        var (rb, wheels) = Car(new Vector3(0, 0.9f, 0), Quaternion.Identity);
        t.Run(2f);
        var post = new SceneObject("Post");
        // The settled wheel top is about 0.5 m above the ground. A 3 m post centred 1 m higher
        // spans from ground level to 3 m, so the suspension starts inside it.
        post.Transform.Position = wheels[0].Transform.Position + new Vector3(0f, 1f, 0f);
        var postBox = post.AddComponent<BoxCollider>();
        postBox.Size = new Vector3(0.45f, 3f, 0.45f);
        // only the wheel meets the post: the body passes through it, as a body wedged on a trunk would rest
        Physics.IgnoreCollision(rb.GetComponent<BoxCollider>()!, postBox);
        // The car may have fallen asleep while settling; waking it makes the wheels respond to the
        // new post.
        rb.WakeUp();
        t.Run(1f);
        Assert.True(wheels[0].GetGroundHit(out var hit));
        Assert.Same(ground, hit.Collider);
        Assert.Equal(Target * Travel, wheels[0].Compression, 2);
        var parked = rb.Transform.Position;
        foreach (var w in wheels) w.MotorTorque = -300f;
        // All four wheels in reverse give about 2.3 m/s², some 4.6 m in 2 s, so a car that backs
        // less than 1 m is being held.
        t.Run(2f);
        Assert.True(rb.Transform.Position.Z < parked.Z - 1f, $"backed {parked.Z - rb.Transform.Position.Z} m");
    }

    // The tyre impulse is the grip of the slip it leaves: a wheel kicked by its motor, in one long sub-step or many
    // short ones, ends on the same slip, and never past the curve's peak while the peak can hold it.
    [Theory]
    [InlineData(3f, 1000f, 0f)]      // a 3 kg wheel under a big torque, from rest
    [InlineData(3f, 1000f, 10f)]     // the same at 10 m/s
    [InlineData(20f, 600f, 25f)]     // a car wheel at speed
    [InlineData(20f, -1500f, 25f)]   // braking hard at speed
    public void The_tyre_settles_on_the_same_slip_whatever_the_sub_step(float wheelMass, float torque, float speed)
    {
        var curve = WheelFrictionCurve.DefaultForward;
        const float load = 3700f, r = 0.35f, massFwd = 700f;
        float inertia = 0.5f * wheelMass * r * r;
        // Slip speed removed per unit of tyre impulse: the impulse speeds up the body by 1/m and
        // slows the rim by r²/I. For the 3 kg wheel that is 0.0014 + 0.667.
        float response = 1f / massFwd + r * r / inertia;
        // integrate a wheel on a body moving at `speed` for 0.02 s in n sub-steps; the slip speed it ends with
        float Settle(int n)
        {
            float h = 0.02f / n, omega = speed / r, vx = speed;
            for (int i = 0; i < n; i++)
            {
                // The motor acts before the tyre, so the impulse answers the slip the torque has
                // just caused. In a single sub-step the 3 kg wheel arrives here with a slip speed
                // of about 38 m/s.
                omega += torque * h / inertia;
                float u = omega * r - vx;
                float j = WheelStep.SpinImpulse(u, vx, response, massFwd, load * h, curve, 0f);
                vx += j / massFwd;
                omega -= j * r / inertia;
            }
            // Slip is relative to the faster of body and rim; the floor of 0.5 m/s avoids dividing
            // by zero or by a tiny speed when starting from rest.
            return (omega * r - vx) / MathF.Max(MathF.Max(MathF.Abs(vx), MathF.Abs(omega * r)), 0.5f);
        }
        // The 400 sub-steps serve as the reference solution, and the coarser runs are compared
        // with it, the single step with the wider tolerance.
        float fine = Settle(400), one = Settle(1), few = Settle(4);
        Assert.True(float.IsFinite(one) && float.IsFinite(few));
        Assert.True(MathF.Abs(fine) <= curve.ExtremumSlip, $"the fine solution spins at slip {fine}");
        Assert.Equal(fine, one, 0.05f);
        Assert.Equal(fine, few, 0.03f);
    }
}
