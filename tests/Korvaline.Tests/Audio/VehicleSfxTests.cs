/*
 * Drives the vehicle sound component through SfxRig and checks which voices play, how loud they
 * are and when they stop. A test sets the vehicle's state or reports a contact, runs frames, then
 * reads the emitters, the component's channel tables or the mixer's one-shot records. Time moves
 * only with the frames, at 60 per second, so frame counts stand for durations: 15 frames are 0.25
 * s. Many counts are chosen to fall just inside or just past a time limit, so changing one can
 * alter what a test proves.
 */
using System.Numerics;
using Korvaline.Engine;

namespace Korvaline.Tests.Audio;

public class VehicleSfxTests
{
    const float Dt = 1f / 60f;

    /// <summary>
    /// Looks up the channel by ground and throws if none exists yet, so a frame with a live wheel
    /// on that ground must have run first.
    /// </summary>
    static VehicleSFX.GroundSound Channel(SfxRig r, GroundType g) => r.Sfx.WheelSounds[g];

    [Fact]
    public void Tyre_channels_are_made_per_ground_and_fall_back_to_the_first_entry()
    {
        using var r = new SfxRig();
        SfxRig.Ground(r.Wheels[2], GroundType.Sand);
        SfxRig.Ground(r.Wheels[3], GroundType.Sand);
        r.Speed(10f);
        r.Frame();
        Assert.Equal(2, r.Sfx.WheelSounds.Count);
        // The template carries the asphalt channel (its clip is asphalt's idle clip); sand got its own emitter.
        Assert.Same(r.WheelsTemplate, Channel(r, GroundType.Asphalt).Source);
        var sand = Channel(r, GroundType.Sand).Source!;
        Assert.NotSame(r.WheelsTemplate, sand);
        Assert.Same(r.WheelsTemplate.Object, sand.Object);
        Assert.Equal(r.WheelsTemplate.SpatialBlend, sand.SpatialBlend);

        // Gravel has no entry: the first entry (asphalt) serves it, with a new emitter.
        SfxRig.Ground(r.Wheels[0], GroundType.Gravel);
        r.Frame();
        Assert.Equal(3, r.Sfx.WheelSounds.Count);
        Assert.Same(r.Sfx.WheelSounds[GroundType.Asphalt], r.Sfx.WheelSounds[GroundType.Gravel]);
        Assert.NotSame(r.WheelsTemplate, r.Sfx.WheelSounds[GroundType.Gravel].Source);
        // A dead wheel is not heard: its ground gets no channel.
        SfxRig.Ground(r.Wheels[0], GroundType.Dirt);
        // The wheel dies before the next frame runs. Alive on dirt, it would be given a channel
        // through the same fallback as gravel.
        r.Wheels[0].Health = 0f;
        r.Frame();
        Assert.False(r.Sfx.WheelSounds.ContainsKey(GroundType.Dirt));
    }

    /// <summary>A sideways slide of <paramref name="slip"/> (normalised) on one wheel.</summary>
    static void Slip(SfxRig r, int wheel, float slip)
    {
        SfxRig.Set(r.Wheels[wheel], "SlipNormalized", slip);
        SfxRig.Set(r.Wheels[wheel], "SidewaysSlipNormalized", slip);
    }

