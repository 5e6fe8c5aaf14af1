using Korvaline.Engine;

namespace Korvaline;

/// <summary>
/// Sound of a car: everything of <see cref="VehicleSFX"/> plus the engine — up to three looping layers (low,
/// medium, high revolutions) that cross-fade by revolutions under one shared pitch, start and stop one-shots,
/// a turbo whine with blow-off puffs, a boost loop, back-fires and a wind roar for the player's car.
/// </summary>
public class CarSFX : VehicleSFX
{
    public AudioSource? EngineSourceRef;
    public AudioClip? StartEngineClip;
    public AudioClip? StopEngineClip;
    public AudioClip? LowEngineClip;
    public AudioClip? MediumEngineClip;
    public AudioClip? HighEngineClip;
    public float MinEnginePitch = 0.5f;
    public float MaxEnginePitch = 1.5f;
    public AudioSource? TurboSource;
    public AudioClip? TurboBlowOffClip;
    public float MaxBlowOffVolume = 0.5f;
    public float MinTimeBetweenBlowOffSounds = 1f;
    public float MaxTurboVolume = 0.5f;
    public float MinTurboPith = 0.5f;
    public float MaxTurboPith = 1.5f;
    public AudioSource? BoostSource;
    public List<AudioClip>? BackFireClips;
    public AudioSource? SpeedWindSource;
    public float WindSoundStartSpeed = 20f;
    public float WindSoundMaxSpeed = 100f;
    public float WindSoundStartPitch = 0.4f;
    public float WindSoundMaxPitch = 1.5f;
    /// <summary>Engine level with the throttle shut (overrun, idle) relative to full load.</summary>
    public float OffLoadVolume = 0.55f;
    /// <summary>Low-pass cut-off of the engine layers off load, Hz: the engine sounds duller when it is not pulling.</summary>
    public float OffLoadCutoff = 1800f;

    [NonSerialized] public CarController? Car;
    [field: NonSerialized] public float LastBlowOffTime { get; private set; } = float.NegativeInfinity;
    /// <summary>Upper end of each layer's range on the 0..1 revolution scale.</summary>
    [field: NonSerialized] public float[] EngineSourcesRanges { get; private set; } = { 1f };
    /// <summary>The engine layers, low first.</summary>
    [field: NonSerialized] public List<AudioSource> EngineSources { get; private set; } = new();
    [NonSerialized] bool _subscribed;
    /// <summary>How hard the engine works, 0 (overrun, idle) to 1 (full load), followed smoothly.</summary>
    [field: NonSerialized] public float SoundLoad { get; private set; }

    protected override void OnStart()
    {
        base.OnStart();
        if (!Enabled || Vehicle == null) return;
        Car = Vehicle as CarController;
        if (Car == null)
        {
            Log.Error($"[{Name}] CarSFX without CarController in parent");
            Enabled = false;
            return;
        }
        var engine = Car.Engine;
        if (BoostSource != null)
        {
            if (!engine.EnableBoost || !IsUsable(BoostSource)) { if (BoostSource.IsAlive) BoostSource.Stop(); }
            else UpdateAction += UpdateBoost;
        }
        if (TurboSource != null)
        {
            if (!engine.EnableTurbo || !IsUsable(TurboSource)) { if (TurboSource.IsAlive) TurboSource.Stop(); }
            else UpdateAction += UpdateTurbo;
        }
        Car.BackFireAction += OnBackFire;
        Car.OnStartEngineAction += StartEngine;
        Car.OnStopEngineAction += StopEngine;
        _subscribed = true;

        if (IsUsable(EngineSourceRef)) SetUpEngineLayers();
        if (IsUsable(SpeedWindSource)) UpdateAction += UpdateWindEffect;
    }

