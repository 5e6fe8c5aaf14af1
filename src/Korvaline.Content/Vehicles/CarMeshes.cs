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
}