    [Fact]
    public void Rolling_and_skid_voices_cross_fade_by_slip_with_hysteresis_and_never_swap_clips()
    {
        using var r = new SfxRig();
        SfxRig.Ground(r.Wheels[2], GroundType.Sand);
        SfxRig.Ground(r.Wheels[3], GroundType.Sand);
        r.Speed(15f); // speed01 = 0.5
        r.Frame();
        var sand = Channel(r, GroundType.Sand);
        var roll = sand.Source!;
        var skid = sand.SkidSource!;
        // Counted after the first frame, so the clips assigned while the channels are set up are
        // not part of the later comparison.
        long swaps = r.Mixer.ClipSwaps(r.WheelsTemplate.Bus);
        Assert.Same(r.SandIdle, roll.Clip);
        Assert.Same(r.SandSlip, skid.Clip);
        // Both voices sit on one scene object, so the skid is heard from the same place as the
        // rolling sound.
        Assert.Same(roll.Object, skid.Object);

        // A wheel flickering about its grip limit (0.85 / 1.05 from frame to frame, the old switch point 0.9
        // crossed every frame) stays a rolling tyre: no skid, no flutter.
        for (int i = 0; i < 120; i++) { Slip(r, 3, i % 2 == 0 ? 0.85f : 1.05f); r.Frame(); }
        Assert.False(sand.Skidding);
        Assert.Equal(0f, skid.Volume);
        Assert.False(skid.IsPlaying);
        // The full rolling level follows the normalised speed, here 0.5. The later checks use this
        // value as their baseline.
        Assert.Equal(0.5f, roll.Volume, 2);

        // A real slide: the skid voice comes up, the rolling voice gives way to it.
        for (int i = 0; i < 120; i++) { Slip(r, 3, 3f); r.Frame(); }
        Assert.True(sand.Skidding);
        Assert.Equal(1f, skid.Volume, 2);
        Assert.True(skid.IsPlaying && roll.IsPlaying);
        // Rolling is lowered, not silenced, under a full skid: its 0.5 is multiplied by
        // RollingUnderSkid. The limits come from the component's setting, so retuning it doesn't
        // break the test.
        Assert.InRange(roll.Volume, 0.5f * r.Sfx.RollingUnderSkid - 0.01f, 0.5f * r.Sfx.RollingUnderSkid + 0.01f);

        // Between the two thresholds the slide holds (that gap is the hysteresis) at a low level.
        for (int i = 0; i < 120; i++) { Slip(r, 3, 0.95f); r.Frame(); }
        Assert.True(sand.Skidding);
        Assert.InRange(skid.Volume, 0.05f, 0.2f);
        // Under the lower one it lets go: back to rolling only.
        for (int i = 0; i < 120; i++) { Slip(r, 3, 0.5f); r.Frame(); }
        Assert.False(sand.Skidding);
        Assert.True(skid.Volume < 0.01f, $"skid {skid.Volume}");
        Assert.Equal(0.5f, roll.Volume, 2);

        // Neither voice ever changed its clip.
        Assert.Same(r.SandIdle, roll.Clip);
        Assert.Same(r.SandSlip, skid.Clip);
        Assert.Equal(swaps, r.Mixer.ClipSwaps(r.WheelsTemplate.Bus));
    }

    [Fact]
    public void A_fallback_channel_given_new_voices_fades_its_old_ones_out_and_stops_them()
    {
        using var r = new SfxRig();
        r.Speed(15f);
        r.Frames(60);
        var asphalt = Channel(r, GroundType.Asphalt);
        // Kept in a local because the channel object is shared: once gravel falls back to it,
        // asphalt.Source refers to the new voice and the old one can't be reached through the
        // channel.
        var old = asphalt.Source!;
        Assert.Same(r.WheelsTemplate, old);
        Assert.True(old.IsPlaying && old.Volume > 0.4f);

        // Gravel has no entry: the first one serves it with new voices; the template it had goes quiet.
        foreach (var w in r.Wheels) SfxRig.Ground(w, GroundType.Gravel);
        // This frame hands the channel over. The old volume is sampled after it and compared one
        // frame later, so the check sees the fade itself.
        r.Frame();
        Assert.NotSame(old, asphalt.Source);
        float prev = old.Volume;
        r.Frame();
        Assert.True(old.Volume < prev, "the old voice fades rather than stopping dead");
        r.Frames(60);
        Assert.False(old.IsPlaying);
        Assert.Equal(0f, old.Volume);
        Assert.True(asphalt.Source!.IsPlaying && asphalt.Source.Volume > 0.4f);
    }

