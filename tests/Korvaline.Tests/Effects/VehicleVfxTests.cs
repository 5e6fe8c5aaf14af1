/*
 * Drives VehicleVFX on a rigged car and checks the tyre particles, skid trails and collision
 * bursts it produces. Each test builds its own VfxRig, which turns the car and wheel components
 * off so that slip, ground hit, speed and heat stay as the test wrote them. That state must be set
 * before Frame runs, because the effects read it during the frame; contacts are handed straight to
 * the car's RunOnContactBegin or RunOnContactStay instead. Results are then read from particle
 * counts, the ActiveTrails map, which is keyed by wheel, and the FreeTrails pool.
 */
using System.Numerics;
using Korvaline.Engine;
using Korvaline.Tests.Audio;
using Xunit;

namespace Korvaline.Tests.Effects;

public class VehicleVfxTests
{
    /// <summary>
    /// A null system means the surface throws nothing for that state. Both scaling flags default to
    /// off, so particle life and size stay unscaled unless a test asks for it.
    /// </summary>
    static GroundConfig Config(ParticleSystem? idle, ParticleSystem? slip, bool temperature = false, bool speed = false) =>
        new() { GroundType = GroundType.Asphalt, WheelStiffness = 1f, IdleParticles = idle, SlipParticles = slip, TemperatureDependent = temperature, SpeedDependent = speed };

    [Fact]
    public void Creation_builds_the_holders_and_an_empty_trail_map()
    {
        using var r = new VfxRig();
        Assert.True(r.Fx.Enabled);
        Assert.False(r.TrailTemplate.Object.ActiveSelf);
        Assert.Equal("Effects for Test car", r.Fx.ParentForEffects!.Name);
        Assert.Equal("Effects Holder", r.Fx.ParentForEffects.Parent!.Name);
        Assert.Same(VehicleVFX.EffectsHolder, r.Fx.ParentForEffects.Parent);
        Assert.Equal(4, r.Fx.ActiveTrails.Count);
        // The map holds a key for each wheel from the start, with null for "no trail". That is why
        // the other tests can index it by wheel before anything has slid.
        Assert.All(r.Fx.ActiveTrails.Values, Assert.Null);
    }

    [Fact]
    public void Without_a_vehicle_above_it_the_component_logs_and_switches_off()
    {
        using var t = new TestHost(rethrow: false);
        t.Host.MakeCurrent();
        VehicleVFX fx;
        // The batch is closed before the asserts, so the component has gone through its creation
        // by the time its Enabled flag and the log are read.
        using (t.Host.Batch()) fx = new SceneObject("Loose effects").AddComponent<VehicleVFX>();
        Assert.False(fx.Enabled);
        Assert.True(t.LogSink.Contains(LogLevel.Error, "[Loose effects] VehicleVFX without VehicleController in parent"));
    }

    // which system a wheel feeds: slip picks the slip system, a rolling wheel the idle one; dead, unseen or
    // config-less wheels feed none
    [Theory]
    [InlineData(false, false, true, true, "idle")]
    [InlineData(true, false, true, true, "slip")]
    [InlineData(false, true, true, true, "slip")]
    [InlineData(true, false, false, true, "none")]   // vehicle out of view
    [InlineData(true, false, true, false, "none")]   // no ground config
    public void Tyre_particles_come_from_the_surface_by_slip(bool forwardSlip, bool sideSlip, bool visible, bool hasConfig, string expected)
    {
        // Both systems have a zero rate and do not play on awake, so a count of 1 is exactly the
        // one particle the wheel emitted in this single frame. A row expecting "none" requires
        // both counts to be 0.
        using var r = new VfxRig();
        var idle = VfxRig.System(r.Fx.Object, "Idle");
        var slip = VfxRig.System(r.Fx.Object, "Slip");
        r.InView(visible);
        var w = r.Wheels[0];
        r.Touch(w, true, forwardSlip ? VfxRig.Sliding : 0f, sideSlip ? VfxRig.Sliding : 0f);
        w.CurrentGroundConfig = hasConfig ? Config(idle, slip) : null;
        r.Frame();
        Assert.Equal(expected == "idle" ? 1 : 0, idle.ParticleCount);
        Assert.Equal(expected == "slip" ? 1 : 0, slip.ParticleCount);
    }

