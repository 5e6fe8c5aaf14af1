using System.Numerics;

namespace Korvaline.Engine;

/// <summary>Builders for simple meshes (clockwise front faces, outward normals).</summary>
public static class Primitives
{
    /// <summary>Box centred on the origin, 24 vertices so each face has flat normals.</summary>
    public static Mesh Box(Vector3 size, string name = "Box")
    {
        Vector3 h = size * 0.5f;
        var v = new List<Vector3>(24); var n = new List<Vector3>(24); var uv = new List<Vector2>(24); var t = new List<int>(36);
        void Face(Vector3 normal, Vector3 u, Vector3 w)
        {
            // corners c - u - w .. ; u = right, w = up as seen from outside
            Vector3 c = normal * Vector3.Dot(h, Vector3.Abs(normal));
            Vector3 du = u * Vector3.Dot(h, Vector3.Abs(u)), dw = w * Vector3.Dot(h, Vector3.Abs(w));
            int b = v.Count;
            v.Add(c - du - dw); v.Add(c - du + dw); v.Add(c + du + dw); v.Add(c + du - dw);
            for (int i = 0; i < 4; i++) n.Add(normal);
            uv.Add(new(0, 1)); uv.Add(new(0, 0)); uv.Add(new(1, 0)); uv.Add(new(1, 1));
            t.Add(b); t.Add(b + 1); t.Add(b + 2); t.Add(b); t.Add(b + 2); t.Add(b + 3);
        }
        // Seen from outside, "right" and "up" for each face of a left-handed box.
        Face(Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);   // front (+z), viewer looks along -z
        Face(-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);   // back
        Face(Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);    // right
        Face(-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);  // left
        Face(Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);    // top
        Face(-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);  // bottom
        var m = new Mesh(name) { Vertices = v.ToArray(), Normals = n.ToArray(), Uv = uv.ToArray(), Triangles = t.ToArray() };
        m.RecalculateBounds();
        return m;
    }

    /// <summary>Flat grid in the xz plane facing +y, centred on the origin.</summary>
    public static Mesh Plane(float sizeX, float sizeZ, int cellsX = 1, int cellsZ = 1, string name = "Plane")
    {
        cellsX = Math.Max(1, cellsX); cellsZ = Math.Max(1, cellsZ);
        int vx = cellsX + 1, vz = cellsZ + 1;
        var v = new Vector3[vx * vz]; var n = new Vector3[v.Length]; var uv = new Vector2[v.Length];
        for (int z = 0; z < vz; z++)
            for (int x = 0; x < vx; x++)
            {
                int i = z * vx + x;
                v[i] = new Vector3((x / (float)cellsX - 0.5f) * sizeX, 0, (z / (float)cellsZ - 0.5f) * sizeZ);
                n[i] = Vector3.UnitY;
                uv[i] = new Vector2(x / (float)cellsX, z / (float)cellsZ);
            }
        var t = new int[cellsX * cellsZ * 6];
        int k = 0;
        for (int z = 0; z < cellsZ; z++)
            for (int x = 0; x < cellsX; x++)
            {
                int a = z * vx + x, b = a + vx, c = b + 1, d = a + 1;
                // seen from above (+y) with z up the screen, a->b->c is clockwise
                t[k++] = a; t[k++] = b; t[k++] = c; t[k++] = a; t[k++] = c; t[k++] = d;
            }
        var m = new Mesh(name) { Vertices = v, Normals = n, Uv = uv, Triangles = t };
        m.RecalculateBounds();
        return m;
    }

