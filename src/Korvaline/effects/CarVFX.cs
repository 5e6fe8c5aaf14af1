using System.Collections;
using Korvaline.Engine;

namespace Korvaline;

/// <summary>
/// Effects of a car: everything of <see cref="VehicleVFX"/> plus exhaust puffs under engine load and while the
/// engine starts, boost flames, backfire flashes and engine smoke in three stages as the engine's health drops.
/// </summary>
public class CarVFX : VehicleVFX
{
    public List<ParticleSystem> ExhaustParticles = new();
    public List<ParticleSystem> BackFireParticles = new();
    public List<ParticleSystem> BoostParticles = new();
    /// <summary>Light smoke, shown while the engine's health is above a half and at most three quarters.</summary>
    public ParticleSystem? EngineHealth75Particles;
    /// <summary>Medium smoke, shown at half health and below.</summary>
    public ParticleSystem? EngineHealth50Particles;
    /// <summary>Heavy smoke, shown at a quarter and below (together with the medium smoke).</summary>
    public ParticleSystem? EngineHealth25Particles;

    [NonSerialized] public CarController? Car;
    [NonSerialized] DamageableObject? _engineHealth;
    [NonSerialized] SequenceHandle? _startEngine;
    [NonSerialized] bool _carSubscribed;

    protected override void OnCreate()
    {
        base.OnCreate();
        if (!Enabled || Vehicle == null) return;
        Car = Vehicle as CarController;
        if (Car == null)
        {
            Log.Error($"[{Name}] VehicleVFX without VehicleController in parent");
            Enabled = false;
            return;
        }
        SetSmoke(EngineHealth75Particles, false);
        SetSmoke(EngineHealth50Particles, false);
        SetSmoke(EngineHealth25Particles, false);
        _engineHealth = Car.EngineDamageableObject;
        if (_engineHealth != null) _engineHealth.OnChangeHealthAction += OnChangeHealthEngine;
        Car.BackFireAction += OnBackFire;
        Car.OnStartEngineAction += OnStartEngine;
        _carSubscribed = true;
    }

    protected override void OnDestroy()
    {
        if (_carSubscribed && Car != null)
        {
            if (_engineHealth != null) _engineHealth.OnChangeHealthAction -= OnChangeHealthEngine;
            Car.BackFireAction -= OnBackFire;
            Car.OnStartEngineAction -= OnStartEngine;
        }
        _carSubscribed = false;
        base.OnDestroy();
    }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        var car = Car;
        if (car == null) return;
        if (ExhaustParticles.Count > 0 && car.EngineLoad >= 0.1f) EmitAll(ExhaustParticles);
        if (car.InBoost && car.CurrentAcceleration > 0f) EmitAll(BoostParticles);
    }

    static void EmitAll(List<ParticleSystem> systems)
    {
        for (int i = 0; i < systems.Count; i++)
        {
            var ps = systems[i];
            if (ps != null && ps.IsAlive) ps.Emit(1);
        }
    }

    static void SetSmoke(ParticleSystem? smoke, bool on)
    {
        if (smoke == null || !smoke.IsAlive) return;
        if (smoke.Object.ActiveSelf != on) smoke.Object.SetActive(on);
    }

    /// <summary>Shows the smoke stages that match the engine's health now.</summary>
    public void OnChangeHealthEngine(float changeValue)
    {
        var engine = _engineHealth;
        if (engine == null) return;
        float h = engine.HealthPercent;
        SetSmoke(EngineHealth75Particles, h > 0.5f && h <= 0.75f);
        SetSmoke(EngineHealth50Particles, h <= 0.5f);
        SetSmoke(EngineHealth25Particles, h <= 0.25f);
    }

    public void OnBackFire() => EmitAll(BackFireParticles);

    /// <summary>The engine catches halfway through its start delay and puffs for the rest of it.</summary>
    public void OnStartEngine(float startEngineDellay)
    {
        if (ExhaustParticles.Count == 0 || !IsActiveAndEnabled) return;
        if (_startEngine != null) StopSequence(_startEngine);
        _startEngine = StartSequence(StartEngineExhaust(startEngineDellay));
    }

    IEnumerator StartEngineExhaust(float startEngineDellay)
    {
        float half = startEngineDellay * 0.5f;
        yield return Wait.Seconds(half);
        float remaining = half;
        while (remaining > 0f)
        {
            EmitAll(ExhaustParticles);
            remaining -= Time.DeltaTime;
            yield return null;
        }
    }
}
