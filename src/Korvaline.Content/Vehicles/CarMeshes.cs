using System.Numerics;
using Korvaline.Engine;

namespace Korvaline.Content;

/// <summary>Shape of one car body, in metres, root origin on the ground under the body's centre.</summary>
public sealed class BodyShape
{
    public float Length = 4.6f;
    public float Width = 1.8f;
    /// <summary>Underside height between the wheel arches.</summary>
    public float Clearance = 0.3f;
    public float HoodHeight = 0.95f;
    public float TrunkHeight = 1.0f;
    /// <summary>Radius of the rounded nose and tail in plan view.</summary>
    public float EndRadius = 0.45f;
    /// <summary>Axle positions (z) and wheel centre height, for the arches.</summary>
    public float FrontAxleZ = 1.35f;
    public float RearAxleZ = -1.35f;
    public float WheelRadius = 0.33f;
    /// <summary>Cabin: base from CabinRearZ to CabinFrontZ, roof from RoofRearZ to RoofFrontZ.</summary>
    public float CabinFrontZ = 0.95f;
    public float RoofFrontZ = 0.2f;
    public float RoofRearZ = -0.85f;
    public float CabinRearZ = -1.45f;
    public float RoofHeight = 1.45f;
    /// <summary>Roof width as a share of the body width (tumblehome).</summary>
    public float RoofTaper = 0.78f;
    public float CabinWidth = 0.92f;

    public float HalfWidthAt(float z)
    {
        float a = Width * 0.5f;
        float h = Length * 0.5f;
        float inner = h - EndRadius;
        float d = MathF.Abs(z) - inner;
        if (d <= 0f) return a;
        float s = MathF.Min(d / EndRadius, 1f);
        // an elliptical end that keeps a flat face (not a point) for the lamps and bumpers
        return a * (0.35f + 0.65f * MathF.Sqrt(MathF.Max(0f, 1f - s * s)));
    }

    public float TopAt(float z)
    {
        float h = Length * 0.5f;
        float t = (z + h) / Length; // 0 rear .. 1 front
        float top = Mathx.LerpUnclamped(TrunkHeight, HoodHeight, Smooth(Mathx.Clamp01((t - 0.35f) / 0.3f)));
        float d = MathF.Abs(z) - (h - EndRadius);
        if (d > 0f)
        {
            float s = MathF.Min(d / EndRadius, 1f);
            top -= 0.18f * s * s;
        }
        return top;
    }

    public float BottomAt(float z)
    {
        float bottom = Clearance;
        float arch = WheelRadius + 0.07f;
        float centre = WheelRadius;
        foreach (float axle in new[] { FrontAxleZ, RearAxleZ })
        {
            float dz = z - axle;
            if (MathF.Abs(dz) < arch) bottom = MathF.Max(bottom, centre + MathF.Sqrt(arch * arch - dz * dz) * 0.92f);
        }
        float d = MathF.Abs(z) - (Length * 0.5f - EndRadius);
        if (d > 0f) bottom += 0.12f * MathF.Min(d / EndRadius, 1f);
        return bottom;
    }

    /// <summary>Height of the cabin's top at z (the belt line outside the cabin).</summary>
    public float CabinTopAt(float z)
    {
        float belt = TopAt(z) - 0.01f;
        if (z >= CabinFrontZ || z <= CabinRearZ) return belt;
        if (z > RoofFrontZ) return Mathx.LerpUnclamped(RoofHeight, belt, (z - RoofFrontZ) / (CabinFrontZ - RoofFrontZ));
        if (z < RoofRearZ) return Mathx.LerpUnclamped(RoofHeight, belt, (RoofRearZ - z) / (RoofRearZ - CabinRearZ));
        return RoofHeight;
    }

    static float Smooth(float t) => t * t * (3f - 2f * t);
}

/// <summary>Builds the meshes of the cars in code: bodies dense enough to dent, wheels, hubs, lamps, glass.</summary>
public static class CarMeshes
{
    /// <summary>Superellipse cross-section point: angle θ, half-width a, half-height b, exponent n.</summary>
    static Vector2 Superellipse(float theta, float a, float b, float n)
    {
        float c = MathF.Cos(theta), s = MathF.Sin(theta);
        float e = 2f / n;
        return new Vector2(a * MathF.Sign(c) * MathF.Pow(MathF.Abs(c), e), b * MathF.Sign(s) * MathF.Pow(MathF.Abs(s), e));
    }

