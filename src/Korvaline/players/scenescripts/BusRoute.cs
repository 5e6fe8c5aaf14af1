using System.Numerics;
using Korvaline.Engine;

namespace Korvaline;

/// <summary>
/// Drives a bus (a kinematic body) round a closed path from stop to stop: it waits at a stop until told to go, then
/// speeds up to <see cref="MaxSpeed"/>, slows down in time and stops exactly at the next stop.
/// </summary>
public class BusRoute : Component
{
    /// <summary>The bus's path (its centre on the ground), a closed loop of points in world space.</summary>
    public Vector3[] Path = Array.Empty<Vector3>();
    /// <summary>Distances along the path at which the bus stops, increasing.</summary>
    public float[] StopDistances = Array.Empty<float>();
    public float MaxSpeed = 8f;
    public float Acceleration = 1.5f;
    public float Deceleration = 1.8f;
    /// <summary>How far ahead along the path the bus looks for its heading, m (smooths the corners).</summary>
    public float HeadingLookAhead = 2f;

    /// <summary>Distance along the path, m.</summary>
    public float Distance;
    public float Speed;
    /// <summary>The stop the bus stands at, or last left.</summary>
    public int CurrentStop { get; private set; }
    public bool Running { get; private set; }

    /// <summary>Raised when the bus has stopped at a stop (its index).</summary>
    public event Action<int>? OnArriveAction;

    [NonSerialized] RigidBody? _rb;
    [NonSerialized] float[] _along = Array.Empty<float>();
    [NonSerialized] float _length;

    public float Length => _length;
    public int NextStop => StopDistances.Length > 0 ? (CurrentStop + 1) % StopDistances.Length : 0;

    protected override void OnStart()
    {
        _rb = GetComponent<RigidBody>();
        Measure();
        if (_length <= 0f || StopDistances.Length == 0)
        {
            Log.Error($"[{Object.Name}] BusRoute without a path or stops");
            Enabled = false;
            return;
        }
        Distance = StopDistances[Math.Clamp(CurrentStop, 0, StopDistances.Length - 1)];
        Place(false);
    }

    /// <summary>Leaves the stop for the next one (nothing while already driving).</summary>
    public void Depart()
    {
        if (Running || !Enabled || _length <= 0f) return;
        Running = true;
    }

    void Measure()
    {
        int n = Path.Length;
        _along = new float[n + 1];
        for (int i = 0; i < n; i++) _along[i + 1] = _along[i] + Vector3.Distance(Path[i], Path[(i + 1) % n]);
        _length = n >= 2 ? _along[n] : 0f;
    }

    /// <summary>Distance left to the next stop along the path.</summary>
    public float RemainingToNextStop()
    {
        float target = StopDistances[NextStop];
        float d = target - Distance;
        if (d <= 1e-4f) d += _length;
        return d;
    }

    protected override void OnPhysicsStep()
    {
        if (!Running) return;
        float dt = Time.DeltaTime;
        float remaining = RemainingToNextStop();
        // Fast as allowed, but never faster than it can still stop in what is left.
        float target = MathF.Min(MaxSpeed, MathF.Sqrt(2f * Deceleration * remaining));
        Speed = Mathx.MoveTowards(Speed, target, (target > Speed ? Acceleration : Deceleration) * dt);
        float step = MathF.Max(Speed, 0.2f) * dt;
        if (step >= remaining)
        {
            Distance = StopDistances[NextStop];
            Speed = 0f;
            Running = false;
            CurrentStop = NextStop;
            Place(true);
            OnArriveAction.SafeInvoke(CurrentStop);
            return;
        }
        Distance = Wrap(Distance + step);
        Place(true);
    }

    float Wrap(float d)
    {
        if (_length <= 0f) return 0f;
        d %= _length;
        return d < 0f ? d + _length : d;
    }

    /// <summary>The point of the path at distance <paramref name="d"/>.</summary>
    public Vector3 PointAt(float d)
    {
        int n = Path.Length;
        if (n == 0) return Transform.Position;
        d = Wrap(d);
        int i = Array.BinarySearch(_along, d);
        if (i < 0) i = ~i - 1;
        i = Math.Clamp(i, 0, n - 1);
        float seg = _along[i + 1] - _along[i];
        float t = seg > 1e-6f ? (d - _along[i]) / seg : 0f;
        return Vector3.Lerp(Path[i], Path[(i + 1) % n], t);
    }

    void Place(bool physicsMove)
    {
        var p = PointAt(Distance);
        var ahead = PointAt(Distance + HeadingLookAhead) - PointAt(Distance - HeadingLookAhead);
        ahead.Y = 0f;
        var rot = ahead.LengthSquared() > 1e-6f ? Mathx.LookRotation(Vector3.Normalize(ahead), Vector3.UnitY) : Transform.Rotation;
        if (_rb != null && physicsMove)
        {
            _rb.MovePosition(p);
            _rb.MoveRotation(rot);
        }
        else
        {
            Transform.SetPositionAndRotation(p, rot);
            if (_rb != null) { _rb.Position = p; _rb.Rotation = rot; }
        }
    }
}
