using System.Numerics;

namespace Korvaline.Engine;

/// <summary>
/// A ribbon through the recent positions of its object; each point fades out after <see cref="Time"/> seconds.
/// The point ring is allocated once (<see cref="MaxPoints"/>), so trails can be pooled and reused with <see cref="Clear"/>.
/// </summary>
public sealed class TrailRenderer : Renderer
{
    public struct TrailPoint
    {
        public Vector3 Position;
        public Vector3 Side;
        public float BirthTime;
    }

    // Run-time state: a copy of the trail starts empty.
    [NonSerialized] TrailPoint[] _points = Array.Empty<TrailPoint>();
    [NonSerialized] int _start, _count;
    [NonSerialized] float _clock;
    [NonSerialized] Bounds _bounds;

    /// <summary>Seconds a point lives before it is dropped.</summary>
    public float Time { get; set; } = 5f;
    public float StartWidth { get; set; } = 0.3f;
    public float EndWidth { get; set; } = 0.3f;
    /// <summary>Sets both widths.</summary>
    public float Width { get => StartWidth; set { StartWidth = value; EndWidth = value; } }
    public Color StartColor { get; set; } = Color.White;
    /// <summary>Colour at the old end; alpha 0 makes the tail fade.</summary>
    public Color EndColor { get; set; } = new(1, 1, 1, 0);
    public float MinVertexDistance { get; set; } = 0.1f;
    /// <summary>While false no new points are laid; the old ones still fade.</summary>
    public bool Emitting { get; set; } = true;
    public TrailAlignment Alignment { get; set; } = TrailAlignment.View;
    public int MaxPoints { get; set; } = 256;
    public Texture2D? Texture { get; set; }

    public int PositionCount => _count;
    /// <summary>The trail clock (seconds) the point birth times are measured on.</summary>
    public float Clock => _clock;
    public TrailPoint GetPoint(int i) => _points[(_start + i) % _points.Length];
    public Vector3 GetPosition(int i) => GetPoint(i).Position;

    protected override void OnCreate()
    {
        _points = new TrailPoint[Math.Max(2, MaxPoints)];
        _start = _count = 0;
    }

    /// <summary>Removes every point.</summary>
    public void Clear() { _start = 0; _count = 0; _bounds = new Bounds(Transform.Position, Vector3.Zero); }

    protected override void OnDisable()
    {
        base.OnDisable();
        Clear();
    }

    /// <summary>Ages the points by <paramref name="dt"/> seconds and lays a new one at the object when it has moved far enough
    /// (the render world calls it once per frame).</summary>
    public void Advance(float dt)
    {
        if (_points.Length == 0) OnCreate();
        if (!(dt >= 0)) dt = 0;
        _clock += dt;
        while (_count > 0 && _clock - _points[_start].BirthTime > Time)
        {
            _start = (_start + 1) % _points.Length;
            _count--;
        }
        if (Emitting)
        {
            Vector3 p = Transform.Position;
            if (_count == 0 || Vector3.DistanceSquared(GetPoint(_count - 1).Position, p) >= MinVertexDistance * MinVertexDistance)
            {
                if (_count == _points.Length) { _start = (_start + 1) % _points.Length; _count--; }
                _points[(_start + _count) % _points.Length] = new TrailPoint { Position = p, Side = Transform.Right, BirthTime = _clock };
                _count++;
            }
        }
        if (_count == 0) { _bounds = new Bounds(Transform.Position, Vector3.Zero); return; }
        Vector3 min = GetPoint(0).Position, max = min;
        for (int i = 1; i < _count; i++) { var q = GetPoint(i).Position; min = Vector3.Min(min, q); max = Vector3.Max(max, q); }
        float w = MathF.Max(StartWidth, EndWidth);
        _bounds = Bounds.FromMinMax(min - new Vector3(w), max + new Vector3(w));
    }

    /// <summary>0 at the newest point, 1 for a point about to vanish.</summary>
    public float AgeFraction(int i) => Time > 0 ? Mathx.Clamp01((_clock - GetPoint(i).BirthTime) / Time) : 1f;

    public override Bounds WorldBounds => _bounds;
}