    /// <summary>
    /// A closed loft along z: <paramref name="slices"/> cross-sections, each a loop of <paramref name="points"/>
    /// made by <paramref name="section"/>(slice fraction, point angle), capped at both ends.
    /// </summary>
    static Mesh Loft(string name, int slices, int points, float z0, float z1, Func<float, float, Vector3> section)
    {
        var v = new List<Vector3>();
        var hint = new List<Vector3>();
        var t = new List<int>();
        for (int i = 0; i <= slices; i++)
        {
            float f = i / (float)slices;
            float z = Mathx.LerpUnclamped(z0, z1, f);
            var centre = Vector3.Zero;
            int start = v.Count;
            for (int j = 0; j < points; j++)
            {
                var p = section(z, 2f * MathF.PI * j / points);
                v.Add(p);
                centre += p;
            }
            centre /= points;
            for (int j = 0; j < points; j++) hint.Add(Vector3.Normalize(v[start + j] - centre + new Vector3(0, 0, 1e-4f)));
        }
        for (int i = 0; i < slices; i++)
        {
            for (int j = 0; j < points; j++)
            {
                int a = i * points + j, b = i * points + (j + 1) % points, c = a + points, d = b + points;
                t.Add(a); t.Add(c); t.Add(d);
                t.Add(a); t.Add(d); t.Add(b);
            }
        }
        // caps with their own vertices so their normals stay flat
        foreach (int i in new[] { 0, slices })
        {
            var n = new Vector3(0, 0, i == 0 ? -1f : 1f);
            int centreIndex = v.Count;
            var centre = Vector3.Zero;
            for (int j = 0; j < points; j++) centre += v[i * points + j];
            v.Add(centre / points); hint.Add(n);
            int first = v.Count;
            for (int j = 0; j < points; j++) { v.Add(v[i * points + j]); hint.Add(n); }
            for (int j = 0; j < points; j++) { t.Add(centreIndex); t.Add(first + j); t.Add(first + (j + 1) % points); }
        }
        return Finish(name, v, hint, t, smooth: true, capsFrom: (slices + 1) * points);
    }

    /// <summary>A surface of revolution about the x axis: profile points (axial x, radius), closed or open.</summary>
    static Mesh Lathe(string name, IReadOnlyList<Vector2> profile, int segments, bool closed)
    {
        var v = new List<Vector3>();
        var hint = new List<Vector3>();
        var t = new List<int>();
        int p = profile.Count;
        var centre2 = Vector2.Zero;
        foreach (var q in profile) centre2 += q;
        centre2 /= p;
        for (int s = 0; s < segments; s++)
        {
            float a = 2f * MathF.PI * s / segments;
            float cy = MathF.Cos(a), sz = MathF.Sin(a);
            for (int k = 0; k < p; k++)
            {
                var q = profile[k];
                v.Add(new Vector3(q.X, q.Y * cy, q.Y * sz));
                var d = q - centre2;
                // radial direction in the profile plane, turned with the segment
                hint.Add(Vector3.Normalize(new Vector3(d.X, d.Y * cy, d.Y * sz) + new Vector3(0, 1e-4f * cy, 1e-4f * sz)));
            }
        }
        int rows = closed ? p : p - 1;
        for (int s = 0; s < segments; s++)
        {
            int s2 = (s + 1) % segments;
            for (int k = 0; k < rows; k++)
            {
                int k2 = (k + 1) % p;
                int a = s * p + k, b = s * p + k2, c = s2 * p + k, d = s2 * p + k2;
                t.Add(a); t.Add(c); t.Add(d);
                t.Add(a); t.Add(d); t.Add(b);
            }
        }
        return Finish(name, v, hint, t, smooth: true, capsFrom: v.Count);
    }

    static Mesh Finish(string name, List<Vector3> v, List<Vector3> hint, List<int> t, bool smooth, int capsFrom)
    {
        var m = new Mesh(name) { Vertices = v.ToArray(), Normals = hint.ToArray(), Triangles = t.ToArray() };
        var uv = new Vector2[v.Count];
        for (int i = 0; i < uv.Length; i++) uv[i] = new Vector2(v[i].Z * 0.25f, v[i].Y * 0.25f);
        m.Uv = uv;
        Primitives.FixWinding(m);
        if (smooth)
        {
            // Smooth normals from the oriented triangles; the caps keep their flat hints.
            var caps = new Vector3[v.Count - capsFrom];
            Array.Copy(m.Normals, capsFrom, caps, 0, caps.Length);
            m.RecalculateNormals();
            var n = m.Normals;
            Array.Copy(caps, 0, n, capsFrom, caps.Length);
            m.Normals = n;
        }
        m.RecalculateBounds();
        return m;
    }

    /// <summary>The painted lower body with wheel arches (several thousand vertices).</summary>
    public static Mesh Body(BodyShape s, int slices = 96, int points = 48)
    {
        float h = s.Length * 0.5f;
        return Loft("Body", slices, points, -h, h, (z, theta) =>
        {
            float a = s.HalfWidthAt(z), top = s.TopAt(z), bottom = s.BottomAt(z);
            float b = MathF.Max(0.02f, (top - bottom) * 0.5f);
            var p = Superellipse(theta, a, b, 5f);
            return new Vector3(p.X, (top + bottom) * 0.5f + p.Y, z);
        });
    }

