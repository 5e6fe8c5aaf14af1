using System.Numerics;
using RL = Raylib_cs;
using E = Korvaline.Engine;

namespace Korvaline.Desktop.RaylibBackend;

/// <summary>
/// One engine mesh on the GPU: one or more Raylib meshes per sub-mesh (16-bit indices force a split above
/// 65 535 vertices). Each part keeps the map from its vertices to the source's, so a dented mesh is refilled
/// in place through that map and re-uploaded with buffer updates, allocating nothing.
/// </summary>
internal sealed unsafe class GpuMesh
{
    internal struct Part
    {
        public RL.Mesh Mesh;
        public int[] Remap;     // part vertex -> source vertex
        public int SubMesh;
    }

    public readonly E.Mesh Source;
    public Part[] Parts = Array.Empty<Part>();
    public int Version = -1;
    public int Topology = -1;
    public int LastUsedFrame;
    public bool HasColors;

    public GpuMesh(E.Mesh source) { Source = source; }

    const int MaxPartVertices = 65532;

    internal enum SyncAction { None, Refill, Rebuild }

    /// <summary>What the GPU copy needs: nothing, new vertex data in the same buffers, or new buffers.</summary>
    internal static SyncAction Decide(E.Mesh m, int uploadedVersion, int uploadedTopology, bool uploadedColors)
    {
        if (m.Version == uploadedVersion && m.TopologyVersion == uploadedTopology) return SyncAction.None;
        bool colors = m.Colors.Length == m.VertexCount && m.VertexCount > 0;
        if (m.TopologyVersion != uploadedTopology || colors != uploadedColors) return SyncAction.Rebuild;
        return SyncAction.Refill;
    }

    /// <summary>Uploads of vertex data so far (tests: a dented mesh is uploaded once per change).</summary>
    public int Uploads { get; private set; }

    /// <summary>Builds or refreshes the GPU copy when the source changed; false when the mesh cannot be drawn.</summary>
    public bool Sync()
    {
        var m = Source;
        switch (Decide(m, Version, Topology, HasColors))
        {
            case SyncAction.None:
                return Parts.Length > 0;
            case SyncAction.Rebuild:
                Release();
                Build();
                break;
            default:
                for (int i = 0; i < Parts.Length; i++) Refill(ref Parts[i], true);
                break;
        }
        Uploads++;
        Version = m.Version;
        Topology = m.TopologyVersion;
        return Parts.Length > 0;
    }

    void Build()
    {
        var m = Source;
        if (!m.Validate(out var problem))
        {
            E.Log.Warning("renderer: " + problem + "; not drawn");
            return;
        }
        HasColors = m.Colors.Length == m.VertexCount && m.VertexCount > 0;
        var parts = new List<Part>();
        var map = new int[m.VertexCount];
        var tris = m.Triangles;
        for (int s = 0; s < m.SubMeshCount; s++)
        {
            var range = m.GetSubMesh(s);
            int at = range.IndexStart, end = range.IndexStart + range.IndexCount;
            while (at < end)
            {
                Array.Fill(map, -1);
                var remap = new List<int>();
                var idx = new List<ushort>();
                while (at + 2 < end)
                {
                    // a triangle needs up to three new vertices
                    if (remap.Count > MaxPartVertices - 3) break;
                    for (int k = 0; k < 3; k++)
                    {
                        int src = tris[at + k];
                        if (map[src] < 0) { map[src] = remap.Count; remap.Add(src); }
                    }
                    // front faces wind clockwise in the engine's world; GL wants them counter-clockwise after the mirror
                    idx.Add((ushort)map[tris[at]]);
                    idx.Add((ushort)map[tris[at + 2]]);
                    idx.Add((ushort)map[tris[at + 1]]);
                    at += 3;
                }
                if (remap.Count == 0) break;
                var part = new Part { Remap = remap.ToArray(), SubMesh = s };
                Allocate(ref part, idx);
                Refill(ref part, false);
                RL.Raylib.UploadMesh(ref part.Mesh, false);
                parts.Add(part);
            }
        }
        Parts = parts.ToArray();
    }

    void Allocate(ref Part p, List<ushort> idx)
    {
        int n = p.Remap.Length;
        var mesh = new RL.Mesh
        {
            VertexCount = n,
            TriangleCount = idx.Count / 3,
        };
        mesh.Vertices = (float*)RL.Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        mesh.Normals = (float*)RL.Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        mesh.TexCoords = (float*)RL.Raylib.MemAlloc((uint)(n * 2 * sizeof(float)));
        if (HasColors) mesh.Colors = (byte*)RL.Raylib.MemAlloc((uint)(n * 4));
        mesh.Indices = (ushort*)RL.Raylib.MemAlloc((uint)(idx.Count * sizeof(ushort)));
        for (int i = 0; i < idx.Count; i++) mesh.Indices[i] = idx[i];
        p.Mesh = mesh;
    }