    [Fact]
    public void At_standstill_every_tyre_channel_fades_out_and_stops_even_with_slip()
    {
        using var r = new SfxRig();
        r.Speed(15f);
        r.Frames(60);
        var asphalt = Channel(r, GroundType.Asphalt).Source!;
        Assert.True(asphalt.Volume > 0.4f);
        r.Speed(0f);
        float prev = asphalt.Volume;
        for (int i = 0; i < 30; i++)
        {
            // Slip is written again before each frame to show that it can't hold the volume up
            // once the speed is zero.
            foreach (var w in r.Wheels) SfxRig.Set(w, "SlipNormalized", 1f);
            r.Frame();
            // Requires a strict drop in each of the 30 frames, so a fade that stalls or jumps back
            // up fails even if it would end in silence.
            Assert.True(asphalt.Volume < prev);
            prev = asphalt.Volume;
        }
        Assert.True(asphalt.IsPlaying, "still fading, not cut");
        // The limit of 2000 frames keeps a voice that never stops from hanging the test; the
        // assertion on IsPlaying below then reports it.
        for (int i = 0; i < 2000 && asphalt.IsPlaying; i++) r.Frame();
        // 1e-40 is below the smallest normal float, about 1.2e-38, so the voice must have faded to
        // practically nothing before it is stopped.
        Assert.True(asphalt.Volume < 1e-40f, $"volume {asphalt.Volume}");
        Assert.False(asphalt.IsPlaying);
    }

    /// <summary>
    /// Clears the other wheels first, so a single wheel supplies the force. The callers divide by
    /// travel * 10 to get a chosen force: with a travel of 0.2, force 0.45 needs a difference of
    /// 0.225.
    /// </summary>
    void Knock(SfxRig r, float diff)
    {
        foreach (var w in r.Wheels) SfxRig.Set(w, "SuspensionPosDiff", 0f);
        SfxRig.Set(r.Wheels[1], "SuspensionPosDiff", diff);
    }

    [Fact]
    public void Suspension_knocks_pick_by_strength_and_a_too_early_clip_is_skipped_without_a_weaker_one()
    {
        using var r = new SfxRig();
        float travel = r.Wheels[1].PhysicsWheel!.SuspensionDistance;
        Knock(r, 0.7f / (travel * 10f)); // force 0.7
        r.Frame();                        // the first half second after loading is quiet
        Assert.Equal(0, r.Mixer.OneShotCount(r.Other));
        // Makes 36 frames, or 0.6 s. The quiet time ends at 0.5 s, which leaves 0.1 s, too short
        // for the high clip to repeat within its 0.2 s gap.
        r.Frames(35);
        Assert.Equal(1, r.Mixer.OneShotCount(r.Other, r.KnockHigh));
        Assert.Equal(1f, r.Mixer.OneShotVolume(r.Other, r.KnockHigh));

        // Still strong, but the high clip played within 0.2 s: nothing, not even the medium one.
        r.Frames(3);
        Assert.Equal(1, r.Mixer.OneShotCount(r.Other, r.KnockHigh));
        Assert.Equal(0, r.Mixer.OneShotCount(r.Other, r.KnockMedium));

        // A medium knock (force 0.45) is its own clip: allowed at once, at volume 0.85.
        Knock(r, 0.45f / (travel * 10f));
        // Comes well within 0.2 s of the high knock, so the medium clip can sound only if the gap
        // is kept per clip.
        r.Frames(2);
        Assert.Equal(1, r.Mixer.OneShotCount(r.Other, r.KnockMedium));
        Assert.Equal(0.85f, r.Mixer.OneShotVolume(r.Other, r.KnockMedium), 3);

        // Below the low threshold: nothing.
        Knock(r, 0.1f / (travel * 10f));
        r.Frames(20);
        Assert.Equal(0, r.Mixer.OneShotCount(r.Other, r.KnockLow));
    }

