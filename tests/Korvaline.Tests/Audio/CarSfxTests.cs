/*
 * Checks the car's sounds one frame at a time. Each test but the last builds an SfxRig, writes car
 * state such as revolutions, throttle or turbo pressure through its helpers, advances a number of
 * frames and then reads pitch, volume and play state from the sources, or one-shot counts from the
 * mixer. State has to be written before the frame that should react to it, and values that glide
 * need enough frames to settle, so the frame counts are part of the expectations. The allocation
 * test calls the update methods directly after a warm-up, and the last test builds its own host
 * and scene.
 */
using Korvaline.Engine;

namespace Korvaline.Tests.Audio;

public class CarSfxTests
{
    [Fact]
    public void Layers_are_made_from_the_template_and_named_in_order()
    {
        using var r = new SfxRig();
        r.Frame();
        var layers = r.Sfx.EngineSources;
        Assert.Equal(3, layers.Count);
        Assert.Same(r.EngineTemplate, layers[0]); // its clip is the low one: it is that layer
        Assert.Equal(new[] { r.Low, r.Medium, r.High }, layers.Select(l => l.Clip));
        // The template is itself layer 0, so it is expected to carry the numbered name as well,
        // not just the copies.
        Assert.Equal(new[] { "Engine source (0)", "Engine source (1)", "Engine source (2)" }, layers.Select(l => l.Object.Name));
        Assert.Equal(new[] { 0.3f, 0.6f, 1f }, r.Sfx.EngineSourcesRanges);
        Assert.All(layers, l => Assert.Same(r.EngineTemplate.Transform.Parent, l.Transform.Parent));
        // The template moved behind its former siblings; the copies follow it.
        Assert.True(r.EngineTemplate.Transform.SiblingIndex > r.Wind.Transform.SiblingIndex);
        Assert.True(layers[2].Transform.SiblingIndex > r.EngineTemplate.Transform.SiblingIndex);
        // The engine is off: every layer holds at pitch 0.
        Assert.All(layers, l => Assert.Equal(0f, l.Pitch));
    }

    /// <summary>
    /// Each row gives the layer count, the revolutions as a 0 to 1 share, and the raw weight per
    /// layer. For 0.45 the weights 0.5, 1 and 0.25 have squares summing to 1.3125, so the norm is
    /// about 1.146 and the volumes are about 0.436, 0.873 and 0.218 times the off-load level.
    /// </summary>
    [Theory]
    [InlineData(3, 0.45f, new[] { 0.5f, 1f, 0.25f })]
    [InlineData(3, 0.1f, new[] { 1f, 0f, 0f })]
    [InlineData(3, 0.2f, new[] { 1f, 0.5f, 0f })]
    [InlineData(3, 0.75f, new[] { 0f, 0.5f, 1f })]
    [InlineData(3, 1f, new[] { 0f, 0f, 1f })]
    [InlineData(2, 0.2f, new[] { 1f, 0.5f })]
    [InlineData(2, 0.9f, new[] { 0f, 1f })]
    public void Layers_cross_fade_by_revolutions_under_one_pitch_with_a_flat_sum(int clips, float r01, float[] weights)
    {
        // Without a high clip only two layers exist, and the last of them has to carry the top of
        // the range: at 0.9 it has the full weight.
        using var r = new SfxRig(s => { if (clips == 2) s.HighEngineClip = null; });
        r.EngineOn(true);
        r.Rpm(r01);
        r.Frames(2);
        var layers = r.Sfx.EngineSources;
        Assert.Equal(clips, layers.Count);
        // Every layer shares this pitch, which runs from 0.5 at share 0 to 1.5 at share 1; 0.45
        // gives 0.95.
        float pitch = 0.5f + 1f * r01;
        // The shares fade as the ranges say; the volumes are those shares scaled so their powers sum to the
        // engine's level (off load here: no throttle), never 3 dB up where two layers overlap.
        float norm = MathF.Sqrt(weights.Sum(w => w * w));
        float level = r.Sfx.OffLoadVolume;
        float power = 0f;
        for (int i = 0; i < clips; i++)
        {
            Assert.Equal(weights[i], r.Sfx.LayerWeight(i, r01), 3);
            Assert.InRange(layers[i].Volume, weights[i] / norm * level - 1e-4f, weights[i] / norm * level + 1e-4f);
            Assert.Equal(pitch, layers[i].Pitch, 3);
            // A layer with zero weight must be stopped, not merely played at volume 0.
            Assert.Equal(weights[i] > 0f, layers[i].IsPlaying);
            power += layers[i].Volume * layers[i].Volume;
        }
        Assert.InRange(power, level * level - 1e-4f, level * level + 1e-4f);
    }