    [Fact]
    public void A_dead_wheel_throws_nothing_and_draws_no_trail()
    {
        using var r = new VfxRig();
        var slip = VfxRig.System(r.Fx.Object, "Slip");
        var w = r.Wheels[0];
        // This slip and ground config would give a live wheel both a particle and a trail, so Kill
        // is the only thing that can account for their absence.
        r.Touch(w, true, VfxRig.Sliding);
        w.CurrentGroundConfig = Config(null, slip);
        w.Kill();
        r.Frame();
        Assert.Equal(0, slip.ParticleCount);
        Assert.Null(r.Fx.ActiveTrails[w]);
    }

    // Two wheels in one frame share the frame's random factor, so the ratio of their particles' lifetimes is the
    // scale the surface's speed and heat rules give: fs = clamp01(max(vehicle, tyre surface speed) / 30).
    [Theory]
    [InlineData(false, false, 0f, 0f, 0f, 1f)]
    [InlineData(true, false, 15f, 15f, 0f, 0.5f)]     // vehicle and tyre both at 15 m/s
    [InlineData(true, false, 6f, 15f, 0f, 0.5f)]      // the spinning tyre counts when faster
    [InlineData(true, false, 45f, 0f, 0f, 1f)]        // clamped at 30 m/s
    [InlineData(false, true, 0f, 0f, 0.25f, 0.25f)]   // heat scales
    [InlineData(true, true, 15f, 0f, 0.5f, 0.25f)]
    public void Tyre_particle_life_scales_with_speed_and_heat(bool speedDependent, bool temperatureDependent, float vehicleSpeed, float tyreSpeed, float temperature, float scale)
    {
        using var r = new VfxRig();
        // The reference system's config has both flags off and so shows the frame's bare random
        // factor. The large start size keeps scaled sizes clear of the minimum of 1: with the
        // smallest scale, 0.25, a reference size above 20 still gives more than 5.
        var reference = VfxRig.System(r.Fx.Object, "Reference", size: 100f, lifetime: 4f);
        var tested = VfxRig.System(r.Fx.Object, "Tested", size: 100f, lifetime: 4f);
        SfxRig.Set(r.Car, nameof(VehicleController.CurrentSpeed), vehicleSpeed);
        for (int i = 0; i < 2; i++)
        {
            var w = r.Wheels[i];
            // Converts a surface speed to rpm for a 0.3 m tyre: 15 m/s gives about 477 rpm, or 50
            // rad/s, and 50 * 0.3 is 15 again. Where the result is 0, Touch replaces it with a 3
            // m/s spin because the wheel has slip; in the speed-dependent rows the vehicle speed
            // is higher than that, so the expected scale still holds.
            r.Touch(w, true, VfxRig.Sliding, rpm: i == 1 ? tyreSpeed * 30f / (0.3f * MathF.PI) : 0f);
            SfxRig.Set(w, nameof(Wheel.WheelTemperature), temperature);
        }
        r.Wheels[0].CurrentGroundConfig = Config(null, reference);
        r.Wheels[1].CurrentGroundConfig = Config(null, tested, temperatureDependent, speedDependent);
        // redraw until the frame's factor is large enough for sizes well above the floor of 1
        for (int n = 0; n < 50 && !(reference.ParticleCount > 0 && reference.Particles[^1].StartSize > 20f); n++)
        {
            // Both systems are emptied before each redraw, so the last particle of each comes from
            // the same frame and shares its random factor.
            reference.Clear(); tested.Clear();
            r.Frame();
        }
        var a = reference.Particles[^1];
        var b = tested.Particles[^1];
        Assert.InRange(a.StartLifetime, 0f, 4f);
        Assert.Equal(scale, b.StartLifetime / a.StartLifetime, 3);
        // Size follows the same scale as life but is floored at 1, hence the Max on the expected
        // side.
        Assert.Equal(MathF.Max(a.StartSize * scale, 1f), b.StartSize, 2);
    }