    void SetUpEngineLayers()
    {
        var template = EngineSourceRef!;
        var clips = new List<AudioClip>(3);
        if (LowEngineClip != null) clips.Add(LowEngineClip);
        if (MediumEngineClip != null) clips.Add(MediumEngineClip);
        if (HighEngineClip != null) clips.Add(HighEngineClip);
        if (clips.Count == 3) EngineSourcesRanges = new[] { 0.3f, 0.6f, 1f };
        else if (clips.Count == 2) EngineSourcesRanges = new[] { 0.3f, 1f };
        bool templateIsLayer = false;
        var parent = template.Transform.Parent;
        for (int i = 0; i < clips.Count; i++)
        {
            AudioSource layer;
            if (template.Clip == clips[i] && !templateIsLayer)
            {
                layer = template;
                templateIsLayer = true;
                template.Transform.SetAsLastSibling();
            }
            else
            {
                layer = SceneObject.Instantiate(template, null, null, parent);
                layer.Transform.LocalPosition = template.Transform.LocalPosition;
                layer.Transform.LocalRotation = template.Transform.LocalRotation;
                layer.Clip = clips[i];
                layer.Play();
            }
            layer.Object.Name = $"Engine source ({i})";
            EngineSources.Add(layer);
        }
        if (!templateIsLayer && clips.Count > 0)
        {
            // The copies replace it; its object goes too unless something else lives there.
            if (template.Object.Components.Count <= 2 && template.Transform.ChildCount == 0) SceneObject.Destroy(template.Object);
            else SceneObject.Destroy(template);
        }
        if (!Car!.EngineIsOn)
        {
            if (EngineSources.Count > 0) foreach (var s in EngineSources) s.Pitch = 0f;
            else template.Pitch = 0f;
        }
        UpdateAction += UpdateEngine;
    }

    /// <summary>Engine revolutions on the 0..1 scale of the car's range.</summary>
    float Revs01()
    {
        var c = Car!;
        float span = c.MaxRPM - c.MinRPM;
        return span > 0f ? Mathx.Clamp01((c.EngineRPM - c.MinRPM) / span) : 0f;
    }

    /// <summary>
    /// Load as the engine sounds: the throttle opening, nothing while the clutch is open for a shift, plus the
    /// engine's own <see cref="CarController.EngineLoad"/> (revolutions pulling up to or falling back from their
    /// target) for the flare of a free rev and the drop of a shift. In steady acceleration the revolutions track
    /// the wheels and EngineLoad stays near zero, so the throttle carries the steady part.
    /// </summary>
    float LoadTarget(CarController c)
    {
        float throttle = c.ChangeGearTimer > 0f || c.InCutOff ? 0.3f * c.CurrentAcceleration : c.CurrentAcceleration;
        return Mathx.Clamp01(throttle + 0.5f * c.EngineLoad);
    }

    public void UpdateEngine()
    {
        var c = Car;
        if (c == null) return;
        float r = Revs01();
        int n = EngineSources.Count;
        // A single clip plays like the lone template: it follows the pitch (the layered cross-fade needs two).
        AudioSource? lone = n == 0 ? (IsUsable(EngineSourceRef) ? EngineSourceRef : null) : n == 1 ? EngineSources[0] : null;
        if (c.EngineIsOn)
        {
            float target = LoadTarget(c);
            SoundLoad += (target - SoundLoad) * Mathx.Clamp01((target > SoundLoad ? 8f : 5f) * Time.DeltaTime);
            float level = OffLoadVolume + (1f - OffLoadVolume) * SoundLoad;
            float cutoff = OffLoadCutoff >= AudioMixer.LowPassOpenHz ? AudioMixer.LowPassOpenHz
                : OffLoadCutoff * MathF.Pow(22000f / MathF.Max(10f, OffLoadCutoff), SoundLoad);
            float pitch = MinEnginePitch + (MaxEnginePitch - MinEnginePitch) * r;
            if (lone != null) { lone.Pitch = pitch; lone.Volume = level; lone.LowPassCutoff = cutoff; return; }
            // The layers are different recordings: their powers add, so the fade keeps the sum of squares at one
            // (two layers at full volume together would be 3 dB up).
            float power = 0f;
            for (int i = 0; i < n; i++) { float w = LayerWeight(i, r); power += w * w; }
            float norm = power > 0f ? 1f / MathF.Sqrt(power) : 0f;
            for (int i = 0; i < n; i++)
            {
                var s = EngineSources[i];
                if (!s.Alive()) continue;
                s.Pitch = pitch;
                float v = LayerWeight(i, r) * norm;
                s.Volume = v * level;
                s.LowPassCutoff = cutoff;
                if (Mathx.Approximately(v, 0f)) { if (s.IsPlaying) s.Stop(); }
                else if (!s.IsPlaying) s.Play();
            }
        }
        else
        {
            float target = c.MinRPM > 0f ? MinEnginePitch * Mathx.Clamp01(c.EngineRPM / c.MinRPM) : 0f;
            float step = Time.DeltaTime;
            SoundLoad = 0f;
            if (lone != null) { lone.Pitch = Mathx.MoveTowards(lone.Pitch, target, step); return; }
            for (int i = 0; i < n; i++)
            {
                var s = EngineSources[i];
                if (!s.Alive()) continue;
                if (i == 0) s.Pitch = Mathx.MoveTowards(s.Pitch, target, step);
                else
                {
                    s.Pitch = target;
                    if (s.IsPlaying) s.Stop();
                }
            }
        }
    }

