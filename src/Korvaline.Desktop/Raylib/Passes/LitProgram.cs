using System.Numerics;
using Korvaline.Engine;
using RL = Raylib_cs;
using E = Korvaline.Engine;
using static Korvaline.Desktop.RaylibBackend.Passes.ShaderLoader;

namespace Korvaline.Desktop.RaylibBackend.Passes;

/// <summary>
/// The lit shader's variants (mesh or terrain, opaque or blended, no, far or both shadow cascades), each compiled
/// when first needed, their uniform locations, and the runs of draws made with them. A software rasteriser runs
/// both sides of every branch, so each variant holds only what it draws. Per-frame values reach a variant when it
/// is first used in the frame; per-draw values are uploaded only when they change.
/// </summary>
internal sealed unsafe class LitProgram : IDisposable
{
    internal sealed class Variant
    {
        public RL.Shader Shader;
        public bool Terrain;
        public int ViewPos, FadeEdge, SunDir, SunColor, AmbSky, AmbGround, FogColor, FogDensity, LightVPNear, LightVPFar, ShadowStrength, ShadowTexel, ShadowBias;
        public int LightCount, LightPosRange, LightColor, LightDirCos, Emission, MatParams, TexScale, TerrainTile;
        public int TerrainCol0, TerrainCol1, TerrainCol2, TerrainCol3;
        public int Mvp, Model, Normal, ColDiffuse, LampArea, LampsPerCell;
        public int FrameStamp = -1;
        // what was last uploaded, so repeated values cost nothing
        public uint LastAlbedo;
        public RL.Color LastColor;
        public bool ColorValid;
        public Vector3 LastEmission = new(float.NaN);
        public Vector4 LastMatParams = new(float.NaN);
        public Vector2 LastTexScale = new(float.NaN);
        public uint LastLightMask;
        public bool LightsValid;

        public void Forget()
        {
            LastAlbedo = 0;
            ColorValid = false;
            LastEmission = new Vector3(float.NaN);
            LastMatParams = new Vector4(float.NaN);
            LastTexScale = new Vector2(float.NaN);
            LightsValid = false;
        }
    }

    readonly Variant?[] _variants = new Variant?[96];

    /// <summary>Whether shadows of what stands still are softened over four lookups (the finest level).</summary>
    public bool SoftShadows;
    bool _failed;
    public bool HardwareCompare { get; private set; }

    // this frame's values, handed to each variant on its first use
    int _frame;
    FrameView _view = null!;
    Light? _sun;
    RenderSettingsData _settings = null!;
    ShadowPass _shadows = null!;
    LampGrid _lamps = null!;
    int _lampsPerCell;

    /// <summary>Compiles the variants every level needs first; false (with nothing drawn in 3D) when the GPU refuses them.</summary>
    public bool Load(bool hardwareCompare)
    {
        HardwareCompare = hardwareCompare;
        return Get(false, false, 0) != null && Get(false, true, 0) != null && Get(true, false, 0) != null;
    }

    /// <summary>The variant for a mesh or terrain, opaque or blended, with 0, 1 or 2 shadow cascades, the surface from
    /// uniforms or per vertex (<see cref="RigidBatches"/>), dissolving towards the draw distance or not; null if it does not compile.</summary>
    public Variant? Get(bool terrain, bool alpha, int shadows, bool vertexSurface = false, bool fade = false)
    {
        int key = (fade ? 48 : 0) + (vertexSurface ? 24 : 0) + (SoftShadows ? 12 : 0) + (terrain ? 6 : 0) + (alpha ? 3 : 0) + Math.Clamp(shadows, 0, 2);
        if (_variants[key] is { } v) return v;
        if (_failed) return null;
        var defs = new List<string> { "SHADOWS " + Math.Clamp(shadows, 0, 2) };
        if (terrain) defs.Add("TERRAIN");
        if (alpha) defs.Add("ALPHA");
        if (vertexSurface) defs.Add("VERTEX_SURFACE");
        if (fade) defs.Add("FADE");
        if (HardwareCompare) defs.Add("HW_COMPARE");
        if (SoftShadows && shadows > 0) defs.Add("SOFT_SHADOWS");
        v = Create(Shaders.WithDefines(Shaders.LitVertex, defs.ToArray()), Shaders.WithDefines(Shaders.LitFragment, defs.ToArray()), terrain);
        if (v == null)
        {
            _failed = true;
            Log.Error("Graphics: a variant of the lighting shader did not compile (" + string.Join(", ", defs) + ")");
            return null;
        }
        _variants[key] = v;
        return v;
    }