    [Fact]
    public void Tyre_particles_never_start_smaller_than_one_and_sit_under_the_wheel()
    {
        using var r = new VfxRig();
        // A start size of 0.5 lies below the floor, so the emitted size must be raised to 1.
        var small = VfxRig.System(r.Fx.Object, "Small", size: 0.5f);
        var w = r.Wheels[1];
        // The contact's X and Z are put at 9, well away from the wheel, so the position checks can
        // tell which coordinates come from the hit and which from the wheel. The two slips differ
        // so that swapped axes would show.
        var hit = new WheelHit { Point = new Vector3(9f, 0.07f, 9f), Normal = Vector3.UnitY, ForwardDir = Vector3.UnitZ, SidewaysDir = Vector3.UnitX, ForwardSlip = 0.5f, SidewaysSlip = 0.25f };
        r.Touch(w, true, VfxRig.Sliding, hit: hit);
        r.Car.RB.Velocity = new Vector3(0f, 0f, 10f);
        w.CurrentGroundConfig = Config(null, small);
        r.Frame();
        var p = small.Particles[0];
        Assert.Equal(1f, p.StartSize);
        Assert.Equal(small.StartColor, p.StartColor);
        var node = w.Transform.Position;
        // emitted at (wheel x, contact y, wheel z), thrown against the slip on top of the body's motion
        Vector3 expectedVelocity = Vector3.UnitX * 0.25f - Vector3.UnitZ * 0.5f + r.Car.RB.Velocity;
        // The particle has already moved during the frame, so velocity times age is subtracted to
        // get back to its starting point.
        Assert.Equal(node.X, p.Position.X - p.Velocity.X * p.Age, 2);
        Assert.Equal(0.07f, p.Position.Y - p.Velocity.Y * p.Age, 2);
        Assert.Equal(node.Z, p.Position.Z - p.Velocity.Z * p.Age, 2);
        // With these slips and a body speed of 10 m/s the expected velocity is (0.25, 0, 9.5):
        // sideways slip adds along X, and forward slip takes 0.5 off Z.
        Assert.True(Vector3.Distance(expectedVelocity, p.Velocity) < 0.05f, $"velocity {p.Velocity}");
    }

    [Theory]
    [InlineData(3f, true)]      // spinning on the spot: rubber sliding at 3 m/s
    [InlineData(0.3f, false)]   // a past-the-curve slip ratio at a crawl: nothing to see on the road
    public void A_skid_mark_needs_rubber_sliding_over_the_ground(float treadSpeed, bool marks)
    {
        using var r = new VfxRig();
        var w = r.Wheels[2];
        // Tread speed over radius gives rad/s, and the last factor turns it into rpm: 3 m/s on a
        // 0.3 m wheel is 10 rad/s, about 95 rpm. Both rows pass a non-zero rpm, so Touch keeps it,
        // and since the slip is the same in both, only the sliding speed decides whether a mark
        // appears.
        r.Touch(w, true, VfxRig.Sliding, rpm: treadSpeed / w.Radius * (60f / (2f * MathF.PI)));
        r.Frame();
        Assert.Equal(marks, r.Fx.ActiveTrails[w] != null);
    }

