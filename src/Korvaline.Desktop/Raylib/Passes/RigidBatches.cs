using System.Numerics;
using Korvaline.Engine;
using RL = Raylib_cs;
using E = Korvaline.Engine;

namespace Korvaline.Desktop.RaylibBackend.Passes;

/// <summary>
/// The small parts of what rides on a rigid body (a car's lamps, its cabin, a wheel's tyre and rim) merged into
/// one mesh per holder and kind of surface, so a car costs a few draws instead of forty. A software GPU pays
/// about as much for a draw call as for a few hundred triangles. Parts under the same parent transform that keep
/// their place against it go together; colour, emission, smoothness and metalness travel per vertex, so parts of
/// different materials share a draw and a brake lamp lighting up only rewrites its vertices' colours. A part that
/// once moves against its parent (a needle, the steering wheel), is switched off, changes its mesh or leaves for
/// another parent (a panel knocked off) is drawn on its own from then on or its group is made again without it.
/// Big meshes stay out: they have coarse copies of their own for far away (<see cref="AutoLod"/>).
/// </summary>
internal sealed unsafe class RigidBatches : IDisposable
{
    internal readonly record struct Key(Transform Parent, int Layer, bool Unlit, bool ReceiveShadows, bool CastShadows, bool DoubleSided);

    internal sealed class Member
    {
        public MeshRenderer Renderer = null!;
        public Group? Group;
        public E.Mesh? Mesh;
        public int MeshVersion, Topology;
        public Vector3 LocalPosition, LocalScale;
        public Quaternion LocalRotation;
        public Transform? Parent;
        public int SeenFrame;
        public bool Alone;         // drawn as the renderer draws it, for good
        public bool OwnFrame;      // moved against its parent: grouped in its own frame (its sub-meshes still share a draw)
        public int VertexStart, VertexCount;
        public E.Color Color, Emission;
    }

    internal sealed class Group
    {
        public Key Key;
        public readonly List<Member> Members = new();
        public RL.Mesh Mesh;
        public bool Built, Dirty = true, Refill;
        /// <summary>Times the mesh was made (tests: a lamp lighting up makes none).</summary>
        public int Builds;
        public Bounds Bounds;
        /// <summary>The bounds' radius of the biggest part (a shadow map skips what is too small to see).</summary>
        public float LargestPart;
        public int Triangles;
        /// <summary>Coarser copies for far away, finest first, each snapped to a grid of <see cref="Copy.Cell"/> metres
        /// in the holder's frame (a car's grid, so a lamp keeps to the body around it); their surface follows the merged mesh's.</summary>
        public Copy[] Copies = Array.Empty<Copy>();

        // what the merged mesh holds (tests)
        public Vector3 Position(int v) => new(Mesh.Vertices[v * 3], Mesh.Vertices[v * 3 + 1], Mesh.Vertices[v * 3 + 2]);
        public (byte R, byte G, byte B) Rgb(int v) => (Mesh.Colors[v * 4], Mesh.Colors[v * 4 + 1], Mesh.Colors[v * 4 + 2]);
        public Vector3 Emission(int v) => new(Mesh.Tangents[v * 4], Mesh.Tangents[v * 4 + 1], Mesh.Tangents[v * 4 + 2]);
        public Vector2 Surface(int v) => new(Mesh.TexCoords2[v * 2], Mesh.TexCoords2[v * 2 + 1]);
        public int Index(int i) => Mesh.Indices[i];
    }

    internal sealed class Copy
    {
        public RL.Mesh Mesh;
        public float Cell;
        public int Triangles;
        /// <summary>For each of its vertices, the merged mesh's vertex whose colour and surface it takes.</summary>
        public int[] Source = Array.Empty<int>();
        public bool Built;

        // what the copy holds (tests)
        public Vector3 Position(int v) => new(Mesh.Vertices[v * 3], Mesh.Vertices[v * 3 + 1], Mesh.Vertices[v * 3 + 2]);
        public Vector3 Emission(int v) => new(Mesh.Tangents[v * 4], Mesh.Tangents[v * 4 + 1], Mesh.Tangents[v * 4 + 2]);
        public (byte R, byte G, byte B) Rgb(int v) => (Mesh.Colors[v * 4], Mesh.Colors[v * 4 + 1], Mesh.Colors[v * 4 + 2]);
        public int Index(int i) => Mesh.Indices[i];
    }

