/*
 * Tests hitching, towing and unhitching on a rig that puts a pickup, a trailer and flat ground
 * into one TestHost. Each test lets the rig settle for a second, calls
 * TryConnectDisconnectTrailer, which connects or disconnects depending on the current state, and
 * steps time to watch the joint, support leg, wheels and lamps follow. The driver's inputs persist
 * between steps until set again, and ConnectEvents counts both directions.
 */
using System.Numerics;
using Korvaline.Content;
using Korvaline.Engine;
using Korvaline.Tests.Vehicle;

namespace Korvaline.Tests.Trailer;

/// <summary>A pickup on flat asphalt with the box trailer parked behind it.</summary>
public sealed class TrailerRig : IDisposable
{
    public const float Step = 0.02f;
    public readonly TestHost T = new();
    public readonly CarController Car;
    public readonly TrailerController Trailer;
    public readonly TestDriver Driver = new();
    public int ConnectEvents;

    /// <summary>
    /// The ground box is 1 m thick and centred at -0.5, so its surface lies at height 0 and the car
    /// drops onto it from 0.1. A gap of 0.35 leaves the trailer within reach of the hitch; the
    /// out-of-reach test passes 3.
    /// </summary>
    public TrailerRig(float gap = 0.35f)
    {
        GameContent.Register(T.Host);
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(600f, 1f, 600f);
        ground.AddComponent<ObjectGroundEntity>().GroundType = GroundType.Asphalt;
        SceneObject.Instantiate(Surfaces.GroundDetectionTemplate());
        var car = SceneObject.Instantiate(VehicleTemplates.Pickup(), new Vector3(0f, 0.1f, 0f), Quaternion.Identity);
        Car = car.GetComponent<CarController>()!;
        Car.CarControl = Driver;
        Car.OnConnectTrailer += () => ConnectEvents++;
        // The coupling is read from the placed car, not the template, so the trailer spot follows
        // the car's position.
        var hitch = Car.TrailerConnectorPosition!.Position;
        var trailer = SceneObject.Instantiate(TrailerTemplates.BoxTrailer(), TrailerTemplates.SpotBehind(hitch, Quaternion.Identity, gap), Quaternion.Identity);
        Trailer = trailer.GetComponent<TrailerController>()!;
    }

    public MemoryLogSink Log => T.LogSink;

    public void Steps(int n) { for (int i = 0; i < n; i++) T.Frame(Step); }
    /// <summary>
    /// Rounded because a float division such as 0.2 / 0.02 may land just below 10, and truncation
    /// would then drop a step.
    /// </summary>
    public void Seconds(float s) => Steps((int)MathF.Round(s / Step));

    /// <summary>
    /// Distance between the two couplings; near zero once the joint is fully pulled in.
    /// </summary>
    public float HitchGap => Vector3.Distance(Trailer.TrailerConnectorPosition!.Position, Car.TrailerConnectorPosition!.Position);

    public void Dispose() => T.Dispose();
}