    /// <summary>
    /// Share of layer <paramref name="i"/> at revolutions <paramref name="r"/> before the fade is made
    /// power-flat: each layer fades in over the 0.2 below the end of the previous layer's range and out over
    /// the 0.3 above the end of its own.
    /// </summary>
    public float LayerWeight(int i, float r)
    {
        if (i > 0 && r < EngineSourcesRanges[i - 1])
            return Mathx.Clamp01((r - (EngineSourcesRanges[i - 1] - 0.2f)) / 0.2f);
        if (r > EngineSourcesRanges[i]) return Mathx.Clamp01((EngineSourcesRanges[i] + 0.3f - r) / 0.3f);
        return 1f;
    }

    public void UpdateTurbo()
    {
        var c = Car;
        var s = TurboSource;
        if (c == null || !c.Engine.EnableTurbo || !IsUsable(s)) return;
        float t = Mathx.Clamp01(c.CurrentTurbo);
        s!.Volume = t * MaxTurboVolume;
        s.Pitch = MinTurboPith + t * (MaxTurboPith - MinTurboPith);
        float now = Time.RealTime;
        if (c.CurrentTurbo > 0.2f && (c.CurrentAcceleration < 0.2f || c.ChangeGearTimer > 0f) && now - LastBlowOffTime > MinTimeBetweenBlowOffSounds)
        {
            if (TurboBlowOffClip != null && IsUsable(OtherEffectsSource)) OtherEffectsSource!.PlayOneShot(TurboBlowOffClip, MaxBlowOffVolume * c.CurrentTurbo, AudioBus.Engine);
            LastBlowOffTime = now;
        }
    }

    public void UpdateBoost()
    {
        var c = Car;
        var s = BoostSource;
        if (c == null || !c.Engine.EnableBoost || !IsUsable(s)) return;
        if (c.InBoost && !s!.IsPlaying) s.Play();
        else if (!c.InBoost && s!.IsPlaying) s.Stop();
    }

    public void UpdateWindEffect()
    {
        var c = Car;
        var s = SpeedWindSource;
        if (c == null || !s.Alive()) return;
        if (!c.IsPlayerVehicle)
        {
            if (s!.IsPlaying) s.Stop();
            return;
        }
        float a = 0f;
        if (WindSoundStartSpeed != WindSoundMaxSpeed)
        {
            a = Mathx.Clamp01((c.CurrentSpeed - WindSoundStartSpeed) / (WindSoundMaxSpeed - WindSoundStartSpeed));
            if (a > 0f && !s!.IsPlaying) s.Play();
        }
        s!.Volume = a;
        s.Pitch = WindSoundStartPitch + a * (WindSoundMaxPitch - WindSoundStartPitch);
    }

    public void StartEngine(float startDellay)
    {
        if (StartEngineClip != null && IsUsable(OtherEffectsSource)) OtherEffectsSource!.PlayOneShot(StartEngineClip, 1f, AudioBus.Engine);
    }

    public void StopEngine()
    {
        if (StopEngineClip != null && IsUsable(OtherEffectsSource)) OtherEffectsSource!.PlayOneShot(StopEngineClip, 1f, AudioBus.Engine);
    }

    public void OnBackFire()
    {
        if (BackFireClips == null || BackFireClips.Count == 0 || !IsUsable(OtherEffectsSource)) return;
        var clip = BackFireClips[EffectsRng.Range(0, BackFireClips.Count)];
        if (clip != null) OtherEffectsSource!.PlayOneShot(clip, 1f, AudioBus.Effects);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_subscribed && Car != null)
        {
            Car.BackFireAction -= OnBackFire;
            Car.OnStartEngineAction -= StartEngine;
            Car.OnStopEngineAction -= StopEngine;
        }
    }
}