    [Fact]
    public void A_sliding_grounded_wheel_draws_a_trail_that_fades_in_place_and_is_reused()
    {
        using var r = new VfxRig();
        var w = r.Wheels[2];
        r.Touch(w, true, VfxRig.Sliding);
        r.Frame();
        var trail = r.Fx.ActiveTrails[w];
        Assert.NotNull(trail);
        Assert.True(trail!.Object.ActiveSelf);
        Assert.Same(w.Transform, trail.Transform.Parent);
        // The trail sits at the bottom of the visible wheel: from the view's centre down by the
        // radius, then up by the offset, along the wheel's own up axis.
        var expected = w.WheelView!.Position + w.Transform.Up * (VehicleVFX.OffsetHitHeightForTrail - w.Radius);
        Assert.True(Vector3.Distance(expected, trail.Transform.Position) < 1e-4f);
        Assert.Null(r.Fx.ActiveTrails[r.Wheels[0]]);

        // grip again: the trail lies where it is and fades for its own time, then waits in the pool
        r.Touch(w, true, 0f);
        r.Frame();
        Assert.Null(r.Fx.ActiveTrails[w]);
        Assert.Same(r.Fx.ParentForEffects, trail.Transform.Parent);
        Assert.True(trail.Object.ActiveSelf);
        r.Frames(60);   // 1 s of the 2 s fade
        Assert.True(trail.Object.ActiveSelf);
        Assert.Empty(r.Fx.FreeTrails);
        // 130 frames, about 2.17 s, have now passed since the trail was let go, which is more than
        // the template's Time of 2 s. Only after that fade is the trail switched off and put in
        // the pool.
        r.Frames(70);
        Assert.False(trail.Object.ActiveSelf);
        Assert.Single(r.Fx.FreeTrails);

        // A new slide must take the pooled trail, which leaves the pool empty, and not create a
        // second one.
        r.Touch(w, true, VfxRig.Sliding);
        r.Frame();
        Assert.Same(trail, r.Fx.ActiveTrails[w]);
        Assert.Empty(r.Fx.FreeTrails);
    }

    // a wheel in the air, or one told to stop its effects, draws nothing; leaving the ground lets the trail go
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void No_trail_in_the_air_or_with_effects_stopped(bool grounded, bool stopEmit)
    {
        // Slip is set in both rows, so the missing trail comes from one cause at a time: no ground
        // contact in the first, StopEmitFX in the second.
        using var r = new VfxRig();
        var w = r.Wheels[0];
        w.StopEmitFX = stopEmit;
        r.Touch(w, grounded, VfxRig.Sliding);
        r.Frame();
        Assert.Null(r.Fx.ActiveTrails[w]);
    }

    [Fact]
    public void Leaving_the_ground_while_sliding_detaches_the_trail()
    {
        using var r = new VfxRig();
        var w = r.Wheels[0];
        r.Touch(w, true, VfxRig.Sliding);
        r.Frame();
        var trail = r.Fx.ActiveTrails[w]!;
        // The slip stays at its sliding value and only the ground contact goes, so the trail
        // cannot be released because of returning grip.
        r.Touch(w, false, VfxRig.Sliding);
        r.Frame();
        Assert.Null(r.Fx.ActiveTrails[w]);
        Assert.Same(r.Fx.ParentForEffects, trail.Transform.Parent);
    }

    [Fact]
    public void Resetting_the_vehicle_lets_every_trail_go_at_once()
    {
        using var r = new VfxRig();
        foreach (var w in r.Wheels) r.Touch(w, true, VfxRig.Sliding);
        r.Frame();
        var trails = r.Wheels.Select(w => r.Fx.ActiveTrails[w]!).ToArray();
        // Each wheel must own a separate trail; a shared one would be moved or released by another
        // wheel.
        Assert.Equal(4, trails.Distinct().Count());
        // No frame runs between the event and the checks, so the trails have to be detached inside
        // the handler itself and not at the next update.
        SfxRig.Raise(r.Car, "BeforeResetVehicleAction");
        Assert.All(r.Wheels, w => Assert.Null(r.Fx.ActiveTrails[w]));
        Assert.All(trails, t => Assert.Same(r.Fx.ParentForEffects, t.Transform.Parent));
        // Slip is cleared first, or the next frame would start new trails. The 130 frames then
        // outlast the 2 s fade, so all four trails reach the pool.
        foreach (var w in r.Wheels) r.Touch(w, true, 0f);
        r.Frames(130);
        Assert.Equal(4, r.Fx.FreeTrails.Count);
    }

    /// <summary>
    /// The mask has one bit per layer: 1 &lt;&lt; 9 matches layer 9 alone, while ~0 matches every
    /// layer.
    /// </summary>
    static CollissionParticles Rule(ParticleSystem ps, int mask, float min, float max) =>
        new() { Particles = ps, CollisionLayer = mask, MinMagnitudeCollision = min, MaxMagnitudeCollision = max };

