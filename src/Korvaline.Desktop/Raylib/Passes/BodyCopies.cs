using System.Numerics;
using Korvaline.Engine;
using RL = Raylib_cs;
using E = Korvaline.Engine;

namespace Korvaline.Desktop.RaylibBackend.Passes;

/// <summary>
/// A far rigid body (a car some tens of metres off) drawn whole in one draw: every opaque, untextured part under
/// it snapped to one of the body's grids in its frame and merged, colour, emission, smoothness and metalness per
/// vertex. A software GPU pays for a draw call about what it pays for several hundred triangles, and a car is some
/// twenty draws part by part. The copy is used where each part would be drawn from a copy at least as coarse
/// (<see cref="AutoLod"/>), so it looks the same; a lamp lighting up rewrites its vertices in place, and a part
/// that is dented, knocked off, switched off or moves away from its place against the body makes the copy again
/// (at most every half second). Wheels turning or steering keep it: at that size a turned wheel looks the same.
/// </summary>
internal sealed unsafe class BodyCopies : IDisposable
{
    internal sealed class Part
    {
        public MeshRenderer Renderer = null!;
        public E.Mesh Mesh = null!;
        public int Version, Topology;
        public Vector3 Offset;                // its position in the body's frame when the copy was made
        public int VertexStart;
        public int[] SubMeshStart = Array.Empty<int>(), SubMeshCount = Array.Empty<int>();
        public E.Color[] Colors = Array.Empty<E.Color>(), Emissions = Array.Empty<E.Color>();
        public int[] CopyTriangles = Array.Empty<int>();       // the simplified mesh's triangles, its own vertex numbers
        public E.Color[] CopyColors = Array.Empty<E.Color>();  // and its vertex colours
    }

    internal sealed class Level
    {
        public RL.Mesh Mesh;
        public bool Built;
        public int Triangles;
        public float Cell;
        public readonly List<Part> Parts = new();
        public readonly HashSet<MeshRenderer> Renderers = new(ReferenceEqualityComparer.Instance);
        public int BuiltFrame = int.MinValue;
        public bool Stale;
    }

    internal sealed class Body
    {
        public Transform Transform = null!;
        public int SeenFrame, Seen, SeenAtBuild = -1;
        public Bounds LocalBounds;            // in the body's frame
        public float Side;                    // longest side, metres
        public readonly Level?[] Levels = new Level?[Cells.Length];
        public int DrawnFrame = int.MinValue, DrawnView = -1;
        public Level? DrawnLevel;
        public int ShadowStamp = int.MinValue;  // the shadow map this frame that draws it whole
        public int MovingStamp = int.MinValue;  // a part of it is among the moving casters of that frame
        public Level? ShadowLevel;
    }

    /// <summary>The grids, as shares of the body's longest side (as <see cref="AutoLod"/>'s copies).</summary>
    static readonly int[] Cells = { AutoLod.NearCells, AutoLod.FineCells, AutoLod.CoarseCells };
    const int RebuildFrames = 30, BuildsPerFrame = 2, MinParts = 4;
    /// <summary>Parts of up to this many triangles go into a copy unsimplified.</summary>
    const int KeptTriangles = 96;

    readonly Dictionary<MeshRenderer, Body?> _owner = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<Transform, Body> _bodies = new(ReferenceEqualityComparer.Instance);
    readonly List<Body> _seen = new();
    readonly List<MeshRenderer> _drop = new();
    readonly List<Transform> _dropBodies = new();
    readonly bool _gpu;
    int _frame, _view, _buildsLeft;

    /// <summary>Benchmark switch: no body is drawn whole.</summary>
    internal static bool Enabled = true;

    public BodyCopies(bool gpu = true) { _gpu = gpu; }

    /// <summary>Bodies with parts in the world this frame.</summary>
    public IReadOnlyList<Body> Seen => _seen;

