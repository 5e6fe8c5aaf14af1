using Korvaline.Engine;

namespace Korvaline.Content.Sounds;

/// <summary>
/// Puts the sound components on a vehicle: a "Sounds" child with <see cref="CarSFX"/> (or <see cref="VehicleSFX"/>
/// for a vehicle without an engine) and its emitters, filled with the synthesized clips of the given engine
/// character. Works on templates and on live vehicles; call it once the vehicle's own components exist.
/// </summary>
public static class VehicleSounds
{
    public const string ObjectName = "Sounds";

    /// <summary>Impact-speed bands (m/s) of the collision clips, tap to heavy crash.</summary>
    public static readonly float[] HitBands = { 0f, 3f, 8f, 16f, float.PositiveInfinity };

    public static VehicleSFX Attach(SceneObject root, EngineCharacter character)
    {
        var existing = root.Transform.Find(ObjectName)?.Object.GetComponent<VehicleSFX>();
        if (existing != null) return existing;
        var host = root.OwnerHost;
        if (host == null) return Build(root, character);
        // On a live vehicle the components start together, once all their settings are in.
        using (host.Batch()) return Build(root, character);
    }

    static VehicleSFX Build(SceneObject root, EngineCharacter character)
    {
        var car = root.GetComponent<CarController>();
        var node = root.IsTemplate ? SceneObject.CreateTemplate(ObjectName, root.Transform) : new SceneObject(ObjectName, root.Transform);

        VehicleSFX sfx = car != null ? node.AddComponent<CarSFX>() : node.AddComponent<VehicleSFX>();
        sfx.OtherEffectsSource = Emitter(node, "Other effects", null, loop: false, playOnAwake: false, minDistance: 5f, bus: AudioBus.Effects);

        sfx.WheelsEffectSourceRef = Emitter(node, "Wheels", SoundBank.Rolling(EffectSounds.Surface.Asphalt), loop: true, playOnAwake: true, minDistance: 4f, volume: 0f, bus: AudioBus.Tyres);
        // The first entry also serves grounds without an entry of their own.
        sfx.GroundSounds.Add(Ground(GroundType.Asphalt, EffectSounds.Surface.Asphalt));
        sfx.GroundSounds.Add(Ground(GroundType.Default, EffectSounds.Surface.Asphalt));
        sfx.GroundSounds.Add(Ground(GroundType.Ground, EffectSounds.Surface.Grass));
        sfx.GroundSounds.Add(Ground(GroundType.Sand, EffectSounds.Surface.Sand));
        sfx.GroundSounds.Add(Ground(GroundType.Desert, EffectSounds.Surface.Sand));
        sfx.GroundSounds.Add(Ground(GroundType.Gravel, EffectSounds.Surface.Gravel));
        sfx.GroundSounds.Add(Ground(GroundType.Dirt, EffectSounds.Surface.Dirt));

        sfx.LowSuspensionClip = SoundBank.SuspensionKnocks[0];
        sfx.MediumSuspensionClip = SoundBank.SuspensionKnocks[1];
        sfx.HighSuspensionClip = SoundBank.SuspensionKnocks[2];

        for (int i = 0; i < SoundBank.Hits.Length; i++)
            sfx.CollisionEvents.Add(new VehicleSFX.ColissionEvent { Clip = SoundBank.Hits[i], CollisionMask = ~0, MinMagnitudeCollision = HitBands[i], MaxMagnitudeCollision = HitBands[i + 1] });
        sfx.DefaultCollisionClip = SoundBank.Hits[2];

        sfx.FrictionEffectSourceRef = Emitter(node, "Friction", SoundBank.Scrape, loop: true, playOnAwake: false, minDistance: 4f, bus: AudioBus.Effects);
        sfx.DefaultFrictionClip = SoundBank.Scrape;

        sfx.EasyShardsClip = SoundBank.GlassShards[0];
        sfx.MediumShardsClip = SoundBank.GlassShards[1];
        sfx.HardShardsClip = SoundBank.GlassShards[2];

        if (sfx is CarSFX c && car != null)
        {
            var set = SoundBank.For(character);
            c.EngineSourceRef = Emitter(node, "Engine", set.EngineLow, loop: true, playOnAwake: true, minDistance: 6f, bus: AudioBus.Engine);
            c.LowEngineClip = set.EngineLow;
            c.MediumEngineClip = set.EngineMedium;
            c.HighEngineClip = set.EngineHigh;
            c.StartEngineClip = set.EngineStart;
            c.StopEngineClip = set.EngineStop;
            // The loops are made at the character's reference speed: pitch = revolutions / reference keeps
            // the firing frequency true over the car's whole range.
            c.MinEnginePitch = character.PitchAt(car.Engine.MinRPM);
            c.MaxEnginePitch = character.PitchAt(car.Engine.MaxRPM);
            c.TurboSource = Emitter(node, "Turbo", SoundBank.TurboWhine, loop: true, playOnAwake: true, minDistance: 4f, volume: 0f, bus: AudioBus.Engine);
            c.TurboBlowOffClip = SoundBank.TurboBlowOff;
            c.BoostSource = Emitter(node, "Boost", SoundBank.BoostRoar, loop: true, playOnAwake: false, minDistance: 6f, bus: AudioBus.Engine);
            c.BackFireClips = new List<AudioClip>(SoundBank.BackFires);
            // Wind is heard in the cabin: not positioned. It comes up from about 50 km/h and is a full part of
            // the sound past motorway speed (the speeds are in metres per second).
            c.SpeedWindSource = Emitter(node, "Wind", SoundBank.Wind, loop: true, playOnAwake: false, minDistance: 1f, volume: 0f, spatial: 0f, bus: AudioBus.Ambience);
            c.WindSoundStartSpeed = WindStartSpeed;
            c.WindSoundMaxSpeed = WindMaxSpeed;
        }
        _ = WarmUpOnce(character);
        return sfx;
    }

    static readonly HashSet<EngineCharacter> Warmed = new();

    /// <summary>Makes the character's clips in the background the first time a vehicle of it is built.</summary>
    static Task? WarmUpOnce(EngineCharacter c)
    {
        lock (Warmed) { if (!Warmed.Add(c)) return null; }
        return SoundBank.WarmUp(c);
    }

    static VehicleSFX.GroundSound Ground(GroundType g, EffectSounds.Surface s)
        => new() { GroundType = g, IdleGroundClip = SoundBank.Rolling(s), SlipGroundClip = SoundBank.Slide(s) };

    /// <summary>Speed where the wind starts to be heard, m/s (50 km/h).</summary>
    public const float WindStartSpeed = 50f / 3.6f;
    /// <summary>Speed of full wind, m/s (160 km/h).</summary>
    public const float WindMaxSpeed = 160f / 3.6f;

    static AudioSource Emitter(SceneObject parent, string name, AudioClip? clip, bool loop, bool playOnAwake, float minDistance, float volume = 1f, float spatial = 1f, AudioBus bus = AudioBus.Effects)
    {
        var o = parent.IsTemplate ? SceneObject.CreateTemplate(name, parent.Transform) : new SceneObject(name, parent.Transform);
        var s = o.AddComponent<AudioSource>();
        s.Clip = clip;
        s.Loop = loop;
        s.PlayOnAwake = playOnAwake && clip != null;
        s.SpatialBlend = spatial;
        s.MinDistance = minDistance;
        s.MaxDistance = 300f;
        s.Volume = volume;
        s.Bus = bus;
        return s;
    }
}