    // the first entry whose mask holds the layer and whose band holds the speed, else the default
    [Theory]
    [InlineData(9, 12f, "rule")]
    [InlineData(9, 10f, "rule")]        // lower bound inclusive
    [InlineData(9, 20f, "default")]     // upper bound exclusive
    [InlineData(9, 5f, "default")]
    [InlineData(8, 12f, "default")]     // layer not in the mask
    public void Collision_effect_by_layer_and_impact_speed(int layer, float speed, string expected)
    {
        ParticleSystem? rule = null;
        using var r = new VfxRig(fx => { });
        rule = r.RuleHit;
        r.Fx.CollisionParticlesList.Add(Rule(rule, 1 << 9, 10f, 20f));
        r.Fx.CollisionParticlesList.Add(Rule(r.Exhaust, 1 << 9, 10f, 20f));   // later entries lose to the first match
        Assert.Same(expected == "rule" ? rule : r.DefaultHit, r.Fx.GetParticlesForCollision(layer, speed));
    }

    [Fact]
    public void Impact_speed_is_the_closing_speed_along_the_first_normal()
    {
        using var r = new VfxRig();
        r.Fx.CollisionParticlesList.Add(Rule(r.RuleHit, ~0, 10f, 20f));
        r.T.Frames(10);
        // 25 m/s at a slant closes at 15 m/s along the normal: inside the band; head-on it is too hard for it
        r.Car.RunOnContactBegin(r.Hit(new Vector3(0.8f, 0f, 0.6f) * 25f, Vector3.UnitZ));
        // The rule's system bursts 3 particles and the default one 4, so the counts also show
        // which of them played.
        Assert.Equal(3, r.RuleHit.ParticleCount);
        Assert.Equal(0, r.DefaultHit.ParticleCount);
        // Ten frames, about 0.17 s, outlast the minimum gap between collision effects; without
        // them the second contact would be dropped.
        r.Frames(10);
        r.Car.RunOnContactBegin(r.Hit(new Vector3(0f, 0f, 1f) * 25f, Vector3.UnitZ));
        Assert.Equal(4, r.DefaultHit.ParticleCount);
    }

    [Fact]
    public void Every_contact_point_gets_its_own_burst()
    {
        using var r = new VfxRig();
        r.T.Frames(10);
        var points = new[] { new Vector3(1f, 0.5f, 2f), new Vector3(-1f, 0.4f, 2.1f), new Vector3(0f, 0.9f, 2.2f) };
        r.Car.RunOnContactBegin(r.Hit(new Vector3(0f, 0f, -8f), Vector3.UnitZ, points: points));
        // No rule is listed, so the default system plays its burst of 4 once at each of the three
        // points.
        Assert.Equal(3 * 4, r.DefaultHit.ParticleCount);
        var ps = r.DefaultHit.Particles.ToArray();
        // The burst has no start speed and no frame has run, so particles are still where they
        // appeared. The points lie more than 0.01 m apart, so none is counted twice.
        foreach (var p in points) Assert.Equal(4, ps.Count(q => Vector3.Distance(q.Position, p) < 0.01f));
    }

    [Fact]
    public void Collisions_are_rate_limited_and_skipped_out_of_view()
    {
        using var r = new VfxRig();
        r.T.Frames(10);
        var hit = r.Hit(new Vector3(0f, 0f, -8f), Vector3.UnitZ);
        r.Car.RunOnContactBegin(hit);
        r.Frames(3);   // 0.05 s later
        r.Car.RunOnContactBegin(hit);
        Assert.Equal(4, r.DefaultHit.ParticleCount);
        // Seven frames, about 0.12 s, now separate this contact from the one that played. The
        // contact at 0.05 s was ignored, which puts the limit between those two times.
        r.Frames(4);
        r.Car.RunOnContactBegin(hit);
        Assert.True(r.DefaultHit.ParticleCount > 4);

        // Old particles are cleared and the rate limit is waited out, so a count of 0 can only
        // come from the vehicle being out of view.
        r.DefaultHit.Clear();
        r.InView(false);
        r.Frames(10);
        r.Car.RunOnContactBegin(hit);
        Assert.Equal(0, r.DefaultHit.ParticleCount);
    }

