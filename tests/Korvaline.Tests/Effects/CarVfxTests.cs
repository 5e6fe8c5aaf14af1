/*
 * Checks when the car effects emit or switch on, and that the vehicle templates and ground
 * surfaces carry the particle systems those effects need. The narrow tests use a VfxRig: they set
 * properties or raise events on its car by name through SfxRig, run a frame where one is needed
 * and count particles. The template and surface tests build the scene catalogue and inspect its
 * objects without driving. The last test drives a complete car through a slide, so it covers
 * wheels, ground detection, trails and smoke together.
 */
using Korvaline.Content;
using Korvaline.Content.Effects;
using Korvaline.Engine;
using Korvaline.Tests.Audio;
using Korvaline.Tests.Vehicle;
using Xunit;

namespace Korvaline.Tests.Effects;

public class CarVfxTests
{
    [Fact]
    public void A_vehicle_that_is_not_a_car_switches_the_car_effects_off()
    {
        // An error log is the expected result here, so the host is created with rethrow off and
        // the message is looked up in the log sink.
        using var t = new TestHost(rethrow: false);
        t.Host.MakeCurrent();
        CarVFX fx;
        // Parent, controller and effects are put together inside one batch, and the effects are
        // examined only after it has ended. The root has a plain VehicleController, which is not a
        // CarController, so Car stays null and the component disables itself.
        using (t.Host.Batch())
        {
            var root = new SceneObject("Trailer");
            root.AddComponent<RigidBody>().IsKinematic = true;
            root.AddComponent<VehicleController>();
            fx = new SceneObject("Effects", root.Transform).AddComponent<CarVFX>();
        }
        Assert.False(fx.Enabled);
        Assert.Null(fx.Car);
        Assert.True(t.LogSink.Contains(LogLevel.Error, "[Effects] VehicleVFX without VehicleController in parent"));
    }

    // exhaust puffs from a load of 0.1 up; boost flames only while boosting with the throttle open
    [Theory]
    [InlineData(0.05f, false, 0.5f, 0, 0)]
    [InlineData(0.1f, false, 0.5f, 1, 0)]
    [InlineData(0.8f, true, 1f, 1, 1)]
    [InlineData(0f, true, 0f, 0, 0)]
    public void Exhaust_by_load_and_boost_by_throttle(float load, bool inBoost, float acceleration, int exhaust, int boost)
    {
        // The second row fixes the exhaust limit as inclusive: a load of exactly 0.1 puffs. The
        // last row boosts with the throttle closed and must show no flame.
        using var r = new VfxRig();
        SfxRig.Set(r.Car, nameof(CarController.EngineLoad), load);
        SfxRig.Set(r.Car, nameof(CarController.InBoost), inBoost);
        SfxRig.Set(r.Car, nameof(CarController.CurrentAcceleration), acceleration);
        // Exactly one frame, so the particle counts below are what a single frame emits.
        r.Frame();
        Assert.Equal(exhaust, r.Exhaust.ParticleCount);
        Assert.Equal(boost, r.Boost.ParticleCount);
    }

    [Fact]
    public void A_backfire_fires_every_backfire_system_once()
    {
        // Declared outside the lambda because the system is created in the rig's setup callback
        // but checked at the end. A second system shows that the whole list is fired, not just its
        // first entry.
        var second = default(ParticleSystem);
        using var r = new VfxRig(fx => fx.BackFireParticles.Add(second = VfxRig.System(fx.Object, "Backfire 2")));
        // No frame follows, so the particles have to be emitted by the event handler itself.
        SfxRig.Raise(r.Car, "BackFireAction");
        Assert.Equal(1, r.BackFire.ParticleCount);
        Assert.Equal(1, second!.ParticleCount);
    }

    // light smoke above a half up to three quarters, medium from a half down, heavy from a quarter down
    [Theory]
    [InlineData(20f, false, false, false)]   // 0.8
    [InlineData(25f, true, false, false)]    // 0.75
    [InlineData(40f, true, false, false)]    // 0.6
    [InlineData(50f, false, true, false)]    // 0.5
    [InlineData(60f, false, true, false)]    // 0.4
    [InlineData(80f, false, true, true)]     // 0.2
    public void Engine_smoke_by_health(float damage, bool light, bool medium, bool heavy)
    {
        // A fresh rig per row keeps damage from adding up. Damage counts against 100, so 25 leaves
        // 0.75, where light smoke is already on, and 50 leaves 0.5, where medium takes over from
        // light. Heavy smoke joins medium rather than replacing it, as the last row shows.
        using var r = new VfxRig();
        Assert.False(r.Smoke75.Object.ActiveSelf);
        r.Engine.SetDamage(damage);
        Assert.Equal(light, r.Smoke75.Object.ActiveSelf);
        Assert.Equal(medium, r.Smoke50.Object.ActiveSelf);
        Assert.Equal(heavy, r.Smoke25.Object.ActiveSelf);
        // Restoring the engine must clear whichever smoke the damage turned on, without a new
        // frame.
        r.Engine.RestoreObject();
        Assert.False(r.Smoke50.Object.ActiveSelf || r.Smoke25.Object.ActiveSelf || r.Smoke75.Object.ActiveSelf);
    }