    static Variant? Create(string vertex, string fragment, bool terrain)
    {
        var s = ShaderLoader.Load(vertex, fragment);
        if (!IsUsable(s)) return null;
        var v = new Variant
        {
            Shader = s, Terrain = terrain,
            ViewPos = Loc(s, "viewPos"), FadeEdge = Loc(s, "fadeEdge"), SunDir = Loc(s, "sunDir"), SunColor = Loc(s, "sunColor"),
            AmbSky = Loc(s, "ambSky"), AmbGround = Loc(s, "ambGround"), FogColor = Loc(s, "fogColor"), FogDensity = Loc(s, "fogDensity"),
            LightVPNear = Loc(s, "lightVPNear"), LightVPFar = Loc(s, "lightVPFar"), ShadowStrength = Loc(s, "shadowStrength"),
            ShadowTexel = Loc(s, "shadowTexel"), ShadowBias = Loc(s, "shadowBias"),
            LightCount = Loc(s, "lightCount"), LightPosRange = Loc(s, "lightPosRange"), LightColor = Loc(s, "lightColor"),
            LightDirCos = Loc(s, "lightDirCos"), Emission = Loc(s, "emission"), MatParams = Loc(s, "matParams"),
            TexScale = Loc(s, "texScale"), TerrainTile = Loc(s, "terrainTile"),
            TerrainCol0 = Loc(s, "terrainCol0"), TerrainCol1 = Loc(s, "terrainCol1"), TerrainCol2 = Loc(s, "terrainCol2"), TerrainCol3 = Loc(s, "terrainCol3"),
            Mvp = s.Locs[(int)RL.ShaderLocationIndex.MatrixMvp],
            Model = s.Locs[(int)RL.ShaderLocationIndex.MatrixModel],
            Normal = s.Locs[(int)RL.ShaderLocationIndex.MatrixNormal],
            ColDiffuse = s.Locs[(int)RL.ShaderLocationIndex.ColorDiffuse],
            LampArea = Loc(s, "lampArea"), LampsPerCell = Loc(s, "lampsPerCell"),
        };
        // each sampler reads its own texture unit, for good
        SetInt(s, Loc(s, "texture0"), 0);
        SetInt(s, Loc(s, "shadowNear"), Shaders.UnitShadowNear);
        SetInt(s, Loc(s, "texture2"), 2);
        SetInt(s, Loc(s, "texture3"), 3);
        SetInt(s, Loc(s, "texture4"), 4);
        SetInt(s, Loc(s, "shadowFarStatic"), Shaders.UnitShadowFarStatic);
        SetInt(s, Loc(s, "shadowFarDynamic"), Shaders.UnitShadowFarDynamic);
        SetInt(s, Loc(s, "lampGrid"), Shaders.UnitLampGrid);
        SetInt(s, Loc(s, "lampData"), Shaders.UnitLampData);
        return v;
    }

    /// <summary>This camera's values, for the variants used from here on.</summary>
    public void SetFrame(FrameView view, Light? sun, RenderSettingsData s, ShadowPass shadows, LampGrid lamps, int lampsPerCell)
    {
        _frame++;
        _view = view; _sun = sun; _settings = s; _shadows = shadows; _lamps = lamps; _lampsPerCell = lampsPerCell;
    }

    /// <summary>How many cascades the variants of this frame sample.</summary>
    public int ShadowCascades => _shadows == null || !_shadows.Active ? 0 : _shadows.NearActive ? 2 : 1;

    void UploadFrame(Variant v)
    {
        if (v.FrameStamp == _frame) return;
        v.FrameStamp = _frame;
        var sh = v.Shader;
        var sun = _sun; var s = _settings; var shadows = _shadows;
        SetVec3(sh, v.ViewPos, _view.PositionGl);
        SetVec3(sh, v.SunDir, sun != null ? Vector3.Normalize(FrameView.M(sun.Transform.Forward)) : new Vector3(0, -1, 0));
        SetVec3(sh, v.SunColor, sun != null ? Rgb(sun.Color) * sun.Intensity : Vector3.Zero);
        SetVec3(sh, v.AmbSky, Rgb(s.AmbientSkyColor) * s.AmbientIntensity);
        SetVec3(sh, v.AmbGround, Rgb(s.AmbientGroundColor) * s.AmbientIntensity);
        SetVec3(sh, v.FogColor, Rgb(s.FogColor));
        SetFloat(sh, v.FogDensity, s.Fog ? MathF.Max(0f, s.FogDensity) : 0f);
        float reach = _view.Reach, start = _view.FadeStart;
        SetVec2(sh, v.FadeEdge, reach < _view.Far ? new Vector2(start, 1f / MathF.Max(1f, reach - start)) : new Vector2(1e9f, 0f));
        if (v.LightVPNear >= 0) RL.Raylib.SetShaderValueMatrix(sh, v.LightVPNear, shadows.NearViewProjection);
        if (v.LightVPFar >= 0) RL.Raylib.SetShaderValueMatrix(sh, v.LightVPFar, shadows.FarViewProjection);
        SetFloat(sh, v.ShadowStrength, shadows.Active ? Mathx.Clamp01(s.ShadowStrength) : 0f);
        SetVec4(sh, v.ShadowTexel, shadows.Texels);
        SetFloat(sh, v.ShadowBias, 0.0008f);
        SetVec4(sh, v.LampArea, _lamps.Area);
        SetInt(sh, v.LampsPerCell, _lampsPerCell);
        v.Forget();
    }