    [Fact]
    public void Load_opens_the_engine_up_and_a_lift_off_closes_it_down()
    {
        using var r = new SfxRig();
        r.EngineOn(true);
        // At 0.45 the medium layer has its full weight, and the revolutions stay there throughout,
        // so later changes in its volume come from load alone.
        r.Rpm(0.45f);
        SfxRig.Set(r.Car, nameof(CarController.CurrentAcceleration), 1f);
        r.Frames(60);
        var medium = r.Sfx.EngineSources[1];
        float onLoad = medium.Volume;
        Assert.True(r.Sfx.SoundLoad > 0.99f, $"load {r.Sfx.SoundLoad}");
        Assert.True(medium.LowPassCutoff >= AudioMixer.LowPassOpenHz, $"cut-off {medium.LowPassCutoff}");

        // Lift off at the same revolutions: quieter and duller, gradually.
        SfxRig.Set(r.Car, nameof(CarController.CurrentAcceleration), 0f);
        r.Frame();
        // One frame must lower the volume, but by less than a tenth; a jump straight to the
        // off-load level would fail here.
        Assert.True(medium.Volume < onLoad && medium.Volume > onLoad * 0.9f, "the lift-off eases in");
        r.Frames(90);
        Assert.InRange(medium.Volume, onLoad * r.Sfx.OffLoadVolume - 1e-3f, onLoad * r.Sfx.OffLoadVolume + 1e-3f);
        // The cut-off approaches its off-load value from above, so after 90 frames up to 2 % may
        // remain.
        Assert.InRange(medium.LowPassCutoff, r.Sfx.OffLoadCutoff, r.Sfx.OffLoadCutoff * 1.02f);

        // A shift opens the clutch: off load although the pedal is down.
        SfxRig.Set(r.Car, nameof(CarController.CurrentAcceleration), 1f);
        SfxRig.Set(r.Car, nameof(CarController.ChangeGearTimer), 0.5f);
        // The load is near zero after the lift-off, so this checks that ten frames at full pedal
        // do not bring it up while the shift timer is set.
        r.Frames(10);
        Assert.True(r.Sfx.SoundLoad < 0.35f, $"load {r.Sfx.SoundLoad} during a shift");
    }

    [Fact]
    public void A_stopped_engine_glides_the_low_layer_down_and_silences_the_others_at_once()
    {
        using var r = new SfxRig();
        r.EngineOn(true);
        r.Rpm(0.9f);
        r.Frames(3);
        var layers = r.Sfx.EngineSources;
        // 0.5 + 0.9 = 1.4, the starting point of the glide below.
        Assert.Equal(1.4f, layers[0].Pitch, 3);
        r.EngineOn(false);
        SfxRig.Set(r.Car, nameof(CarController.EngineRPM), 0f);
        float before = layers[0].Pitch;
        r.Frame();
        // The glide is linear, one unit of pitch per second at 60 frames a second: 1.4 becomes
        // about 1.383 after one frame and 0.4 after sixty.
        Assert.Equal(before - 1f / 60f, layers[0].Pitch, 4);
        Assert.False(layers[1].IsPlaying);
        Assert.False(layers[2].IsPlaying);
        Assert.Equal(0f, layers[1].Pitch);
        r.Frames(59);
        Assert.Equal(before - 1f, layers[0].Pitch, 3);
        r.Frames(60);
        // Another full unit down from 0.4 would be negative, so this also proves that the pitch
        // stops at 0.
        Assert.Equal(0f, layers[0].Pitch);

        // Revolutions coming back while the engine is off (a start sequence): the target is the idle pitch share.
        SfxRig.Set(r.Car, nameof(CarController.EngineRPM), r.Car.MinRPM * 0.5f);
        r.Frames(60);
        // Half of the minimum revolutions gives half of the 0.5 idle pitch. At one unit per second
        // the climb from 0 to 0.25 fits well within the 60 frames.
        Assert.Equal(0.25f, layers[0].Pitch, 3);
    }

