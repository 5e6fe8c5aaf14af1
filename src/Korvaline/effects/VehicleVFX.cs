using System.Numerics;
using Korvaline.Engine;

namespace Korvaline;

/// <summary>One collision effect: the system to play for impacts on the given layers within a speed band [min, max).</summary>
[Serializable]
public sealed class CollissionParticles
{
    public ParticleSystem? Particles;
    /// <summary>Layer mask of the objects this effect is for.</summary>
    public int CollisionLayer;
    /// <summary>Lower bound (inclusive) of the impact speed, m/s.</summary>
    public float MinMagnitudeCollision;
    /// <summary>Upper bound (exclusive) of the impact speed, m/s.</summary>
    public float MaxMagnitudeCollision;
}

/// <summary>
/// Particle and trail effects of any vehicle: dust or smoke under each wheel from the surface it runs on, a skid
/// trail while a wheel slides, and sparks or debris at the contact points of a collision. Sits on the vehicle or
/// one of its children. Trails are pooled: a finished trail fades where it lies and then waits for reuse.
/// </summary>
public class VehicleVFX : Component
{
    public const float OffsetHitHeightForTrail = 0.05f;

    public float MinTimeBetweenCollisions = 0.1f;
    public ParticleSystem? DefaultCollisionParticles;
    public List<CollissionParticles> CollisionParticlesList = new();
    /// <summary>Trail template; its object stays inactive and copies of it are drawn.</summary>
    public TrailRenderer? TrailRef;

    [NonSerialized] public VehicleController? Vehicle;
    [field: NonSerialized] public Queue<TrailRenderer> FreeTrails { get; private set; } = new();
    [field: NonSerialized] public Transform? ParentForEffects { get; private set; }
    [field: NonSerialized] public float LastCollisionTime { get; private set; } = float.NegativeInfinity;
    [NonSerialized] Dictionary<Wheel, TrailRenderer?> _activeTrails = new();
    [NonSerialized] bool _subscribed;
    [NonSerialized] List<FadingTrail> _fading = new(16);

    /// <summary>The trail each wheel is drawing now, or null.</summary>
    public Dictionary<Wheel, TrailRenderer?> ActiveTrails { get => _activeTrails; protected set => _activeTrails = value; }

    /// <summary>The holder of one host, kept with it.</summary>
    sealed class Holder : IEngineSystem
    {
        // state the host keeps for others to read, with no work of its own in a frame
        public int Order => SystemOrder.Settings;
        public Transform? Node;
    }

    /// <summary>Scene node shared by every vehicle of the current host: the parent of each vehicle's effects node.</summary>
    public static Transform? EffectsHolder
    {
        get
        {
            var holder = GameHost.Current?.GetSystem<Holder>();
            // a holder of an earlier scene is gone for this one
            if (holder?.Node != null && !holder.Node.Object.IsAlive) holder.Node = null;
            return holder?.Node;
        }
    }

    protected override void OnCreate()
    {
        if (TrailRef != null && TrailRef.IsAlive) TrailRef.Object.SetActive(false);
        Vehicle = GetComponentInParent<VehicleController>();
        if (Vehicle == null)
        {
            Log.Error($"[{Name}] VehicleVFX without VehicleController in parent");
            Enabled = false;
            return;
        }
        Vehicle.BeforeResetVehicleAction += ResetAllTrails;
        Vehicle.CollisionAction += PlayCollisionParticles;
        Vehicle.CollisionStayAction += CollisionStay;
        _subscribed = true;

        var holder = EffectsHolder;
        if (holder == null && GameHost.Current is { } host)
            host.GetOrAddSystem(static () => new Holder()).Node = holder = new SceneObject("Effects Holder", (Transform?)null).Transform;
        var own = new SceneObject($"Effects for {Vehicle.Name}", holder);
        ParentForEffects = own.Transform;

        ActiveTrails = new Dictionary<Wheel, TrailRenderer?>();
        var wheels = Vehicle.Wheels;
        for (int i = 0; i < wheels.Length; i++)
            if (wheels[i] != null) ActiveTrails[wheels[i]] = null;
    }

    protected override void OnDisable()
    {
        // no frames to wait through while switched off: the fading trails go back to the pool now
        for (int i = 0; i < _fading.Count; i++) Retire(_fading[i].Trail);
        _fading.Clear();
    }

    protected override void OnDestroy()
    {
        if (_subscribed && Vehicle != null)
        {
            Vehicle.BeforeResetVehicleAction -= ResetAllTrails;
            Vehicle.CollisionAction -= PlayCollisionParticles;
            Vehicle.CollisionStayAction -= CollisionStay;
        }
        _subscribed = false;
        // the trails drawn and pooled for this vehicle go with it
        if (ParentForEffects != null && ParentForEffects.Object.IsAlive) SceneObject.Destroy(ParentForEffects.Object);
    }

