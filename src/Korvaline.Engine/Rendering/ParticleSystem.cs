using System.Numerics;

namespace Korvaline.Engine;

/// <summary>
/// CPU particles drawn as camera-facing soft sprites. Emits by rate and bursts while playing, and on demand
/// through <see cref="Emit(int)"/> / <see cref="Emit(EmitParams, int)"/>. The render world advances every enabled
/// system once per frame before drawing; the particle buffer grows to its working size once and is then reused.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    // Run-time state: a copy of the system starts empty.
    [NonSerialized] Particle[] _particles = Array.Empty<Particle>();
    [NonSerialized] int _count;
    [NonSerialized] bool _playing, _emitting;
    [NonSerialized] float _time, _rateAccumulator;
    [NonSerialized] int _nextBurst;
    [NonSerialized] Bounds _bounds;
    [NonSerialized] MainModule? _main;

    // ---- main settings ----
    public float Duration { get; set; } = 5f;
    public bool Looping { get; set; } = true;
    public bool PlayOnAwake { get; set; } = true;
    public float StartLifetime { get; set; } = 5f;
    public float StartSpeed { get; set; } = 5f;
    public float StartSize { get; set; } = 1f;
    public Color StartColor { get; set; } = Color.White;
    /// <summary>Share of gravity (9.81 m/s² down) applied to particles.</summary>
    public float GravityModifier { get; set; }
    public int MaxParticles { get; set; } = 1000;
    public ParticleSimulationSpace SimulationSpace { get; set; } = ParticleSimulationSpace.World;
    /// <summary>Velocity lost per second, as a fraction (air drag).</summary>
    public float Drag { get; set; }

    // ---- emission ----
    public float RateOverTime { get; set; } = 10f;
    public ParticleBurst[] Bursts { get; set; } = Array.Empty<ParticleBurst>();

    // ---- shape: a cone along the local forward axis ----
    /// <summary>Half-angle of the emission cone in degrees (0 = straight along forward, 90 = hemisphere, 180 = sphere).</summary>
    public float ShapeAngle { get; set; } = 25f;
    public float ShapeRadius { get; set; }

    // ---- over lifetime ----
    /// <summary>Size multiplier reached at the end of a particle's life (linear from 1).</summary>
    public float SizeOverLifetimeEnd { get; set; } = 1f;
    /// <summary>Colour multiplier reached at the end of a particle's life (linear from white); alpha 0 fades out.</summary>
    public Color ColorOverLifetimeEnd { get; set; } = Color.White;
    /// <summary>Random spread of start size and lifetime, 0 = none, 1 = anywhere from 0 to twice the value.</summary>
    public float Randomness { get; set; }

    /// <summary>Metres over which a sprite fades out as it nears the surface behind it (soft particles); 0 turns it off.</summary>
    public float SoftRange { get; set; } = 0.5f;
    /// <summary>Additive blending (fire, sparks) instead of alpha blending (smoke).</summary>
    public bool Additive { get; set; }
    /// <summary>Sprite texture; null draws the built-in soft disc.</summary>
    public Texture2D? Texture { get; set; }

    public bool IsPlaying => _playing;
    public bool IsEmitting => _emitting;
    /// <summary>True while emitting or while particles are still out.</summary>
    public bool IsRunning => _emitting || _count > 0;
    public int ParticleCount => _count;
    public float Time => _time;
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>Groups the main settings under one name, as effect code expects.</summary>
    public MainModule Main => _main != null && _main.Owner == this ? _main : (_main = new MainModule(this));

    protected override void OnCreate()
    {
        _particles = new Particle[Math.Clamp(MaxParticles, 1, 64)];
        _count = 0;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (PlayOnAwake) Play(false);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        _playing = _emitting = false;
        _count = 0;
    }

    /// <summary>Starts emitting (from the start of the cycle unless already emitting).</summary>
    public void Play(bool withChildren = true)
    {
        if (!_emitting) { _time = 0; _nextBurst = 0; _rateAccumulator = 0; }
        _playing = true;
        _emitting = true;
        if (withChildren) ApplyToChildren(ChildOp.Play);
    }

    /// <summary>Stops emitting; particles already out live out their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        _emitting = false;
        if (clear) { _count = 0; _playing = false; }
        if (withChildren) ApplyToChildren(clear ? ChildOp.StopClear : ChildOp.Stop);
    }

    /// <summary>Removes every live particle (emission goes on if playing).</summary>
    public void Clear(bool withChildren = true)
    {
        _count = 0;
        if (withChildren) ApplyToChildren(ChildOp.Clear);
    }

    enum ChildOp { Play, Stop, StopClear, Clear }

    void ApplyToChildren(ChildOp op)
    {
        if (!IsAlive) return;
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var comps = t.GetChild(i).Object.Components;
            for (int k = 0; k < comps.Count; k++)
            {
                if (comps[k] is not ParticleSystem p) continue;
                switch (op)
                {
                    case ChildOp.Play: p.Play(true); break;
                    case ChildOp.Stop: p.Stop(true); break;
                    case ChildOp.StopClear: p.Stop(true, true); break;
                    default: p.Clear(true); break;
                }
            }
        }
    }

    /// <summary>Emits particles with the system's own start values and shape.</summary>
    public void Emit(int count)
    {
        var none = default(EmitParams);
        Emit(none, count);
    }

    /// <summary>Emits particles, taking every value set in <paramref name="p"/> in place of the system's own.</summary>
    public void Emit(EmitParams p, int count)
    {
        if (count <= 0) return;
        _playing = true;
        for (int n = 0; n < count; n++)
        {
            if (!EnsureRoom()) return;
            SpawnOffsets(out Vector3 offset, out Vector3 dir);
            ref var q = ref _particles[_count++];
            Vector3 basePos = SimulationSpace == ParticleSimulationSpace.World ? Transform.Position : Vector3.Zero;
            Vector3 shapeOffset = SimulationSpace == ParticleSimulationSpace.World ? Vector3.Transform(offset, Transform.Rotation) : offset;
            Vector3 worldDir = SimulationSpace == ParticleSimulationSpace.World ? Vector3.Transform(dir, Transform.Rotation) : dir;
            q.Position = p.HasPosition ? p.Position + (p.ApplyShapeToPosition ? shapeOffset : Vector3.Zero) : basePos + shapeOffset;
            q.Velocity = p.HasVelocity ? p.Velocity : worldDir * StartSpeed;
            q.StartColor = p.HasStartColor ? p.StartColor : StartColor;
            float rs = Randomness > 0 ? 1f + Randomness * (EffectsRng.Value * 2f - 1f) : 1f;
            float rl = Randomness > 0 ? 1f + Randomness * (EffectsRng.Value * 2f - 1f) : 1f;
            q.StartSize = p.HasStartSize ? p.StartSize : StartSize * rs;
            q.StartLifetime = p.HasStartLifetime ? p.StartLifetime : StartLifetime * rl;
            q.Age = 0;
            q.Rotation = EffectsRng.Value * 360f;
            if (q.StartLifetime <= 0) _count--;
        }
    }

    // Grows by doubling up to MaxParticles, so a system that never needs many never holds many.
    bool EnsureRoom()
    {
        int max = Math.Max(1, MaxParticles);
        if (_count >= max) return false;
        if (_count < _particles.Length) return true;
        if (_particles.Length >= max) return false;
        var n = new Particle[Math.Min(max, Math.Max(16, _particles.Length * 2))];
        Array.Copy(_particles, n, _count);
        _particles = n;
        return true;
    }

    void SpawnOffsets(out Vector3 offset, out Vector3 dir)
    {
        float a = Mathx.Clamp(ShapeAngle, 0, 180) * Mathx.Deg2Rad;
        float cosA = MathF.Cos(a);
        float z = 1f - EffectsRng.Value * (1f - cosA);
        float phi = EffectsRng.Value * MathF.PI * 2f;
        float r = MathF.Sqrt(MathF.Max(0, 1 - z * z));
        dir = new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), z);
        if (ShapeRadius > 0)
        {
            float rr = ShapeRadius * MathF.Sqrt(EffectsRng.Value);
            float ph = EffectsRng.Value * MathF.PI * 2f;
            offset = new Vector3(rr * MathF.Cos(ph), rr * MathF.Sin(ph), 0);
        }
        else offset = Vector3.Zero;
    }

    /// <summary>Advances emission and particles by <paramref name="dt"/> seconds.</summary>
    public void Simulate(float dt)
    {
        if (!(dt > 0)) return;
        if (_count > Math.Max(1, MaxParticles)) _count = Math.Max(1, MaxParticles);
        if (_emitting)
        {
            _time += dt;
            while (_nextBurst < Bursts.Length && Bursts[_nextBurst].Time <= _time)
                Emit(Bursts[_nextBurst++].Count);
            if (RateOverTime > 0)
            {
                _rateAccumulator += RateOverTime * dt;
                int n = (int)_rateAccumulator;
                if (n > 0) { _rateAccumulator -= n; Emit(n); }
            }
            if (_time >= Duration)
            {
                if (Looping) { _time -= Duration; _nextBurst = 0; }
                else _emitting = false;
            }
        }
        Vector3 g = new Vector3(0, -9.81f * GravityModifier, 0);
        float drag = Mathx.Clamp01(Drag * dt);
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        int w = 0;
        for (int i = 0; i < _count; i++)
        {
            var q = _particles[i];
            q.Age += dt;
            if (q.Age >= q.StartLifetime) continue;
            q.Velocity = (q.Velocity + g * dt) * (1f - drag);
            q.Position += q.Velocity * dt;
            _particles[w++] = q;
            float s = q.StartSize * MathF.Max(1f, SizeOverLifetimeEnd) * 0.5f;
            min = Vector3.Min(min, q.Position - new Vector3(s));
            max = Vector3.Max(max, q.Position + new Vector3(s));
        }
        _count = w;
        if (_count == 0)
        {
            _bounds = new Bounds(Transform.Position, Vector3.Zero);
            if (!_emitting) _playing = false;
        }
        else
        {
            _bounds = Bounds.FromMinMax(min, max);
            if (SimulationSpace == ParticleSimulationSpace.Local) _bounds = _bounds.Transformed(Transform.LocalToWorld);
        }
    }

    /// <summary>Current size of a particle (start size times the size-over-lifetime factor).</summary>
    public float SizeOf(in Particle p) => p.StartSize * Mathx.LerpUnclamped(1f, SizeOverLifetimeEnd, p.NormalizedAge);

    /// <summary>Current colour of a particle (start colour times the colour-over-lifetime factor).</summary>
    public Color ColorOf(in Particle p) => p.StartColor * Color.LerpUnclamped(Color.White, ColorOverLifetimeEnd, p.NormalizedAge);

    public Vector3 WorldPositionOf(in Particle p) =>
        SimulationSpace == ParticleSimulationSpace.World ? p.Position : Transform.TransformPoint(p.Position);

    public override Bounds WorldBounds => _count > 0 ? _bounds : new Bounds(Transform.Position, Vector3.Zero);

    /// <summary>View of the main settings of one system.</summary>
    public sealed class MainModule
    {
        internal readonly ParticleSystem Owner;
        internal MainModule(ParticleSystem owner) { Owner = owner; }
        public float Duration { get => Owner.Duration; set => Owner.Duration = value; }
        public bool Loop { get => Owner.Looping; set => Owner.Looping = value; }
        public float StartLifetime { get => Owner.StartLifetime; set => Owner.StartLifetime = value; }
        public float StartSpeed { get => Owner.StartSpeed; set => Owner.StartSpeed = value; }
        public float StartSize { get => Owner.StartSize; set => Owner.StartSize = value; }
        public Color StartColor { get => Owner.StartColor; set => Owner.StartColor = value; }
        public float GravityModifier { get => Owner.GravityModifier; set => Owner.GravityModifier = value; }
        public int MaxParticles { get => Owner.MaxParticles; set => Owner.MaxParticles = value; }
        public ParticleSimulationSpace SimulationSpace { get => Owner.SimulationSpace; set => Owner.SimulationSpace = value; }
    }
}