    [Fact]
    public void Turbo_follows_its_pressure_and_blows_off_once_per_second()
    {
        using var r = new SfxRig();
        r.Frame();
        SfxRig.Set(r.Car, nameof(CarController.CurrentTurbo), 0.5f);
        SfxRig.Set(r.Car, nameof(CarController.CurrentAcceleration), 1f);
        r.Frame();
        Assert.Equal(0.25f, r.Turbo.Volume, 3);
        Assert.Equal(1f, r.Turbo.Pitch, 3);
        // Pressure alone must not trigger a puff while the throttle is held and no shift is
        // running.
        Assert.Equal(0, r.Mixer.OneShotCount(r.Other, r.BlowOff));

        SfxRig.Set(r.Car, nameof(CarController.CurrentAcceleration), 0f); // throttle released
        r.Frame();
        Assert.Equal(1, r.Mixer.OneShotCount(r.Other, r.BlowOff));
        Assert.Equal(0.25f, r.Mixer.OneShotVolume(r.Other, r.BlowOff), 3);
        r.Frames(50);
        // 50 frames are under a second, so the time still belongs to the first puff although
        // pressure and released throttle persist; 20 more pass the one-second limit.
        Assert.True(r.Sfx.LastBlowOffTime < 0.1f);
        r.Frames(20);
        Assert.True(r.Sfx.LastBlowOffTime > 1f, "another puff after a second");

        // During a gear change with the throttle held: a puff too.
        using var g = new SfxRig();
        g.Frame();
        SfxRig.Set(g.Car, nameof(CarController.CurrentTurbo), 0.8f);
        SfxRig.Set(g.Car, nameof(CarController.CurrentAcceleration), 1f);
        SfxRig.Set(g.Car, nameof(CarController.ChangeGearTimer), 0.3f);
        g.Frame();
        // The puff's volume is half the pressure: 0.8 gives 0.4 here, as 0.5 gave 0.25 above.
        Assert.Equal(0.4f, g.Mixer.OneShotVolume(g.Other, g.BlowOff), 3);
    }

    [Fact]
    public void Features_the_engine_lacks_are_switched_off()
    {
        using var r = new SfxRig(turbo: false, boost: false);
        r.Frame();
        Assert.False(r.Turbo.IsPlaying);
        // The boost flag is raised on purpose: without the feature, even an active boost must
        // leave the loop stopped.
        SfxRig.Set(r.Car, nameof(CarController.InBoost), true);
        r.Frame();
        Assert.False(r.Boost.IsPlaying);
    }

    [Fact]
    public void Boost_loop_runs_while_boosting()
    {
        using var r = new SfxRig();
        r.Frame();
        Assert.False(r.Boost.IsPlaying);
        SfxRig.Set(r.Car, nameof(CarController.InBoost), true);
        r.Frame();
        Assert.True(r.Boost.IsPlaying);
        SfxRig.Set(r.Car, nameof(CarController.InBoost), false);
        r.Frame();
        Assert.False(r.Boost.IsPlaying);
    }