    /// <summary>Half-width of the cabin at height <paramref name="y"/> over a cabin slice from belt to top.</summary>
    public static float CabinHalfWidth(BodyShape s, float z, float y)
    {
        float belt = s.TopAt(z) - 0.01f, top = s.CabinTopAt(z);
        float a = s.HalfWidthAt(z) * s.CabinWidth;
        float u = top > belt ? Mathx.Clamp01((y - belt) / (top - belt)) : 0f;
        return a * Mathx.LerpUnclamped(1f, s.RoofTaper, u);
    }

    /// <summary>Pillars and roof: the greenhouse in body colour; the glass panes sit on it.</summary>
    public static Mesh Cabin(BodyShape s, int slices = 48, int points = 40)
    {
        return Loft("Cabin", slices, points, s.CabinRearZ, s.CabinFrontZ, (z, theta) =>
        {
            float belt = s.TopAt(z) - 0.04f, top = MathF.Max(s.CabinTopAt(z), belt + 0.03f);
            float b = (top - belt) * 0.5f;
            float a = s.HalfWidthAt(z) * s.CabinWidth;
            var p = Superellipse(theta, a, b, 6f);
            float y = belt + b + p.Y;
            float u = Mathx.Clamp01((y - belt) / (top - belt));
            return new Vector3(p.X * Mathx.LerpUnclamped(1f, s.RoofTaper, u), y, z);
        });
    }