    protected override void OnUpdate()
    {
        var v = Vehicle;
        if (v == null) return;
        if (_fading.Count > 0) FreeFadedTrails();
        float r = EffectsRng.Value;
        var wheels = v.Wheels;
        bool visible = v.VehicleIsVisible;
        for (int i = 0; i < wheels.Length; i++)
        {
            var wheel = wheels[i];
            if (wheel == null || !wheel.IsAlive) continue;
            bool slip = wheel.HasForwardSlip || wheel.HasSideSlip;
            var config = wheel.CurrentGroundConfig;
            if (!wheel.IsDead && visible && config != null)
            {
                var ps = slip ? config.SlipParticles : config.IdleParticles;
                if (ps != null && ps.IsAlive) EmitWheelParticle(ps, wheel, config, r);
            }
            bool trailing = !wheel.IsDead && !wheel.StopEmitFX && wheel.IsGrounded;
            // A mark needs rubber sliding over the ground: a wheel held by the brake while the car creeps at walking
            // pace reads as a high slip ratio but leaves nothing to see.
            if (trailing && slip) trailing = SlidingSpeed(v, wheel) >= MinTrailSlideSpeed;
            UpdateTrail(wheel, trailing && slip);
        }
    }

    /// <summary>One particle under the tyre, its life and size scaled by the frame's random factor, speed and tyre heat.</summary>
    void EmitWheelParticle(ParticleSystem ps, Wheel wheel, GroundConfig config, float r)
    {
        float ft = config.TemperatureDependent ? wheel.WheelTemperature : 1f;
        float fs = 1f;
        if (config.SpeedDependent)
        {
            float surface = wheel.Radius * MathF.PI * wheel.RPM / 30f;
            fs = Mathx.Clamp01(MathF.Max(Vehicle!.CurrentSpeed, surface) / 30f);
        }
        var hit = wheel.GetHit;
        var node = wheel.Transform.Position;
        var body = Vehicle!.RB;
        Vector3 bodyVelocity = body != null ? body.Velocity : Vector3.Zero;
        var e = new EmitParams
        {
            Position = new Vector3(node.X, hit.Point.Y, node.Z),
            Velocity = hit.SidewaysDir * hit.SidewaysSlip - hit.ForwardDir * hit.ForwardSlip + bodyVelocity,
            StartSize = MathF.Max(r * fs * ft * ps.StartSize, 1f),
            StartLifetime = r * fs * ft * ps.StartLifetime,
            StartColor = ps.StartColor,
        };
        ps.Emit(e, 1);
    }

    /// <summary>How fast the tyre's contact patch slides over the ground for a skid mark to show, m/s.</summary>
    public const float MinTrailSlideSpeed = 0.8f;

    /// <summary>Speed of the rubber over the ground at the contact: the tread against the ground it rolls on, and sideways.</summary>
    static float SlidingSpeed(VehicleController v, Wheel wheel)
    {
        var hit = wheel.GetHit;
        var rb = v.RB;
        if (rb == null) return 0f;
        var ground = rb.GetPointVelocity(hit.Point);
        float along = Vector3.Dot(ground, hit.ForwardDir);
        float across = Vector3.Dot(ground, hit.SidewaysDir);
        float tread = wheel.RPM * (2f * MathF.PI / 60f) * wheel.Radius;
        float slide = tread - along;
        return MathF.Sqrt(slide * slide + across * across);
    }

    /// <summary>Starts, moves or lets go of the wheel's skid trail.</summary>
    public void UpdateTrail(Wheel wheel, bool hasSlip)
    {
        ActiveTrails.TryGetValue(wheel, out var trail);
        if (hasSlip)
        {
            var p = TrailPoint(wheel);
            if (trail == null)
            {
                trail = GetTrail(p);
                if (trail == null) return;
                trail.Transform.SetParent(wheel.Transform, true);
                ActiveTrails[wheel] = trail;
            }
            else trail.Transform.Position = p;
        }
        else if (trail != null)
        {
            SetTrailAsFree(trail);
            ActiveTrails[wheel] = null;
        }
    }

    /// <summary>Just above the tyre's lowest point.</summary>
    static Vector3 TrailPoint(Wheel wheel)
    {
        var view = wheel.WheelView;
        Vector3 centre = view != null ? view.Position : wheel.Transform.Position;
        return centre + wheel.Transform.Up * (OffsetHitHeightForTrail - wheel.Radius);
    }

    /// <summary>An idle trail (or a new copy of the template) at <paramref name="startPos"/>, active and empty.</summary>
    public TrailRenderer? GetTrail(Vector3 startPos)
    {
        TrailRenderer? trail = null;
        while (FreeTrails.Count > 0 && trail == null)
        {
            var t = FreeTrails.Dequeue();
            if (t != null && t.IsAlive) trail = t;
        }
        if (trail == null)
        {
            if (TrailRef == null || !TrailRef.IsAlive || ParentForEffects == null) return null;
            var copy = SceneObject.Instantiate(TrailRef.Object, ParentForEffects);
            trail = copy.GetComponent<TrailRenderer>();
            if (trail == null) return null;
        }
        trail.Transform.Position = startPos;
        trail.Object.SetActive(true);
        trail.Clear();
        return trail;
    }