    [Fact]
    public void Engine_start_puffs_through_the_second_half_of_the_delay()
    {
        // The event carries a delay of 1 s, and 120 frames of 0.01 s cover 1.2 s, so the run goes
        // past the end and can show that the puffs stop.
        using var r = new VfxRig();
        var counts = new List<int>();
        SfxRig.Raise(r.Car, "OnStartEngineAction", 1f);
        for (int i = 0; i < 120; i++)
        {
            // The difference per frame is stored, not the running total. A puff that died during
            // the run would lower it, so the check relies on particles outliving the remaining
            // time.
            int before = r.Exhaust.ParticleCount;
            r.Frame(0.01f);
            counts.Add(r.Exhaust.ParticleCount - before);
        }
        // The changes fall near frames 50 and 100. The frames around them, 48 to 51 and 97 to 104,
        // are left out of the exact checks because summed float steps may cross a limit a frame
        // early or late; the total of about 50 still bounds them.
        Assert.All(counts.Take(48), c => Assert.Equal(0, c));            // nothing for the first half second
        Assert.All(counts.Skip(52).Take(45), c => Assert.Equal(1, c));   // a puff every frame for the next one
        Assert.Equal(0, counts.Skip(105).Sum());
        Assert.InRange(counts.Sum(), 48, 52);
    }

    [Fact]
    public void Car_templates_carry_the_effects()
    {
        using var t = new TestHost(SceneCatalog.Create());
        foreach (var template in VehicleTemplates.All)
        {
            // Inactive objects are included in the search, so a template that is switched off is
            // still examined.
            var fx = template.GetComponentInChildren<CarVFX>(true);
            Assert.NotNull(fx);
            Assert.NotNull(fx!.TrailRef);
            Assert.False(fx.TrailRef!.Object.ActiveSelf);
            Assert.NotNull(fx.DefaultCollisionParticles);
            Assert.NotEmpty(fx.CollisionParticlesList);
            Assert.NotEmpty(fx.ExhaustParticles);
            Assert.NotEmpty(fx.BackFireParticles);
            Assert.NotNull(fx.EngineHealth75Particles);
            Assert.NotNull(fx.EngineHealth50Particles);
            Assert.NotNull(fx.EngineHealth25Particles);
            bool boost = template.GetComponent<CarController>()!.Engine.EnableBoost;
            // Compared in both directions: a car with boost needs flame particles, and a car
            // without it must have none.
            Assert.Equal(boost, fx.BoostParticles.Count > 0);
            // a second attach changes nothing
            VehicleEffects.Attach(template, null);
            // Counted after the repeated Attach, so a second effects component anywhere under the
            // template fails the test.
            Assert.Single(template.GetComponentsInChildren<VehicleVFX>(true));
        }
    }

    [Fact]
    public void Every_surface_has_its_tyre_particles()
    {
        using var t = new TestHost(SceneCatalog.Create());
        var manager = Surfaces.GroundDetectionTemplate().GetComponent<GroundDetection>()!;
        foreach (GroundType type in Enum.GetValues<GroundType>())
        {
            // Single fails on a surface without a configuration and also on one configured twice.
            var config = manager.Configs.Single(c => c.GroundType == type);
            // Only asphalt and the default ground go without idle particles. A newly added ground
            // type counts as loose here and so needs them.
            bool loose = type is not (GroundType.Asphalt or GroundType.Default);
            Assert.NotNull(config.SlipParticles);
            Assert.Equal(loose, config.IdleParticles != null);
            // emitted one by one by the wheel effects, never on their own
            foreach (var ps in new[] { config.IdleParticles, config.SlipParticles })
                if (ps != null) Assert.True(!ps.PlayOnAwake && ps.RateOverTime == 0f && ps.Bursts.Length == 0, ps.Object.Name);
        }
    }

    [Fact]
    public void A_hand_brake_slide_on_the_proving_ground_leaves_marks_and_smoke()
    {
        using var rig = new CarRig(VehicleTemplates.SportsCarName, ProvingGround.StartSkidPad).Settled();
        var fx = rig.Car.Object.GetComponentInChildren<CarVFX>()!;
        // the car is seen: a camera looks at it the whole run
        var cam = new SceneObject("Test camera").AddComponent<Engine.Camera>();
        rig.Driver.Set(throttle: 1f);
        void Look()
        {
            // The offset is along the world axes, 6 up and 12 back along z, and doesn't turn with
            // the car. The position is set before LookAt, which aims from wherever the camera
            // stands.
            cam.Transform.Position = rig.Car.Transform.Position + new System.Numerics.Vector3(0f, 6f, -12f);
            cam.Transform.LookAt(rig.Car.Transform.Position);
        }
        // Three seconds of full throttle give the car the speed to slide once the hand brake locks
        // in a turn.
        rig.Seconds(3f, Look);
        int marks = 0, smoke = 0;
        rig.Driver.Set(throttle: 1f, steer: 1f, handBrake: true);
        rig.Seconds(1.5f, () =>
        {
            Look();
            // The peak is kept because entries can fall back to null when a wheel stops marking; a
            // count taken only at the end could miss marks made earlier.
            marks = Math.Max(marks, fx.ActiveTrails.Values.Count(v => v != null));
        });
        // Taken from the ground under wheel 2 after the slide. The particle count is read at this
        // moment, so some smoke must still be alive at the end.
        var slip = rig.Car.Wheels[2].CurrentGroundConfig?.SlipParticles;
        Assert.NotNull(slip);
        smoke = slip!.ParticleCount;
        Assert.True(marks >= 2, $"{marks} wheels marked the road");
        Assert.True(smoke > 0, "no tyre smoke");
        // Trails are looked for under the effects parent as well as on the car, since a mark may
        // hang under either. More than three points means a strip was really drawn, not just a
        // trail object created.
        var trail = fx.ParentForEffects!.Object.GetComponentsInChildren<TrailRenderer>(true).Concat(rig.Car.Object.GetComponentsInChildren<TrailRenderer>()).FirstOrDefault(x => x.PositionCount > 3);
        Assert.NotNull(trail);
    }
}
