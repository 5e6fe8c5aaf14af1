using System.Numerics;
using Korvaline.Engine;

namespace Korvaline;

/// <summary>
/// Sound of a vehicle: tyre rolling and skidding per ground type, suspension knocks, collision hits, scraping
/// loops and breaking glass; also hands the player's listener to the vehicle. Sits on a child of the vehicle.
/// Its per-frame work is the <see cref="UpdateAction"/> list, to which subclasses add their own handlers.
/// </summary>
public class VehicleSFX : Component
{
    /// <summary>One tyre-sound channel.</summary>
    [Serializable]
    public sealed class GroundSound
    {
        public GroundType GroundType;
        public AudioClip? IdleGroundClip;
        public AudioClip? SlipGroundClip;
        public AudioSource? Source { get; set; }
        /// <summary>Largest normalised slip of the wheels on this ground this frame.</summary>
        public float Slip { get; set; }
        public int WheelsCount { get; set; }
    }

    /// <summary>One scraping channel.</summary>
    public sealed class FrictionSoundData
    {
        public AudioSource? Source;
        public float LastFrictionTime;
    }

    /// <summary>One rule of a sound table: the clip for a layer mask and an impact-speed band [min, max).</summary>
    [Serializable]
    public struct ColissionEvent
    {
        public AudioClip? Clip;
        public int CollisionMask;
        public float MinMagnitudeCollision;
        public float MaxMagnitudeCollision;
    }

    public enum GlassShardsType { None = 0, Easy = 1, Medium = 2, Hard = 3 }

    // ---- settings ----
    public float LowSuspensionForce = 0.2f;
    public AudioClip? LowSuspensionClip;
    public float MediumSuspensionForce = 0.4f;
    public AudioClip? MediumSuspensionClip;
    public float HighSuspensionForce = 0.6f;
    public AudioClip? HighSuspensionClip;
    public float MinTimeBetweenSuspensionSounds = 0.2f;
    public AudioSource? WheelsEffectSourceRef;
    public List<GroundSound> GroundSounds = new();
    public float MinTimeBetweenCollisions = 0.1f;
    public float DefaultMagnitudeDivider = 20f;
    public AudioClip? DefaultCollisionClip;
    public List<ColissionEvent> CollisionEvents = new();
    public AudioSource? FrictionEffectSourceRef;
    public float PlayFrictionTime = 0.5f;
    public AudioClip? DefaultFrictionClip;
    public List<ColissionEvent> FrictionEvents = new();
    public AudioClip? EasyShardsClip, MediumShardsClip, HardShardsClip;
    /// <summary>Emitter of the one-shots: knocks, hits, and the engine one-shots of the car sounds.</summary>
    public AudioSource? OtherEffectsSource;

    // ---- run-time state ----
    [NonSerialized] public Dictionary<GroundType, GroundSound> WheelSounds = new();
    [NonSerialized] public Dictionary<AudioClip, FrictionSoundData> FrictionSounds = new();
    [NonSerialized] public VehicleController? Vehicle;
    [NonSerialized] public AudioClip? CurrentFrictionClip;
    [NonSerialized] public float LastCollisionTime = float.NegativeInfinity;
    [NonSerialized] public Dictionary<AudioClip, float> LastPlaySoundTime = new();
    [NonSerialized] public float EasyLastPlayTime = float.NegativeInfinity;
    [NonSerialized] public float MediumLastPlayTime = float.NegativeInfinity;
    [NonSerialized] public float HardLastPlayTime = float.NegativeInfinity;
    [NonSerialized] bool _subscribedCollision, _subscribedStay;

    /// <summary>Per-frame handlers.</summary>
    public event Action? UpdateAction;

    /// <summary>Set, alive and active in the scene: a missing or inactive emitter switches its feature off.</summary>
    protected static bool IsUsable(AudioSource? s) => s != null && s.IsAlive && s.Object.ActiveInHierarchy;

