namespace Korvaline.Engine;

/// <summary>
/// An editable key-frame curve: cubic Hermite segments between keys; a segment whose end keys ask for
/// weighted tangents becomes a cubic Bézier with handles of the given lengths. Outside the keys the curve
/// holds the first and last values.
/// </summary>
[Serializable]
public sealed class KeyCurve
{
    Keyframe[] _keys;

    public KeyCurve() => _keys = Array.Empty<Keyframe>();

    public KeyCurve(params Keyframe[] keys)
    {
        _keys = (Keyframe[])keys.Clone();
        Array.Sort(_keys, (a, b) => a.Time.CompareTo(b.Time));
    }

    public Keyframe[] Keys
    {
        get => (Keyframe[])_keys.Clone();
        set
        {
            _keys = (Keyframe[])(value ?? Array.Empty<Keyframe>()).Clone();
            Array.Sort(_keys, (a, b) => a.Time.CompareTo(b.Time));
        }
    }

    public int Length => _keys.Length;

    public Keyframe this[int index] => _keys[index];

    /// <summary>Adds a key and returns its index (the keys stay sorted by time).</summary>
    public int AddKey(Keyframe key)
    {
        var list = new List<Keyframe>(_keys) { key };
        list.Sort((a, b) => a.Time.CompareTo(b.Time));
        _keys = list.ToArray();
        return Array.IndexOf(_keys, key);
    }

    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    public void MoveKey(int index, Keyframe key)
    {
        if ((uint)index >= (uint)_keys.Length) return;
        _keys[index] = key;
        Array.Sort(_keys, (a, b) => a.Time.CompareTo(b.Time));
    }

    public void RemoveKey(int index)
    {
        if ((uint)index >= (uint)_keys.Length) return;
        var list = new List<Keyframe>(_keys);
        list.RemoveAt(index);
        _keys = list.ToArray();
    }

    /// <summary>Value of the curve at <paramref name="time"/>; 0 for a curve without keys.</summary>
    public float Evaluate(float time)
    {
        var keys = _keys;
        int n = keys.Length;
        if (n == 0) return 0f;
        if (n == 1 || time <= keys[0].Time || float.IsNaN(time)) return keys[0].Value;
        if (time >= keys[n - 1].Time) return keys[n - 1].Value;

        // binary search for the segment
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time) lo = mid; else hi = mid;
        }
        return EvaluateSegment(in keys[lo], in keys[hi], time);
    }

    static float EvaluateSegment(in Keyframe k0, in Keyframe k1, float time)
    {
        float dt = k1.Time - k0.Time;
        if (dt <= 0f) return k0.Value;
        float m0 = k0.OutTangent, m1 = k1.InTangent;
        if (float.IsInfinity(m0) || float.IsInfinity(m1)) return k0.Value; // stepped key

        bool weighted = (k0.Mode & WeightedMode.Out) != 0 || (k1.Mode & WeightedMode.In) != 0;
        if (!weighted)
        {
            float t = (time - k0.Time) / dt;
            float t2 = t * t, t3 = t2 * t;
            float h00 = 2f * t3 - 3f * t2 + 1f;
            float h10 = t3 - 2f * t2 + t;
            float h01 = -2f * t3 + 3f * t2;
            float h11 = t3 - t2;
            return h00 * k0.Value + h10 * dt * m0 + h01 * k1.Value + h11 * dt * m1;
        }

        float w0 = (k0.Mode & WeightedMode.Out) != 0 ? k0.OutWeight : 1f / 3f;
        float w1 = (k1.Mode & WeightedMode.In) != 0 ? k1.InWeight : 1f / 3f;
        // Bézier control points in (time, value)
        float x0 = k0.Time, y0 = k0.Value;
        float x1 = k0.Time + w0 * dt, y1 = k0.Value + w0 * dt * m0;
        float x2 = k1.Time - w1 * dt, y2 = k1.Value - w1 * dt * m1;
        float x3 = k1.Time, y3 = k1.Value;
        float u = SolveBezierParameter(x0, x1, x2, x3, time);
        return Bezier(y0, y1, y2, y3, u);
    }

    static float Bezier(float p0, float p1, float p2, float p3, float u)
    {
        float v = 1f - u;
        return v * v * v * p0 + 3f * v * v * u * p1 + 3f * v * u * u * p2 + u * u * u * p3;
    }

    static float SolveBezierParameter(float x0, float x1, float x2, float x3, float x)
    {
        // Bisection keeps this robust for handles that make x(u) non-monotonic; Newton refines.
        float lo = 0f, hi = 1f, u = (x - x0) / (x3 - x0);
        for (int i = 0; i < 8; i++)
        {
            float fx = Bezier(x0, x1, x2, x3, u) - x;
            float v = 1f - u;
            float d = 3f * v * v * (x1 - x0) + 6f * v * u * (x2 - x1) + 3f * u * u * (x3 - x2);
            if (MathF.Abs(fx) < 1e-6f) return u;
            if (fx > 0f) hi = u; else lo = u;
            float next = d != 0f ? u - fx / d : -1f;
            u = next > lo && next < hi ? next : 0.5f * (lo + hi);
        }
        for (int i = 0; i < 24; i++)
        {
            float fx = Bezier(x0, x1, x2, x3, u) - x;
            if (MathF.Abs(fx) < 1e-6f) break;
            if (fx > 0f) hi = u; else lo = u;
            u = 0.5f * (lo + hi);
        }
        return u;
    }

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static KeyCurve Linear(float t0, float v0, float t1, float v1)
    {
        float slope = t1 != t0 ? (v1 - v0) / (t1 - t0) : 0f;
        return new KeyCurve(new Keyframe(t0, v0, 0f, slope), new Keyframe(t1, v1, slope, 0f));
    }

    /// <summary>A smooth S from (t0, v0) to (t1, v1) with flat ends.</summary>
    public static KeyCurve EaseInOut(float t0, float v0, float t1, float v1)
        => new(new Keyframe(t0, v0, 0f, 0f), new Keyframe(t1, v1, 0f, 0f));

    public static KeyCurve Constant(float t0, float t1, float value)
        => new(new Keyframe(t0, value), new Keyframe(t1, value));

    /// <summary>Builds a curve through the points with tangents chosen so it passes smoothly (Catmull-Rom style slopes).</summary>
    public static KeyCurve Smooth(params (float Time, float Value)[] points)
    {
        var keys = new Keyframe[points.Length];
        for (int i = 0; i < points.Length; i++)
        {
            float slope;
            if (points.Length < 2) slope = 0f;
            else if (i == 0) slope = (points[1].Value - points[0].Value) / (points[1].Time - points[0].Time);
            else if (i == points.Length - 1) slope = (points[i].Value - points[i - 1].Value) / (points[i].Time - points[i - 1].Time);
            else slope = (points[i + 1].Value - points[i - 1].Value) / (points[i + 1].Time - points[i - 1].Time);
            keys[i] = new Keyframe(points[i].Time, points[i].Value, slope, slope);
        }
        return new KeyCurve(keys);
    }
}
