using Korvaline.Engine;
using RL = Raylib_cs;
using E = Korvaline.Engine;

namespace Korvaline.Desktop.RaylibBackend.Passes;

/// <summary>
/// The GPU copies of the engine's meshes and textures, made on first use and freed when no enabled renderer has
/// used them for a while (replaced or destroyed ones).
/// </summary>
internal sealed class GpuResources : IDisposable
{
    readonly Dictionary<E.Mesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<E.Texture2D, GpuTexture> _textures = new(ReferenceEqualityComparer.Instance);
    readonly List<E.Mesh> _evictMeshes = new();
    readonly List<E.Texture2D> _evictTextures = new();
    int _frame;

    public RL.Texture2D White { get; private set; }
    public readonly E.Texture2D SoftCircle = E.Texture2D.SoftCircle(64);

    public void Initialize()
    {
        White = new RL.Texture2D { Id = RL.Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8 };
    }

    public int MeshCount => _meshes.Count;

    public int UploadedVersionOf(E.Mesh mesh) => _meshes.TryGetValue(mesh, out var g) ? g.Version : -1;

    /// <summary>The GPU copy of <paramref name="mesh"/>, brought up to date; null when it cannot be drawn.</summary>
    public GpuMesh? Mesh(E.Mesh mesh)
    {
        if (!_meshes.TryGetValue(mesh, out var gm))
        {
            gm = new GpuMesh(mesh);
            _meshes.Add(mesh, gm);
        }
        gm.LastUsedFrame = _frame;
        return gm.Sync() ? gm : null;
    }

    /// <summary>
    /// A ground texture: filtered from the nearer of two mip levels instead of blending both (half the texture
    /// reads; the ground's four layers are read for every pixel of it).
    /// </summary>
    public RL.Texture2D GroundTexture(E.Texture2D? tex)
    {
        var t = Texture(tex);
        if (tex == null || !_textures.TryGetValue(tex, out var gt) || gt.Ground || tex.FilterMode != E.FilterMode.Bilinear) return t;
        RL.Rlgl.TextureParameters(t.Id, GlExtra.TextureMinFilter, GlExtra.LinearMipmapNearest);
        gt.Ground = true;
        return t;
    }

    public RL.Texture2D Texture(E.Texture2D? tex)
    {
        if (tex == null) return White;
        if (!_textures.TryGetValue(tex, out var gt))
        {
            gt = new GpuTexture(tex);
            _textures.Add(tex, gt);
        }
        gt.LastUsedFrame = _frame;
        return gt.Sync();
    }

    int _preloadCursor;

    /// <summary>
    /// Uploads up to <paramref name="budget"/> meshes that enabled renderers have but the GPU does not yet hold (their
    /// far versions and terrain patches too), a few each frame, so driving into a new part of the world finds them
    /// there instead of making them on the spot. Returns false once a full round found nothing left.
    /// </summary>
    public bool Preload(RenderWorld world, int budget)
    {
        var renderers = world.Renderers;
        int n = renderers.Count;
        if (n == 0) return false;
        int uploaded = 0;
        for (int visited = 0; visited < n && uploaded < budget; visited++)
        {
            if (_preloadCursor >= n) _preloadCursor = 0;
            var r = renderers[_preloadCursor++];
            switch (r)
            {
                case MeshRenderer mr:
                    uploaded += Ensure(mr.Mesh);
                    var lods = mr.Lods;
                    for (int l = 0; l < lods.Length; l++) uploaded += Ensure(lods[l].Mesh);
                    break;
                case E.Terrain t when t.Data != null:
                    var patches = t.GetRenderPatches();
                    for (int p = 0; p < patches.Count; p++) { uploaded += Ensure(patches[p].Near); uploaded += Ensure(patches[p].Far); }
                    break;
            }
        }
        return uploaded > 0;
    }

    int Ensure(E.Mesh? mesh)
    {
        if (mesh == null || _meshes.ContainsKey(mesh)) return 0;
        Mesh(mesh);
        return 1;
    }

    /// <summary>Called once per frame: every 64th frame marks what enabled renderers still use, seen or not; every 512th evicts.</summary>
    public void BeginFrame(RenderWorld world, int frame)
    {
        _frame = frame;
        if ((frame & 63) == 0) KeepAlive(world);
        if ((frame & 511) == 0) Evict();
    }

    void KeepAlive(RenderWorld world)
    {
        var renderers = world.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            switch (r)
            {
                case MeshRenderer mr:
                    TouchMesh(mr.Mesh);
                    var lods = mr.Lods;
                    for (int l = 0; l < lods.Length; l++) TouchMesh(lods[l].Mesh);
                    break;
                case E.Terrain t when t.Data != null:
                    var patches = t.GetRenderPatches();
                    for (int p = 0; p < patches.Count; p++) { TouchMesh(patches[p].Near); TouchMesh(patches[p].Far); }
                    for (int l = 0; l < t.Data.Layers.Length; l++) TouchTexture(t.Data.Layers[l].Texture);
                    break;
                case ParticleSystem ps: TouchTexture(ps.Texture); break;
                case TrailRenderer tr: TouchTexture(tr.Texture); break;
            }
            var mats = r.Materials;
            for (int m = 0; m < mats.Length; m++) TouchTexture(mats[m]?.Texture);
        }
        TouchTexture(SoftCircle);
    }

    /// <summary>Marks a mesh's GPU copy as still needed.</summary>
    public void Touch(E.Mesh? mesh) => TouchMesh(mesh);

    void TouchMesh(E.Mesh? mesh)
    {
        if (mesh != null && _meshes.TryGetValue(mesh, out var g)) g.LastUsedFrame = _frame;
    }

    void TouchTexture(E.Texture2D? tex)
    {
        if (tex != null && _textures.TryGetValue(tex, out var gt)) gt.LastUsedFrame = _frame;
    }

    void Evict()
    {
        int limit = _frame - 600;
        foreach (var kv in _meshes) if (kv.Value.LastUsedFrame < limit) _evictMeshes.Add(kv.Key);
        foreach (var m in _evictMeshes) { _meshes[m].Release(); _meshes.Remove(m); }
        _evictMeshes.Clear();
        foreach (var kv in _textures) if (kv.Value.LastUsedFrame < limit) _evictTextures.Add(kv.Key);
        foreach (var t in _evictTextures) { _textures[t].Release(); _textures.Remove(t); }
        _evictTextures.Clear();
    }

    public void Dispose()
    {
        foreach (var g in _meshes.Values) g.Release();
        _meshes.Clear();
        foreach (var t in _textures.Values) t.Release();
        _textures.Clear();
    }
}
