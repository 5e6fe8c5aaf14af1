using System.Numerics;
using Korvaline.Engine;
using E = Korvaline.Engine;

namespace Korvaline.Desktop.RaylibBackend.Passes;

/// <summary>
/// Level of detail for meshes that bring none of their own (cars, props): coarser copies made by snapping the
/// vertices to a grid and dropping the triangles that collapse. The grid is laid in the frame of the rigid body
/// the mesh rides on, so the panels of a car snap to the same points as the body and still meet; parts that move
/// against it (wheels) use their own frame. A copy is drawn once its grid cell covers at most
/// <see cref="MaxCellPixels"/> on screen (a shadow map asks in texels); a mesh smaller than a pixel is not drawn.
/// A car body of 10,000 triangles has copies of about a quarter, a twentieth and a hundredth of that (the first from
/// some 40 m at 720 lines: most cars in view are that far). Copies are made on first
/// need and again (at most twice a second) after the mesh changed, a dent for example.
/// </summary>
internal sealed class AutoLod
{
    /// <summary>Meshes with fewer triangles keep their one version.</summary>
    public const int MinTriangles = 400;
    /// <summary>A copy is drawn while its grid cell covers at most this many pixels; a mesh whose bounds' radius covers fewer than <see cref="CullPixels"/> is not drawn.</summary>
    public const float MaxCellPixels = 1.5f, CullPixels = 0.6f;
    /// <summary>Grid cells across the longest side of the body the mesh rides on, for the three copies.</summary>
    public const int NearCells = 40, FineCells = 18, CoarseCells = 7;
    const int RebuildFrames = 30;

    /// <summary>Benchmark switch: without the finest copy (the mesh itself until the second copy will do).</summary>
    internal static bool NearCopies = true;
    internal static float PixelBias = 1f;

    sealed class Chain
    {
        public E.Mesh? Source, Near, Fine, Coarse;
        public int Version = int.MinValue, Topology = int.MinValue;
        public int BuiltFrame = int.MinValue, UsedFrame;
        public Transform? Frame;          // the body's transform the grid is laid in, or null for the mesh's own
        public Matrix4x4 ToFrame = Matrix4x4.Identity;
        public float NearCell, FineCell, CoarseCell;
        public bool OwnFrame;             // it moved against its body once: its own frame from then on
        public bool Measured;
    }

    /// <summary>Where the copies go on the GPU (uploaded when made, kept while their mesh is in use).</summary>
    public GpuResources? Gpu;

    readonly Dictionary<MeshRenderer, Chain> _chains = new(ReferenceEqualityComparer.Instance);
    readonly List<MeshRenderer> _drop = new();
    int _frame;

    public int Count => _chains.Count;

    int _eagerThisFrame;
    const int EagerPerFrame = 4;

    public void BeginFrame(int frame)
    {
        _frame = frame;
        _eagerThisFrame = EagerPerFrame;
        if ((frame & 1023) == 0) Forget();
        // the copies of meshes still in use stay on the GPU, drawn lately or not
        if ((frame & 63) == 0 && Gpu != null)
            foreach (var c in _chains.Values)
                if (frame - c.UsedFrame < 600) { Gpu.Touch(c.Near); Gpu.Touch(c.Fine); Gpu.Touch(c.Coarse); }
    }

    /// <summary>Pixels one metre covers at the distance of <paramref name="b"/> in <paramref name="view"/>.</summary>
    public static float PixelsPerMetre(FrameView view, in Bounds b)
    {
        float d = MathF.Max(0.05f, MathF.Sqrt(b.SqrDistance(view.Position)));
        return view.Height * 0.5f / (d * MathF.Tan(view.FovRadians * 0.5f));
    }