    /// <summary>The copies' grids, as shares of the longest side of the body the group rides on.</summary>
    static readonly int[] CopyCells = { AutoLod.NearCells, AutoLod.FineCells };

    /// <summary>
    /// What to draw of <paramref name="g"/> where a metre covers <paramref name="pixelsPerMetre"/> pixels: the merged
    /// mesh, or the coarsest copy whose grid stays under <paramref name="maxCellPixels"/>.
    /// </summary>
    public static (RL.Mesh Mesh, int Triangles) MeshFor(Group g, float pixelsPerMetre, float maxCellPixels)
    {
        for (int i = g.Copies.Length - 1; i >= 0; i--)
        {
            var c = g.Copies[i];
            if (c.Built && c.Cell * pixelsPerMetre <= maxCellPixels) return (c.Mesh, c.Triangles);
        }
        return (g.Mesh, g.Triangles);
    }

    /// <summary>Meshes with at least this many triangles are drawn on their own (they have coarse copies).</summary>
    public const int MaxTriangles = AutoLod.MinTriangles;

    readonly Dictionary<MeshRenderer, Member> _members = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<Key, Group> _groups = new();
    readonly List<Group> _list = new();
    readonly List<MeshRenderer> _drop = new();
    readonly List<Key> _dropGroups = new();
    readonly bool _gpu;
    int _frame;

    /// <summary><paramref name="gpu"/> false keeps the merged meshes in memory only (tests without a window).</summary>
    public RigidBatches(bool gpu = true) { _gpu = gpu; }

    /// <summary>The groups drawn this frame (built, with at least one part).</summary>
    public IReadOnlyList<Group> Groups => _list;

    /// <summary>Benchmark switch: nothing is merged.</summary>
    internal static bool Enabled = true;

    /// <summary>Whether <paramref name="mr"/> is drawn as part of a group (its own draws are skipped).</summary>
    public bool Merged(MeshRenderer mr) => Enabled && _members.TryGetValue(mr, out var m) && m.Group != null && m.Group.Built && m.SeenFrame == _frame;