    /// <summary>Finds the bodies of this frame's renderers; call once per frame before the passes.</summary>
    public void Update(RenderWorld world, int frame)
    {
        _frame = frame;
        _buildsLeft = BuildsPerFrame;
        _seen.Clear();
        if (!Enabled) return;
        var renderers = world.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is not MeshRenderer mr || mr.Mesh == null) continue;
            if (!_owner.TryGetValue(mr, out var body) || (body != null && !mr.Transform.IsChildOf(body.Transform)))
            {
                var t = mr.GetComponentInParent<RigidBody>()?.Transform;
                body = null;
                if (t != null && !_bodies.TryGetValue(t, out body)) _bodies.Add(t, body = new Body { Transform = t });
                _owner[mr] = body;
            }
            if (body == null) continue;
            if (body.SeenFrame != frame) { body.SeenFrame = frame; body.Seen = 0; _seen.Add(body); }
            body.Seen++;
        }
        if ((frame & 255) == 0) Forget();
    }

    /// <summary>Whether <paramref name="mr"/> is drawn as part of its body's copy in the view being collected.</summary>
    public bool Covers(MeshRenderer mr) =>
        _owner.TryGetValue(mr, out var b) && b != null && b.DrawnFrame == _frame && b.DrawnView == _view && b.DrawnLevel!.Renderers.Contains(mr);

    /// <summary>
    /// For the view <paramref name="view"/> (numbered <paramref name="viewIndex"/> this frame): the copy to draw of
    /// <paramref name="b"/> where a metre covers <paramref name="pixelsPerMetre"/> pixels, or null to draw it part by part.
    /// </summary>
    public (RL.Mesh Mesh, int Triangles)? Choose(Body b, int viewIndex, float pixelsPerMetre, float maxCellPixels)
    {
        _view = viewIndex;
        b.DrawnFrame = int.MinValue;
        if (b.SeenFrame != _frame) return null;
        if (b.SeenAtBuild < 0) Measure(b);
        if (b.Side <= 1e-3f) return null;
        // the coarsest grid still fine enough for the view; nothing when even the finest is too coarse to pass for the parts
        int level = -1;
        for (int i = Cells.Length - 1; i >= 0; i--)
            if (b.Side / Cells[i] * pixelsPerMetre <= maxCellPixels) { level = i; break; }
        if (level < 0) return null;
        var l = b.Levels[level];
        bool stale = l == null || l.Stale || b.Seen != b.SeenAtBuild || Changed(b, l);
        if (stale && (l == null || !l.Built || _frame - l.BuiltFrame >= RebuildFrames) && _buildsLeft > 0)
        {
            _buildsLeft--;
            l = Build(b, level);
        }
        else if (stale && l != null) l.Stale = true;
        if (l == null || !l.Built) return null;
        Refill(l);
        b.DrawnFrame = _frame;
        b.DrawnView = viewIndex;
        b.DrawnLevel = l;
        return (l.Mesh, l.Triangles);
    }

    // what a copy holds (tests)
    internal static Vector3 Position(in RL.Mesh m, int v) => new(m.Vertices[v * 3], m.Vertices[v * 3 + 1], m.Vertices[v * 3 + 2]);
    internal static Vector3 Emission(in RL.Mesh m, int v) => new(m.Tangents[v * 4], m.Tangents[v * 4 + 1], m.Tangents[v * 4 + 2]);
    internal static (byte R, byte G, byte B) Rgb(in RL.Mesh m, int v) => (m.Colors[v * 4], m.Colors[v * 4 + 1], m.Colors[v * 4 + 2]);
    internal Body? BodyOf(MeshRenderer mr) => _owner.TryGetValue(mr, out var b) ? b : null;
    internal int Builds { get; private set; }

    /// <summary>
    /// For a shadow map (<paramref name="stamp"/>, one number per map and frame): the copy of <paramref name="b"/> it may
    /// draw where a metre covers <paramref name="texelsPerMetre"/> of its texels, if one is made; none is made for it.
    /// </summary>
    public RL.Mesh? ChooseForShadow(Body b, int stamp, float texelsPerMetre, float maxCellTexels)
    {
        b.ShadowLevel = null;
        if (b.SeenFrame != _frame || b.Side <= 1e-3f) return null;
        for (int i = Cells.Length - 1; i >= 0; i--)
        {
            if (b.Side / Cells[i] * texelsPerMetre > maxCellTexels) continue;
            var l = b.Levels[i];
            if (l == null || !l.Built || l.Stale || b.Seen != b.SeenAtBuild) continue;
            b.ShadowStamp = stamp;
            b.ShadowLevel = l;
            return l.Mesh;
        }
        return null;
    }

    /// <summary>Notes that <paramref name="mr"/> is drawn as a moving caster in the shadow maps of frame <paramref name="stamp"/>.</summary>
    public void MarkMoving(MeshRenderer mr, int stamp)
    {
        if (_owner.TryGetValue(mr, out var b) && b != null) b.MovingStamp = stamp;
    }

    /// <summary>Whether a part of <paramref name="b"/> is a moving caster in frame <paramref name="stamp"/>.</summary>
    public static bool Moving(Body b, int stamp) => b.MovingStamp == stamp;

    /// <summary>Whether <paramref name="mr"/> is drawn with its body's copy in the shadow map <paramref name="stamp"/>.</summary>
    public bool CoversInShadow(MeshRenderer mr, int stamp)
    {
        return _owner.TryGetValue(mr, out var b) && b != null && b.ShadowStamp == stamp && b.ShadowLevel is { } l && l.Renderers.Contains(mr);
    }

    /// <summary>The body's bounds in the world this frame.</summary>
    public static Bounds WorldBounds(Body b) => b.LocalBounds.Transformed(b.Transform.LocalToWorld);

    static void Measure(Body b)
    {
        var world = AutoLod.BodyBounds(b.Transform);
        Matrix4x4.Invert(b.Transform.LocalToWorld, out var inv);
        b.LocalBounds = world.Transformed(inv);
        b.Side = MathF.Max(world.Size.X, MathF.Max(world.Size.Y, world.Size.Z));
        b.SeenAtBuild = b.Seen;
    }

    /// <summary>A part dented, swapped, switched off or moved from its place against the body.</summary>
    static bool Changed(Body b, Level l)
    {
        Matrix4x4.Invert(b.Transform.LocalToWorld, out var inv);
        float tolerance = l.Cell * 0.5f;
        foreach (var p in l.Parts)
        {
            var mr = p.Renderer;
            if (!mr.IsAlive || !mr.Enabled || !ReferenceEquals(mr.Mesh, p.Mesh) || p.Mesh.Version != p.Version || p.Mesh.TopologyVersion != p.Topology) return true;
            if (Vector3.DistanceSquared(Vector3.Transform(mr.Transform.Position, inv), p.Offset) > tolerance * tolerance) return true;
        }
        return false;
    }

    /// <summary>
    /// Untextured, on the body's layer: the parts a copy can stand for. Glass only from the second grid on, where a
    /// window is a few pixels and shows as the tint over the dark cabin it lets through, drawn opaque.
    /// </summary>
    static bool Eligible(MeshRenderer mr, int layer, bool glass)
    {
        var mesh = mr.Mesh;
        if (mesh == null || !mr.Enabled || mesh.VertexCount == 0 || mr.Lods.Length > 0 || mr.Object.Layer != layer) return false;
        var mats = mr.Materials;
        if (mats.Length == 0) return false;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var mat = OpaquePass.MaterialFor(mats, s);
            if (mat == null || (mat.Transparent && !glass) || mat.Texture != null) return false;
        }
        return true;
    }

    /// <summary>What a far window shows through its tint: the cabin behind it, dark.</summary>
    const float CabinShade = 0.08f;

    Level? Build(Body b, int level)
    {
        var old = b.Levels[level];
        if (old != null) FreeMesh(old.Mesh);
        Measure(b);
        var l = new Level { Cell = b.Side / Cells[level], BuiltFrame = _frame };
        Builds++;
        b.Levels[level] = l;
        var bodyT = b.Transform;
        Matrix4x4.Invert(bodyT.LocalToWorld, out var toBody);
        int layer = bodyT.Object.Layer;
        var copies = new List<(Part Part, E.Mesh Copy, Matrix4x4 ToBody)>();
        int vertices = 0, indices = 0;
        foreach (var mr in bodyT.Object.GetComponentsInChildren<MeshRenderer>())
        {
            if (!Eligible(mr, layer, glass: level > 0) || !mr.IsAlive) continue;
            if (!_owner.TryGetValue(mr, out var owner) || owner != b) continue;
            var toFrame = mr.Transform.LocalToWorld * toBody;
            // the smallest parts (lamps, badges) as they are: a grid cell would swallow a brake lamp whole
            var copy = mr.Mesh!.Triangles.Length <= KeptTriangles * 3 ? mr.Mesh! : AutoLod.Simplify(mr.Mesh!, l.Cell, toFrame);
            if (copy.VertexCount == 0) continue;
            var p = new Part
            {
                Renderer = mr, Mesh = mr.Mesh!, Version = mr.Mesh!.Version, Topology = mr.Mesh.TopologyVersion,
                Offset = Vector3.Transform(mr.Transform.Position, toBody),
            };
            copies.Add((p, copy, toFrame));
            vertices += copy.VertexCount;
            indices += copy.Triangles.Length * (mr.Materials.Any(m => m.DoubleSided) ? 2 : 1);
        }
        l.Stale = false;
        if (copies.Count < MinParts || vertices == 0 || vertices > 65532 || indices == 0) return l;
        var mesh = SurfaceMeshes.Allocate(vertices, indices);
        int vAt = 0, iAt = 0;
        foreach (var (p, copy, toFrame) in copies)
        {
            var v = copy.Vertices; var n = copy.Normals;
            bool hasN = n.Length == v.Length;
            for (int i = 0; i < v.Length; i++)
            {
                int o = vAt + i;
                var q = Vector3.Transform(v[i], toFrame);
                var nn = hasN ? Vector3.Normalize(Vector3.TransformNormal(n[i], toFrame)) : Vector3.UnitY;
                if (!float.IsFinite(nn.X)) nn = Vector3.UnitY;
                mesh.Vertices[o * 3] = q.X; mesh.Vertices[o * 3 + 1] = q.Y; mesh.Vertices[o * 3 + 2] = q.Z;
                mesh.Normals[o * 3] = nn.X; mesh.Normals[o * 3 + 1] = nn.Y; mesh.Normals[o * 3 + 2] = nn.Z;
                mesh.TexCoords[o * 2] = 0f; mesh.TexCoords[o * 2 + 1] = 0f;
            }
            int subs = copy.SubMeshCount;
            p.SubMeshStart = new int[subs]; p.SubMeshCount = new int[subs];
            p.Colors = new E.Color[subs]; p.Emissions = new E.Color[subs];
            var mats = p.Renderer.Materials;
            var tris = copy.Triangles;
            for (int s = 0; s < subs; s++)
            {
                var r = copy.GetSubMesh(s);
                p.SubMeshStart[s] = r.IndexStart; p.SubMeshCount[s] = r.IndexCount;
                bool twoSided = OpaquePass.MaterialFor(mats, s)?.DoubleSided ?? false;
                // front faces wind clockwise in the engine's world; GL wants them counter-clockwise after the mirror
                for (int i = r.IndexStart; i + 2 < r.IndexStart + r.IndexCount; i += 3)
                {
                    mesh.Indices[iAt++] = (ushort)(vAt + tris[i]);
                    mesh.Indices[iAt++] = (ushort)(vAt + tris[i + 2]);
                    mesh.Indices[iAt++] = (ushort)(vAt + tris[i + 1]);
                    if (!twoSided) continue;
                    mesh.Indices[iAt++] = (ushort)(vAt + tris[i]);
                    mesh.Indices[iAt++] = (ushort)(vAt + tris[i + 1]);
                    mesh.Indices[iAt++] = (ushort)(vAt + tris[i + 2]);
                }
            }
            p.VertexStart = vAt;
            p.CopyTriangles = tris;
            p.CopyColors = copy.Colors.Length == copy.VertexCount ? copy.Colors : Array.Empty<E.Color>();
            l.Parts.Add(p);
            l.Renderers.Add(p.Renderer);
            vAt += v.Length;
        }
        mesh.TriangleCount = iAt / 3;
        l.Mesh = mesh;
        l.Triangles = iAt / 3;
        foreach (var p in l.Parts) Fill(l, p);
        if (_gpu) RL.Raylib.UploadMesh(ref l.Mesh, false);
        l.Built = !_gpu || l.Mesh.VaoId != 0;
        b.SeenAtBuild = b.Seen;
        return l;
    }

    /// <summary>Colour, emission, smoothness and metalness of a part's vertices, from its renderer and materials.</summary>
    static void Fill(Level l, Part p)
    {
        var mr = p.Renderer;
        for (int s = 0; s < p.SubMeshStart.Length; s++)
        {
            p.Colors[s] = mr.EffectiveColor(s);
            p.Emissions[s] = mr.EffectiveEmission(s);
            FillSub(l, p, s);
        }
    }

    static void FillSub(Level l, Part p, int s)
    {
        var mesh = l.Mesh;
        var col = p.CopyColors;
        bool hasCol = col.Length > 0;
        var mat = OpaquePass.MaterialFor(p.Renderer.Materials, s)!;
        var c = p.Colors[s];
        // glass drawn opaque: its tint over the dark cabin, as much of each as the tint lets through
        if (mat.Transparent) c = new E.Color(c.R * c.A + CabinShade * (1f - c.A), c.G * c.A + CabinShade * (1f - c.A), c.B * c.A + CabinShade * (1f - c.A), 1f);
        var e = p.Emissions[s];
        var tris = p.CopyTriangles;
        for (int i = p.SubMeshStart[s]; i < p.SubMeshStart[s] + p.SubMeshCount[s]; i++)
        {
            int vi = tris[i];
            var vc = hasCol ? col[vi] : E.Color.White;
            SurfaceMeshes.SetSurface(mesh, p.VertexStart + vi, vc, c, e, mat);
        }
    }

    /// <summary>A lamp lit or a part repainted: only the emission and colour of its vertices change, in place.</summary>
    void Refill(Level l)
    {
        bool any = false;
        foreach (var p in l.Parts)
        {
            var mr = p.Renderer;
            for (int s = 0; s < p.Colors.Length; s++)
            {
                var c = mr.EffectiveColor(s);
                var e = mr.EffectiveEmission(s);
                if (c == p.Colors[s] && e == p.Emissions[s]) continue;
                p.Colors[s] = c; p.Emissions[s] = e;
                FillSub(l, p, s);
                any = true;
            }
        }
        if (!any || !_gpu || !l.Built) return;
        SurfaceMeshes.UploadSurface(l.Mesh);
    }

    void Forget()
    {
        foreach (var kv in _owner) if (!kv.Key.IsAlive || (kv.Value != null && _frame - kv.Value.SeenFrame > 600)) _drop.Add(kv.Key);
        foreach (var r in _drop) _owner.Remove(r);
        _drop.Clear();
        foreach (var kv in _bodies)
            if (_frame - kv.Value.SeenFrame > 600 || !kv.Key.Object.IsAlive) _dropBodies.Add(kv.Key);
        foreach (var t in _dropBodies)
        {
            foreach (var l in _bodies[t].Levels) if (l != null) FreeMesh(l.Mesh);
            _bodies.Remove(t);
        }
        _dropBodies.Clear();
    }

    void FreeMesh(RL.Mesh m) => SurfaceMeshes.Free(m, _gpu);

    public void Dispose()
    {
        foreach (var b in _bodies.Values)
            foreach (var l in b.Levels) if (l != null) FreeMesh(l.Mesh);
        _bodies.Clear();
        _owner.Clear();
        _seen.Clear();
    }
}