public class TrailerTests
{
    [Fact]
    public void Hitch_in_reach_connects_pulls_in_raises_the_leg_and_unhitches()
    {
        using var r = new TrailerRig();
        r.Seconds(1f);
        Assert.True(r.Car.CanConnectTrailer);
        Assert.Same(r.Trailer, r.Car.NearestTrailer);
        Assert.Equal(1f, r.Trailer.WheelBrake);   // parked: braked, no torque
        Assert.Equal(0f, r.Trailer.WheelTorque);
        Assert.Equal(TrailerTemplates.SupportLowered, r.Trailer.TrailerSupportObject!.Transform.LocalPosition);

        // The references, joint and leg target are checked before any step runs, so they must be
        // set within the call itself. Only the movement takes time.
        r.Car.TryConnectDisconnectTrailer();
        Assert.Equal(1, r.ConnectEvents);
        Assert.Same(r.Trailer, r.Car.ConnectedTrailer);
        Assert.Same(r.Car, r.Trailer.ConnectedToCar);
        Assert.NotNull(r.Trailer.HitchJoint);
        Assert.True(r.Trailer.AfterJointCreate);
        Assert.Equal(TrailerTemplates.SupportRaised, r.Trailer.SupportTargetPos);
        // The joint starts with a linear limit wide enough for the gap, so that hitching doesn't
        // snap the trailer forward; the limit then shrinks to 0.
        float slack = r.Trailer.HitchJoint!.LinearLimit.Limit;
        Assert.True(slack > 0.2f, $"slack {slack}");

        var leg = r.Trailer.TrailerSupportObject.Transform;
        float y0 = leg.LocalPosition.Y;
        r.Steps(1);
        Assert.Equal(y0 + 1f * TrailerRig.Step, leg.LocalPosition.Y, 4);   // 1 m/s
        Assert.True(r.Trailer.HitchJoint!.LinearLimit.Limit < slack);       // slack reels in
        Assert.Equal(0f, r.Trailer.WheelBrake);
        // The wheels are already released with the idle torque while the trailer is pulled in,
        // although the engine has not been started.
        Assert.Equal(TrailerController.IdleTorque, r.Trailer.WheelTorque);

        r.Seconds(3f);
        Assert.Equal(TrailerTemplates.SupportRaised, leg.LocalPosition);     // stops exactly on the target
        Assert.False(r.Trailer.AfterJointCreate);
        Assert.Equal(0f, r.Trailer.HitchJoint!.LinearLimit.Limit);
        Assert.True(r.HitchGap < 0.1f, $"hitch gap {r.HitchGap}");

        // driving off the zone while towing keeps the trailer known
        Assert.Same(r.Trailer, r.Car.NearestTrailer);

        // The same call now disconnects, and raises the event a second time.
        r.Car.TryConnectDisconnectTrailer();
        Assert.Equal(2, r.ConnectEvents);
        Assert.Null(r.Car.ConnectedTrailer);
        Assert.Null(r.Trailer.ConnectedToCar);
        Assert.Equal(TrailerTemplates.SupportLowered, r.Trailer.SupportTargetPos);
        // The links between car and trailer are cleared at once, but the joint and the wheel brake
        // follow in later steps.
        r.Steps(2);
        Assert.Null(r.Trailer.HitchJoint);                                   // stale joint removed
        Assert.False(r.Trailer.AfterJointCreate);
        Assert.Equal(1f, r.Trailer.WheelBrake);
        Assert.Empty(r.Log.Lines.FindAll(l => l.Level == LogLevel.Error));
    }

    [Fact]
    public void Hitch_out_of_reach_does_nothing()
    {
        using var r = new TrailerRig(gap: 3f);
        // Gives the hitch zone the same time to be noticed as in the other tests, so the missing
        // trailer comes from the distance alone.
        r.Seconds(1f);
        Assert.False(r.Car.CanConnectTrailer);
        Assert.Null(r.Car.NearestTrailer);
        r.Car.TryConnectDisconnectTrailer();
        Assert.Equal(0, r.ConnectEvents);
        Assert.Null(r.Car.ConnectedTrailer);
        Assert.Null(r.Trailer.HitchJoint);
    }

    [Fact]
    public void Towed_trailer_brakes_and_lights_with_the_car()
    {
        using var r = new TrailerRig();
        r.Seconds(1f);
        r.Car.TryConnectDisconnectTrailer();
        r.Seconds(3f);
        var carLights = r.Car.GetComponent<CarLighting>()!;
        // Hitching hands the trailer's lights to the car's lighting, which then drives both sets.
        Assert.Same(r.Trailer.CarLighting, carLights.AdditionalLighting);

        r.Car.StartEngine();
        r.Seconds(1f);
        // The car has to be moving first, so that the brake is applied to a rolling trailer.
        r.Driver.Set(throttle: 0.4f);
        r.Seconds(1.5f);
        r.Driver.Set(brake: 0.8f);
        r.Seconds(0.2f);
        Assert.True(r.Car.CurrentBrake > 0f);
        Assert.Equal(r.Car.CurrentBrake, r.Trailer.WheelBrake);
        // The gear after braking isn't fixed, so the expected torque is taken from it: zero in
        // neutral, the idle torque in any other gear.
        Assert.Equal(r.Car.CurrentGear != 0 ? TrailerController.IdleTorque : 0f, r.Trailer.WheelTorque);

        r.T.Frame(0.02f); // the lamps follow in the frame
        var trailerBrakeLamps = r.Trailer.CarLighting!.BrakeLights;
        Assert.NotEmpty(trailerBrakeLamps);
        Assert.All(trailerBrakeLamps, l => Assert.True(l.LightIsOn));

        r.Car.TryConnectDisconnectTrailer();
        // The brake input is still 0.8 and no frame has run, so the lamps must be switched off by
        // the disconnect itself.
        Assert.Null(carLights.AdditionalLighting);
        Assert.All(trailerBrakeLamps, l => Assert.False(l.LightIsOn));
    }