    /// <summary>Brings the groups up to date with the world's renderers; call once per frame before the passes.</summary>
    public void Update(RenderWorld world, int frame)
    {
        _frame = frame;
        if (!Enabled) { _list.Clear(); return; }
        var renderers = world.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is not MeshRenderer mr) continue;
            if (!_members.TryGetValue(mr, out var m))
            {
                _members.Add(mr, m = new Member { Renderer = mr });
                m.Alone = !Eligible(mr);
                if (!m.Alone) Capture(m);
            }
            m.SeenFrame = frame;
            if (m.Alone) continue;
            if (m.Group == null) { Join(m); continue; }
            if (Changed(m)) { Leave(m); if (!m.Alone) Join(m); continue; }
            var c = mr.EffectiveColor(0);
            var e = mr.EffectiveEmission(0);
            if (c != m.Color || e != m.Emission) { m.Color = c; m.Emission = e; m.Group.Refill = true; }
        }
        // parts switched off or gone leave their groups
        _list.Clear();
        foreach (var g in _groups.Values)
        {
            for (int k = g.Members.Count - 1; k >= 0; k--)
                if (g.Members[k].SeenFrame != frame) { g.Members[k].Group = null; g.Members.RemoveAt(k); g.Dirty = true; }
            if (g.Members.Count == 0) { _dropGroups.Add(g.Key); continue; }
            if (g.Dirty) Build(g);
            else if (g.Refill) RefillSurface(g, true);
            if (!g.Built) continue;
            var b = g.Members[0].Renderer.WorldBounds;
            float largest = b.Extents.Length();
            for (int k = 1; k < g.Members.Count; k++)
            {
                var mb = g.Members[k].Renderer.WorldBounds;
                b.Encapsulate(mb);
                largest = MathF.Max(largest, mb.Extents.Length());
            }
            g.Bounds = b;
            g.LargestPart = largest;
            _list.Add(g);
        }
        foreach (var k in _dropGroups) { Free(_groups[k]); _groups.Remove(k); }
        _dropGroups.Clear();
        if ((frame & 255) == 0) Forget();
    }

    /// <summary>Opaque, untextured, small, with no detail levels of its own, on a rigid body.</summary>
    static bool Eligible(MeshRenderer mr)
    {
        var mesh = mr.Mesh;
        if (mesh == null || mr.Lods.Length > 0 || mesh.Triangles.Length >= MaxTriangles * 3 || mesh.VertexCount == 0) return false;
        if (mr.Transform.Parent == null || mr.GetComponentInParent<RigidBody>() == null) return false;
        var mats = mr.Materials;
        if (mats.Length == 0) return false;
        E.Material? first = null;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var mat = OpaquePass.MaterialFor(mats, s);
            if (mat == null || mat.Transparent || mat.Texture != null) return false;
            first ??= mat;
            // one group per renderer: its slots must agree on what the group's key holds
            if (mat.Unlit != first.Unlit || mat.DoubleSided != first.DoubleSided) return false;
        }
        return true;
    }

    static void Capture(Member m)
    {
        var mr = m.Renderer;
        var t = mr.Transform;
        m.Mesh = mr.Mesh;
        m.MeshVersion = m.Mesh?.Version ?? 0;
        m.Topology = m.Mesh?.TopologyVersion ?? 0;
        m.LocalPosition = t.LocalPosition;
        m.LocalRotation = t.LocalRotation;
        m.LocalScale = t.LocalScale;
        m.Parent = t.Parent;
        m.Color = mr.EffectiveColor(0);
        m.Emission = mr.EffectiveEmission(0);
    }

    static bool Changed(Member m)
    {
        var mr = m.Renderer;
        var t = mr.Transform;
        var mesh = mr.Mesh;
        if (!m.OwnFrame && (t.Parent != m.Parent || t.LocalPosition != m.LocalPosition || t.LocalRotation != m.LocalRotation || t.LocalScale != m.LocalScale))
        {
            // it moves against its holder: in its own frame from now on, worth it only for several sub-meshes
            m.OwnFrame = true;
            m.Alone = mesh == null || mesh.SubMeshCount < 2;
            return true;
        }
        if (!ReferenceEquals(mesh, m.Mesh) || mesh == null || mesh.Version != m.MeshVersion || mesh.TopologyVersion != m.Topology ||
            m.Group!.Key.Layer != mr.Object.Layer || m.Group.Key.ReceiveShadows != mr.ReceiveShadows || m.Group.Key.CastShadows != mr.CastShadows)
        {
            m.Alone = !Eligible(mr);
            Capture(m);
            return true;
        }
        return false;
    }

    void Join(Member m)
    {
        var mr = m.Renderer;
        var mat = OpaquePass.MaterialFor(mr.Materials, 0)!;
        var key = new Key(Holder(m), mr.Object.Layer, mat.Unlit, mr.ReceiveShadows, mr.CastShadows, mat.DoubleSided);
        if (!_groups.TryGetValue(key, out var g)) _groups.Add(key, g = new Group { Key = key });
        g.Members.Add(m);
        g.Dirty = true;
        m.Group = g;
    }

    static Transform Holder(Member m) => m.OwnFrame ? m.Renderer.Transform : m.Renderer.Transform.Parent!;

    static void Leave(Member m)
    {
        if (m.Group == null) return;
        m.Group.Members.Remove(m);
        m.Group.Dirty = true;
        m.Group = null;
    }

    /// <summary>Makes the group's mesh: every part's vertices in the holder's frame, its surface per vertex.</summary>
    void Build(Group g)
    {
        Free(g);
        g.Dirty = false;
        int vertices = 0, indices = 0;
        foreach (var m in g.Members) { vertices += m.Mesh!.VertexCount; indices += m.Mesh.Triangles.Length; }
        if (vertices == 0 || vertices > 65532) return;
        var mesh = SurfaceMeshes.Allocate(vertices, indices);
        int vAt = 0, iAt = 0;
        foreach (var m in g.Members)
        {
            var src = m.Mesh!;
            var t = m.Renderer.Transform;
            var local = m.OwnFrame ? Matrix4x4.Identity
                : Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
            Matrix4x4.Invert(local, out var inv);
            var normalM = Matrix4x4.Transpose(inv);
            var v = src.Vertices; var n = src.Normals; var uv = src.Uv;
            bool hasN = n.Length == v.Length, hasUv = uv.Length == v.Length;
            for (int i = 0; i < v.Length; i++)
            {
                int o = vAt + i;
                var p = Vector3.Transform(v[i], local);
                var nn = hasN ? Vector3.Normalize(Vector3.TransformNormal(n[i], normalM)) : Vector3.UnitY;
                mesh.Vertices[o * 3] = p.X; mesh.Vertices[o * 3 + 1] = p.Y; mesh.Vertices[o * 3 + 2] = p.Z;
                mesh.Normals[o * 3] = nn.X; mesh.Normals[o * 3 + 1] = nn.Y; mesh.Normals[o * 3 + 2] = nn.Z;
                var tc = hasUv ? uv[i] : Vector2.Zero;
                mesh.TexCoords[o * 2] = tc.X; mesh.TexCoords[o * 2 + 1] = tc.Y;
            }
            // front faces wind clockwise in the engine's world; GL wants them counter-clockwise after the mirror
            var tris = src.Triangles;
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                mesh.Indices[iAt++] = (ushort)(vAt + tris[i]);
                mesh.Indices[iAt++] = (ushort)(vAt + tris[i + 2]);
                mesh.Indices[iAt++] = (ushort)(vAt + tris[i + 1]);
            }
            m.VertexStart = vAt;
            m.VertexCount = v.Length;
            vAt += v.Length;
        }
        g.Mesh = mesh;
        g.Builds++;
        RefillSurface(g, false);
        if (_gpu) RL.Raylib.UploadMesh(ref g.Mesh, false);
        g.Built = !_gpu || g.Mesh.VaoId != 0;
        g.Triangles = indices / 3;
        if (g.Built) BuildCopies(g);
    }

    /// <summary>The group's coarse copies: its vertices snapped to the body's grids, each part on its own (so a lamp's
    /// colour never runs into the rim beside it), triangles that shrink away dropped and duplicates kept once.</summary>
    void BuildCopies(Group g)
    {
        var body = g.Members[0].Renderer.GetComponentInParent<RigidBody>()?.Transform;
        if (body == null || g.Triangles < 2 * AutoLod.MinTriangles) return;
        var bb = AutoLod.BodyBounds(body);
        float side = MathF.Max(bb.Size.X, MathF.Max(bb.Size.Y, bb.Size.Z));
        // the grid is laid in the holder's frame, measured in its scale
        var ls = g.Key.Parent.LossyScale;
        float scale = MathF.Max(MathF.Abs(ls.X), MathF.Max(MathF.Abs(ls.Y), MathF.Abs(ls.Z)));
        if (side <= 1e-3f || scale <= 1e-6f) return;
        var copies = new List<Copy>();
        var cellOf = new Dictionary<(int, int, int, int), int>();
        var seen = new HashSet<(int, int, int)>();
        var pos = new List<Vector3>(); var nrm = new List<Vector3>(); var src = new List<int>(); var idx = new List<ushort>();
        var mesh = g.Mesh;
        foreach (int cells in CopyCells)
        {
            float cell = side / cells / scale;
            cellOf.Clear(); seen.Clear(); pos.Clear(); nrm.Clear(); src.Clear(); idx.Clear();
            var map = new int[mesh.VertexCount];
            for (int mi = 0; mi < g.Members.Count; mi++)
            {
                var m = g.Members[mi];
                for (int v = m.VertexStart; v < m.VertexStart + m.VertexCount; v++)
                {
                    var p = new Vector3(mesh.Vertices[v * 3], mesh.Vertices[v * 3 + 1], mesh.Vertices[v * 3 + 2]) / cell;
                    var key = (mi, (int)MathF.Round(p.X), (int)MathF.Round(p.Y), (int)MathF.Round(p.Z));
                    if (!cellOf.TryGetValue(key, out int k))
                    {
                        k = pos.Count;
                        cellOf.Add(key, k);
                        pos.Add(new Vector3(key.Item2, key.Item3, key.Item4) * cell);
                        nrm.Add(Vector3.Zero);
                        src.Add(v);
                    }
                    map[v] = k;
                    nrm[k] += new Vector3(mesh.Normals[v * 3], mesh.Normals[v * 3 + 1], mesh.Normals[v * 3 + 2]);
                }
            }
            for (int t = 0; t + 2 < g.Triangles * 3; t += 3)
            {
                int a = map[mesh.Indices[t]], b = map[mesh.Indices[t + 1]], c = map[mesh.Indices[t + 2]];
                if (a == b || b == c || a == c) continue;
                var key = a < b && a < c ? (a, b, c) : b < c ? (b, c, a) : (c, a, b);
                if (!seen.Add(key)) continue;
                idx.Add((ushort)a); idx.Add((ushort)b); idx.Add((ushort)c);
            }
            // a copy that saves little is not worth its draw's memory
            if (idx.Count == 0 || idx.Count / 3 > g.Triangles * 3 / 4) continue;
            var copy = new Copy { Cell = cell * scale, Triangles = idx.Count / 3, Source = src.ToArray() };
            var cm = SurfaceMeshes.Allocate(pos.Count, idx.Count);
            for (int k = 0; k < pos.Count; k++)
            {
                float l = nrm[k].Length();
                var n = l > 1e-6f ? nrm[k] / l : Vector3.UnitY;
                cm.Vertices[k * 3] = pos[k].X; cm.Vertices[k * 3 + 1] = pos[k].Y; cm.Vertices[k * 3 + 2] = pos[k].Z;
                cm.Normals[k * 3] = n.X; cm.Normals[k * 3 + 1] = n.Y; cm.Normals[k * 3 + 2] = n.Z;
                cm.TexCoords[k * 2] = mesh.TexCoords[src[k] * 2]; cm.TexCoords[k * 2 + 1] = mesh.TexCoords[src[k] * 2 + 1];
            }
            for (int i = 0; i < idx.Count; i++) cm.Indices[i] = idx[i];
            copy.Mesh = cm;
            CopySurface(g, copy, false);
            if (_gpu) RL.Raylib.UploadMesh(ref copy.Mesh, false);
            copy.Built = !_gpu || copy.Mesh.VaoId != 0;
            copies.Add(copy);
        }
        g.Copies = copies.ToArray();
    }

    /// <summary>A copy's colours, emission and surface from the merged mesh's vertices it stands for.</summary>
    static void CopySurface(Group g, Copy c, bool upload)
    {
        var mesh = g.Mesh;
        var cm = c.Mesh;
        for (int k = 0; k < c.Source.Length; k++)
        {
            int v = c.Source[k];
            for (int j = 0; j < 4; j++) { cm.Colors[k * 4 + j] = mesh.Colors[v * 4 + j]; cm.Tangents[k * 4 + j] = mesh.Tangents[v * 4 + j]; }
            cm.TexCoords2[k * 2] = mesh.TexCoords2[v * 2]; cm.TexCoords2[k * 2 + 1] = mesh.TexCoords2[v * 2 + 1];
        }
        if (!upload || !c.Built) return;
        SurfaceMeshes.UploadSurface(cm);
    }

    /// <summary>Colour, emission, smoothness and metalness of every vertex from its part's renderer and sub-mesh material.</summary>
    void RefillSurface(Group g, bool upload)
    {
        g.Refill = false;
        var mesh = g.Mesh;
        foreach (var m in g.Members)
        {
            var mr = m.Renderer;
            var src = m.Mesh!;
            var col = src.Colors;
            bool hasCol = col.Length == src.VertexCount;
            var mats = mr.Materials;
            for (int s = 0; s < src.SubMeshCount; s++)
            {
                var mat = OpaquePass.MaterialFor(mats, s)!;
                var c = mr.EffectiveColor(s);
                var e = mr.EffectiveEmission(s);
                var range = src.GetSubMesh(s);
                var tris = src.Triangles;
                for (int i = range.IndexStart; i < range.IndexStart + range.IndexCount; i++)
                {
                    int vi = tris[i];
                    int o = m.VertexStart + vi;
                    var vc = hasCol ? col[vi] : E.Color.White;
                    SurfaceMeshes.SetSurface(mesh, o, vc, c, e, mat);
                }
            }
        }
        foreach (var c in g.Copies) CopySurface(g, c, upload && _gpu);
        if (!upload || !g.Built || !_gpu) return;
        SurfaceMeshes.UploadSurface(mesh);
    }

    void Forget()
    {
        foreach (var kv in _members) if (_frame - kv.Value.SeenFrame > 120 || !kv.Key.IsAlive) _drop.Add(kv.Key);
        foreach (var r in _drop) { Leave(_members[r]); _members.Remove(r); }
        _drop.Clear();
    }

    void Free(Group g)
    {
        foreach (var c in g.Copies) FreeMesh(c.Mesh);
        g.Copies = Array.Empty<Copy>();
        FreeMesh(g.Mesh);
        g.Mesh = default;
        g.Built = false;
    }

    void FreeMesh(RL.Mesh m) => SurfaceMeshes.Free(m, _gpu);

    public void Dispose()
    {
        foreach (var g in _groups.Values) Free(g);
        _groups.Clear();
        _members.Clear();
        _list.Clear();
    }
}