    protected override void OnStart()
    {
        Vehicle = GetComponentInParent<VehicleController>();
        if (Vehicle == null)
        {
            Log.Error($"[{Name}] VehicleSFX without VehicleController in parent");
            Enabled = false;
            return;
        }
        if (IsUsable(OtherEffectsSource))
        {
            Vehicle.CollisionAction += PlayCollisionSound;
            _subscribedCollision = true;
        }
        if (IsUsable(WheelsEffectSourceRef))
        {
            var t = WheelsEffectSourceRef!;
            t.Volume = 0f;
            if (t.Clip != null)
            {
                var entry = GroundSounds.Find(g => g.IdleGroundClip == t.Clip);
                if (entry != null)
                {
                    entry.Source = t;
                    WheelSounds[entry.GroundType] = entry;
                }
            }
            else t.Stop();
            UpdateAction += UpdateWheels;
        }
        if (IsUsable(FrictionEffectSourceRef))
        {
            var t = FrictionEffectSourceRef!;
            // Channels are keyed by clip: a template without one only lends its object to new channels.
            if (t.Clip != null) FrictionSounds[t.Clip] = new FrictionSoundData { Source = t, LastFrictionTime = Time.GameTime };
            t.Stop();
            UpdateAction += UpdateFrictions;
            Vehicle.CollisionStayAction += PlayCollisionStayAction;
            _subscribedStay = true;
        }
    }

    protected override void OnUpdate() => UpdateAction.SafeInvoke();

    public void UpdateWheels()
    {
        var v = Vehicle;
        var template = WheelsEffectSourceRef;
        if (v == null || !template.Alive()) return;
        var wheels = v.Wheels;
        for (int i = 0; i < wheels.Length; i++)
        {
            var w = wheels[i];
            if (w == null || w.IsDead) continue;
            var g = w.CurrentGroundConfig?.GroundType ?? GroundType.Default;
            if (!WheelSounds.TryGetValue(g, out var entry))
            {
                if (GroundSounds.Count == 0) continue;
                entry = FindGroundSound(g) ?? GroundSounds[0];
                var src = template!.Object.AddComponent<AudioSource>();
                src.PlayOnAwake = template.PlayOnAwake;
                src.SpatialBlend = template.SpatialBlend;
                // The template's loop and distance settings too, so every channel rolls and fades alike.
                src.Loop = template.Loop;
                src.MinDistance = template.MinDistance;
                src.MaxDistance = template.MaxDistance;
                src.RolloffMode = template.RolloffMode;
                src.Stop();
                src.Volume = 0f;
                entry.Source = src;
                WheelSounds[g] = entry;
            }
            entry.WheelsCount += 1;
            entry.Slip = MathF.Max(entry.Slip, w.SlipNormalized);
        }
        float speed01 = Mathx.Clamp01(v.CurrentSpeed / 30f);
        float k = Mathx.Clamp01(10f * Time.DeltaTime);
        foreach (var entry in WheelSounds.Values)
        {
            var src = entry.Source;
            AudioClip? clip;
            float target;
            if (entry.Slip >= 0.9f) { clip = entry.SlipGroundClip; target = Mathx.Clamp01(entry.Slip - 0.5f); }
            else { clip = entry.IdleGroundClip; target = speed01; }
            if (src == null || !src.IsAlive) { entry.Slip = 0; entry.WheelsCount = 0; continue; }
            if (clip != null && src.Clip != clip) src.Clip = clip;
            if (speed01 == 0f || entry.WheelsCount == 0 || clip == null) target = 0f;
            src.Volume = src.Volume + (target - src.Volume) * k;
            src.Pitch = 0.7f + 0.5f * Mathx.Clamp01(src.Volume);
            entry.Slip = 0f;
            entry.WheelsCount = 0;
            if (Mathx.Approximately(src.Volume, 0f)) { if (src.IsPlaying) src.Stop(); }
            else if (!src.IsPlaying) src.Play();
        }
    }

    GroundSound? FindGroundSound(GroundType g)
    {
        for (int i = 0; i < GroundSounds.Count; i++) if (GroundSounds[i].GroundType == g) return GroundSounds[i];
        return null;
    }