    /// <summary>A pane through four corners (clockwise from outside), lifted a little along its normal.</summary>
    public static Mesh Pane(string name, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward)
    {
        var n = Vector3.Normalize(outward);
        var lift = n * 0.012f;
        var m = new Mesh(name)
        {
            Vertices = new[] { a + lift, b + lift, c + lift, d + lift },
            Normals = new[] { n, n, n, n },
            Uv = new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) },
            Triangles = new[] { 0, 1, 2, 0, 2, 3 },
        };
        Primitives.FixWinding(m);
        m.RecalculateBounds();
        return m;
    }

    /// <summary>Windscreen, rear screen and side windows of a cabin.</summary>
    public static (Mesh Front, Mesh Rear, Mesh Left, Mesh Right) Glass(BodyShape s)
    {
        // windscreen and rear screen lie on the cabin's sloping top, framed by the pillars
        float zf0 = s.CabinFrontZ - 0.1f, zf1 = s.RoofFrontZ + 0.06f;
        float zr0 = s.CabinRearZ + 0.1f, zr1 = s.RoofRearZ - 0.06f;
        Vector3 P(float z, float side)
        {
            float y = s.CabinTopAt(z);
            return new Vector3(side * CabinHalfWidth(s, z, y) * 0.82f, y, z);
        }
        var front = Pane("Glass_Windscreen", P(zf0, -1), P(zf1, -1), P(zf1, 1), P(zf0, 1),
            Vector3.Cross(P(zf1, 1) - P(zf0, 1), Vector3.UnitX) * -1f);
        var rear = Pane("Glass_Rear", P(zr0, 1), P(zr1, 1), P(zr1, -1), P(zr0, -1),
            Vector3.Cross(P(zr1, 1) - P(zr0, 1), Vector3.UnitX));
        Vector3 Side(float z, float lift, float side)
        {
            float belt = s.TopAt(z) - 0.04f, top = s.CabinTopAt(z);
            float y = Mathx.LerpUnclamped(belt, top, lift);
            return new Vector3(side * CabinHalfWidth(s, z, y), y, z);
        }
        float zs0 = s.RoofRearZ + 0.02f, zs1 = s.RoofFrontZ - 0.02f;
        var left = Pane("Glass_Left", Side(zs0, 0.22f, -1), Side(zs0, 0.85f, -1), Side(zs1, 0.85f, -1), Side(zs1, 0.22f, -1), -Vector3.UnitX);
        var right = Pane("Glass_Right", Side(zs1, 0.22f, 1), Side(zs1, 0.85f, 1), Side(zs0, 0.85f, 1), Side(zs0, 0.22f, 1), Vector3.UnitX);
        return (front, rear, left, right);
    }

    /// <summary>Tyre: a rounded ring about the x axis.</summary>
    public static Mesh Tyre(float radius, float width, int segments = 40)
    {
        float inner = radius * 0.64f, hw = width * 0.5f, round = MathF.Min(width * 0.3f, radius * 0.12f);
        var profile = new List<Vector2>();
        // outer tread (slightly crowned) with rounded shoulders, then the side walls down to the bead
        for (int i = 0; i <= 6; i++)
        {
            float a = MathF.PI * 0.5f * i / 6f;
            profile.Add(new Vector2(hw - round + MathF.Sin(a) * round, radius - round + MathF.Cos(a) * round));
        }
        profile.Add(new Vector2(hw, inner + (radius - inner) * 0.5f));
        profile.Add(new Vector2(hw * 0.9f, inner));
        profile.Add(new Vector2(-hw * 0.9f, inner));
        profile.Add(new Vector2(-hw, inner + (radius - inner) * 0.5f));
        for (int i = 6; i >= 0; i--)
        {
            float a = MathF.PI * 0.5f * i / 6f;
            profile.Add(new Vector2(-hw + round - MathF.Sin(a) * round, radius - round + MathF.Cos(a) * round));
        }
        return Lathe("Tyre", profile, segments, closed: true);
    }

    /// <summary>Rim: a dished wheel with five spokes; its face looks along +x.</summary>
    public static Mesh Rim(float radius, float width, int spokes = 5)
    {
        float r = radius * 0.64f, hw = width * 0.42f;
        var barrel = Lathe("RimBarrel", new[]
        {
            new Vector2(hw, r * 0.98f), new Vector2(hw * 0.8f, r * 0.9f), new Vector2(-hw, r * 0.9f), new Vector2(-hw, r * 0.97f),
        }, 32, closed: true);
        var b = new MeshBuilder();
        b.Add(barrel, Vector3.Zero);
        var centre = Primitives.Cylinder(r * 0.22f, hw * 0.9f, 16);
        b.Add(centre, new Vector3(hw * 0.45f, 0, 0), Mathx.AngleAxis(90, Vector3.UnitZ));
        var spoke = Primitives.Box(new Vector3(hw * 0.35f, r * 0.72f, r * 0.16f));
        for (int i = 0; i < spokes; i++)
        {
            var q = Mathx.AngleAxis(360f * i / spokes, Vector3.UnitX);
            b.Add(spoke, Vector3.Transform(new Vector3(hw * 0.7f, r * 0.52f, 0), q), q);
        }
        return b.Build("Rim");
    }

    /// <summary>Brake disc and calliper (does not spin).</summary>
    public static Mesh Hub(float radius)
    {
        var b = new MeshBuilder();
        b.Add(Primitives.Cylinder(radius * 0.5f, 0.03f, 28), Vector3.Zero, Mathx.AngleAxis(90, Vector3.UnitZ));
        b.Add(Primitives.Box(new Vector3(0.07f, radius * 0.32f, radius * 0.2f)), new Vector3(0, radius * 0.36f, -radius * 0.12f), 1);
        return b.Build("Hub");
    }

    /// <summary>Steering wheel in its local xy plane (the driver looks along +z at it).</summary>
    public static Mesh SteeringWheel(float radius = 0.19f)
    {
        var profile = new List<Vector2>();
        float tube = 0.018f;
        for (int i = 0; i < 10; i++)
        {
            float a = 2f * MathF.PI * i / 10f;
            profile.Add(new Vector2(MathF.Cos(a) * tube, radius + MathF.Sin(a) * tube));
        }
        var ring = Lathe("SteeringRing", profile, 36, closed: true);
        var b = new MeshBuilder();
        // the ring is made about x; turn it so its axis is z
        b.Add(ring, Vector3.Zero, Mathx.AngleAxis(-90, Vector3.UnitY));
        b.Add(Primitives.Cylinder(0.05f, 0.06f, 16), Vector3.Zero, Mathx.AngleAxis(90, Vector3.UnitX));
        var spoke = Primitives.Box(new Vector3(0.025f, radius, 0.02f));
        foreach (float a in new[] { 90f, 210f, 330f })
        {
            var q = Mathx.AngleAxis(a, Vector3.UnitZ);
            b.Add(spoke, Vector3.Transform(new Vector3(0, radius * 0.5f, 0), q), q);
        }
        return b.Build("SteeringWheel");
    }

    /// <summary>A lamp lens: a small rounded block.</summary>
    public static Mesh Lamp(string name, Vector3 size)
    {
        var m = Primitives.SubdividedBox(size, 2, name);
        m.Name = name;
        return m;
    }

    // ---- the cabin from inside ----

    /// <summary>
    /// A lining inside a loft: the same sections drawn a little inwards and facing the inside, with the triangles
    /// for which <paramref name="keep"/>(z, point on the section, section centre) is false left out (window openings).
    /// </summary>
    static Mesh LiningLoft(string name, int slices, int points, float z0, float z1, Func<float, float, Vector3> section, float inset,
        Func<float, Vector3, Vector3, bool> keep)
    {
        var v = new List<Vector3>();
        var hint = new List<Vector3>();
        var centres = new List<Vector3>();
        var t = new List<int>();
        for (int i = 0; i <= slices; i++)
        {
            float z = Mathx.LerpUnclamped(z0, z1, i / (float)slices);
            var ring = new Vector3[points];
            var centre = Vector3.Zero;
            for (int j = 0; j < points; j++) { ring[j] = section(z, 2f * MathF.PI * j / points); centre += ring[j]; }
            centre /= points;
            centres.Add(centre);
            for (int j = 0; j < points; j++)
            {
                var out3 = ring[j] - centre;
                var d = new Vector3(out3.X, out3.Y, 0f);
                float len = d.Length();
                var p = len > 1e-5f ? ring[j] - d / len * inset : ring[j];
                v.Add(p);
                hint.Add(len > 1e-5f ? -d / len : -Vector3.UnitY);
            }
        }
        for (int i = 0; i < slices; i++)
        {
            for (int j = 0; j < points; j++)
            {
                int a = i * points + j, b = i * points + (j + 1) % points, c = a + points, d = b + points;
                var mid = (v[a] + v[b] + v[c] + v[d]) * 0.25f;
                var centre = (centres[i] + centres[i + 1]) * 0.5f;
                if (!keep(mid.Z, mid, centre)) continue;
                t.Add(a); t.Add(c); t.Add(d);
                t.Add(a); t.Add(d); t.Add(b);
            }
        }
        var m = new Mesh(name) { Vertices = v.ToArray(), Normals = hint.ToArray(), Triangles = t.ToArray() };
        m.Uv = new Vector2[v.Count];
        Primitives.FixWinding(m);
        m.RecalculateNormals();
        m.RecalculateBounds();
        return m;
    }

    /// <summary>
    /// Half the width of the cabin's painted shell at height <paramref name="y"/> of section <paramref name="z"/>, its
    /// rounded top and bottom included (the shape <see cref="Cabin"/> lofts); 0 outside the shell's height.
    /// </summary>
    public static float ShellHalfWidth(BodyShape s, float z, float y)
    {
        float belt = s.TopAt(z) - 0.04f, top = MathF.Max(s.CabinTopAt(z), belt + 0.03f);
        if (y <= belt || y >= top) return 0f;
        float hb = (top - belt) * 0.5f;
        float v = Math.Clamp((y - belt - hb) / hb, -1f, 1f);
        float u = (y - belt) / (top - belt);
        return s.HalfWidthAt(z) * s.CabinWidth * MathF.Pow(1f - MathF.Pow(MathF.Abs(v), 6f), 1f / 6f) * Mathx.LerpUnclamped(1f, s.RoofTaper, u);
    }

    /// <summary>Half the width of the lower body at height <paramref name="y"/> of section <paramref name="z"/> (the shape <see cref="Body"/> lofts); 0 above or below it.</summary>
    public static float BodyHalfWidth(BodyShape s, float z, float y)
    {
        float top = s.TopAt(z), bottom = s.BottomAt(z);
        if (y <= bottom || y >= top) return 0f;
        float hb = MathF.Max(0.02f, (top - bottom) * 0.5f);
        float v = Math.Clamp((y - bottom - hb) / hb, -1f, 1f);
        return s.HalfWidthAt(z) * MathF.Pow(1f - MathF.Pow(MathF.Abs(v), 5f), 0.2f);
    }

    /// <summary>Where the driver sits in a car of this shape (left-hand drive): the eye, the wheel and the gauges.</summary>
    public readonly record struct CabinLayout(float Belt, float DriverX, Vector3 Eye, Vector3 SteeringWheel, Vector3 Gauges, float DashRearZ, float DashTop);

    public static CabinLayout Layout(BodyShape s)
    {
        float belt = s.TopAt((s.RoofFrontZ + s.RoofRearZ) * 0.5f);
        float driverX = -s.Width * 0.2f;
        // The eye a little above the middle of the cabin's height (a low roof leaves the head lower), the wheel and
        // the dashboard below it.
        float eye = belt + Math.Clamp((s.RoofHeight - belt) * 0.55f, 0.18f, 0.3f);
        float dashRear = s.RoofFrontZ + 0.08f;
        float dashTop = eye - 0.18f;
        return new CabinLayout(belt, driverX,
            // under the flat of the roof, not its rear slope
            Eye: new Vector3(driverX, eye, MathF.Max(s.RoofFrontZ - 0.66f, s.RoofRearZ + 0.12f)),
            SteeringWheel: new Vector3(driverX, eye - 0.22f, MathF.Max(s.RoofFrontZ - 0.66f, s.RoofRearZ + 0.12f) + 0.45f),
            Gauges: new Vector3(driverX, dashTop + 0.045f, dashRear - 0.005f),
            DashRearZ: dashRear, DashTop: dashTop);
    }

    /// <summary>Sub-meshes of the interior: the lit parts and the dials' unlit marks; the parts' colours are vertex tints.</summary>
    public const int LitSlot = 0, MarkSlot = 1;
    public static readonly Color TrimColor = new(0.15f, 0.155f, 0.165f);
    public static readonly Color SeatColor = new(0.22f, 0.23f, 0.27f);
    // Light, as it sits in the roof's shade.
    public static readonly Color HeadlinerColor = new(0.8f, 0.79f, 0.76f);
    static readonly Color DialFaceColor = new(0.04f, 0.04f, 0.045f);
    static readonly Color MarkColor = new(0.92f, 0.93f, 0.95f);
    static readonly Color RedMarkColor = new(0.95f, 0.2f, 0.15f);

    /// <summary>
    /// The cabin as the driver sees it: a headliner and pillars lining the greenhouse with the windows left open, a
    /// floor at the belt, the dashboard with an instrument binnacle and two dials, a centre console, door trims,
    /// the front seats and a mirror. One mesh of five parts; not deformable (its vertices are not readable).
    /// </summary>
    public static Mesh Interior(BodyShape s)
    {
        var c = Layout(s);
        var b = new MeshBuilder();
        float belt = c.Belt;

        // The greenhouse's lining, open where the glass is.
        // (the openings reach a little past the panes: through the gap the glass is not missed, the lining would be)
        float zf0 = s.CabinFrontZ - 0.06f, zf1 = s.RoofFrontZ - 0.02f;
        float zr0 = s.CabinRearZ + 0.06f, zr1 = s.RoofRearZ + 0.02f;
        float zs0 = s.RoofRearZ, zs1 = s.RoofFrontZ;
        var lining = LiningLoft("Lining", 40, 40, s.CabinRearZ + 0.01f, s.CabinFrontZ - 0.01f, (z, theta) =>
        {
            float bz = s.TopAt(z) - 0.04f, top = MathF.Max(s.CabinTopAt(z), bz + 0.03f);
            float hb = (top - bz) * 0.5f;
            float a = s.HalfWidthAt(z) * s.CabinWidth;
            var p = Superellipse(theta, a, hb, 6f);
            float y = bz + hb + p.Y;
            float u = Mathx.Clamp01((y - bz) / (top - bz));
            return new Vector3(p.X * Mathx.LerpUnclamped(1f, s.RoofTaper, u), y, z);
        }, 0.025f, (z, p, centre) =>
        {
            float bz = s.TopAt(z) - 0.04f, top = s.CabinTopAt(z);
            float u = top > bz ? (p.Y - bz) / (top - bz) : 0f;
            float half = CabinHalfWidth(s, z, p.Y);
            bool side = MathF.Abs(p.X) > half * 0.55f;
            if (side && z > zs0 && z < zs1 && u > 0.2f && u < 0.87f) return false;         // side windows
            bool upper = p.Y > centre.Y && MathF.Abs(p.X) < half * 0.84f;
            if (upper && z < zf0 && z > zf1) return false;                                   // windscreen
            if (upper && z > zr0 && z < zr1) return false;                                   // rear screen
            return true;
        });
        b.Add(lining, Vector3.Zero, LitSlot, HeadlinerColor);

        // (the lining's lower half is the floor; everything below stays inside the lining's width at its height)
        float cabinLength = s.CabinFrontZ - s.CabinRearZ;
        float cabinMid = (s.CabinFrontZ + s.CabinRearZ) * 0.5f;
        float Within(float z, float y) => MathF.Max(ShellHalfWidth(s, z, y), BodyHalfWidth(s, z, y));
        // Half a width that fits between the shell's sides over a block from z0 to z1 and y0 to y1.
        float Fit(float z0, float z1, float y0, float y1)
        {
            float w = float.MaxValue;
            for (int i = 0; i <= 2; i++)
                for (int j = 0; j <= 2; j++)
                    w = MathF.Min(w, Within(z0 + (z1 - z0) * i * 0.5f, y0 + (y1 - y0) * j * 0.5f));
            return w - 0.03f;
        }
        float InnerHalf(float z, float y) => ShellHalfWidth(s, z, y) - 0.06f;
        float inner = InnerHalf(cabinMid, belt + 0.1f);
        // A floor over the body's painted top (which the driver looks down on), where the cabin is tall enough
        // that its shell hides the floor's edges from outside.
        float floorRear = MathF.Max(s.RoofRearZ - 0.2f, s.CabinRearZ + 0.08f), floorFront = s.RoofFrontZ + 0.1f;
        float floorHalf = Fit(floorRear, floorFront, belt + 0.002f, belt + 0.022f);
        b.Add(Primitives.Box(new Vector3(floorHalf * 2f, 0.02f, floorFront - floorRear)), new Vector3(0f, belt + 0.012f, (floorFront + floorRear) * 0.5f), LitSlot, TrimColor);

        // Dashboard: from under the windscreen back towards the driver, the binnacle over the dials. It ends where
        // the sloping windscreen comes down to its height, so it never shows through the glass's base from outside.
        float roomAbove = MathF.Max(0.05f, s.RoofHeight - belt);
        float dashFront = s.RoofFrontZ + (s.CabinFrontZ - s.RoofFrontZ) * Mathx.Clamp01((s.RoofHeight - (c.DashTop + 0.08f)) / roomAbove);
        float dashDepth = dashFront - c.DashRearZ;
        float dashHalf = Fit(c.DashRearZ - 0.06f, dashFront, belt, c.DashTop + 0.025f);
        b.Add(Primitives.Box(new Vector3(dashHalf * 2f, c.DashTop - belt, dashDepth)), new Vector3(0f, (c.DashTop + belt) * 0.5f, c.DashRearZ + dashDepth * 0.5f), LitSlot, TrimColor);
        // A padded roll along the dashboard's rear edge.
        b.Add(Primitives.Cylinder(0.035f, dashHalf * 2f, 16), Matrix4x4.CreateRotationZ(MathF.PI * 0.5f) * Matrix4x4.CreateTranslation(0f, c.DashTop - 0.01f, c.DashRearZ + 0.02f), LitSlot, TrimColor);
        var binnacle = new Vector3(c.DriverX, c.DashTop + 0.045f, c.DashRearZ + 0.09f);
        b.Add(Primitives.Box(new Vector3(0.34f, 0.1f, 0.18f)), binnacle, LitSlot, TrimColor);
        b.Add(Primitives.Box(new Vector3(0.36f, 0.02f, 0.22f)), binnacle + new Vector3(0f, 0.06f, -0.02f), LitSlot, TrimColor);
        // The two dials' faces and marks (rev counter on the left, speedometer on the right, as seen by the driver).
        for (int k = 0; k < 2; k++)
        {
            var centre = c.Gauges + new Vector3(k == 0 ? -GaugeSpacing : GaugeSpacing, 0f, 0f);
            b.Add(Primitives.Cylinder(GaugeRadius, 0.004f, 28), Matrix4x4.CreateRotationX(MathF.PI * 0.5f) * Matrix4x4.CreateTranslation(centre + new Vector3(0f, 0f, 0.002f)), LitSlot, DialFaceColor);
            for (int i = 0; i <= 10; i++)
            {
                float angle = -135f + 27f * i;
                var q = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -angle * Mathx.Deg2Rad);
                var at = centre + Vector3.Transform(new Vector3(0f, GaugeRadius * 0.78f, 0f), q) - new Vector3(0f, 0f, 0.002f);
                b.Add(Primitives.Box(new Vector3(0.003f, i % 2 == 0 ? 0.012f : 0.007f, 0.002f)), at, q, MarkSlot, k == 0 && i >= 9 ? RedMarkColor : MarkColor);
            }
        }
        // Centre console between the seats and a tunnel down to the dashboard.
        float frontSeatZ = c.Eye.Z - 0.1f;
        b.Add(Primitives.Box(new Vector3(0.2f, 0.11f, c.DashRearZ - frontSeatZ + 0.2f)), new Vector3(0f, belt + 0.055f, (c.DashRearZ + frontSeatZ) * 0.5f), LitSlot, TrimColor);
        b.Add(Primitives.Box(new Vector3(0.05f, 0.06f, 0.05f)), new Vector3(0f, belt + 0.14f, c.DashRearZ - 0.18f), LitSlot, TrimColor);
        // Door trims: an armrest along each side.
        float armRear = MathF.Max(s.RoofRearZ - 0.1f, s.CabinRearZ + 0.1f);
        float armLength = (c.DashRearZ - 0.05f) - armRear;
        float armHalf = Fit(armRear, c.DashRearZ - 0.05f, belt + 0.075f, belt + 0.125f);
        foreach (float side in new[] { -1f, 1f })
            b.Add(Primitives.Box(new Vector3(0.06f, 0.05f, armLength)), new Vector3(side * (armHalf - 0.03f), belt + 0.1f, armRear + armLength * 0.5f), LitSlot, TrimColor);

        // Two seats in front, cushions on the floor, backs leaning back under the roof. (Behind them the roof already
        // slopes down to the rear screen: these bodies have no room for a rear bench.)
        // (the back leans: its top is measured where it leans to; a low roof leaves no room for headrests)
        float seatTop = s.CabinTopAt(frontSeatZ - 0.42f) - belt - 0.07f;
        foreach (float x in new[] { c.DriverX, -c.DriverX })
            Seat(b, new Vector3(x, belt, frontSeatZ), 0.46f, seatTop, headrest: seatTop > 0.3f);

        // The mirror at the top of the windscreen.
        float roofAtMirror = s.CabinTopAt(s.RoofFrontZ + 0.08f);
        b.Add(Primitives.Box(new Vector3(0.22f, 0.06f, 0.02f)), new Vector3(0f, roofAtMirror - 0.09f, s.RoofFrontZ + 0.08f), LitSlot, TrimColor);
        b.Add(Primitives.Box(new Vector3(0.02f, 0.035f, 0.02f)), new Vector3(0f, roofAtMirror - 0.065f, s.RoofFrontZ + 0.09f), LitSlot, TrimColor);

        // The steering column from the wheel's hub down into the dashboard.
        var toDash = new Vector3(c.DriverX, c.DashTop - 0.03f, c.DashRearZ + 0.05f) - c.SteeringWheel;
        var column = Mathx.LookRotation(toDash, Vector3.UnitY) * Mathx.AngleAxis(90f, Vector3.UnitX);
        b.Add(Primitives.Cylinder(0.028f, toDash.Length(), 10), c.SteeringWheel + toDash * 0.5f, column, LitSlot, TrimColor);

        var m = b.Build("Interior");
        m.IsReadable = false;
        return m;
    }

    public const float GaugeRadius = 0.05f, GaugeSpacing = 0.062f;

    /// <summary>A seat on the floor at <paramref name="at"/>: its back reaching <paramref name="top"/> above the floor.</summary>
    static void Seat(MeshBuilder b, Vector3 at, float width, float top, bool headrest)
    {
        b.Add(Primitives.Box(new Vector3(width, 0.1f, 0.48f)), at + new Vector3(0f, 0.05f, 0.02f), LitSlot, SeatColor);
        var lean = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -14f * Mathx.Deg2Rad);
        float back = MathF.Max(0.1f, top - (headrest ? 0.12f : 0f) - 0.06f);
        b.Add(Primitives.Box(new Vector3(width, back, 0.1f)), at + new Vector3(0f, 0.06f + back * 0.5f, -0.2f - back * 0.12f), lean, LitSlot, SeatColor);
        if (headrest)
            b.Add(Primitives.Box(new Vector3(width * 0.55f, 0.1f, 0.08f)), at + new Vector3(0f, 0.06f + back + 0.06f, -0.22f - back * 0.25f), lean, LitSlot, SeatColor);
    }

    /// <summary>A dial's needle pointing up from its pivot (the driver looks along +z at it).</summary>
    public static Mesh Needle()
    {
        var m = Primitives.Box(new Vector3(0.004f, GaugeRadius * 0.85f, 0.002f), "Needle");
        m = Primitives.Transformed(m, Matrix4x4.CreateTranslation(0f, GaugeRadius * 0.32f, 0f));
        m.IsReadable = false;
        return m;
    }
}

