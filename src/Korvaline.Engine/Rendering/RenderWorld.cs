using System.Numerics;

namespace Korvaline.Engine;

/// <summary>
/// What one host's scene has to draw: enabled renderers, cameras and lights, and the scene's look. Before each
/// render it advances particles and trails and computes every renderer's visibility against every enabled
/// camera, so simulation and visibility work the same without a window.
/// </summary>
public sealed class RenderWorld : IEngineSystem
{
    /// <inheritdoc />
    public int Order => SystemOrder.Rendering;

    const int MaxCameras = 8;

    readonly List<Renderer> _renderers = new();
    readonly List<Camera> _cameras = new();
    readonly List<Light> _lights = new();
    readonly List<ParticleSystem> _particleSystems = new();
    readonly List<TrailRenderer> _trails = new();
    readonly Plane[] _planes = new Plane[6 * MaxCameras];
    readonly int[] _cameraMasks = new int[MaxCameras];

    public readonly RenderSettingsData Settings = new();

    public IReadOnlyList<Renderer> Renderers => _renderers;
    /// <summary>Enabled cameras in drawing order (by depth, then enabling order).</summary>
    public IReadOnlyList<Camera> Cameras => _cameras;
    public IReadOnlyList<Light> Lights => _lights;
    public IReadOnlyList<ParticleSystem> ParticleSystems => _particleSystems;
    public IReadOnlyList<TrailRenderer> Trails => _trails;

    /// <summary>Frames simulated so far (diagnostics).</summary>
    public int FrameCount { get; private set; }

    /// <summary>The render world of the running host, created on first use; null with no host.</summary>
    public static RenderWorld? Current => GameHost.Current is { } h ? For(h) : null;

    public static RenderWorld For(GameHost host) => host.GetOrAddSystem(static () => new RenderWorld());

    internal static RenderWorld? Of(SceneObject o) => o.OwnerHost is { } h ? For(h) : null;

    internal void Add(Renderer r)
    {
        if (_renderers.Contains(r)) return;
        _renderers.Add(r);
        if (r is ParticleSystem p) _particleSystems.Add(p);
        else if (r is TrailRenderer t) _trails.Add(t);
    }

    internal void Remove(Renderer r)
    {
        _renderers.Remove(r);
        if (r is ParticleSystem p) _particleSystems.Remove(p);
        else if (r is TrailRenderer t) _trails.Remove(t);
    }

    internal void Add(Light l) { if (!_lights.Contains(l)) _lights.Add(l); }
    internal void Remove(Light l) => _lights.Remove(l);

    internal void Add(Camera c)
    {
        if (_cameras.Contains(c)) return;
        _cameras.Add(c);
        SortCameras();
    }

    internal void Remove(Camera c) => _cameras.Remove(c);

    /// <summary>Stable insertion sort by depth (few cameras; no allocation).</summary>
    internal void SortCameras()
    {
        for (int i = 1; i < _cameras.Count; i++)
        {
            var c = _cameras[i];
            int j = i - 1;
            while (j >= 0 && _cameras[j].Depth > c.Depth) { _cameras[j + 1] = _cameras[j]; j--; }
            _cameras[j + 1] = c;
        }
    }

    /// <summary>The sun: <see cref="RenderSettingsData.Sun"/> if enabled, else the brightest enabled directional light.</summary>
    public Light? Sun
    {
        get
        {
            var s = Settings.Sun;
            if (s != null && s.IsActiveAndEnabled && s.Type == LightType.Directional) return s;
            Light? best = null;
            for (int i = 0; i < _lights.Count; i++)
            {
                var l = _lights[i];
                if (l.Type == LightType.Directional && (best == null || l.Intensity > best.Intensity)) best = l;
            }
            return best;
        }
    }

    void IEngineSystem.BeforeRender(float dt)
    {
        FrameCount++;
        Simulate(dt);
        UpdateVisibility();
    }

    /// <summary>Advances every enabled particle system and trail by <paramref name="dt"/> game seconds.</summary>
    public void Simulate(float dt)
    {
        for (int i = 0; i < _particleSystems.Count; i++) _particleSystems[i].Simulate(dt);
        for (int i = 0; i < _trails.Count; i++) _trails[i].Advance(dt);
    }

    /// <summary>Sets <see cref="Renderer.IsVisible"/> for every enabled renderer.</summary>
    public void UpdateVisibility()
    {
        int cams = Math.Min(_cameras.Count, MaxCameras);
        for (int c = 0; c < cams; c++)
        {
            _cameras[c].GetFrustumPlanes(_planes.AsSpan(c * 6, 6));
            _cameraMasks[c] = _cameras[c].CullingMask;
        }
        for (int i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            bool vis = false;
            if (cams > 0)
            {
                var b = r.WorldBounds;
                int layerBit = 1 << r.Object.Layer;
                for (int c = 0; c < cams && !vis; c++)
                    if ((_cameraMasks[c] & layerBit) != 0 && Camera.Intersects(_planes.AsSpan(c * 6, 6), b)) vis = true;
            }
            r.IsVisible = vis;
        }
    }

    void IEngineSystem.OnSceneUnloaded()
    {
        _renderers.RemoveAll(static r => !r.IsAlive);
        _cameras.RemoveAll(static c => !c.IsAlive);
        _lights.RemoveAll(static l => !l.IsAlive);
        _particleSystems.RemoveAll(static p => !p.IsAlive);
        _trails.RemoveAll(static t => !t.IsAlive);
        Settings.Reset();
    }
}