    /// <summary>Leaves the trail lying where it is to fade, then returns it to the pool.</summary>
    public void SetTrailAsFree(TrailRenderer trail) => WaitVisibleTrail(trail);

    /// <summary>
    /// Detaches the trail to fade where it lies and puts it back in the pool after its fade time. The wait is a
    /// pre-sized list checked each frame rather than a timed sequence, which would allocate for every trail let go.
    /// </summary>
    internal void WaitVisibleTrail(TrailRenderer trail)
    {
        if (ParentForEffects != null) trail.Transform.SetParent(ParentForEffects, true);
        _fading.Add(new FadingTrail(trail, Time.GameTime + trail.Time));
    }

    readonly record struct FadingTrail(TrailRenderer Trail, float FreeAt);

    /// <summary>Returns the trails whose fade is over to the pool, oldest first.</summary>
    void FreeFadedTrails()
    {
        float now = Time.GameTime;
        int done = 0;
        while (done < _fading.Count && _fading[done].FreeAt <= now) Retire(_fading[done++].Trail);
        if (done > 0) _fading.RemoveRange(0, done);
    }

    void Retire(TrailRenderer trail)
    {
        if (!trail.IsAlive) return;
        trail.Clear();
        trail.Object.SetActive(false);
        FreeTrails.Enqueue(trail);
    }

    /// <summary>Before the vehicle is reset every trail is let go at once.</summary>
    internal void ResetAllTrails()
    {
        var v = Vehicle;
        if (v == null) return;
        var wheels = v.Wheels;
        for (int i = 0; i < wheels.Length; i++)
        {
            var w = wheels[i];
            if (w == null || !ActiveTrails.TryGetValue(w, out var trail)) continue;
            if (trail != null) SetTrailAsFree(trail);
            ActiveTrails[w] = null;
        }
    }

    /// <summary>Sparks or debris at every point of a new contact, chosen by what was hit and how hard.</summary>
    public void PlayCollisionParticles(VehicleController vehicle, Contact collision)
    {
        if (vehicle == null || !vehicle.VehicleIsVisible) return;
        float now = Time.GameTime;
        if (now - LastCollisionTime < MinTimeBetweenCollisions) return;
        LastCollisionTime = now;

        var rv = collision.RelativeVelocity;
        float length = rv.Length();
        float magnitude = 0f;
        if (length > 0f && collision.Count > 0)
            magnitude = length * MathF.Abs(Vector3.Dot(rv / length, collision.Points[0].Normal));

        int layer = collision.OtherCollider != null ? collision.OtherCollider.Object.Layer : 0;
        var ps = GetParticlesForCollision(layer, magnitude);
        if (ps == null || !ps.IsAlive) return;
        for (int i = 0; i < collision.Count; i++)
        {
            ps.Transform.Position = collision.Points[i].Point;
            StartHere(ps);
        }
    }

    /// <summary>
    /// Restarts the system and its child systems at their current place. A system fires its bursts when it is next
    /// advanced, which would put every burst of a report at its last point; the hair of a step here fires them now.
    /// </summary>
    static void StartHere(ParticleSystem ps)
    {
        ps.Stop(false);
        ps.Play(false);
        ps.Simulate(1e-4f);
        var t = ps.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var comps = t.GetChild(i).Object.Components;
            for (int k = 0; k < comps.Count; k++)
                if (comps[k] is ParticleSystem child) StartHere(child);
        }
    }

    /// <summary>The first list entry for the layer whose band holds the speed, else the default effect.</summary>
    public ParticleSystem? GetParticlesForCollision(int layer, float collisionMagnitude)
    {
        int bit = 1 << layer;
        for (int i = 0; i < CollisionParticlesList.Count; i++)
        {
            var c = CollisionParticlesList[i];
            if (c == null || (c.CollisionLayer & bit) == 0) continue;
            if (c.MinMagnitudeCollision <= collisionMagnitude && collisionMagnitude < c.MaxMagnitudeCollision) return c.Particles;
        }
        return DefaultCollisionParticles;
    }

    /// <summary>A lasting contact scrapes up effects only while the car moves and the other side is not riding along.</summary>
    internal void CollisionStay(VehicleController vehicle, Contact collision)
    {
        if (vehicle == null || vehicle.CurrentSpeed < 1f) return;
        var other = collision.OtherBody;
        if (other == null) { PlayCollisionParticles(vehicle, collision); return; }
        var own = vehicle.RB;
        Vector3 ownVelocity = own != null ? own.Velocity : Vector3.Zero;
        if ((other.Velocity - ownVelocity).LengthSquared() > 25f) PlayCollisionParticles(vehicle, collision);
    }
}
