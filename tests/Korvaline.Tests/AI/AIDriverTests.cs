/*
 * Checks AI drivers by what they do to a real car on the flat physics field of AiRig. A test
 * builds a rig, lays a route, adds a driver to a car and then advances frames of one 0.02 s
 * physics step before reading the driver's state. The stepping matters, because a driver finds its
 * route and settings, binds the car or switches itself off while the frames run, not when it is
 * constructed. Only the pedal test needs no rig.
 */
using System.Numerics;
using Korvaline.Content;
using Korvaline.Engine;

namespace Korvaline.Tests.AI;

public class AIDriverTests
{
    [Fact]
    public void Vertical_splits_a_signed_pedal_and_reads_back_the_total()
    {
        var d = new BaseAIControl();
        // The sign chooses the pedal, and reading back gives the sum of both pedals, so it is
        // lost: -0.4 becomes brake 0.4 with no throttle and reads back as 0.4.
        foreach (var (v, acc, brake) in new[] { (-0.4f, 0f, 0.4f), (0.7f, 0.7f, 0f), (0f, 0f, 0f) })
        {
            d.Vertical = v;
            Assert.Equal(acc, d.Acceleration);
            Assert.Equal(brake, d.BrakeReverse);
            Assert.Equal(MathF.Abs(v), d.Vertical);
        }
    }

    [Fact]
    public void A_driver_without_route_or_settings_disables_itself_and_leaves_the_car_alone()
    {
        using var rig = new AiRig();
        var noRoute = rig.Car(new Vector3(0, 0, 0));
        var d1 = rig.Driver<RaceAIControl>(noRoute, null, new RaceAIConfigAsset());
        var bare = new SceneObject("Route").AddComponent<AIPath>();   // registers as the default route, unmeasured
        rig.Steps(2);
        Assert.False(d1.Enabled);
        Assert.Null(noRoute.CarControl);
        Assert.True(rig.Log.Contains(LogLevel.Error, "[Route] AIPath with fewer than two waypoints"), string.Join("\n", rig.Log.Lines));

        // Every rig has a host of its own and the default route is kept per host, so the
        // unmeasured route above cannot be picked up here.
        using var rig2 = new AiRig();
        var route = rig2.Straight(Vector3.Zero, 0f);
        // Straight gives its route a settings asset, and a driver without one borrows the route's.
        // It has to be cleared for the driver to find no settings at all.
        route.AIConfigAsset = null;
        var noConfig = rig2.Car(new Vector3(0, 0, 20));
        var d2 = rig2.Driver<RaceAIControl>(noConfig, route, null);
        var d3 = rig2.Driver<RaceAIControl>(rig2.Car(new Vector3(20, 0, 20)), null, new RaceAIConfigAsset());
        rig2.Steps(2);
        Assert.False(d2.Enabled);
        Assert.Null(noConfig.CarControl);
        Assert.True(rig2.Log.Contains(LogLevel.Error, "AIConfig not found"));
        // A driver without a route of its own takes the default route.
        Assert.True(d3.Enabled);
        Assert.Same(route, d3.AIPath);

        // With no route in the host the logged error differs from that of a route with too few
        // waypoints.
        using var rig3 = new AiRig();
        var car = rig3.Car(Vector3.Zero);
        var d4 = rig3.Driver<RaceAIControl>(car, null, new RaceAIConfigAsset());
        rig3.Steps(2);
        Assert.False(d4.Enabled);
        Assert.True(rig3.Log.Contains(LogLevel.Error, "AIPath not found"));
    }

    [Fact]
    public void A_positioning_driver_binds_the_car_takes_the_routes_settings_finds_its_start_and_leaves_inputs_at_rest()
    {
        using var rig = new AiRig();
        // A 200 m loop: a 50 m x 50 m square.
        var route = rig.Route(true, 25f, 2f, new(0, 0, 0), new(0, 0, 50), new(50, 0, 50), new(50, 0, 0));
        // The car stands on the third waypoint, two 50 m sides from the start, hence the expected
        // progress of 100 m.
        var car = rig.Car(new Vector3(50f, 0f, 50f), 90f);
        var d = rig.Driver<PositioningAIControl>(car, route, null);
        rig.Steps(1);
        Assert.Same(d, car.CarControl);
        Assert.Same(route.AIConfigAsset, d.AIConfigAsset);
        Assert.Equal(100f, d.ProgressDistance, 0.5f);
        Assert.Equal(25f, d.SpeedLimit);
        Assert.False(d.Finished);
        rig.Seconds(1f);
        Assert.Equal(0f, d.Vertical);
        Assert.Equal(0f, d.Horizontal);
        Assert.False(d.HandBrake || d.Boost);
        // The player's input leaves a positioning driver in charge.
        var input = new SceneObject("Input").AddComponent<CarControllerInput>();
        input.Initialize(car);
        Assert.Same(d, car.CarControl);
    }