    protected override void OnPhysicsStep()
    {
        if (Vehicle == null || Time.TimeSinceSceneLoad < 0.5f) return;
        if (LowSuspensionClip == null && MediumSuspensionClip == null && HighSuspensionClip == null) return;
        Wheel? best = null;
        var wheels = Vehicle.Wheels;
        for (int i = 0; i < wheels.Length; i++)
        {
            var w = wheels[i];
            if (w == null || w.IsDead) continue;
            if (best == null || w.SuspensionPosDiff > best.SuspensionPosDiff) best = w;
        }
        if (best == null) return;
        float force = best.SuspensionPosDiff * SuspensionTravel(best) * 10f;
        AudioClip? clip;
        if (force >= HighSuspensionForce && HighSuspensionClip != null) clip = HighSuspensionClip;
        else if (force >= MediumSuspensionForce && MediumSuspensionClip != null) clip = MediumSuspensionClip;
        else if (force >= LowSuspensionForce && LowSuspensionClip != null) clip = LowSuspensionClip;
        else return;
        float now = Time.TimeSinceSceneLoad;
        // Too soon after the same clip: skipped, and no weaker clip is tried instead.
        if (LastPlaySoundTime.TryGetValue(clip, out float last) && now - last < MinTimeBetweenSuspensionSounds) return;
        if (!IsUsable(OtherEffectsSource)) return;
        OtherEffectsSource!.PlayOneShot(clip, Mathx.Clamp01(force + 0.4f));
        LastPlaySoundTime[clip] = now;
    }

    /// <summary>The wheel's suspension travel, metres.</summary>
    protected virtual float SuspensionTravel(Wheel w) => w.PhysicsWheel != null ? w.PhysicsWheel.SuspensionDistance : 0f;

    public void PlayCollisionSound(VehicleController vehicle, Contact collision)
    {
        if (Vehicle == null || collision == null || !Vehicle.VehicleIsVisible) return;
        float now = Time.GameTime;
        if (now - LastCollisionTime < MinTimeBetweenCollisions) return;
        LastCollisionTime = now;
        float m = ImpactSpeed(collision);
        int layer = collision.OtherCollider != null ? collision.OtherCollider.Object.Layer : 0;
        var clip = GetClipForCollision(layer, m, out float divider);
        divider = Mathx.Clamp(divider, 0f, 40f);
        float volume = divider > 0f ? Mathx.Clamp01(m / divider) : (m > 0f ? 1f : 0f);
        if (clip != null && IsUsable(OtherEffectsSource)) OtherEffectsSource!.PlayOneShot(clip, volume);
    }

    float ImpactSpeed(Contact c)
    {
        var other = c.OtherBody;
        if (other != null)
        {
            var own = Vehicle?.RB != null ? Vehicle.RB.Velocity : Vector3.Zero;
            return (own - other.Velocity).Length();
        }
        return c.RelativeVelocity.Length();
    }

    static bool InMask(int mask, int layer) => (mask & (1 << layer)) != 0;

    /// <summary>First rule whose mask has the layer and whose band holds the speed; else the default clip.</summary>
    public AudioClip? GetClipForCollision(int layer, float collisionMagnitude, out float magnitudeDivider)
    {
        for (int i = 0; i < CollisionEvents.Count; i++)
        {
            var e = CollisionEvents[i];
            if (InMask(e.CollisionMask, layer) && e.MinMagnitudeCollision <= collisionMagnitude && collisionMagnitude < e.MaxMagnitudeCollision)
            {
                magnitudeDivider = float.IsPositiveInfinity(e.MaxMagnitudeCollision) ? DefaultMagnitudeDivider : e.MaxMagnitudeCollision;
                return e.Clip;
            }
        }
        magnitudeDivider = DefaultMagnitudeDivider;
        return DefaultCollisionClip;
    }

    public AudioClip? GetClipForFriction(int layer, float collisionMagnitude)
    {
        for (int i = 0; i < FrictionEvents.Count; i++)
        {
            var e = FrictionEvents[i];
            if (InMask(e.CollisionMask, layer) && e.MinMagnitudeCollision <= collisionMagnitude && collisionMagnitude < e.MaxMagnitudeCollision)
                return e.Clip;
        }
        return DefaultFrictionClip;
    }

    public void PlayCollisionStayAction(VehicleController vehicle, Contact collision)
    {
        if (Vehicle == null || collision == null || Vehicle.CurrentSpeed < 1f) return;
        var other = collision.OtherBody;
        if (other != null)
        {
            var own = Vehicle.RB != null ? Vehicle.RB.Velocity : Vector3.Zero;
            if ((other.Velocity - own).LengthSquared() <= 25f) return;
        }
        PlayFrictionSound(collision, collision.RelativeVelocity.Length());
    }