    // a lasting contact plays only while the car moves, and against a moving body only above 5 m/s relative
    [Theory]
    [InlineData(0.5f, false, 0f, false)]
    [InlineData(3f, false, 0f, true)]
    [InlineData(10f, true, 3f, false)]
    [InlineData(10f, true, 6f, true)]
    public void Scraping_effects(float carSpeed, bool otherHasBody, float relativeSpeed, bool plays)
    {
        using var r = new VfxRig();
        r.T.Frames(10);
        // CurrentSpeed and the body's velocity are set separately, because the disabled car does
        // not work out the one from the other.
        SfxRig.Set(r.Car, nameof(VehicleController.CurrentSpeed), carSpeed);
        RigidBody? other = null;
        if (otherHasBody)
        {
            using (r.T.Host.Batch())
            {
                var o = new SceneObject("Other car");
                o.Transform.Position = new Vector3(5f, 0f, 0f);
                other = o.AddComponent<RigidBody>();
                other.IsKinematic = true;
                o.AddComponent<BoxCollider>();
            }
            r.Frame();   // the collider joins its body in the physics world
            Assert.Same(other, other!.Object.GetComponent<BoxCollider>()!.AttachedRigidbody);
        }
        var carVelocity = new Vector3(0f, 0f, carSpeed);
        // Velocities are written after the frame that registers the collider, so that step cannot
        // alter them, and are read back to prove that they took effect.
        r.Car.RB.Velocity = carVelocity;
        if (other != null) other.Velocity = carVelocity + new Vector3(relativeSpeed, 0f, 0f);
        Assert.Equal(carVelocity, r.Car.RB.Velocity);
        if (other != null) Assert.Equal(carVelocity + new Vector3(relativeSpeed, 0f, 0f), other.Velocity);
        // The contact's own relative velocity is the same in each row, so against another body it
        // is the difference between the two bodies' velocities that decides: 3 m/s stays quiet and
        // 6 m/s plays.
        r.Car.RunOnContactStay(r.Hit(new Vector3(0f, 0f, -3f), Vector3.UnitZ, otherBody: other));
        Assert.Equal(plays ? 4 : 0, r.DefaultHit.ParticleCount);
    }

    [Fact]
    public void Sliding_and_gripping_in_turns_allocates_nothing_once_warmed_up()
    {
        using var r = new VfxRig();
        var slip = VfxRig.System(r.Fx.Object, "Slip", size: 2f, lifetime: 2f);
        var idle = VfxRig.System(r.Fx.Object, "Idle", size: 2f, lifetime: 2f);
        foreach (var w in r.Wheels) w.CurrentGroundConfig = Config(idle, slip);
        SfxRig.Set(r.Car, nameof(CarController.EngineLoad), 0.5f);
        foreach (var w in r.Wheels) r.Touch(w, true, VfxRig.Sliding);
        void Cycle()
        {
            // a second on the ground, a second in the air: trails start, fade and come back from the pool
            for (int i = 0; i < 120; i++)
            {
                // Only the grounded flag is switched; the slip and hit set earlier remain, so the
                // loop itself creates nothing that would count as an allocation.
                foreach (var w in r.Wheels) w.PhysicsWheel.Grounded = i < 60;
                r.Frame();
            }
        }
        // Warm-up fills the trail pool and particle storage. A trail fades for 2 s but the wheels
        // land again after 1 s, so earlier trails are still fading when new ones start and more
        // than four are needed.
        for (int n = 0; n < 4; n++) Cycle();
        var windows = Allocations.Measure(() => { for (int n = 0; n < 3; n++) Cycle(); });
        Assert.True(r.Fx.FreeTrails.Count + r.Wheels.Count(w => r.Fx.ActiveTrails[w] != null) >= 4);
        // Guards against an empty pass: zero allocations would mean nothing if no particles were
        // being thrown.
        Assert.True(slip.ParticleCount > 0 && r.Exhaust.ParticleCount > 0);
        Assert.True(windows.Last == 0, windows.ToString());
    }
}