    [Fact]
    public void Neutral_gives_exactly_zero_torque_a_gear_a_trickle()
    {
        using var r = new TrailerRig();
        r.Seconds(1f);
        r.Car.TryConnectDisconnectTrailer();
        r.Seconds(3f);
        // The engine is off and the pull-in is over, so gear 0 now decides the torque, unlike in
        // the first step after hitching.
        Assert.Equal(0, r.Car.CurrentGear);
        Assert.Equal(0f, r.Trailer.WheelTorque);
        r.Car.StartEngine();
        r.Seconds(1f);
        r.Driver.Set(throttle: 0.4f);
        r.Seconds(1.5f);
        Assert.NotEqual(0, r.Car.CurrentGear);
        Assert.True(r.Car.CurrentSpeed > 1f, $"speed {r.Car.CurrentSpeed}");
        Assert.Equal(TrailerController.IdleTorque, r.Trailer.WheelTorque);
        Assert.Same(r.Trailer, r.Car.ConnectedTrailer);
        // the trailer comes along
        Assert.True(r.HitchGap < 0.1f, $"hitch gap {r.HitchGap}");
    }

    [Fact]
    public void A_hitch_that_breaks_turns_into_an_orderly_disconnect()
    {
        using var r = new TrailerRig();
        r.Seconds(1f);
        // The changed settings are stored back before the hitch call, because that call creates
        // the joint from them. A break force of 1 gives way under the pull of the trailer.
        var config = r.Trailer.JointConfig;
        config.BrakeForce = 1f;
        r.Trailer.JointConfig = config;
        r.Car.TryConnectDisconnectTrailer();
        Assert.Equal(1, r.ConnectEvents);
        r.Seconds(1f);
        Assert.Null(r.Car.ConnectedTrailer);
        Assert.Null(r.Trailer.ConnectedToCar);
        Assert.Null(r.Trailer.HitchJoint);
        // The second event comes from the break alone, as the test never asks for a disconnect.
        Assert.Equal(2, r.ConnectEvents);
    }

    [Fact]
    public void Trailer_without_support_leg_logs_and_still_works()
    {
        using var r = new TrailerRig();
        // Has a body, a collider and a centre of mass but no TrailerSupportObject, and is placed
        // 30 m to the side, clear of the rig.
        var template = SceneObject.CreateTemplate("Legless");
        template.AddComponent<RigidBody>();
        template.AddComponent<BoxCollider>();
        template.AddComponent<TrailerController>().COM = SceneObject.CreateTemplate("COM", template.Transform).Transform;
        var legless = SceneObject.Instantiate(template, new Vector3(-30f, 1f, 0f), Quaternion.Identity);
        // The name is set before the first step because the expected log line starts with it.
        legless.Name = "Legless";
        r.Steps(2);
        Assert.True(r.Log.Contains(LogLevel.Error, "[Legless] trailer without TrailerSupportObject"));
        // The rig's own trailer has a leg, so the message must name only the one without.
        Assert.False(r.Log.Contains(LogLevel.Error, $"[{r.Trailer.Name}] trailer without TrailerSupportObject"));
    }
}