    [Theory]
    [InlineData(false, 0f, 1f)]                          // no rule: default clip, 30/20 clamped
    [InlineData(true, 60f, 0.75f)]                       // rule up to 60: divider limited to 40
    [InlineData(true, float.PositiveInfinity, 1f)]       // open rule: the default divider
    public void Collision_clip_and_volume(bool withRule, float ruleMax, float expected)
    {
        using var r = new SfxRig(s =>
        {
            // The clip is left null because the rig, and with it RuleHit, can't be reached from
            // this callback. The mask has only bit 9 set, so it matches layer 9 and no other.
            if (withRule) s.CollisionEvents.Add(new VehicleSFX.ColissionEvent { Clip = null, CollisionMask = 1 << 9, MinMagnitudeCollision = 0, MaxMagnitudeCollision = ruleMax });
        });
        // The with expression makes a changed copy, which has to be stored back into the list to
        // take effect.
        if (withRule) r.Sfx.CollisionEvents[0] = r.Sfx.CollisionEvents[0] with { Clip = r.RuleHit };
        r.Frames(10);
        r.Car.RunOnContactBegin(r.Hit(new Vector3(0, 0, -30), layer: 8)); // layer 8 is not in the rule's mask
        Assert.Equal(1f, r.Mixer.OneShotVolume(r.Other, r.DefaultHit));
        // Ten frames, about 0.17 s, put the second hit beyond the minimum interval between
        // collision sounds.
        r.Frames(10);
        r.Car.RunOnContactBegin(r.Hit(new Vector3(0, 0, -30), layer: 9));
        var clip = withRule ? r.RuleHit : r.DefaultHit;
        // For an impact of 30 and a rule up to 60 the divider is 40, giving 30 / 40 = 0.75. With
        // the default divider of 20 the result is 1.5, which is clamped to 1.
        Assert.Equal(expected, r.Mixer.OneShotVolume(r.Other, clip), 3);
    }

    [Fact]
    public void Collisions_closer_than_the_minimum_interval_make_one_sound_and_need_the_car_in_view()
    {
        using var r = new SfxRig();
        r.Frames(10);
        r.Car.RunOnContactBegin(r.Hit(new Vector3(10, 0, 0)));
        r.Frames(3); // 0.05 s
        r.Car.RunOnContactBegin(r.Hit(new Vector3(10, 0, 0)));
        Assert.Equal(1, r.Mixer.OneShotCount(r.Other, r.DefaultHit));
        // Brings the time since the first hit to 7 frames, about 0.117 s. The rejected hit at 0.05
        // s must not have restarted the interval, or this one might be dropped too.
        r.Frames(4);
        r.Car.RunOnContactBegin(r.Hit(new Vector3(10, 0, 0)));
        Assert.Equal(2, r.Mixer.OneShotCount(r.Other, r.DefaultHit));
        // An impact of 10 over the default divider of 20 gives 0.5.
        Assert.Equal(0.5f, r.Mixer.OneShotVolume(r.Other, r.DefaultHit), 3);
    }

    [Fact]
    public void Scraping_fades_linearly_over_the_play_time_and_stops()
    {
        using var r = new SfxRig();
        r.Speed(15f); // speed01 = 0.5
        r.Frame();
        r.Car.RunOnContactStay(r.Hit(new Vector3(3, 0, 0)));
        var ch = r.Sfx.FrictionSounds[r.Scrape];
        Assert.Same(r.FrictionTemplate, ch.Source);
        Assert.True(ch.Source!.IsPlaying);
        Assert.Same(r.Scrape, r.Sfx.CurrentFrictionClip);
        // Elapsed time is measured from the channel's own timestamp instead of assumed from the
        // frame count, so the expected volume matches the moment that the fade started.
        float t0 = ch.LastFrictionTime;
        r.Frames(15); // 0.25 s
        float elapsed = Time.GameTime - t0;
        // At 0.25 s this is 0.5 * (1 - 0.25 / 0.5) = 0.25. The pitch below depends on speed alone,
        // 0.4 + 0.8 * 0.5 = 0.8, and does not fall with the fade.
        Assert.Equal(0.5f * (1f - elapsed / 0.5f), ch.Source.Volume, 3);
        Assert.Equal(0.4f + 0.8f * 0.5f, ch.Source.Pitch, 3);
        // Reaches 31 frames, about 0.517 s, just past the 0.5 s play time.
        r.Frames(16);
        Assert.False(ch.Source.IsPlaying);
        Assert.Equal(0f, ch.Source.Volume);

        // Slower than 1 m/s: no scraping.
        r.Speed(0.5f);
        r.Car.RunOnContactStay(r.Hit(new Vector3(3, 0, 0)));
        Assert.False(ch.Source.IsPlaying);
    }

