using System.Numerics;
using Korvaline.Engine;
using RL = Raylib_cs;
using E = Korvaline.Engine;

namespace Korvaline.Desktop.RaylibBackend;

/// <summary>
/// Draws a host's render world with Raylib: per camera a sky, the sun's shadow map, lit opaque meshes and
/// terrains (hemisphere ambient, the sun, up to eight nearest point/spot lights, emission, fog), then
/// trails, particles and transparent meshes far to near, then the overlay drawers (UI) and the frame-rate
/// read-out. The engine's left-handed world is mirrored in z here and only here. Steady frames allocate nothing.
/// </summary>
public sealed unsafe class RaylibRenderer : IRenderBackend, IDisposable
{
    /// <summary>Drawers called after the 3D pass with (host, screen width, screen height), in order (the UI).</summary>
    public static readonly List<Action<GameHost, int, int>> OverlayDrawers = new();

    /// <summary>Toggles the frame-rate read-out (F1 belongs to the game's controls help).</summary>
    public Key FrameRateKey = Key.F4;
    public Key ScreenshotKey = Key.F12;
    public bool ShowFrameRate;
    /// <summary>Where F12 screenshots go.</summary>
    public string ScreenshotFolder = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.MyPictures) is { Length: > 0 } p ? p : Environment.CurrentDirectory, "Korvaline");
    /// <summary>Side of the sun's shadow map at the "High" quality level; the other levels scale it.</summary>
    public int ShadowMapSize = 2048;

    /// <summary>
    /// What each graphics quality level (<see cref="App.QualityLevel"/>, 0 = "Low" … 3 = "Ultra") draws: the sun's
    /// shadow map side as a multiple of <see cref="ShadowMapSize"/> (0: no sun shadows), the reach of the shadows
    /// as a multiple of the scene's shadow distance, the point and spot lights per draw, and whether particles
    /// fade into the surfaces behind them (an extra depth pass of the scene).
    /// </summary>
    public static readonly (float ShadowMapScale, float ShadowDistanceScale, int LightsPerDraw, bool SoftParticles)[] QualityLevels =
    {
        (0f, 0f, 2, false),
        (0.5f, 0.7f, 4, true),
        (1f, 1f, Shaders.MaxLights, true),
        (2f, 1.5f, Shaders.MaxLights, true),
    };

    /// <summary>The quality level the renderer draws at now (follows the host's level at the start of each frame).</summary>
    public int QualityLevel { get; private set; } = -1;
    int _shadowSize, _lightsPerDraw = Shaders.MaxLights;
    float _shadowDistanceScale = 1f;
    bool _softParticlesOn = true;

    public int FramesRendered { get; private set; }
    /// <summary>Draw calls of the last frame (diagnostics, benchmark).</summary>
    public int DrawCalls { get; private set; }

    readonly Dictionary<E.Mesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<E.Texture2D, GpuTexture> _textures = new(ReferenceEqualityComparer.Instance);
    readonly List<E.Mesh> _evictMeshes = new();
    readonly List<E.Texture2D> _evictTextures = new();

    RL.Shader _lit, _depth, _sky, _particle;
    RL.Material _litMat, _depthMat;
    RL.Texture2D _white;
    readonly E.Texture2D _softCircle = E.Texture2D.SoftCircle(64);
    uint _shadowFbo, _shadowColor;
    // the camera's depth of the opaque scene, for particles that fade into what is behind them
    uint _sceneFbo, _sceneColor;
    RL.Texture2D _sceneDepth;
    int _sceneW, _sceneH;
    bool _sceneDepthFailed, _softThisCamera;
    Vector2 _clipNearFar;
    RL.Texture2D _shadowDepth;
    bool _shadowsAvailable;
    bool _ready;
    bool _warnedNoCamera;

    // lit-shader uniform locations
    int _uViewPos, _uSunDir, _uSunColor, _uAmbSky, _uAmbGround, _uFogColor, _uFogDensity, _uLightVP, _uShadowStrength, _uShadowTexel, _uShadowBias;
    int _uLightCount, _uLightPosRange, _uLightColor, _uLightDirCos, _uEmission, _uMatParams, _uTexScale, _uTerrainMode, _uTerrainTile;
    int _uTerrainCol0, _uTerrainCol1, _uTerrainCol2, _uTerrainCol3;
    int _sViewport, _sForward, _sRight, _sUp, _sTanHalf, _sTop, _sHorizon, _sGround, _sSunDir, _sSunTint, _sFog, _sFogOn;
    int _pFogColor, _pFogDensity, _pAdditive, _pSceneDepth, _pDepthViewport, _pClipNearFar, _pSoftRange;

    // per-frame scratch, allocated once
    readonly Plane[] _planes = new Plane[6];
    readonly Vector4[] _lightPosRange = new Vector4[Shaders.MaxLights];
    readonly Vector4[] _lightColor = new Vector4[Shaders.MaxLights];
    readonly Vector4[] _lightDirCos = new Vector4[Shaders.MaxLights];
    float[] _lightScores = new float[64];
    int[] _lightOrder = new int[64];
    TransparentItem[] _transparent = new TransparentItem[64];
    float[] _transparentKeys = new float[64];
    int _transparentCount;
    readonly byte[] _text = new byte[64];

    Matrix4x4 _lightVP;     // raylib convention
    bool _shadowThisFrame;
    Vector3 _camPosGl, _camRightGl, _camUpGl;

    struct TransparentItem
    {
        public int Kind;             // 0 mesh part, 1 particle system, 2 trail, 3 world text
        public E.Renderer Renderer;
        public GpuMesh? Mesh;
        public int Part;
        public Matrix4x4 Model;
    }

    static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1, 1, -1);
    static Vector3 M(Vector3 v) => new(v.X, v.Y, -v.Z);
    static Matrix4x4 ToGl(in Matrix4x4 localToWorld) => Matrix4x4.Transpose(localToWorld * Mirror);

    /// <summary>Loads shaders and the shadow target; needs an open window. False (with a log line) when the GPU refuses.</summary>
    public bool Initialize()
    {
        _lit = LoadShader(Shaders.LitVertex, Shaders.LitFragment);
        _depth = LoadShader(Shaders.DepthVertex, Shaders.DepthFragment);
        _sky = LoadShader(null, Shaders.SkyFragment);
        _particle = LoadShader(Shaders.ParticleVertex, Shaders.ParticleFragment);
        uint defaultShader = RL.Rlgl.GetShaderIdDefault();
        if (_lit.Id == 0 || _lit.Id == defaultShader || _sky.Id == defaultShader || _particle.Id == defaultShader)
        {
            Log.Error("Graphics: the lighting shaders did not compile on this GPU (OpenGL 3.3 is needed); nothing 3D can be drawn");
            return false;
        }
        _white = new RL.Texture2D { Id = RL.Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8 };

        _lit.Locs[(int)RL.ShaderLocationIndex.MapRoughness] = RL.Raylib.GetShaderLocation(_lit, "texture3");
        _lit.Locs[(int)RL.ShaderLocationIndex.MapOcclusion] = RL.Raylib.GetShaderLocation(_lit, "texture4");
        _uViewPos = Loc(_lit, "viewPos"); _uSunDir = Loc(_lit, "sunDir"); _uSunColor = Loc(_lit, "sunColor");
        _uAmbSky = Loc(_lit, "ambSky"); _uAmbGround = Loc(_lit, "ambGround"); _uFogColor = Loc(_lit, "fogColor");
        _uFogDensity = Loc(_lit, "fogDensity"); _uLightVP = Loc(_lit, "lightVP"); _uShadowStrength = Loc(_lit, "shadowStrength");
        _uShadowTexel = Loc(_lit, "shadowTexel"); _uShadowBias = Loc(_lit, "shadowBias");
        _uLightCount = Loc(_lit, "lightCount"); _uLightPosRange = Loc(_lit, "lightPosRange"); _uLightColor = Loc(_lit, "lightColor");
        _uLightDirCos = Loc(_lit, "lightDirCos"); _uEmission = Loc(_lit, "emission"); _uMatParams = Loc(_lit, "matParams");
        _uTexScale = Loc(_lit, "texScale"); _uTerrainMode = Loc(_lit, "terrainMode"); _uTerrainTile = Loc(_lit, "terrainTile");
        _uTerrainCol0 = Loc(_lit, "terrainCol0"); _uTerrainCol1 = Loc(_lit, "terrainCol1"); _uTerrainCol2 = Loc(_lit, "terrainCol2"); _uTerrainCol3 = Loc(_lit, "terrainCol3");
        _sViewport = Loc(_sky, "viewport"); _sForward = Loc(_sky, "camForward"); _sRight = Loc(_sky, "camRight"); _sUp = Loc(_sky, "camUp");
        _sTanHalf = Loc(_sky, "tanHalf"); _sTop = Loc(_sky, "skyTop"); _sHorizon = Loc(_sky, "skyHorizon"); _sGround = Loc(_sky, "skyGround");
        _sSunDir = Loc(_sky, "sunDirSky"); _sSunTint = Loc(_sky, "sunTint"); _sFog = Loc(_sky, "skyFog"); _sFogOn = Loc(_sky, "skyFogOn");
        _pFogColor = Loc(_particle, "fogColorP"); _pFogDensity = Loc(_particle, "fogDensityP"); _pAdditive = Loc(_particle, "additive");
        _pSceneDepth = Loc(_particle, "sceneDepth"); _pDepthViewport = Loc(_particle, "depthViewport");
        _pClipNearFar = Loc(_particle, "clipNearFar"); _pSoftRange = Loc(_particle, "softRange");

        _litMat = RL.Raylib.LoadMaterialDefault();
        _litMat.Shader = _lit;
        _depthMat = RL.Raylib.LoadMaterialDefault();
        _depthMat.Shader = _depth;

        _ready = true;
        return true;
    }

    /// <summary>(Re)makes the sun's shadow target at <paramref name="size"/> texels a side; 0 frees it.</summary>
    void CreateShadowTarget(int size)
    {
        ReleaseShadowTarget();
        _shadowSize = size;
        if (size <= 0) return;
        _shadowFbo = RL.Rlgl.LoadFramebuffer();
        if (_shadowFbo != 0)
        {
            uint depthId = RL.Rlgl.LoadTextureDepth(size, size, false);
            _shadowDepth = new RL.Texture2D { Id = depthId, Width = size, Height = size, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR32 };
            RL.Rlgl.EnableFramebuffer(_shadowFbo);
            RL.Rlgl.FramebufferAttach(_shadowFbo, depthId, RL.FramebufferAttachType.Depth, RL.FramebufferAttachTextureType.Texture2D, 0);
            // a colour attachment too: some drivers call a depth-only target incomplete
            _shadowColor = RL.Rlgl.LoadTexture(null, size, size, RL.PixelFormat.UncompressedGrayscale, 1);
            if (_shadowColor != 0)
                RL.Rlgl.FramebufferAttach(_shadowFbo, _shadowColor, RL.FramebufferAttachType.ColorChannel0, RL.FramebufferAttachTextureType.Texture2D, 0);
            _shadowsAvailable = depthId != 0 && RL.Rlgl.FramebufferComplete(_shadowFbo);
            RL.Rlgl.DisableFramebuffer();
        }
        if (!_shadowsAvailable && !_warnedNoShadowTarget)
        {
            _warnedNoShadowTarget = true;
            Log.Warning("Graphics: no depth render target; the sun casts no shadows");
        }
    }

    bool _warnedNoShadowTarget;

    void ReleaseShadowTarget()
    {
        if (_shadowFbo != 0) RL.Rlgl.UnloadFramebuffer(_shadowFbo);   // frees the depth attachment too
        if (_shadowColor != 0) RL.Rlgl.UnloadTexture(_shadowColor);
        _shadowFbo = _shadowColor = 0;
        _shadowDepth = default;
        _shadowsAvailable = false;
        _shadowSize = 0;
    }

    /// <summary>Switches what is drawn to quality level <paramref name="level"/> (clamped to the table).</summary>
    void ApplyQuality(int level)
    {
        level = Math.Clamp(level, 0, QualityLevels.Length - 1);
        if (level == QualityLevel) return;
        QualityLevel = level;
        var q = QualityLevels[level];
        int size = q.ShadowMapScale > 0f ? Math.Clamp((int)(ShadowMapSize * q.ShadowMapScale), 256, 8192) : 0;
        if (size != _shadowSize || (size > 0 && !_shadowsAvailable)) CreateShadowTarget(size);
        _shadowDistanceScale = q.ShadowDistanceScale;
        _lightsPerDraw = Math.Clamp(q.LightsPerDraw, 0, Shaders.MaxLights);
        _softParticlesOn = q.SoftParticles;
        if (!_softParticlesOn) ReleaseSceneDepth();
        _lightsUploaded = false;
    }

    static int Loc(RL.Shader s, string name) => RL.Raylib.GetShaderLocation(s, name);

    static RL.Shader LoadShader(string? vs, string fs)
    {
        byte[]? v = vs == null ? null : System.Text.Encoding.UTF8.GetBytes(vs + "\0");
        byte[] f = System.Text.Encoding.UTF8.GetBytes(fs + "\0");
        fixed (byte* pv = v)
        fixed (byte* pf = f)
            return RL.Raylib.LoadShaderFromMemory((sbyte*)pv, (sbyte*)pf);
    }

    // ---- screenshots ----
    string? _shotPath;
    int _shotFrame;
    Action<string, bool>? _shotDone;

    /// <summary>Saves the picture of host frame <paramref name="frame"/> (or the next one drawn after it) as PNG.</summary>
    public void RequestScreenshot(string path, int frame, Action<string, bool>? done = null)
    {
        _shotPath = path;
        _shotFrame = frame;
        _shotDone = done;
    }

    public void Render(GameHost host)
    {
        RL.Raylib.BeginDrawing();
        int sw = RL.Raylib.GetScreenWidth(), sh = RL.Raylib.GetScreenHeight();
        DrawCalls = 0;
        var world = RenderWorld.For(host);
        var settings = world.Settings;
        RL.Raylib.ClearBackground(ToRl(settings.SkyHorizonColor));
        if (_ready)
        {
            ApplyQuality(host.App.QualityLevel);
            try { DrawWorld(world, sw, sh); }
            catch (Exception e)
            {
                LogOnce("Graphics: drawing the scene failed: " + e.Message);
                RecoverState(sw, sh);
            }
        }
        for (int i = 0; i < OverlayDrawers.Count; i++)
        {
            try { OverlayDrawers[i](host, sw, sh); }
            catch (Exception e)
            {
                Log.Error("Graphics: an overlay drawer failed and was removed: " + e);
                OverlayDrawers.RemoveAt(i--);
                RecoverState(sw, sh);
            }
        }
        HandleKeys(host);
        if (ShowFrameRate) DrawFrameRate();
        TakePendingScreenshot(host);
        RL.Raylib.EndDrawing();
        FramesRendered++;
        if ((FramesRendered & 511) == 0) Evict();
    }

    string? _lastError;
    void LogOnce(string message)
    {
        if (message == _lastError) return;
        _lastError = message;
        Log.Error(message);
    }

    static void RecoverState(int sw, int sh)
    {
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.DisableFramebuffer();
        RL.Rlgl.Viewport(0, 0, sw, sh);
        RL.Rlgl.MatrixMode(RL.MatrixMode.Projection);
        RL.Rlgl.LoadIdentity();
        RL.Rlgl.Ortho(0, sw, sh, 0, 0, 1);
        RL.Rlgl.MatrixMode(RL.MatrixMode.ModelView);
        RL.Rlgl.LoadIdentity();
        RL.Rlgl.DisableDepthTest();
        RL.Rlgl.EnableDepthMask();
        RL.Rlgl.EnableBackfaceCulling();
        RL.Rlgl.DisableScissorTest();
        RL.Rlgl.SetBlendMode(RL.BlendMode.Alpha);
    }

    void HandleKeys(GameHost host)
    {
        if (Input.GetKeyDown(FrameRateKey)) ShowFrameRate = !ShowFrameRate;
        if (Input.GetKeyDown(ScreenshotKey) && _shotPath == null)
        {
            string name = "Korvaline-" + DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture) + ".png";
            RequestScreenshot(Path.Combine(ScreenshotFolder, name), 0, static (p, ok) => { if (ok) Log.Info("Screenshot saved: " + p); });
        }
    }

    void TakePendingScreenshot(GameHost host)
    {
        if (_shotPath == null || host.TimeState.FrameCount < _shotFrame) return;
        string path = _shotPath;
        var done = _shotDone;
        _shotPath = null;
        _shotDone = null;
        bool ok = SaveScreen(path);
        done?.Invoke(path, ok);
    }

    /// <summary>Writes what has been drawn so far this frame to a PNG file.</summary>
    static bool SaveScreen(string path)
    {
        try
        {
            string full = Path.GetFullPath(path);
            string? dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            RL.Rlgl.DrawRenderBatchActive();
            var img = RL.Raylib.LoadImageFromScreen();
            bool ok = RL.Raylib.ExportImage(img, full);
            RL.Raylib.UnloadImage(img);
            if (!ok) Log.Error($"Screenshot could not be written to \"{full}\"");
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Screenshot could not be written to \"{path}\": {e.Message}");
            return false;
        }
    }

    // ---- the 3D pass ----

    void DrawWorld(RenderWorld world, int sw, int sh)
    {
        var cams = world.Cameras;
        if (cams.Count == 0)
        {
            if (!_warnedNoCamera) Log.Warning("Graphics: the scene has no enabled camera; only the background is drawn");
            _warnedNoCamera = true;
            return;
        }
        _warnedNoCamera = false;
        KeepAlive(world);
        var settings = world.Settings;
        var sun = world.Sun;

        // one shadow map per frame, fitted around the first camera's view
        _shadowThisFrame = false;
        if (sun != null && sun.Shadows && _shadowsAvailable && _shadowSize > 0 && settings.ShadowStrength > 0f)
            _shadowThisFrame = DrawShadowMap(world, cams[0], sun, settings);

        for (int c = 0; c < cams.Count; c++) DrawCamera(world, cams[c], sun, settings, sw, sh);
    }

    bool DrawShadowMap(RenderWorld world, E.Camera cam, Light sun, RenderSettingsData settings)
    {
        float half = MathF.Max(5f, settings.ShadowDistance * _shadowDistanceScale);
        Vector3 dir = Vector3.Normalize(M(sun.Transform.Forward));
        Vector3 camPos = M(cam.Transform.Position);
        Vector3 camFwd = M(cam.Transform.Forward);
        Vector3 center = camPos + camFwd * (half * 0.6f);
        // a stable basis for the light, and the centre snapped to whole texels so shadows do not shimmer
        Vector3 upRef = MathF.Abs(dir.Y) > 0.95f ? Vector3.UnitZ : Vector3.UnitY;
        Vector3 right = Vector3.Normalize(Vector3.Cross(dir, upRef));
        Vector3 up = Vector3.Cross(right, dir);
        float texel = 2f * half / _shadowSize;
        float cr = MathF.Round(Vector3.Dot(center, right) / texel) * texel;
        float cu = MathF.Round(Vector3.Dot(center, up) / texel) * texel;
        float cd = Vector3.Dot(center, dir);
        center = right * cr + up * cu + dir * cd;
        float depthRange = half * 2f + 200f;
        Vector3 eye = center - dir * (depthRange * 0.5f);
        var view = RL.Raymath.MatrixLookAt(eye, center, up);
        var proj = RL.Raymath.MatrixOrtho(-half, half, -half, half, 0.5, depthRange);
        _lightVP = RL.Raymath.MatrixMultiply(view, proj);

        var target = new RL.RenderTexture2D
        {
            Id = _shadowFbo,
            Texture = new RL.Texture2D { Id = 0, Width = _shadowSize, Height = _shadowSize },
            Depth = _shadowDepth,
        };
        RL.Raylib.BeginTextureMode(target);
        RL.Raylib.ClearBackground(RL.Color.White);
        RL.Rlgl.MatrixMode(RL.MatrixMode.Projection);
        RL.Rlgl.PushMatrix();
        RL.Rlgl.SetMatrixProjection(proj);
        RL.Rlgl.MatrixMode(RL.MatrixMode.ModelView);
        RL.Rlgl.LoadIdentity();
        RL.Rlgl.SetMatrixModelView(view);
        RL.Rlgl.EnableDepthTest();
        RL.Rlgl.DisableBackfaceCulling();

        float reach = half * 1.75f;
        Vector3 centerEngine = M(center);
        var renderers = world.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is not MeshRenderer mr || !mr.CastShadows) continue;
            var mesh = mr.Mesh;
            if (mesh == null) continue;
            var b = mr.WorldBounds;
            if (Vector3.Distance(b.Center, centerEngine) > reach + b.Extents.Length()) continue;
            var gm = GetMesh(mesh);
            if (!gm.Sync()) continue;
            var model = ToGl(mr.Transform.LocalToWorld);
            var mats = mr.Materials;
            for (int p = 0; p < gm.Parts.Length; p++)
            {
                var mat = MaterialFor(mats, gm.Parts[p].SubMesh);
                if (mat != null && (mat.Transparent || mat.Unlit)) continue;
                RL.Raylib.DrawMesh(gm.Parts[p].Mesh, _depthMat, model);
                DrawCalls++;
            }
        }
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.EnableBackfaceCulling();
        RL.Rlgl.MatrixMode(RL.MatrixMode.Projection);
        RL.Rlgl.PopMatrix();
        RL.Rlgl.MatrixMode(RL.MatrixMode.ModelView);
        RL.Rlgl.LoadIdentity();
        RL.Raylib.EndTextureMode();
        return true;
    }

    static E.Material? MaterialFor(E.Material[] mats, int slot)
    {
        if (mats.Length == 0) return null;
        return mats[Math.Min(slot, mats.Length - 1)];
    }

    void DrawCamera(RenderWorld world, E.Camera cam, Light? sun, RenderSettingsData settings, int sw, int sh)
    {
        // viewport in pixels, top-left origin, then GL's bottom-left
        var r = cam.Rect;
        float x0 = Mathx.Clamp01(r.X), y0 = Mathx.Clamp01(r.Y), x1 = Mathx.Clamp01(r.X + r.Width), y1 = Mathx.Clamp01(r.Y + r.Height);
        int px = (int)(x0 * sw), pw = (int)((x1 - x0) * sw), ph = (int)((y1 - y0) * sh);
        int pyTop = (int)((1f - y1) * sh), pyGl = (int)(y0 * sh);
        if (pw <= 0 || ph <= 0) return;
        float aspect = pw / (float)ph;
        float fov = Mathx.Clamp(cam.FieldOfView, 1f, 179f) * Mathx.Deg2Rad;
        float near = MathF.Max(0.01f, cam.NearClipPlane), far = MathF.Max(near + 0.1f, cam.FarClipPlane);

        var t = cam.Transform;
        _camPosGl = M(t.Position);
        Vector3 fwd = M(t.Forward), up = M(t.Up), right = Vector3.Cross(fwd, up);
        _camRightGl = right;
        _camUpGl = up;

        RL.Rlgl.DrawRenderBatchActive();
        RL.Raylib.BeginScissorMode(px, pyTop, pw, ph);
        switch (cam.ClearFlags)
        {
            case CameraClearFlags.Skybox:
                RL.Rlgl.ClearScreenBuffers();
                DrawSky(settings, sun, fwd, right, up, fov, aspect, px, pyGl, pw, ph, pyTop);
                break;
            case CameraClearFlags.SolidColor:
                RL.Raylib.ClearBackground(ToRl(cam.BackgroundColor));
                break;
            default:
                RL.Rlgl.DrawRenderBatchActive();
                RL.Rlgl.ColorMask(false, false, false, false);
                RL.Rlgl.ClearScreenBuffers();
                RL.Rlgl.ColorMask(true, true, true, true);
                break;
        }

        // 3D matrices in raylib's convention
        var view = RL.Raymath.MatrixLookAt(_camPosGl, _camPosGl + fwd, up);
        var proj = RL.Raymath.MatrixPerspective(fov, aspect, near, far);
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.Viewport(px, pyGl, pw, ph);
        RL.Rlgl.MatrixMode(RL.MatrixMode.Projection);
        RL.Rlgl.PushMatrix();
        RL.Rlgl.SetMatrixProjection(proj);
        RL.Rlgl.MatrixMode(RL.MatrixMode.ModelView);
        RL.Rlgl.LoadIdentity();
        RL.Rlgl.SetMatrixModelView(view);
        RL.Rlgl.EnableDepthTest();
        RL.Rlgl.EnableBackfaceCulling();

        SetFrameUniforms(world, cam, sun, settings);
        cam.GetFrustumPlanes(_planes);
        _transparentCount = 0;
        int mask = cam.CullingMask;
        var renderers = world.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var rd = renderers[i];
            if ((mask & (1 << rd.Object.Layer)) == 0) continue;
            switch (rd)
            {
                case MeshRenderer mr: DrawMeshRenderer(mr); break;
                case E.Terrain terrain: DrawTerrain(terrain); break;
                case ParticleSystem ps:
                    if (ps.ParticleCount > 0 && E.Camera.Intersects(_planes, ps.WorldBounds)) AddTransparent(1, ps, null, 0, default);
                    break;
                case TrailRenderer tr:
                    if (tr.PositionCount > 0 && E.Camera.Intersects(_planes, tr.WorldBounds)) AddTransparent(2, tr, null, 0, default);
                    break;
                case WorldText wt:
                    if (wt.Value.Length > 0 && wt.Color.A > 0.002f && E.Camera.Intersects(_planes, wt.WorldBounds)) AddTransparent(3, wt, null, 0, default);
                    break;
            }
        }
        _clipNearFar = new Vector2(near, far);
        _softThisCamera = false;
        if (_softParticlesOn && HasParticles() && EnsureSceneDepth(sw, sh))
        {
            DrawSceneDepth(world, mask, px, pyGl, pw, ph);
            _softThisCamera = true;
        }
        DrawTransparent(settings);

        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.MatrixMode(RL.MatrixMode.Projection);
        RL.Rlgl.PopMatrix();
        RL.Rlgl.MatrixMode(RL.MatrixMode.ModelView);
        RL.Rlgl.LoadIdentity();
        RL.Rlgl.DisableDepthTest();
        RL.Rlgl.EnableDepthMask();
        RL.Rlgl.Viewport(0, 0, sw, sh);
        RL.Raylib.EndScissorMode();
        // the transparent list holds renderer references; drop them so destroyed objects can go
        Array.Clear(_transparent, 0, _transparentCount);
        _transparentCount = 0;
    }

    bool HasParticles()
    {
        for (int i = 0; i < _transparentCount; i++) if (_transparent[i].Kind == 1) return true;
        return false;
    }

    /// <summary>A screen-sized depth target, remade when the window size changes.</summary>
    bool EnsureSceneDepth(int sw, int sh)
    {
        if (_sceneDepthFailed || sw <= 0 || sh <= 0) return false;   // a minimised window has no size
        if (_sceneFbo != 0 && _sceneW == sw && _sceneH == sh) return true;
        ReleaseSceneDepth();
        _sceneFbo = RL.Rlgl.LoadFramebuffer();
        if (_sceneFbo == 0) { _sceneDepthFailed = true; return false; }
        uint depthId = RL.Rlgl.LoadTextureDepth(sw, sh, false);
        _sceneColor = RL.Rlgl.LoadTexture(null, sw, sh, RL.PixelFormat.UncompressedGrayscale, 1);
        RL.Rlgl.EnableFramebuffer(_sceneFbo);
        RL.Rlgl.FramebufferAttach(_sceneFbo, depthId, RL.FramebufferAttachType.Depth, RL.FramebufferAttachTextureType.Texture2D, 0);
        if (_sceneColor != 0)
            RL.Rlgl.FramebufferAttach(_sceneFbo, _sceneColor, RL.FramebufferAttachType.ColorChannel0, RL.FramebufferAttachTextureType.Texture2D, 0);
        bool ok = depthId != 0 && RL.Rlgl.FramebufferComplete(_sceneFbo);
        RL.Rlgl.DisableFramebuffer();
        _sceneDepth = new RL.Texture2D { Id = depthId, Width = sw, Height = sh, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR32 };
        _sceneW = sw; _sceneH = sh;
        if (!ok)
        {
            Log.Warning("Graphics: no scene depth target; particles do not fade into surfaces");
            ReleaseSceneDepth();
            _sceneDepthFailed = true;
        }
        return ok;
    }

    void ReleaseSceneDepth()
    {
        if (_sceneFbo != 0) RL.Rlgl.UnloadFramebuffer(_sceneFbo);   // frees the depth attachment too
        if (_sceneColor != 0) RL.Rlgl.UnloadTexture(_sceneColor);
        _sceneFbo = _sceneColor = 0;
        _sceneDepth = default;
    }

    /// <summary>The opaque scene's depth from the current camera (matrices already set), into the scene depth target.</summary>
    void DrawSceneDepth(RenderWorld world, int mask, int px, int pyGl, int pw, int ph)
    {
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.EnableFramebuffer(_sceneFbo);
        RL.Rlgl.Viewport(px, pyGl, pw, ph);
        RL.Rlgl.ClearScreenBuffers();
        var renderers = world.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var rd = renderers[i];
            if ((mask & (1 << rd.Object.Layer)) == 0) continue;
            E.Mesh? mesh;
            Matrix4x4 model;
            if (rd is MeshRenderer mr)
            {
                mesh = mr.Mesh;
                if (mesh == null || !E.Camera.Intersects(_planes, mr.WorldBounds)) continue;
                model = ToGl(mr.Transform.LocalToWorld);
            }
            else if (rd is E.Terrain terrain)
            {
                if (terrain.Data == null || !E.Camera.Intersects(_planes, terrain.WorldBounds)) continue;
                mesh = terrain.GetRenderMesh();
                if (mesh == null) continue;
                model = ToGl(Matrix4x4.CreateTranslation(terrain.Transform.Position));
            }
            else continue;
            var gm = GetMesh(mesh);
            if (!gm.Sync()) continue;
            var mats = rd.Materials;
            for (int p = 0; p < gm.Parts.Length; p++)
            {
                var mat = MaterialFor(mats, gm.Parts[p].SubMesh);
                if (mat != null && mat.Transparent) continue;
                RL.Raylib.DrawMesh(gm.Parts[p].Mesh, _depthMat, model);
                DrawCalls++;
            }
        }
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.DisableFramebuffer();
        RL.Rlgl.Viewport(px, pyGl, pw, ph);
    }

    void SetSoftParticles(float range)
    {
        bool on = _softThisCamera && range > 0f;
        SetFloat(_particle, _pSoftRange, on ? range : 0f);
        if (!on) return;
        RL.Raylib.SetShaderValueTexture(_particle, _pSceneDepth, _sceneDepth);
        SetVec4(_particle, _pDepthViewport, new Vector4(0, 0, _sceneW, _sceneH));
        SetVec2(_particle, _pClipNearFar, _clipNearFar);
    }

    void DrawSky(RenderSettingsData s, Light? sun, Vector3 fwd, Vector3 right, Vector3 up, float fov, float aspect, int px, int pyGl, int pw, int ph, int pyTop)
    {
        float th = MathF.Tan(fov * 0.5f);
        SetVec4(_sky, _sViewport, new Vector4(px, pyGl, pw, ph));
        SetVec3(_sky, _sForward, fwd);
        SetVec3(_sky, _sRight, right);
        SetVec3(_sky, _sUp, up);
        SetVec2(_sky, _sTanHalf, new Vector2(th * aspect, th));
        SetVec3(_sky, _sTop, Rgb(s.SkyTopColor));
        SetVec3(_sky, _sHorizon, Rgb(s.SkyHorizonColor));
        SetVec3(_sky, _sGround, Rgb(s.GroundColor));
        bool fog = s.Fog && s.FogDensity > 0f;
        SetVec3(_sky, _sFog, fog ? Rgb(s.FogColor) : Rgb(s.GroundColor));
        SetFloat(_sky, _sFogOn, fog ? 1f : 0f);
        Vector3 toSun = sun != null ? -Vector3.Normalize(M(sun.Transform.Forward)) : new Vector3(0, -1, 0);
        SetVec3(_sky, _sSunDir, toSun);
        SetVec3(_sky, _sSunTint, sun != null ? Rgb(sun.Color) * MathF.Min(1.5f, sun.Intensity) : Vector3.Zero);
        RL.Raylib.BeginShaderMode(_sky);
        RL.Raylib.DrawRectangle(px, pyTop, pw, ph, RL.Color.White);
        RL.Raylib.EndShaderMode();
        DrawCalls++;
    }

    void SetFrameUniforms(RenderWorld world, E.Camera cam, Light? sun, RenderSettingsData s)
    {
        SetVec3(_lit, _uViewPos, _camPosGl);
        if (sun != null)
        {
            SetVec3(_lit, _uSunDir, Vector3.Normalize(M(sun.Transform.Forward)));
            SetVec3(_lit, _uSunColor, Rgb(sun.Color) * sun.Intensity);
        }
        else
        {
            SetVec3(_lit, _uSunDir, new Vector3(0, -1, 0));
            SetVec3(_lit, _uSunColor, Vector3.Zero);
        }
        SetVec3(_lit, _uAmbSky, Rgb(s.AmbientSkyColor) * s.AmbientIntensity);
        SetVec3(_lit, _uAmbGround, Rgb(s.AmbientGroundColor) * s.AmbientIntensity);
        SetVec3(_lit, _uFogColor, Rgb(s.FogColor));
        SetFloat(_lit, _uFogDensity, s.Fog ? MathF.Max(0f, s.FogDensity) : 0f);
        RL.Raylib.SetShaderValueMatrix(_lit, _uLightVP, _lightVP);
        SetFloat(_lit, _uShadowStrength, _shadowThisFrame ? Mathx.Clamp01(s.ShadowStrength) : 0f);
        float st = _shadowSize > 0 ? 1f / _shadowSize : 0f;
        SetVec2(_lit, _uShadowTexel, new Vector2(st, st));
        SetFloat(_lit, _uShadowBias, 0.0008f);
        SelectLights(world, cam, sun);
    }

    const int MaxCandidates = 32;
    readonly Vector4[] _candPosRange = new Vector4[MaxCandidates];
    readonly Vector4[] _candColor = new Vector4[MaxCandidates];
    readonly Vector4[] _candDirCos = new Vector4[MaxCandidates];
    readonly Vector3[] _candWorldPos = new Vector3[MaxCandidates];
    readonly float[] _candRange = new float[MaxCandidates];
    readonly bool[] _candDirectional = new bool[MaxCandidates];
    int _candCount;
    uint _uploadedLightMask;
    bool _lightsUploaded;

    /// <summary>
    /// The lights that matter for this camera, near ones first and weighed by their reach; each draw then takes
    /// up to eight of them that can reach it (<see cref="UseLightsFor"/>).
    /// </summary>
    void SelectLights(RenderWorld world, E.Camera cam, Light? sun)
    {
        var lights = world.Lights;
        if (_lightScores.Length < lights.Count)
        {
            _lightScores = new float[lights.Count * 2];
            _lightOrder = new int[lights.Count * 2];
        }
        Vector3 camPos = cam.Transform.Position;
        int n = 0;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l == sun || l.Intensity <= 0f) continue;
            float score = l.Type == LightType.Directional ? -1e9f : Vector3.Distance(camPos, l.Transform.Position) - MathF.Max(0.1f, l.Range) * 2f;
            _lightScores[n] = score;
            _lightOrder[n] = i;
            n++;
        }
        Array.Sort(_lightScores, _lightOrder, 0, n);
        _candCount = Math.Min(n, MaxCandidates);
        for (int k = 0; k < _candCount; k++)
        {
            var l = lights[_lightOrder[k]];
            var c = Rgb(l.Color) * l.Intensity;
            Vector3 dir = Vector3.Normalize(M(l.Transform.Forward));
            float range = MathF.Max(0.1f, l.Range);
            _candWorldPos[k] = l.Transform.Position;
            _candRange[k] = range;
            _candDirectional[k] = l.Type == LightType.Directional;
            switch (l.Type)
            {
                case LightType.Directional:
                    _candPosRange[k] = new Vector4(0, 0, 0, 0);
                    _candColor[k] = new Vector4(c, 1f);
                    _candDirCos[k] = new Vector4(dir, -2f);
                    break;
                case LightType.Point:
                    _candPosRange[k] = new Vector4(M(l.Transform.Position), range);
                    _candColor[k] = new Vector4(c, 1f);
                    _candDirCos[k] = new Vector4(dir, -2f);
                    break;
                default:
                    float halfAngle = Mathx.Clamp(l.SpotAngle, 1f, 179f) * 0.5f * Mathx.Deg2Rad;
                    float cosOuter = MathF.Cos(halfAngle);
                    float cosInner = MathF.Cos(halfAngle * Mathx.Clamp01(l.SpotInnerFraction));
                    _candPosRange[k] = new Vector4(M(l.Transform.Position), range);
                    _candColor[k] = new Vector4(c, cosInner);
                    _candDirCos[k] = new Vector4(dir, cosOuter);
                    break;
            }
        }
        _lightsUploaded = false;
    }

    /// <summary>
    /// Sets the shader's lights for something occupying <paramref name="bounds"/>: the first eight candidates
    /// (in camera order) whose reach touches it. Uploads only when the choice differs from the last one.
    /// </summary>
    void UseLightsFor(in Bounds bounds)
    {
        uint mask = 0;
        int chosen = 0;
        for (int k = 0; k < _candCount && chosen < _lightsPerDraw; k++)
        {
            if (!_candDirectional[k])
            {
                float r = _candRange[k];
                if (bounds.SqrDistance(_candWorldPos[k]) >= r * r) continue;
            }
            mask |= 1u << k;
            chosen++;
        }
        if (_lightsUploaded && mask == _uploadedLightMask) return;
        int j = 0;
        for (int k = 0; k < _candCount && j < chosen; k++)
        {
            if ((mask & (1u << k)) == 0) continue;
            _lightPosRange[j] = _candPosRange[k];
            _lightColor[j] = _candColor[k];
            _lightDirCos[j] = _candDirCos[k];
            j++;
        }
        int cnt = chosen;
        RL.Raylib.SetShaderValue(_lit, _uLightCount, &cnt, RL.ShaderUniformDataType.Int);
        if (cnt > 0)
        {
            fixed (Vector4* p = _lightPosRange) RL.Raylib.SetShaderValueV(_lit, _uLightPosRange, p, RL.ShaderUniformDataType.Vec4, cnt);
            fixed (Vector4* p = _lightColor) RL.Raylib.SetShaderValueV(_lit, _uLightColor, p, RL.ShaderUniformDataType.Vec4, cnt);
            fixed (Vector4* p = _lightDirCos) RL.Raylib.SetShaderValueV(_lit, _uLightDirCos, p, RL.ShaderUniformDataType.Vec4, cnt);
        }
        _uploadedLightMask = mask;
        _lightsUploaded = true;
    }

    void DrawMeshRenderer(MeshRenderer mr)
    {
        var mesh = mr.Mesh;
        if (mesh == null) return;
        if (!E.Camera.Intersects(_planes, mr.WorldBounds)) return;
        var gm = GetMesh(mesh);
        if (!gm.Sync()) return;
        var model = ToGl(mr.Transform.LocalToWorld);
        var mats = mr.Materials;
        for (int p = 0; p < gm.Parts.Length; p++)
        {
            var mat = MaterialFor(mats, gm.Parts[p].SubMesh);
            if (mat != null && mat.Transparent) { AddTransparent(0, mr, gm, p, model); continue; }
            DrawPart(mr, gm, p, mat, model);
        }
    }

    void DrawPart(E.Renderer r, GpuMesh gm, int p, E.Material? mat, in Matrix4x4 model)
    {
        int slot = gm.Parts[p].SubMesh;
        var color = r.EffectiveColor(slot);
        _litMat.Maps[0].Color = ToRl(mat != null ? color : E.Color.White);
        _litMat.Maps[0].Texture = mat?.Texture != null ? GetTexture(mat.Texture) : _white;
        _litMat.Maps[1].Texture = _shadowThisFrame ? _shadowDepth : _white;
        SetVec3(_lit, _uEmission, Rgb(r.EffectiveEmission(slot)));
        SetVec4(_lit, _uMatParams, new Vector4(mat?.Smoothness ?? 0.3f, mat?.Metallic ?? 0f, mat != null && mat.Unlit ? 1f : 0f, r.ReceiveShadows ? 1f : 0f));
        SetVec2(_lit, _uTexScale, mat?.TextureScale ?? Vector2.One);
        UseLightsFor(r.WorldBounds);
        int zero = 0;
        RL.Raylib.SetShaderValue(_lit, _uTerrainMode, &zero, RL.ShaderUniformDataType.Int);
        bool twoSided = mat != null && mat.DoubleSided;
        if (twoSided) { RL.Rlgl.DrawRenderBatchActive(); RL.Rlgl.DisableBackfaceCulling(); }
        RL.Raylib.DrawMesh(gm.Parts[p].Mesh, _litMat, model);
        DrawCalls++;
        if (twoSided) RL.Rlgl.EnableBackfaceCulling();
    }

    void DrawTerrain(E.Terrain terrain)
    {
        var data = terrain.Data;
        if (data == null || !E.Camera.Intersects(_planes, terrain.WorldBounds)) return;
        var mesh = terrain.GetRenderMesh();
        if (mesh == null) return;
        var gm = GetMesh(mesh);
        if (!gm.Sync()) return;
        var layers = data.Layers;
        _litMat.Maps[0].Color = RL.Color.White;
        _litMat.Maps[0].Texture = LayerTexture(layers, 0);
        _litMat.Maps[1].Texture = _shadowThisFrame ? _shadowDepth : _white;
        _litMat.Maps[2].Texture = LayerTexture(layers, 1);
        _litMat.Maps[3].Texture = LayerTexture(layers, 2);
        _litMat.Maps[4].Texture = LayerTexture(layers, 3);
        SetVec4(_lit, _uTerrainCol0, LayerColor(layers, 0));
        SetVec4(_lit, _uTerrainCol1, LayerColor(layers, 1));
        SetVec4(_lit, _uTerrainCol2, LayerColor(layers, 2));
        SetVec4(_lit, _uTerrainCol3, LayerColor(layers, 3));
        SetVec4(_lit, _uTerrainTile, new Vector4(LayerTile(layers, 0), LayerTile(layers, 1), LayerTile(layers, 2), LayerTile(layers, 3)));
        SetVec3(_lit, _uEmission, Vector3.Zero);
        SetVec4(_lit, _uMatParams, new Vector4(0.1f, 0f, 0f, terrain.ReceiveShadows ? 1f : 0f));
        UseLightsFor(terrain.WorldBounds);
        int one = 1;
        RL.Raylib.SetShaderValue(_lit, _uTerrainMode, &one, RL.ShaderUniformDataType.Int);
        var model = ToGl(Matrix4x4.CreateTranslation(terrain.Transform.Position));
        for (int p = 0; p < gm.Parts.Length; p++) { RL.Raylib.DrawMesh(gm.Parts[p].Mesh, _litMat, model); DrawCalls++; }
        int zero = 0;
        RL.Raylib.SetShaderValue(_lit, _uTerrainMode, &zero, RL.ShaderUniformDataType.Int);
        _litMat.Maps[2].Texture = default;
        _litMat.Maps[3].Texture = default;
        _litMat.Maps[4].Texture = default;
    }

    RL.Texture2D LayerTexture(TerrainLayer[] layers, int i) =>
        i < layers.Length && layers[i].Texture != null ? GetTexture(layers[i].Texture!) : _white;

    static Vector4 LayerColor(TerrainLayer[] layers, int i) => i < layers.Length ? layers[i].Color.ToVector4() : Vector4.One;

    static float LayerTile(TerrainLayer[] layers, int i) => i < layers.Length ? 1f / MathF.Max(0.01f, layers[i].TileSize) : 0.1f;

    void AddTransparent(int kind, E.Renderer r, GpuMesh? gm, int part, in Matrix4x4 model)
    {
        if (_transparentCount == _transparent.Length)
        {
            Array.Resize(ref _transparent, _transparent.Length * 2);
            Array.Resize(ref _transparentKeys, _transparentKeys.Length * 2);
        }
        // far to near: sort ascending by negative distance
        _transparentKeys[_transparentCount] = -Vector3.DistanceSquared(M(r.WorldBounds.Center), _camPosGl);
        _transparent[_transparentCount++] = new TransparentItem { Kind = kind, Renderer = r, Mesh = gm, Part = part, Model = model };
    }

    void DrawTransparent(RenderSettingsData settings)
    {
        if (_transparentCount == 0) return;
        Array.Sort(_transparentKeys, _transparent, 0, _transparentCount);
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.DisableDepthMask();
        for (int i = 0; i < _transparentCount; i++)
        {
            ref var it = ref _transparent[i];
            switch (it.Kind)
            {
                case 0:
                    var mr = (MeshRenderer)it.Renderer;
                    DrawPart(mr, it.Mesh!, it.Part, MaterialFor(mr.Materials, it.Mesh!.Parts[it.Part].SubMesh), it.Model);
                    break;
                case 1: DrawParticles((ParticleSystem)it.Renderer, settings); break;
                case 2: DrawTrail((TrailRenderer)it.Renderer, settings); break;
                default: DrawWorldText((WorldText)it.Renderer); break;
            }
        }
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.EnableDepthMask();
    }

    void DrawParticles(ParticleSystem ps, RenderSettingsData s)
    {
        var tex = ps.Texture != null ? GetTexture(ps.Texture) : GetTexture(_softCircle);
        bool additive = ps.Additive;
        Vector3 fog = Rgb(s.FogColor);
        float fogDensity = s.Fog ? s.FogDensity : 0f;
        float add = additive ? 1f : 0f;
        SetVec3(_particle, _pFogColor, fog);
        SetFloat(_particle, _pFogDensity, fogDensity);
        SetFloat(_particle, _pAdditive, add);
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.DisableBackfaceCulling();
        RL.Raylib.BeginShaderMode(_particle);
        SetSoftParticles(ps.SoftRange);
        if (additive) RL.Raylib.BeginBlendMode(RL.BlendMode.Additive);
        // smoke takes some of the scene's light so it does not glow at night
        Vector3 tint = additive ? Vector3.One : Vector3.Min(Vector3.One, Rgb(s.AmbientSkyColor) * s.AmbientIntensity + new Vector3(0.55f));
        var particles = ps.Particles;
        Vector3 right = _camRightGl, up = _camUpGl;
        int inBatch = 0;
        RL.Rlgl.SetTexture(tex.Id);
        RL.Rlgl.Begin(RL.DrawMode.Quads);
        for (int i = 0; i < particles.Length; i++)
        {
            if (inBatch == 512)
            {
                RL.Rlgl.End();
                RL.Rlgl.CheckRenderBatchLimit(2048);
                RL.Rlgl.SetTexture(tex.Id);
                RL.Rlgl.Begin(RL.DrawMode.Quads);
                inBatch = 0;
            }
            ref readonly var q = ref particles[i];
            Vector3 pos = M(ps.WorldPositionOf(q));
            float size = ps.SizeOf(q) * 0.5f;
            if (size <= 0f) continue;
            var c = ps.ColorOf(q);
            float rot = q.Rotation * Mathx.Deg2Rad;
            float cs = MathF.Cos(rot) * size, sn = MathF.Sin(rot) * size;
            Vector3 a = right * cs + up * sn, b = up * cs - right * sn;
            byte cr = ToByte(c.R * tint.X), cg = ToByte(c.G * tint.Y), cb = ToByte(c.B * tint.Z), ca = ToByte(c.A);
            RL.Rlgl.Color4ub(cr, cg, cb, ca);
            RL.Rlgl.TexCoord2f(0, 0); V(pos - a + b);
            RL.Rlgl.TexCoord2f(0, 1); V(pos - a - b);
            RL.Rlgl.TexCoord2f(1, 1); V(pos + a - b);
            RL.Rlgl.TexCoord2f(1, 0); V(pos + a + b);
            inBatch++;
        }
        RL.Rlgl.End();
        RL.Rlgl.SetTexture(0);
        RL.Rlgl.DrawRenderBatchActive();
        if (additive) RL.Raylib.EndBlendMode();
        RL.Raylib.EndShaderMode();
        RL.Rlgl.EnableBackfaceCulling();
        DrawCalls++;
    }

    void DrawTrail(TrailRenderer tr, RenderSettingsData s)
    {
        int n = tr.PositionCount;
        if (n < 1) return;
        bool head = tr.Emitting;
        int total = n + (head ? 1 : 0);
        if (total < 2) return;
        var tex = tr.Texture != null ? GetTexture(tr.Texture) : _white;
        SetVec3(_particle, _pFogColor, Rgb(s.FogColor));
        SetFloat(_particle, _pFogDensity, s.Fog ? s.FogDensity : 0f);
        SetFloat(_particle, _pAdditive, 0f);
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.DisableBackfaceCulling();
        RL.Raylib.BeginShaderMode(_particle);
        SetSoftParticles(0f);   // trails lie on surfaces (skid marks): no fading into them
        RL.Rlgl.CheckRenderBatchLimit(total * 4);
        RL.Rlgl.SetTexture(tex.Id);
        RL.Rlgl.Begin(RL.DrawMode.Quads);
        Vector3 prevP = default, prevSide = default;
        E.Color prevC = default;
        Vector3 headPos = M(tr.Transform.Position);
        for (int i = 0; i < total; i++)
        {
            // oldest point first; the live head follows the object
            bool isHead = i == n;
            Vector3 p = isHead ? headPos : M(tr.GetPoint(i).Position);
            float age = isHead ? 0f : tr.AgeFraction(i);
            float w = Mathx.LerpUnclamped(tr.StartWidth, tr.EndWidth, age) * 0.5f;
            var c = E.Color.LerpUnclamped(tr.StartColor, tr.EndColor, age);
            Vector3 side;
            if (tr.Alignment == TrailAlignment.Local)
                side = isHead ? M(tr.Transform.Right) : M(tr.GetPoint(i).Side);
            else
            {
                Vector3 along;
                if (i > 0) along = p - prevP;
                else along = (n > 1 ? M(tr.GetPoint(1).Position) : headPos) - p;
                side = Vector3.Cross(along, _camPosGl - p);
            }
            float sl = side.Length();
            side = sl > 1e-6f ? side / sl * w : prevSide;
            if (i > 0)
            {
                float u0 = (i - 1) / (float)(total - 1), u1 = i / (float)(total - 1);
                RL.Rlgl.Color4ub(ToByte(prevC.R), ToByte(prevC.G), ToByte(prevC.B), ToByte(prevC.A));
                RL.Rlgl.TexCoord2f(u0, 0); V(prevP - prevSide);
                RL.Rlgl.TexCoord2f(u0, 1); V(prevP + prevSide);
                RL.Rlgl.Color4ub(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));
                RL.Rlgl.TexCoord2f(u1, 1); V(p + side);
                RL.Rlgl.TexCoord2f(u1, 0); V(p - side);
            }
            prevP = p; prevSide = side; prevC = c;
        }
        RL.Rlgl.End();
        RL.Rlgl.SetTexture(0);
        RL.Rlgl.DrawRenderBatchActive();
        RL.Raylib.EndShaderMode();
        RL.Rlgl.EnableBackfaceCulling();
        DrawCalls++;
    }

    static void V(Vector3 p) => RL.Rlgl.Vertex3f(p.X, p.Y, p.Z);

    /// <summary>A sign in the world: its lettering (top-left origin, y down, metres) placed facing the camera or
    /// along its object, then handed to the UI drawer, which owns the fonts.</summary>
    void DrawWorldText(WorldText wt)
    {
        var size = wt.BlockSize;
        var (right, up, fwd) = wt.Axes(M(_camPosGl));
        var o = wt.Transform.Position - right * (size.X * 0.5f) + up * (size.Y * 0.5f);
        var toWorld = new Matrix4x4(
            right.X, right.Y, right.Z, 0f,
            -up.X, -up.Y, -up.Z, 0f,
            fwd.X, fwd.Y, fwd.Z, 0f,
            o.X, o.Y, o.Z, 1f);
        Ui.UiDrawer.DrawWorldText(wt, toWorld * Mirror);
        DrawCalls++;
    }

    // ---- frame-rate read-out ----
    void DrawFrameRate()
    {
        int fps = RL.Raylib.GetFPS();
        float ms = RL.Raylib.GetFrameTime() * 1000f;
        int len = 0;
        len = AppendInt(_text, len, fps);
        len = AppendAscii(_text, len, " FPS  ");
        len = AppendInt(_text, len, (int)ms);
        _text[len++] = (byte)'.';
        len = AppendInt(_text, len, Math.Clamp((int)((ms - (int)ms) * 10f), 0, 9));
        len = AppendAscii(_text, len, " ms  ");
        len = AppendInt(_text, len, DrawCalls);
        len = AppendAscii(_text, len, " draws");
        _text[len] = 0;
        RL.Raylib.DrawRectangle(8, 8, 8 + len * 11, 30, new RL.Color(0, 0, 0, 150));
        fixed (byte* p = _text) RL.Raylib.DrawText((sbyte*)p, 14, 13, 20, new RL.Color(120, 255, 120, 255));
    }

    static int AppendInt(byte[] b, int at, int v)
    {
        if (v < 0) { b[at++] = (byte)'-'; v = -v; }
        int start = at;
        do { b[at++] = (byte)('0' + v % 10); v /= 10; } while (v > 0 && at < b.Length - 1);
        Array.Reverse(b, start, at - start);
        return at;
    }

    static int AppendAscii(byte[] b, int at, string s)
    {
        for (int i = 0; i < s.Length && at < b.Length - 1; i++) b[at++] = (byte)s[i];
        return at;
    }

    // ---- caches ----
    GpuMesh GetMesh(E.Mesh mesh)
    {
        if (!_meshes.TryGetValue(mesh, out var gm))
        {
            gm = new GpuMesh(mesh);
            _meshes.Add(mesh, gm);
        }
        gm.LastUsedFrame = FramesRendered;
        return gm;
    }

    RL.Texture2D GetTexture(E.Texture2D tex)
    {
        if (!_textures.TryGetValue(tex, out var gt))
        {
            gt = new GpuTexture(tex);
            _textures.Add(tex, gt);
        }
        gt.LastUsedFrame = FramesRendered;
        return gt.Sync();
    }

    /// <summary>Marks the GPU copies that enabled renderers still use, seen or not, so only dropped ones are evicted.</summary>
    void KeepAlive(RenderWorld world)
    {
        if ((FramesRendered & 63) != 0) return;
        var renderers = world.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            E.Mesh? mesh = renderers[i] switch
            {
                MeshRenderer mr => mr.Mesh,
                E.Terrain t => t.Data != null ? t.GetRenderMesh() : null,
                _ => null,
            };
            if (mesh != null && _meshes.TryGetValue(mesh, out var g)) g.LastUsedFrame = FramesRendered;
            var mats = renderers[i].Materials;
            for (int m = 0; m < mats.Length; m++) Touch(mats[m]?.Texture);
            switch (renderers[i])
            {
                case ParticleSystem ps: Touch(ps.Texture); break;
                case TrailRenderer tr: Touch(tr.Texture); break;
                case E.Terrain { Data: { } d }:
                    for (int l = 0; l < d.Layers.Length; l++) Touch(d.Layers[l].Texture);
                    break;
            }
        }
        Touch(_softCircle);
    }

    void Touch(E.Texture2D? tex)
    {
        if (tex != null && _textures.TryGetValue(tex, out var gt)) gt.LastUsedFrame = FramesRendered;
    }

    /// <summary>Frees GPU copies of meshes and textures no enabled renderer has used for a while (replaced or destroyed ones).</summary>
    void Evict()
    {
        int limit = FramesRendered - 600;
        foreach (var kv in _meshes) if (kv.Value.LastUsedFrame < limit) _evictMeshes.Add(kv.Key);
        foreach (var m in _evictMeshes) { _meshes[m].Release(); _meshes.Remove(m); }
        _evictMeshes.Clear();
        foreach (var kv in _textures) if (kv.Value.LastUsedFrame < limit) _evictTextures.Add(kv.Key);
        foreach (var t in _evictTextures) { _textures[t].Release(); _textures.Remove(t); }
        _evictTextures.Clear();
    }

    /// <summary>Number of meshes held on the GPU (tests, diagnostics).</summary>
    public int GpuMeshCount => _meshes.Count;

    /// <summary>The GPU copy's version of <paramref name="mesh"/>, or -1 (tests: a dented mesh is uploaded once).</summary>
    public int UploadedVersionOf(E.Mesh mesh) => _meshes.TryGetValue(mesh, out var g) ? g.Version : -1;

    public void Dispose()
    {
        if (!_ready) return;
        _ready = false;
        foreach (var g in _meshes.Values) g.Release();
        _meshes.Clear();
        foreach (var t in _textures.Values) t.Release();
        _textures.Clear();
        ReleaseShadowTarget();
        ReleaseSceneDepth();
        RL.Raylib.UnloadShader(_lit);
        RL.Raylib.UnloadShader(_depth);
        RL.Raylib.UnloadShader(_sky);
        RL.Raylib.UnloadShader(_particle);
    }

    // ---- small helpers ----
    static Vector3 Rgb(E.Color c) => new(c.R, c.G, c.B);
    static byte ToByte(float v) => (byte)(v <= 0f ? 0 : v >= 1f ? 255 : (int)(v * 255f + 0.5f));
    static RL.Color ToRl(E.Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    static void SetFloat(RL.Shader s, int loc, float v) => RL.Raylib.SetShaderValue(s, loc, &v, RL.ShaderUniformDataType.Float);
    static void SetVec2(RL.Shader s, int loc, Vector2 v) => RL.Raylib.SetShaderValue(s, loc, &v, RL.ShaderUniformDataType.Vec2);
    static void SetVec3(RL.Shader s, int loc, Vector3 v) => RL.Raylib.SetShaderValue(s, loc, &v, RL.ShaderUniformDataType.Vec3);
    static void SetVec4(RL.Shader s, int loc, Vector4 v) => RL.Raylib.SetShaderValue(s, loc, &v, RL.ShaderUniformDataType.Vec4);
}