    /// <summary>
    /// What <paramref name="mr"/> draws where a metre covers <paramref name="pixelsPerMetre"/> pixels (or texels):
    /// its mesh, a copy, or null when it is too small to see. <paramref name="maxCellPixels"/> is the error allowed.
    /// </summary>
    public E.Mesh? Choose(MeshRenderer mr, E.Mesh mesh, float radius, float pixelsPerMetre, float maxCellPixels = MaxCellPixels)
    {
        maxCellPixels *= PixelBias;
        if (radius * pixelsPerMetre < CullPixels) return null;
        if (mesh.Triangles.Length < MinTriangles * 3) return mesh;
        if (!_chains.TryGetValue(mr, out var c))
        {
            _chains.Add(mr, c = new Chain());
            c.Frame = mr.GetComponentInParent<RigidBody>()?.Transform;
        }
        c.UsedFrame = _frame;
        if (!c.Measured)
        {
            c.Measured = true;
            Measure(c, mr, mesh);
            // a few copies each frame even while still close, so they are there when the mesh is far
            if (c.NearCell * pixelsPerMetre > maxCellPixels && _eagerThisFrame-- > 0) Build(c, mr, mesh);
        }
        if (c.NearCell * pixelsPerMetre > maxCellPixels || (!NearCopies && c.FineCell * pixelsPerMetre > maxCellPixels)) return mesh;
        bool stale = !ReferenceEquals(c.Source, mesh) || c.Version != mesh.Version || c.Topology != mesh.TopologyVersion || Moved(c, mr);
        if (c.Near == null || (stale && _frame - c.BuiltFrame >= RebuildFrames)) Build(c, mr, mesh);
        return c.CoarseCell * pixelsPerMetre <= maxCellPixels ? c.Coarse : c.FineCell * pixelsPerMetre <= maxCellPixels ? c.Fine : c.Near;
    }

    static void Measure(Chain c, MeshRenderer mr, E.Mesh mesh)
    {
        // the grid follows the size of the body the mesh rides on (all of a car's parts alike), else its own
        var b = c.Frame != null && c.Frame != mr.Transform ? BodyBounds(c.Frame) : mesh.Bounds.Transformed(mr.Transform.LocalToWorld);
        float side = MathF.Max(1e-3f, MathF.Max(b.Size.X, MathF.Max(b.Size.Y, b.Size.Z)));
        c.NearCell = side / NearCells;
        c.FineCell = side / FineCells;
        c.CoarseCell = side / CoarseCells;
    }

    /// <summary>The bounds of every mesh under a body's transform, in the world.</summary>
    internal static Bounds BodyBounds(Transform body)
    {
        bool any = false;
        Bounds all = default;
        foreach (var r in body.Object.GetComponentsInChildren<MeshRenderer>())
        {
            if (r.Mesh == null) continue;
            var b = r.WorldBounds;
            if (!any) { all = b; any = true; }
            else all.Encapsulate(b);
        }
        return all;
    }

    bool Moved(Chain c, MeshRenderer mr)
    {
        if (c.OwnFrame || c.Frame == null || c.Frame == mr.Transform) return false;
        var now = ToFrame(mr.Transform, c.Frame);
        if (Close(now, c.ToFrame)) return false;
        // it moves against its body (a wheel, a swinging door): snap it in its own frame from now on
        c.OwnFrame = true;
        return true;
    }

    static Matrix4x4 ToFrame(Transform t, Transform frame)
    {
        Matrix4x4.Invert(frame.LocalToWorld, out var inv);
        return t.LocalToWorld * inv;
    }

    static bool Close(in Matrix4x4 a, in Matrix4x4 b)
    {
        const float e = 1e-3f;
        return MathF.Abs(a.M11 - b.M11) < e && MathF.Abs(a.M12 - b.M12) < e && MathF.Abs(a.M13 - b.M13) < e
            && MathF.Abs(a.M21 - b.M21) < e && MathF.Abs(a.M22 - b.M22) < e && MathF.Abs(a.M23 - b.M23) < e
            && MathF.Abs(a.M31 - b.M31) < e && MathF.Abs(a.M32 - b.M32) < e && MathF.Abs(a.M33 - b.M33) < e
            && MathF.Abs(a.M41 - b.M41) < e && MathF.Abs(a.M42 - b.M42) < e && MathF.Abs(a.M43 - b.M43) < e;
    }

    void Build(Chain c, MeshRenderer mr, E.Mesh mesh)
    {
        var toFrame = Matrix4x4.Identity;
        if (!c.OwnFrame && c.Frame != null && c.Frame != mr.Transform) toFrame = ToFrame(mr.Transform, c.Frame);
        c.ToFrame = toFrame;
        c.Near = Simplify(mesh, c.NearCell, toFrame);
        c.Fine = Simplify(mesh, c.FineCell, toFrame);
        c.Coarse = Simplify(mesh, c.CoarseCell, toFrame);
        c.Source = mesh;
        c.Version = mesh.Version;
        c.Topology = mesh.TopologyVersion;
        c.BuiltFrame = _frame;
        Gpu?.Mesh(c.Near);
        Gpu?.Mesh(c.Fine);
        Gpu?.Mesh(c.Coarse);
    }