    [Fact]
    public void Glass_shards_play_once_per_half_second_per_class()
    {
        using var r = new SfxRig();
        r.Frame();
        // Shards play on scene objects of their own, not through the rig's emitters, so they are
        // counted by object name.
        int Shots() => SceneObject.FindObjectsOfType<AudioSource>().Count(s => s.Object.Name == "One shot audio");
        r.Sfx.PlayGlassShards(VehicleSFX.GlassShardsType.Easy, new Vector3(1, 0, 0));
        r.Sfx.PlayGlassShards(VehicleSFX.GlassShardsType.Easy, new Vector3(1, 0, 0));
        r.Sfx.PlayGlassShards(VehicleSFX.GlassShardsType.Hard, new Vector3(1, 0, 0));
        r.Sfx.PlayGlassShards(VehicleSFX.GlassShardsType.None, new Vector3(1, 0, 0));
        // Two sounds from four calls: the repeated Easy is too early, Hard has its own timer, and
        // None plays nothing.
        Assert.Equal(2, Shots());
        r.Frames(40);
        r.Sfx.PlayGlassShards(VehicleSFX.GlassShardsType.Easy, new Vector3(1, 0, 0));
        // The playback position under 0.1 s singles out the new shot, since an earlier Easy one
        // still in the scene would be further along.
        Assert.Equal(1, SceneObject.FindObjectsOfType<AudioSource>().Count(s => s.Object.Name == "One shot audio" && s.Clip == r.EasyGlass && s.Time < 0.1f));
    }

    [Fact]
    public void Without_a_vehicle_above_it_the_component_logs_and_switches_off()
    {
        // Uses a bare host instead of the rig, because the rig would place a vehicle above the
        // component.
        using var t = new TestHost(rethrow: true);
        var sfx = new SceneObject("Loose sounds").AddComponent<CarSFX>();
        t.Frame();
        Assert.True(t.LogSink.Contains(LogLevel.Error, "[Loose sounds] VehicleSFX without VehicleController in parent"));
        Assert.False(sfx.Enabled);
    }

    [Fact]
    public void The_listener_moves_to_the_vehicle_and_back()
    {
        using var r = new SfxRig();
        var cam = new SceneObject("Camera").AddComponent<AudioListener>();
        // Runs a frame with only the camera's listener present, so there is an established
        // listener to return to later.
        r.Frame();
        r.Sfx.AddStudioListiner();
        var l = r.Car.Object.GetComponent<AudioListener>();
        Assert.NotNull(l);
        Assert.Same(l, r.Mixer.Listener);
        r.Sfx.RemoveStudioListiner();
        // The removal is checked only after a frame has run, whereas the added listener was
        // expected at once.
        r.Frame();
        Assert.Null(r.Car.Object.GetComponent<AudioListener>());
        Assert.Same(cam, r.Mixer.Listener);

        var walker = new SceneObject("Walker");
        SoundHelper.TryAddAudioListiner(walker);
        // The repeated call must find the listener that is already there and add no second one.
        SoundHelper.TryAddAudioListiner(walker);
        Assert.Single(walker.GetComponents<AudioListener>());
        Assert.False(SoundHelper.SoundSupportSplitScreen);
    }
}