    void Refill(ref Part p, bool upload)
    {
        var m = Source;
        var v = m.Vertices; var nrm = m.Normals; var uv = m.Uv; var col = m.Colors;
        var remap = p.Remap;
        var mesh = p.Mesh;
        bool hasN = nrm.Length == v.Length, hasUv = uv.Length == v.Length;
        for (int i = 0; i < remap.Length; i++)
        {
            int s = remap[i];
            Vector3 a = v[s];
            mesh.Vertices[i * 3] = a.X; mesh.Vertices[i * 3 + 1] = a.Y; mesh.Vertices[i * 3 + 2] = a.Z;
            Vector3 n = hasN ? nrm[s] : Vector3.UnitY;
            mesh.Normals[i * 3] = n.X; mesh.Normals[i * 3 + 1] = n.Y; mesh.Normals[i * 3 + 2] = n.Z;
            Vector2 t = hasUv ? uv[s] : Vector2.Zero;
            mesh.TexCoords[i * 2] = t.X; mesh.TexCoords[i * 2 + 1] = t.Y;
            if (HasColors)
            {
                var c = col[s];
                mesh.Colors[i * 4] = c.R8; mesh.Colors[i * 4 + 1] = c.G8; mesh.Colors[i * 4 + 2] = c.B8; mesh.Colors[i * 4 + 3] = c.A8;
            }
        }
        if (!upload) return;
        int nv = remap.Length;
        RL.Raylib.UpdateMeshBuffer(mesh, 0, mesh.Vertices, nv * 3 * sizeof(float), 0);
        RL.Raylib.UpdateMeshBuffer(mesh, 1, mesh.TexCoords, nv * 2 * sizeof(float), 0);
        RL.Raylib.UpdateMeshBuffer(mesh, 2, mesh.Normals, nv * 3 * sizeof(float), 0);
        if (HasColors) RL.Raylib.UpdateMeshBuffer(mesh, 3, mesh.Colors, nv * 4, 0);
    }

    public void Release()
    {
        // UnloadMesh frees the CPU arrays (allocated with MemAlloc) and the GPU buffers.
        for (int i = 0; i < Parts.Length; i++) RL.Raylib.UnloadMesh(Parts[i].Mesh);
        Parts = Array.Empty<Part>();
        Version = -1;
        Topology = -1;
    }
}

/// <summary>One engine texture on the GPU, refreshed when its version changes.</summary>
internal sealed unsafe class GpuTexture
{
    public readonly E.Texture2D Source;
    public RL.Texture2D Texture;
    public int Version = -1;
    public int LastUsedFrame;
    /// <summary>Filtered as ground (see <see cref="Passes.GpuResources.GroundTexture"/>).</summary>
    public bool Ground;

    public GpuTexture(E.Texture2D source) { Source = source; }

    public RL.Texture2D Sync()
    {
        var s = Source;
        if (Texture.Id != 0 && Version == s.Version) return Texture;
        if (Texture.Id == 0)
        {
            fixed (byte* p = s.Pixels)
            {
                var img = new RL.Image { Data = p, Width = s.Width, Height = s.Height, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8 };
                Texture = RL.Raylib.LoadTextureFromImage(img);
            }
            if (s.FilterMode == E.FilterMode.Bilinear)
            {
                RL.Raylib.GenTextureMipmaps(ref Texture);
                RL.Raylib.SetTextureFilter(Texture, RL.TextureFilter.Trilinear);
            }
            else RL.Raylib.SetTextureFilter(Texture, RL.TextureFilter.Point);
            RL.Raylib.SetTextureWrap(Texture, s.Repeat ? RL.TextureWrap.Repeat : RL.TextureWrap.Clamp);
        }
        else
        {
            fixed (byte* p = s.Pixels) RL.Raylib.UpdateTexture(Texture, p);
            if (s.FilterMode == E.FilterMode.Bilinear) RL.Raylib.GenTextureMipmaps(ref Texture);
        }
        Version = s.Version;
        return Texture;
    }

    public void Release()
    {
        if (Texture.Id != 0) RL.Raylib.UnloadTexture(Texture);
        Texture = default;
    }
}