/// <summary>Puts the cabin into a car template: the interior, the steering wheel, the working dials and the driver's eye.</summary>
public static class CarInterior
{
    /// <summary>Returns the steering wheel.</summary>
    public static SceneObject Attach(Transform root, BodyShape shape, CarController car)
    {
        var layout = CarMeshes.Layout(shape);
        var interior = SceneObject.CreateTemplate("Interior", root);
        // Two draws: the lit parts (coloured per vertex) and the dials' marks. Inside the body it would only shade
        // itself: no shadow casting (and no shadow-map cost).
        var renderer = interior.AddMeshRenderer(CarMeshes.Interior(shape),
            new Material("Interior", Color.White) { Smoothness = 0.12f },
            new Material("Dial Marks", Color.White) { Unlit = true });
        renderer.CastShadows = false;

        // The steering wheel in front of the (left-hand) driver's seat.
        var wheel = SceneObject.CreateTemplate("SteeringWheel", root);
        wheel.Transform.SetLocalPositionAndRotation(layout.SteeringWheel, Mathx.AngleAxis(-22f, Vector3.UnitX));
        wheel.AddMeshRenderer(CarMeshes.SteeringWheel(), new Material("SteeringWheel", new Color(0.05f, 0.05f, 0.05f)));
        car.SteerWheel = wheel.Transform;

        // Working dials: a needle on each, turned by the gauges component.
        var gauges = interior.AddComponent<CockpitGauges>();
        gauges.Car = car;
        var needle = CarMeshes.Needle();
        var needleMaterial = new Material("Needle", new Color(1f, 0.45f, 0.1f)) { Unlit = true };
        gauges.RevNeedle = NeedlePivot(root, "RevNeedle", layout.Gauges + new Vector3(-CarMeshes.GaugeSpacing, 0f, -0.004f), needle, needleMaterial);
        gauges.SpeedNeedle = NeedlePivot(root, "SpeedNeedle", layout.Gauges + new Vector3(CarMeshes.GaugeSpacing, 0f, -0.004f), needle, needleMaterial);

        var eye = SceneObject.CreateTemplate("FirstPersonCameraPos", root);
        eye.Transform.LocalPosition = layout.Eye;
        car.FirstPersonCameraPos = eye.Transform;
        return wheel;
    }

    static Transform NeedlePivot(Transform root, string name, Vector3 at, Mesh needle, Material material)
    {
        var pivot = SceneObject.CreateTemplate(name, root);
        pivot.Transform.SetLocalPositionAndRotation(at, CockpitGauges.DialRotation(-135f));
        pivot.AddMeshRenderer(needle, material).CastShadows = false;
        return pivot.Transform;
    }
}