    [Fact]
    public void Progress_moves_on_in_speed_sized_steps_while_the_point_is_behind_the_car()
    {
        using var rig = new AiRig();
        // The route is open because a looped one has no end to finish at.
        var route = rig.Straight(new Vector3(0, 0, 0), 0f, length: 400f, looped: false);
        var car = rig.Car(new Vector3(0, 0, 10f));
        var d = rig.Driver<PositioningAIControl>(car, route, null);
        rig.Steps(20);
        float before = d.ProgressDistance;
        Assert.Equal(10f, before, 0.6f);

        // At 40 m/s the progress moves in 0.8 m steps, at walking pace in 0.5 m steps.
        foreach (var (speed, step) in new[] { (40f, 0.8f), (2f, 0.5f) })
        {
            // One step at 40 m/s covers 40 * 0.02 = 0.8 m. At 2 m/s it would cover only 0.04 m,
            // and the expected step is 0.5 m instead.
            float from = d.ProgressDistance;
            car.Transform.Position += new Vector3(0, 0, 5f);
            car.RB.Velocity = new Vector3(0, 0, speed);
            rig.Steps(1);
            float moved = d.ProgressDistance - from;
            // Progress advances in whole steps, so it may stop short of the 5 m jump or overshoot
            // it: between 4.2 and 6.1 m at 40 m/s, between 4.5 and 5.8 m at 2 m/s.
            Assert.True(moved >= 5f - step && moved < 5f + step + 0.3f, $"{speed} m/s: moved {moved}");
            // IEEERemainder measures to the nearest multiple, so rounding on either side stays
            // near zero: 4.799 against 0.8 gives -0.001, where % would give 0.799.
            Assert.Equal(0f, MathF.IEEERemainder(moved, step), 3);
            car.RB.Velocity = Vector3.Zero;
        }

        // Past the end of the open route: finished, and the progress stops at the end.
        car.Transform.Position = new Vector3(0, 0.5f, 420f);
        rig.Steps(3);
        Assert.True(d.Finished);
        float atEnd = d.ProgressDistance;
        rig.Steps(10);
        Assert.Equal(atEnd, d.ProgressDistance);
    }

    [Fact]
    public void Boost_is_decided_once_per_trigger_entry_and_ends_with_the_trigger()
    {
        using var rig = new AiRig();
        var route = rig.Straight(Vector3.Zero, 0f);
        var d = rig.Driver<PositioningAIControl>(rig.Car(new Vector3(0, 0, 5)), route, null);
        rig.Steps(2);
        // These triggers have no collider, so only the direct SetActiveTrigger calls below can
        // enter them. Probabilities of 1 and 0 make the outcome certain despite the random
        // decision.
        static AITrigger Trigger(float p)
        {
            var t = new SceneObject("Trigger " + p).AddComponent<AITrigger>();
            t.BoostProbability = p;
            return t;
        }

        var always = Trigger(1f); var never = Trigger(0f); var other = Trigger(1f);
        Assert.True(always.Boost);
        Assert.False(never.Boost);
        d.SetActiveTrigger(always);
        Assert.True(d.Boost);
        // Entering a zero-probability trigger from a boosting one ends the boost ...
        d.SetActiveTrigger(never);
        Assert.False(d.Boost);
        // ... but a boost set elsewhere is not switched off by leaving a zero-probability trigger.
        d.Boost = true;
        d.SetActiveTrigger(other);
        Assert.True(d.Boost);
        d.SetActiveTrigger(null);
        Assert.False(d.Boost);

        // Through the physics: a trigger volume over the car is entered, leaving it ends the boost.
        var zone = new SceneObject("Zone");
        zone.Transform.Position = d.Transform.Position + new Vector3(0, 1, 0);
        var box = zone.AddComponent<BoxCollider>();
        // As a trigger the box reports the overlap without pushing the car away.
        box.IsTrigger = true;
        box.Size = new Vector3(8, 4, 10);
        zone.AddComponent<AITrigger>().BoostProbability = 1f;
        rig.Steps(3);
        Assert.Same(zone.GetComponent<AITrigger>(), d.ActiveTrigger);
        Assert.True(d.Boost);
        // Moving the zone instead of the car ends the overlap while the driver stays where it was.
        zone.Transform.Position += new Vector3(100, 0, 0);
        rig.Steps(3);
        Assert.Null(d.ActiveTrigger);
        Assert.False(d.Boost);
    }

    [Fact]
    public void A_settings_asset_that_is_not_a_race_asset_gives_the_default_race_tuning()
    {
        using var rig = new AiRig();
        var route = rig.Straight(Vector3.Zero, 0f);
        var d = rig.Driver<RaceAIControl>(rig.Car(new Vector3(0, 0, 5)), route, new BaseAIConfigAsset());
        // The driver's own asset takes precedence over the route's, and its tuning object is used
        // by reference, which the Same check below relies on.
        var tuned = new RaceAIConfigAsset { RaceAIConfig = new RaceAIConfig { Aggressiveness = 0.9f } };
        var e = rig.Driver<RaceAIControl>(rig.Car(new Vector3(10, 0, 5)), route, tuned);
        rig.Steps(1);
        Assert.Equal(0.5f, d.Aggressiveness);
        Assert.Equal(15f, d.ObstacleHitDistance);
        Assert.Same(tuned.RaceAIConfig, e.RaceAIConfig);
        // Ray origins outside the body's corners and sides, from its measured half-size.
        var ext = d.Car.Bounds.Extents;
        // The points are in the car's own axes, -x left and +z forward. A half-width of 0.9 m
        // would put this front left origin at x = -1.6, clear of the body so that the ray does not
        // start inside it.
        Assert.Equal(new Vector3(-(ext.X + 0.7f), 0.5f, ext.Z), d.MainHitPoints[0]);
        Assert.Equal(new Vector3(ext.X + 1.2f, 0.5f, -ext.Z), d.AdditionalHitPoints[1]);
        Assert.Equal(ext.Z + 1f, d.MainHitPoints[2].Z);
    }
}
