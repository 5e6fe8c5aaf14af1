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
    /// <summary>
    /// One tyre-sound channel: a rolling voice (<see cref="Source"/>) and a skid voice (<see cref="SkidSource"/>)
    /// that play together, cross-faded by how hard the tyres slide, so a wheel hovering at its grip limit never
    /// flips the channel from one clip to the other.
    /// </summary>
    [Serializable]
    public sealed class GroundSound
    {
        public GroundType GroundType;
        public AudioClip? IdleGroundClip;
        public AudioClip? SlipGroundClip;
        /// <summary>Rolling voice.</summary>
        public AudioSource? Source { get; set; }
        /// <summary>Skid voice, on the same object as <see cref="Source"/>.</summary>
        public AudioSource? SkidSource { get; set; }
        /// <summary>Largest normalised slip of the wheels on this ground this frame.</summary>
        public float Slip { get; set; }
        public int WheelsCount { get; set; }
        /// <summary>Largest skid slip of the wheels on this ground this frame: sideways slip, and forward slip (spin, lock) at <see cref="ForwardSkidShare"/>.</summary>
        public float SkidSlip { get; set; }
        /// <summary>The skid slip followed smoothly (a wheel's slip flickers from step to step while it spins up).</summary>
        public float SmoothSlip { get; set; }
        /// <summary>Whether the channel is sliding: entered at <see cref="SkidStartSlip"/>, left under <see cref="SkidStopSlip"/>.</summary>
        public bool Skidding { get; set; }
    }

    /// <summary>One scraping channel.</summary>
    public sealed class FrictionSoundData
    {
        public AudioSource? Source;
        public float LastFrictionTime { get; internal set; }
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
    /// <summary>Smoothed slip at which a tyre channel starts to skid.</summary>
    public float SkidStartSlip = 1.1f;
    /// <summary>Smoothed slip under which a skidding channel goes back to rolling (the gap keeps it from chattering).</summary>
    public float SkidStopSlip = 0.8f;
    /// <summary>Smoothed slip at which the skid voice is at full volume.</summary>
    public float FullSkidSlip = 2.2f;
    /// <summary>
    /// Weight of forward slip in the skid: a tyre spinning up under power or locked under a brake scrubs, but
    /// squeals less than one sliding sideways at the same normalised slip.
    /// </summary>
    public float ForwardSkidShare = 0.6f;
    /// <summary>Share of the rolling voice that the skid takes over at full skid.</summary>
    public float RollingUnderSkid = 0.35f;

    // ---- run-time state ----
    [field: NonSerialized] public Dictionary<GroundType, GroundSound> WheelSounds { get; private set; } = new();
    [field: NonSerialized] public Dictionary<AudioClip, FrictionSoundData> FrictionSounds { get; private set; } = new();
    [NonSerialized] public VehicleController? Vehicle;
    [field: NonSerialized] public AudioClip? CurrentFrictionClip { get; private set; }
    [field: NonSerialized] public float LastCollisionTime { get; private set; } = float.NegativeInfinity;
    [field: NonSerialized] public Dictionary<AudioClip, float> LastPlaySoundTime { get; private set; } = new();
    [field: NonSerialized] public float EasyLastPlayTime { get; private set; } = float.NegativeInfinity;
    [field: NonSerialized] public float MediumLastPlayTime { get; private set; } = float.NegativeInfinity;
    [field: NonSerialized] public float HardLastPlayTime { get; private set; } = float.NegativeInfinity;
    [NonSerialized] bool _subscribedCollision, _subscribedStay;
    /// <summary>Tyre voices whose channel got new ones: they fade out and stop instead of sounding on unattended.</summary>
    [NonSerialized] readonly List<AudioSource> _retiring = new();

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
                    entry.SkidSource = NewTyreVoice(t, entry.SlipGroundClip);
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
                // A fallback entry serving a further ground gets new voices: the ones it had fade out.
                Retire(entry.Source);
                Retire(entry.SkidSource);
                entry.Source = NewTyreVoice(template!, entry.IdleGroundClip);
                entry.SkidSource = NewTyreVoice(template!, entry.SlipGroundClip);
                WheelSounds[g] = entry;
            }
            entry.WheelsCount += 1;
            entry.Slip = MathF.Max(entry.Slip, w.SlipNormalized);
            entry.SkidSlip = MathF.Max(entry.SkidSlip, MathF.Max(w.SidewaysSlipNormalized, ForwardSkidShare * w.ForwardSlipNormalized));
        }
        float dt = Time.DeltaTime;
        float speed01 = Mathx.Clamp01(v.CurrentSpeed / 30f);
        float k = Mathx.Clamp01(10f * dt);
        // Each channel once, in table order (a fallback entry can stand under several grounds).
        for (int e = 0; e < GroundSounds.Count; e++)
        {
            var entry = GroundSounds[e];
            var src = entry.Source;
            if (src == null) continue;
            if (!src.IsAlive) { entry.Slip = 0; entry.SkidSlip = 0; entry.WheelsCount = 0; continue; }
            // Slip rises fast and falls slower, so a wheel flickering at its limit reads as one steady slide.
            float slip = entry.WheelsCount > 0 ? entry.SkidSlip : 0f;
            float rate = slip > entry.SmoothSlip ? 12f : 5f;
            entry.SmoothSlip += (slip - entry.SmoothSlip) * Mathx.Clamp01(rate * dt);
            if (!entry.Skidding && entry.SmoothSlip >= SkidStartSlip) entry.Skidding = true;
            else if (entry.Skidding && entry.SmoothSlip < SkidStopSlip) entry.Skidding = false;
            float skid = entry.Skidding ? Mathx.Clamp01((entry.SmoothSlip - SkidStopSlip) / MathF.Max(0.01f, FullSkidSlip - SkidStopSlip)) : 0f;
            bool heard = speed01 > 0f && entry.WheelsCount > 0;

            float rollTarget = heard && entry.IdleGroundClip != null ? speed01 * (1f - (1f - RollingUnderSkid) * skid) : 0f;
            src.Volume = src.Volume + (rollTarget - src.Volume) * k;
            src.Pitch = 0.7f + 0.5f * Mathx.Clamp01(src.Volume);
            Keep(src);

            var skidSrc = entry.SkidSource;
            if (skidSrc.Alive())
            {
                // A skid needs the tyre to move over the ground: it fades in over the first metres per second.
                float skidTarget = heard && entry.SlipGroundClip != null ? skid * Mathx.Clamp01(v.CurrentSpeed / 3f) : 0f;
                skidSrc!.Volume = skidSrc.Volume + (skidTarget - skidSrc.Volume) * k;
                skidSrc.Pitch = 0.9f + 0.2f * Mathx.Clamp01(skidSrc.Volume);
                Keep(skidSrc);
            }
            entry.Slip = 0f;
            entry.SkidSlip = 0f;
            entry.WheelsCount = 0;
        }
        for (int i = _retiring.Count - 1; i >= 0; i--)
        {
            var r = _retiring[i];
            if (!r.Alive()) { _retiring.RemoveAt(i); continue; }
            r.Volume -= r.Volume * k;
            if (r.Volume < 1e-3f)
            {
                r.Volume = 0f;
                r.Stop();
                _retiring.RemoveAt(i);
                if (r != template) SceneObject.Destroy(r);
            }
        }
    }

    /// <summary>Stops a voice whose volume has decayed to nothing and starts one that has something to play.</summary>
    static void Keep(AudioSource s)
    {
        if (Mathx.Approximately(s.Volume, 0f)) { if (s.IsPlaying) s.Stop(); }
        else if (!s.IsPlaying && s.Clip != null) s.Play();
    }

    void Retire(AudioSource? s)
    {
        if (s.Alive() && !_retiring.Contains(s!)) _retiring.Add(s!);
    }

    /// <summary>A tyre voice on the template's object with the template's settings and <paramref name="clip"/>, silent.</summary>
    static AudioSource NewTyreVoice(AudioSource template, AudioClip? clip)
    {
        var src = template.Object.AddComponent<AudioSource>();
        src.PlayOnAwake = false;
        src.SpatialBlend = template.SpatialBlend;
        // The template's loop, distance and group settings too, so every channel rolls and fades alike.
        src.Loop = template.Loop;
        src.MinDistance = template.MinDistance;
        src.MaxDistance = template.MaxDistance;
        src.RolloffMode = template.RolloffMode;
        src.Bus = template.Bus;
        src.Clip = clip;
        src.Volume = 0f;
        return src;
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
        OtherEffectsSource!.PlayOneShot(clip, Mathx.Clamp01(force + 0.4f), AudioBus.Tyres);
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
        if (clip != null && IsUsable(OtherEffectsSource)) OtherEffectsSource!.PlayOneShot(clip, volume, AudioBus.Effects);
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
            src.Bus = t.Bus;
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
                if (now - HardLastPlayTime > 0.5f) { AudioSource.PlayClipAtPoint(HardShardsClip, position, 1f, AudioBus.Effects); HardLastPlayTime = now; }
                break;
            case GlassShardsType.Medium:
                if (now - MediumLastPlayTime > 0.5f) { AudioSource.PlayClipAtPoint(MediumShardsClip, position, 1f, AudioBus.Effects); MediumLastPlayTime = now; }
                break;
            case GlassShardsType.Easy:
                if (now - EasyLastPlayTime > 0.5f) { AudioSource.PlayClipAtPoint(EasyShardsClip, position, 1f, AudioBus.Effects); EasyLastPlayTime = now; }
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
        foreach (var e in GroundSounds)
        {
            if (e.Source.Alive()) e.Source!.Stop();
            if (e.SkidSource.Alive()) e.SkidSource!.Stop();
        }
        foreach (var r in _retiring) if (r.Alive()) r.Stop();
        foreach (var f in FrictionSounds.Values) if (f.Source.Alive()) f.Source!.Stop();
        if (Vehicle != null)
        {
            if (_subscribedCollision) Vehicle.CollisionAction -= PlayCollisionSound;
            if (_subscribedStay) Vehicle.CollisionStayAction -= PlayCollisionStayAction;
        }
    }
}