    void Forget()
    {
        foreach (var kv in _chains) if (_frame - kv.Value.UsedFrame > 3000 || !kv.Key.IsAlive) _drop.Add(kv.Key);
        foreach (var r in _drop) _chains.Remove(r);
        _drop.Clear();
    }

    /// <summary>
    /// A coarser copy: each vertex snapped to the nearest corner of a <paramref name="cell"/>-sized grid laid in the
    /// frame <paramref name="toFrame"/> takes the mesh to (vertices on one corner become one, with their mean normal
    /// and colour), triangles that shrink to a line or a point go, and triangles that become the same one are kept
    /// once. Sub-meshes stay apart, each triangle keeps its winding.
    /// </summary>
    public static E.Mesh Simplify(E.Mesh mesh, float cell, Matrix4x4 toFrame)
    {
        Matrix4x4.Invert(toFrame, out var fromFrame);
        var v = mesh.Vertices; var n = mesh.Normals; var uv = mesh.Uv; var col = mesh.Colors;
        bool hasN = n.Length == v.Length, hasUv = uv.Length == v.Length, hasC = col.Length == v.Length;
        var cellOf = new Dictionary<(int, int, int), int>();
        var map = new int[v.Length];
        var pos = new List<Vector3>(); var nrm = new List<Vector3>(); var tex = new List<Vector2>(); var clr = new List<Vector4>(); var cnt = new List<int>();
        float inv = 1f / MathF.Max(1e-5f, cell);
        for (int i = 0; i < v.Length; i++)
        {
            var f = Vector3.Transform(v[i], toFrame) * inv;
            var key = ((int)MathF.Round(f.X), (int)MathF.Round(f.Y), (int)MathF.Round(f.Z));
            if (!cellOf.TryGetValue(key, out int k))
            {
                k = pos.Count;
                cellOf.Add(key, k);
                pos.Add(Vector3.Transform(new Vector3(key.Item1, key.Item2, key.Item3) * cell, fromFrame));
                nrm.Add(Vector3.Zero); tex.Add(hasUv ? uv[i] : Vector2.Zero); clr.Add(Vector4.Zero); cnt.Add(0);
            }
            map[i] = k;
            if (hasN) nrm[k] += n[i];
            if (hasC) clr[k] += col[i].ToVector4();
            cnt[k]++;
        }
        var lists = new List<int[]>();
        var seen = new HashSet<(int, int, int)>();
        var tris = mesh.Triangles;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var r = mesh.GetSubMesh(s);
            var list = new List<int>();
            seen.Clear();
            for (int t = r.IndexStart; t + 2 < r.IndexStart + r.IndexCount; t += 3)
            {
                int a = map[tris[t]], b = map[tris[t + 1]], c = map[tris[t + 2]];
                if (a == b || b == c || a == c) continue;
                // the same triangle turned round to start at its smallest index, so copies meet
                var key = a < b && a < c ? (a, b, c) : b < c ? (b, c, a) : (c, a, b);
                if (!seen.Add(key)) continue;
                list.Add(a); list.Add(b); list.Add(c);
            }
            lists.Add(list.ToArray());
        }
        var outN = new Vector3[pos.Count]; var outC = hasC ? new E.Color[pos.Count] : Array.Empty<E.Color>();
        for (int k = 0; k < pos.Count; k++)
        {
            float l = nrm[k].Length();
            outN[k] = l > 1e-6f ? nrm[k] / l : Vector3.UnitY;
            if (hasC) { var c = clr[k] / cnt[k]; outC[k] = new E.Color(c.X, c.Y, c.Z, c.W); }
        }
        var m = new E.Mesh(mesh.Name + " (coarse)") { Vertices = pos.ToArray(), Normals = outN, Uv = tex.ToArray(), Colors = outC, IsReadable = false };
        m.SetSubMeshes(lists);
        m.RecalculateBounds();
        return m;
    }
}