    /// <summary>UV sphere centred on the origin.</summary>
    public static Mesh Sphere(float radius, int segments = 24, int rings = 12, string name = "Sphere")
    {
        segments = Math.Max(3, segments); rings = Math.Max(2, rings);
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var t = new List<int>();
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float th = 2 * MathF.PI * s / segments;
                var d = new Vector3(MathF.Sin(phi) * MathF.Sin(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(th));
                v.Add(d * radius); n.Add(d); uv.Add(new Vector2(s / (float)segments, r / (float)rings));
            }
        }
        AddGridTriangles(t, rings, segments);
        return Finish(name, v, n, uv, t);
    }

    /// <summary>Cylinder along the local axis y, centred on the origin, with caps.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 24, string name = "Cylinder")
    {
        segments = Math.Max(3, segments);
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var t = new List<int>();
        float hh = height * 0.5f;
        for (int s = 0; s <= segments; s++)
        {
            float th = 2 * MathF.PI * s / segments;
            var d = new Vector3(MathF.Sin(th), 0, MathF.Cos(th));
            v.Add(d * radius + new Vector3(0, -hh, 0)); n.Add(d); uv.Add(new(s / (float)segments, 1));
            v.Add(d * radius + new Vector3(0, hh, 0)); n.Add(d); uv.Add(new(s / (float)segments, 0));
        }
        for (int s = 0; s < segments; s++)
        {
            int a = s * 2;
            t.Add(a); t.Add(a + 1); t.Add(a + 3); t.Add(a); t.Add(a + 3); t.Add(a + 2);
        }
        foreach (float y in new[] { hh, -hh })
        {
            int c = v.Count;
            var ny = new Vector3(0, MathF.Sign(y), 0);
            v.Add(new Vector3(0, y, 0)); n.Add(ny); uv.Add(new(0.5f, 0.5f));
            for (int s = 0; s <= segments; s++)
            {
                float th = 2 * MathF.PI * s / segments;
                v.Add(new Vector3(MathF.Sin(th) * radius, y, MathF.Cos(th) * radius)); n.Add(ny);
                uv.Add(new(0.5f + 0.5f * MathF.Sin(th), 0.5f + 0.5f * MathF.Cos(th)));
            }
            for (int s = 0; s < segments; s++) { t.Add(c); t.Add(c + 1 + s); t.Add(c + 2 + s); }
        }
        return Finish(name, v, n, uv, t);
    }

    /// <summary>
    /// Box centred on the origin whose every face is a grid of <paramref name="divisions"/> × <paramref name="divisions"/>
    /// cells (flat normals per face), so a dent can push in part of a face. Car bodies use it.
    /// </summary>
    public static Mesh SubdividedBox(Vector3 size, int divisions = 8, string name = "SubdividedBox")
    {
        int d = Math.Clamp(divisions, 1, 128);
        Vector3 h = size * 0.5f;
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var t = new List<int>();
        void Face(Vector3 normal, Vector3 u, Vector3 w)
        {
            Vector3 c = normal * Vector3.Dot(h, Vector3.Abs(normal));
            Vector3 du = u * Vector3.Dot(h, Vector3.Abs(u)), dw = w * Vector3.Dot(h, Vector3.Abs(w));
            int b = v.Count;
            for (int j = 0; j <= d; j++)
                for (int i = 0; i <= d; i++)
                {
                    float fu = i / (float)d * 2f - 1f, fw = j / (float)d * 2f - 1f;
                    v.Add(c + du * fu + dw * fw);
                    n.Add(normal);
                    uv.Add(new Vector2(i / (float)d, 1f - j / (float)d));
                }
            for (int j = 0; j < d; j++)
                for (int i = 0; i < d; i++)
                {
                    int a = b + j * (d + 1) + i, up = a + d + 1;
                    // (u right, w up) seen from outside: a -> up -> up+1 is clockwise
                    t.Add(a); t.Add(up); t.Add(up + 1); t.Add(a); t.Add(up + 1); t.Add(a + 1);
                }
        }
        Face(Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        return Finish(name, v, n, uv, t);
    }

    /// <summary>Rectangle in the xy plane centred on the origin, facing −z (towards a camera looking along +z).</summary>
    public static Mesh Quad(float width, float height, string name = "Quad")
    {
        float x = width * 0.5f, y = height * 0.5f;
        var m = new Mesh(name)
        {
            Vertices = new[] { new Vector3(-x, -y, 0), new Vector3(-x, y, 0), new Vector3(x, y, 0), new Vector3(x, -y, 0) },
            Normals = new[] { -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ },
            Uv = new[] { new Vector2(0, 1), new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1) },
            Triangles = new[] { 0, 1, 2, 0, 2, 3 },
        };
        FixWinding(m);
        m.RecalculateBounds();
        return m;
    }

    /// <summary>Cone along +y with its base centred at the origin.</summary>
    public static Mesh Cone(float radius, float height, int segments = 24, string name = "Cone")
    {
        segments = Math.Max(3, segments);
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var t = new List<int>();
        float slope = radius / MathF.Max(1e-6f, height);
        for (int s = 0; s < segments; s++)
        {
            float a0 = 2 * MathF.PI * s / segments, a1 = 2 * MathF.PI * (s + 1) / segments, am = (a0 + a1) * 0.5f;
            var d0 = new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0)); var d1 = new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1));
            var dm = new Vector3(MathF.Sin(am), 0, MathF.Cos(am));
            int b = v.Count;
            v.Add(d0 * radius); n.Add(Vector3.Normalize(d0 + new Vector3(0, slope, 0))); uv.Add(new(s / (float)segments, 1));
            v.Add(d1 * radius); n.Add(Vector3.Normalize(d1 + new Vector3(0, slope, 0))); uv.Add(new((s + 1) / (float)segments, 1));
            v.Add(new Vector3(0, height, 0)); n.Add(Vector3.Normalize(dm + new Vector3(0, slope, 0))); uv.Add(new((s + 0.5f) / segments, 0));
            t.Add(b); t.Add(b + 1); t.Add(b + 2);
        }
        int c = v.Count;
        v.Add(Vector3.Zero); n.Add(-Vector3.UnitY); uv.Add(new(0.5f, 0.5f));
        for (int s = 0; s <= segments; s++)
        {
            float a = 2 * MathF.PI * s / segments;
            v.Add(new Vector3(MathF.Sin(a) * radius, 0, MathF.Cos(a) * radius)); n.Add(-Vector3.UnitY);
            uv.Add(new(0.5f + 0.5f * MathF.Sin(a), 0.5f + 0.5f * MathF.Cos(a)));
        }
        for (int s = 0; s < segments; s++) { t.Add(c); t.Add(c + 1 + s); t.Add(c + 2 + s); }
        return Finish(name, v, n, uv, t);
    }

    /// <summary>Capsule along y, centred on the origin; <paramref name="height"/> is the full height including the caps.</summary>
    public static Mesh Capsule(float radius, float height, int segments = 24, int capRings = 6, string name = "Capsule")
    {
        segments = Math.Max(3, segments); capRings = Math.Max(1, capRings);
        float half = MathF.Max(0, height * 0.5f - radius);
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var t = new List<int>();
        int rings = capRings * 2 + 1;
        for (int r = 0; r <= rings; r++)
        {
            // rings 0..capRings: top cap, capRings+1..: bottom cap (the gap between is the straight part)
            bool top = r <= capRings;
            float phi = top ? MathF.PI * 0.5f * r / capRings : MathF.PI * 0.5f + MathF.PI * 0.5f * (r - capRings - 1) / capRings;
            float yOff = top ? half : -half;
            for (int s = 0; s <= segments; s++)
            {
                float th = 2 * MathF.PI * s / segments;
                var d = new Vector3(MathF.Sin(phi) * MathF.Sin(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(th));
                v.Add(d * radius + new Vector3(0, yOff, 0)); n.Add(d); uv.Add(new Vector2(s / (float)segments, r / (float)rings));
            }
        }
        AddGridTriangles(t, rings, segments);
        return Finish(name, v, n, uv, t);
    }

    /// <summary>Cylinder whose axis is x (a wheel: radius, width), centred on the origin.</summary>
    public static Mesh Wheel(float radius, float width, int segments = 24, string name = "Wheel")
        => Transformed(Cylinder(radius, width, segments, name), Matrix4x4.CreateRotationZ(MathF.PI * 0.5f));

    /// <summary>A copy of <paramref name="mesh"/> with every vertex moved by <paramref name="transform"/> (row-vector).</summary>
    public static Mesh Transformed(Mesh mesh, Matrix4x4 transform)
    {
        var m = mesh.Clone();
        var v = m.Vertices; var n = m.Normals;
        Matrix4x4.Invert(transform, out var inv);
        var nm = Matrix4x4.Transpose(inv);
        for (int i = 0; i < v.Length; i++) v[i] = Vector3.Transform(v[i], transform);
        for (int i = 0; i < n.Length; i++) n[i] = Mathx.NormalizedOrZero(Vector3.TransformNormal(n[i], nm));
        if (transform.GetDeterminant() < 0)
        {
            // a mirror turns the winding inside out
            var t = m.Triangles;
            for (int i = 0; i + 2 < t.Length; i += 3) (t[i + 1], t[i + 2]) = (t[i + 2], t[i + 1]);
        }
        m.MarkDirty();
        m.RecalculateBounds();
        return m;
    }

    /// <summary>Flips any triangle whose winding disagrees with its vertex normals, so faces are clockwise from outside.</summary>
    public static void FixWinding(Mesh m)
    {
        var v = m.Vertices; var n = m.Normals; var t = m.Triangles;
        if (n.Length != v.Length) return;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            Vector3 f = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            Vector3 avg = n[t[i]] + n[t[i + 1]] + n[t[i + 2]];
            if (Vector3.Dot(f, avg) < 0) (t[i + 1], t[i + 2]) = (t[i + 2], t[i + 1]);
        }
        m.MarkDirty();
    }

    /// <summary>Two triangles per cell of a grid of (rows + 1) × (columns + 1) vertices laid out row by row.</summary>
    static void AddGridTriangles(List<int> t, int rows, int columns)
    {
        for (int r = 0; r < rows; r++)
            for (int s = 0; s < columns; s++)
            {
                int a = r * (columns + 1) + s, b = a + columns + 1;
                t.Add(a); t.Add(a + 1); t.Add(b + 1); t.Add(a); t.Add(b + 1); t.Add(b);
            }
    }

    static Mesh Finish(string name, List<Vector3> v, List<Vector3> n, List<Vector2> uv, List<int> t)
    {
        var m = new Mesh(name) { Vertices = v.ToArray(), Normals = n.ToArray(), Uv = uv.ToArray(), Triangles = t.ToArray() };
        FixWinding(m);
        m.RecalculateBounds();
        return m;
    }
}