    /// <summary>Starts a run of draws with <paramref name="v"/>: the program, this frame's values, the shadow maps and white terrain layers bound.</summary>
    public void BeginPass(Variant v, RL.Texture2D white)
    {
        MeshDraw.Begin(v.Shader);
        UploadFrame(v);
        MeshDraw.BindTexture(Shaders.UnitShadowNear, _shadows.NearMap.Id);
        MeshDraw.BindTexture(Shaders.UnitShadowFarStatic, _shadows.FarStaticMap.Id);
        MeshDraw.BindTexture(Shaders.UnitShadowFarDynamic, _shadows.FarDynamicMap.Id);
        MeshDraw.BindTexture(2, white.Id);
        MeshDraw.BindTexture(3, white.Id);
        MeshDraw.BindTexture(4, white.Id);
        MeshDraw.BindTexture(Shaders.UnitLampGrid, _lamps.GridTexture);
        MeshDraw.BindTexture(Shaders.UnitLampData, _lamps.DataTexture);
        MeshDraw.BindTexture(0, white.Id);
        v.LastAlbedo = white.Id;
        v.ColorValid = false;
    }

    public static void EndPass() => MeshDraw.End(9);

    /// <summary>Draws one part with the matrices of <paramref name="model"/> (a run is going on).</summary>
    public static void Draw(Variant v, in RL.Mesh mesh, in Matrix4x4 model, in Matrix4x4 viewProjection) =>
        MeshDraw.Draw(mesh, model, viewProjection, v.Mvp, v.Model, v.Normal);

    /// <summary>The surface values of one mesh part.</summary>
    public static void SetSurface(Variant v, RL.Texture2D albedo, RL.Color color, Vector3 emission, Vector4 matParams, Vector2 texScale)
    {
        if (albedo.Id != v.LastAlbedo) { MeshDraw.BindTexture(0, albedo.Id); v.LastAlbedo = albedo.Id; }
        var sh = v.Shader;
        if (!v.ColorValid || color.R != v.LastColor.R || color.G != v.LastColor.G || color.B != v.LastColor.B || color.A != v.LastColor.A)
        {
            SetVec4(sh, v.ColDiffuse, new Vector4(color.R / 255f, color.G / 255f, color.B / 255f, color.A / 255f));
            v.LastColor = color;
            v.ColorValid = true;
        }
        if (emission != v.LastEmission) { SetVec3(sh, v.Emission, emission); v.LastEmission = emission; }
        if (matParams != v.LastMatParams) { SetVec4(sh, v.MatParams, matParams); v.LastMatParams = matParams; }
        if (texScale != v.LastTexScale) { SetVec2(sh, v.TexScale, texScale); v.LastTexScale = texScale; }
    }

    /// <summary>The layer textures, colours and tiling of a terrain (a terrain variant's run is going on).</summary>
    public static void SetTerrain(Variant v, TerrainLayer[] layers, GpuResources gpu, bool receiveShadows, RL.Texture2D white)
    {
        var t0 = LayerTexture(layers, 0, gpu, white);
        MeshDraw.BindTexture(0, t0.Id);
        v.LastAlbedo = t0.Id;
        MeshDraw.BindTexture(2, LayerTexture(layers, 1, gpu, white).Id);
        MeshDraw.BindTexture(3, LayerTexture(layers, 2, gpu, white).Id);
        MeshDraw.BindTexture(4, LayerTexture(layers, 3, gpu, white).Id);
        var sh = v.Shader;
        SetVec4(sh, v.TerrainCol0, LayerColor(layers, 0));
        SetVec4(sh, v.TerrainCol1, LayerColor(layers, 1));
        SetVec4(sh, v.TerrainCol2, LayerColor(layers, 2));
        SetVec4(sh, v.TerrainCol3, LayerColor(layers, 3));
        SetVec4(sh, v.TerrainTile, new Vector4(LayerTile(layers, 0), LayerTile(layers, 1), LayerTile(layers, 2), LayerTile(layers, 3)));
        SetVec3(sh, v.Emission, Vector3.Zero);
        SetVec4(sh, v.MatParams, new Vector4(0.1f, 0f, 0f, receiveShadows ? 1f : 0f));
    }

    static RL.Texture2D LayerTexture(TerrainLayer[] layers, int i, GpuResources gpu, RL.Texture2D white) =>
        i < layers.Length && layers[i].Texture != null ? gpu.GroundTexture(layers[i].Texture) : white;

    static Vector4 LayerColor(TerrainLayer[] layers, int i) => i < layers.Length ? layers[i].Color.ToVector4() : Vector4.One;

    static float LayerTile(TerrainLayer[] layers, int i) => i < layers.Length ? 1f / MathF.Max(0.01f, layers[i].TileSize) : 0.1f;

    public static Vector3 Rgb(E.Color c) => new(c.R, c.G, c.B);

    public void Dispose()
    {
        for (int i = 0; i < _variants.Length; i++)
        {
            if (_variants[i] is { } v) RL.Raylib.UnloadShader(v.Shader);
            _variants[i] = null;
        }
    }
}