    [Theory]
    [InlineData(60f, 0.5f, 0.95f)]
    [InlineData(10f, 0f, 0.4f)]
    [InlineData(150f, 1f, 1.5f)]
    public void Wind_rises_with_the_player_speed(float speed, float volume, float pitch)
    {
        using var r = new SfxRig();
        SfxRig.Set(r.Car, nameof(VehicleController.IsPlayerVehicle), true);
        r.Speed(speed);
        r.Frames(2);
        Assert.Equal(volume, r.Wind.Volume, 3);
        Assert.Equal(pitch, r.Wind.Pitch, 3);
        Assert.True(r.Wind.IsPlaying); // below the start speed it keeps playing, silent

        SfxRig.Set(r.Car, nameof(VehicleController.IsPlayerVehicle), false);
        r.Frame();
        Assert.False(r.Wind.IsPlaying);
    }

    [Fact]
    public void Engine_events_play_their_one_shots_and_back_fires_pick_either_clip()
    {
        using var r = new SfxRig();
        r.Frame();
        SfxRig.Raise(r.Car, nameof(CarController.OnStartEngineAction), 0.5f);
        Assert.Equal(1, r.Mixer.OneShotCount(r.Other, r.Start));
        r.Car.StopEngine();
        Assert.Equal(1, r.Mixer.OneShotCount(r.Other, r.Stop));
        var seen = new HashSet<AudioClip>();
        // Probability 1 makes every call fire, so only the choice of clip is left to chance. With
        // two equally likely clips, 30 calls would miss one of them about once in 500 million
        // runs.
        for (int i = 0; i < 30; i++)
        {
            r.Car.PlayBackfireWithProbability(1f);
            if (r.Mixer.OneShotCount(r.Other, r.Fire1) > 0) seen.Add(r.Fire1);
            if (r.Mixer.OneShotCount(r.Other, r.Fire2) > 0) seen.Add(r.Fire2);
        }
        Assert.Equal(2, seen.Count);
    }

    [Fact]
    public void The_per_frame_sound_work_allocates_nothing_in_steady_driving()
    {
        using var r = new SfxRig();
        SfxRig.Ground(r.Wheels[2], GroundType.Sand);
        SfxRig.Set(r.Car, nameof(VehicleController.IsPlayerVehicle), true);
        r.EngineOn(true);
        r.Speed(25f);
        r.Rpm(0.5f);
        r.Frames(5); // channels and layers exist now
        // A typed delegate sets the slip without boxing the float, which a reflective SetValue
        // would do on every pass and so add allocations to the measured loop.
        var setSlip = typeof(Wheel).GetProperty(nameof(Wheel.SlipNormalized))!.SetMethod!.CreateDelegate<Action<Wheel, float>>();
        var windows = Allocations.Measure(() =>
        {
            for (int i = 0; i < 500; i++)
            {
                // Slip is high for 25 passes and low for 25, so the 500 passes cover ten starts
                // and stops of the skid sound.
                setSlip(r.Wheels[2], i % 50 < 25 ? 0.95f : 0.2f); // skid clip on, off, on...
                r.Sfx.UpdateWheels();
                r.Sfx.UpdateFrictions();
                r.Sfx.UpdateEngine();
                r.Sfx.UpdateTurbo();
                r.Sfx.UpdateBoost();
                r.Sfx.UpdateWindEffect();
            }
        });
        // Only the last window has to be free of allocations; the text of all windows goes into
        // the failure message.
        Assert.True(windows.Last == 0, windows.ToString());
    }

    [Fact]
    public void A_vehicle_that_is_not_a_car_logs_and_switches_the_car_sounds_off()
    {
        using var t = new TestHost(rethrow: true);
        var root = new SceneObject("Trailer");
        CarSFX sfx;
        using (t.Host.Batch())
        {
            // A plain VehicleController is a parent vehicle but no CarController, which is the
            // case the error message reports.
            root.AddComponent<VehicleController>();
            sfx = new SceneObject("Sounds", root.Transform).AddComponent<CarSFX>();
        }
        t.Frame();
        Assert.True(t.LogSink.Contains(LogLevel.Error, "[Sounds] CarSFX without CarController in parent"));
        Assert.False(sfx.Enabled);
    }
}