    public void PlayFrictionSound(Contact collision, float magnitude)
    {
        if (Vehicle == null || Vehicle.CurrentSpeed < 1f) return;
        int layer = collision?.OtherCollider != null ? collision.OtherCollider.Object.Layer : 0;
        var clip = GetClipForFriction(layer, magnitude);
        CurrentFrictionClip = clip;
        if (clip == null) return;
        if (!FrictionSounds.TryGetValue(clip, out var ch))
        {
            var t = FrictionEffectSourceRef;
            if (!t.Alive()) return;
            var src = t!.Object.AddComponent<AudioSource>();
            src.PlayOnAwake = false;
            src.Clip = clip;
            src.Loop = true;
            src.SpatialBlend = t.SpatialBlend;
            src.MinDistance = t.MinDistance;
            src.MaxDistance = t.MaxDistance;
            src.RolloffMode = t.RolloffMode;
            ch = new FrictionSoundData { Source = src };
            FrictionSounds[clip] = ch;
        }
        if (ch.Source != null && !ch.Source.IsPlaying) ch.Source.Play();
        ch.LastFrictionTime = Time.GameTime;
    }

    public void UpdateFrictions()
    {
        if (Vehicle == null) return;
        float speed01 = Mathx.Clamp01(Vehicle.CurrentSpeed / 30f);
        float pitch = 0.4f + 0.8f * speed01;
        float now = Time.GameTime;
        foreach (var ch in FrictionSounds.Values)
        {
            var s = ch.Source;
            if (s == null || !s.IsPlaying) continue;
            float elapsed = now - ch.LastFrictionTime;
            if (elapsed > PlayFrictionTime)
            {
                s.Pitch = 0f;
                s.Volume = 0f;
                s.Stop();
            }
            else
            {
                s.Pitch = pitch;
                s.Volume = speed01 * (1f - elapsed / PlayFrictionTime);
            }
        }
    }

    /// <summary>Breaking glass at a world position; each class plays at most once per half second of real time.</summary>
    public void PlayGlassShards(GlassShardsType shardsType, Vector3 position)
    {
        float now = Time.RealTime;
        switch (shardsType)
        {
            case GlassShardsType.Hard:
                if (now - HardLastPlayTime > 0.5f) { AudioSource.PlayClipAtPoint(HardShardsClip, position); HardLastPlayTime = now; }
                break;
            case GlassShardsType.Medium:
                if (now - MediumLastPlayTime > 0.5f) { AudioSource.PlayClipAtPoint(MediumShardsClip, position); MediumLastPlayTime = now; }
                break;
            case GlassShardsType.Easy:
                if (now - EasyLastPlayTime > 0.5f) { AudioSource.PlayClipAtPoint(EasyShardsClip, position); EasyLastPlayTime = now; }
                break;
        }
    }

    /// <summary>The player took this vehicle: its root object hears.</summary>
    public void AddStudioListiner()
    {
        Vehicle ??= GetComponentInParent<VehicleController>();
        if (Vehicle == null) return;
        var l = Vehicle.Object.GetComponent<AudioListener>() ?? Vehicle.Object.AddComponent<AudioListener>();
        l.Enabled = true;
        l.MakeCurrent();
    }

    /// <summary>The player left the vehicle: its listener goes.</summary>
    public void RemoveStudioListiner()
    {
        Vehicle ??= GetComponentInParent<VehicleController>();
        if (Vehicle == null) return;
        var l = Vehicle.Object.GetComponent<AudioListener>();
        if (l != null) SceneObject.Destroy(l);
    }

    protected override void OnDestroy()
    {
        foreach (var e in WheelSounds.Values) if (e.Source.Alive()) e.Source!.Stop();
        foreach (var f in FrictionSounds.Values) if (f.Source.Alive()) f.Source!.Stop();
        if (Vehicle != null)
        {
            if (_subscribedCollision) Vehicle.CollisionAction -= PlayCollisionSound;
            if (_subscribedStay) Vehicle.CollisionStayAction -= PlayCollisionStayAction;
        }
    }
}
