using System.Diagnostics;
using Korvaline.Desktop.RaylibBackend.Passes;
using Korvaline.Engine;
using RL = Raylib_cs;
using E = Korvaline.Engine;

namespace Korvaline.Desktop.RaylibBackend;

/// <summary>
/// Draws a host's render world with Raylib, one pass after the other (see <see cref="Render"/>): the sun's
/// shadow maps; per camera into the scene target the lit opaque scene, the sky behind it, then glass,
/// particles, trails and signs far to near; the target onto the window through the anti-aliasing filter;
/// then the overlays (the UI), the frame-rate read-out and screenshot notices. Each pass is its own class in
/// <see cref="Passes"/>. Steady frames allocate nothing.
/// </summary>
public sealed class RaylibRenderer : IRenderBackend, IDisposable
{
    /// <summary>Drawers called after the 3D scene with (host, screen width, screen height), in order (the UI). The window run fills it.</summary>
    public readonly List<Action<GameHost, int, int>> Overlays = new();

    /// <summary>Toggles the frame-rate read-out (F1 belongs to the game's controls help).</summary>
    public Key FrameRateKey = Key.F4;
    public Key ScreenshotKey = Key.F12;
    public bool ShowFrameRate;
    /// <summary>Where F12 screenshots go.</summary>
    public string ScreenshotFolder = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.MyPictures) is { Length: > 0 } p ? p : Environment.CurrentDirectory, "Korvaline");

    /// <summary>The quality level the renderer draws at now (follows the host's level at the start of each frame).</summary>
    public int QualityLevel { get; private set; } = -1;
    /// <summary>The anti-aliasing drawn now (the player's choice, or the quality level's).</summary>
    public AntiAliasingMode AntiAliasing => _target.Offscreen ? _target.Mode : AntiAliasingMode.Off;
    public int FramesRendered { get; private set; }
    /// <summary>Draw calls of the last frame (diagnostics, benchmark).</summary>
    public int DrawCalls { get; private set; }
    /// <summary>Triangles the opaque pass drew in the last frame.</summary>
    public int Triangles { get; private set; }
    /// <summary>Times the kept shadow map of what stands still was drawn again.</summary>
    public int StaticShadowRedraws => _shadows.StaticRedraws;
    /// <summary>The GPU's name as its driver gives it.</summary>
    public string GpuName { get; private set; } = "";

    readonly GpuResources _gpu = new();
    readonly LitProgram _lit = new();
    readonly LightLists _lights = new();
    readonly ShadowPass _shadows = new();
    readonly OpaquePass _opaque = new();
    readonly SkyPass _sky = new();
    readonly TransparentPass _transparent = new();
    readonly EffectsDrawer _effects = new();
    readonly SceneTarget _target = new();
    readonly FrameReadout _readout = new();
    readonly Screenshots _screenshots = new();
    readonly FrameView _view = new();
    readonly AutoLod _autoLod = new();
    readonly LampGrid _lampGrid = new();
    readonly RigidBatches _batches = new();
    readonly BodyCopies _bodies = new();
    internal readonly QualityAdvisor Advisor = new();
    readonly Stopwatch _frameClock = new();
    QualityRow _row;
    bool _ready, _warnedNoCamera, _reportFirstFrame;
    string? _lastError;

    /// <summary>Loads shaders and targets; needs an open window. False (with a log line) when the GPU refuses.</summary>
    public bool Initialize()
    {
        GlExtra.Load();
        GpuName = GlExtra.RendererString();
        _gpu.Initialize();
        _autoLod.Gpu = _gpu;
        _lampGrid.Initialize();
        bool hw = GlExtra.HasDepthCompare;
        if (!_lit.Load(hw) || !_sky.Initialize() || !_effects.Initialize(_gpu) || !_target.Initialize() || !_shadows.Initialize(_gpu, _autoLod, hw))
        {
            Log.Error("Graphics: the lighting shaders did not compile on this GPU (OpenGL 3.3 is needed); nothing 3D can be drawn");
            return false;
        }
        _reportFirstFrame = Environment.GetEnvironmentVariable(FirstFrameVariable) == "1";
        _ready = true;
        return true;
    }

    /// <summary>Meshes uploaded ahead of need per frame (the first frame of a scene draws what it sees, then these follow).</summary>
    const int PreloadPerFrame = 4;

    /// <summary>With this environment variable at 1 the first presented frame prints the seconds since the process started.</summary>
    public const string FirstFrameVariable = "KORVALINE_REPORT_FIRST_FRAME";

    /// <summary>Puts every mesh of the host's world on the GPU now rather than a few each frame (benchmarks, loading screens).</summary>
    public void PreloadAll(GameHost host)
    {
        if (!_ready) return;
        var world = RenderWorld.For(host);
        while (_gpu.Preload(world, 256)) { }
    }

    /// <summary>Uploads a few meshes not yet on the GPU; false once there are none left.</summary>
    public bool PreloadSome(GameHost host, int budget = 16) => _ready && _gpu.Preload(RenderWorld.For(host), budget);

    /// <summary>Saves the picture of host frame <paramref name="frame"/> (or the next one drawn after it) as PNG.</summary>
    public void RequestScreenshot(string path, int frame, Action<string, bool>? done = null) => _screenshots.Request(path, frame, done);

    /// <summary>The frame, pass by pass.</summary>
    public void Render(GameHost host)
    {
        if (FramesRendered == 0) StartupTrace.Mark("first frame: drawing starts");
        RL.Raylib.BeginDrawing();
        int sw = RL.Raylib.GetScreenWidth(), sh = RL.Raylib.GetScreenHeight();
        var world = RenderWorld.For(host);
        RL.Raylib.ClearBackground(OpaquePass.ToRl(world.Settings.SkyHorizonColor));
        DrawCalls = Triangles = 0;
        if (_ready)
        {
            ApplyQuality(host.App, sw, sh);
            try { DrawScene(world, sw, sh); if (FramesRendered == 0) StartupTrace.Mark("first frame: scene drawn"); }
            catch (Exception e)
            {
                LogOnce("Graphics: drawing the scene failed: " + e.Message);
                RecoverState(sw, sh);
            }
        }
        // the passes leave their own viewports behind; the overlays draw on the whole window
        RL.Rlgl.Viewport(0, 0, sw, sh);
        DrawOverlays(host, sw, sh);
        HandleKeys();
        _screenshots.TakePending(host);
        // after the picture: the notices are not part of it
        if (ShowFrameRate) _readout.Draw(DrawCalls);
        _screenshots.DrawToast(sw, sh);
        if (FramesRendered == 0) StartupTrace.Mark("first frame: overlays drawn");
        RL.Raylib.EndDrawing();
        _readout.Tick();
        FramesRendered++;
        double seconds = _frameClock.Elapsed.TotalSeconds;
        _frameClock.Restart();
        if (FramesRendered > 1) Advisor.OnFrame(seconds, DrawCalls);
        if (_reportFirstFrame)
        {
            _reportFirstFrame = false;
            Console.WriteLine($"Korvaline: first frame presented {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds:0.000} s after the start");
        }
    }

    void DrawScene(RenderWorld world, int sw, int sh)
    {
        var cams = world.Cameras;
        if (cams.Count == 0)
        {
            // a menu screen is all UI and has no camera on purpose; a scene with something to see and no camera does not
            if (!_warnedNoCamera && world.Renderers.Count > 0) Log.Warning("Graphics: the scene has no enabled camera; only the background is drawn");
            _warnedNoCamera = true;
            return;
        }
        _warnedNoCamera = false;
        _gpu.BeginFrame(world, FramesRendered);
        _autoLod.BeginFrame(FramesRendered);
        _batches.Update(world, FramesRendered);
        _bodies.Update(world, FramesRendered);
        _lights.BeginFrame();
        var settings = world.Settings;
        var sun = world.Sun;
        _lampGrid.Update(world, sun);

        // the cameras draw into the target at its own size (a share of the window's at a reduced render scale)
        int tw = _target.Offscreen ? _target.Width : sw, th = _target.Offscreen ? _target.Height : sh;

        // 1. the sun's shadow maps, fitted around the first camera
        if (_view.Set(cams[0], tw, th)) _shadows.Draw(world, _view, sun, settings, tw, th, _batches, _bodies);
        DrawCalls += _shadows.DrawCalls;

        // 2. every camera into the scene target
        _target.Begin();
        for (int c = 0; c < cams.Count; c++)
        {
            // a shorter reach only where the scene has fog for its edge to end in
            if (!_view.Set(cams[c], tw, th, RenderQuality.FullDistance || !settings.Fog ? 0f : _row.DrawDistance)) continue;
            DrawCamera(world, _view, sun, settings, tw, th, c);
        }

        // 3. the target onto the window, smoothed
        _target.Present();

        // 4. a few meshes not yet on the GPU, ahead of their first sight
        _gpu.Preload(world, PreloadPerFrame);
    }

    void DrawCamera(RenderWorld world, FrameView view, Light? sun, RenderSettingsData settings, int tw, int th, int viewIndex)
    {
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.EnableScissorTest();
        RL.Rlgl.Scissor(view.X, view.Y, view.Width, view.Height);
        var flags = view.Camera.ClearFlags;
        if (flags == CameraClearFlags.SolidColor) RL.Raylib.ClearBackground(OpaquePass.ToRl(view.Camera.BackgroundColor));
        else
        {
            // the sky fills what stays empty; a depth-only camera keeps what is there
            if (flags == CameraClearFlags.DepthOnly) RL.Rlgl.ColorMask(false, false, false, false);
            RL.Rlgl.ClearScreenBuffers();
            RL.Rlgl.ColorMask(true, true, true, true);
        }
        view.Begin3D();
        _lights.Select(world, view.Position, sun, _lampGrid);
        _lit.SetFrame(view, sun, settings, _shadows, _lampGrid, _row.LampsPerPixel);

        _opaque.Collect(world, view, _gpu, _transparent, _autoLod, _row.LodDistanceScale, _batches, _bodies, viewIndex);
        _opaque.Draw(_lit, _lights, _gpu, view);
        if (flags == CameraClearFlags.Skybox) _sky.Draw(view, settings, sun);

        bool soft = _row.SoftParticles && _transparent.HasParticles && _target.CopyDepth();
        _effects.SetSceneDepth(soft, _target.DepthCopy, _target.Width, _target.Height, view.Near, view.Far);
        _transparent.Draw(view, settings, _lit, _lights, _gpu, _effects);

        DrawCalls += _opaque.DrawCalls + _transparent.DrawCalls + (flags == CameraClearFlags.Skybox ? 1 : 0);
        Triangles += _opaque.Triangles;
        view.End3D(tw, th);
        RL.Rlgl.DisableDepthTest();
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.DisableScissorTest();
        _target.Begin();
    }

    /// <summary>Follows the host's quality level and anti-aliasing choice; both apply from this frame on.</summary>
    void ApplyQuality(AppState app, int sw, int sh)
    {
        int level = Math.Clamp(app.QualityLevel, 0, RenderQuality.Levels.Length - 1);
        if (level != QualityLevel)
        {
            QualityLevel = level;
            _row = RenderQuality.For(level);
            _shadows.Configure(_row);
            _lights.SetPerDraw(_row.LightsPerDraw);
            _lit.SoftShadows = _row.SoftShadows;
        }
        _target.Prepare(sw, sh, RenderQuality.AntiAliasingFor(level, app.AntiAliasing), _row.RenderScale);
    }

    void DrawOverlays(GameHost host, int sw, int sh)
    {
        for (int i = 0; i < Overlays.Count; i++)
        {
            try { Overlays[i](host, sw, sh); }
            catch (Exception e)
            {
                Log.Error("Graphics: an overlay drawer failed and was removed: " + e);
                Overlays.RemoveAt(i--);
                RecoverState(sw, sh);
            }
        }
    }

    void HandleKeys()
    {
        if (Input.GetKeyDown(FrameRateKey)) ShowFrameRate = !ShowFrameRate;
        if (Input.GetKeyDown(ScreenshotKey)) _screenshots.RequestNow(ScreenshotFolder);
    }

    /// <summary>The notice shown after an F12 screenshot, or null (tests).</summary>
    internal string? ScreenshotNotice => _screenshots.Toast;
    internal FrameReadout Readout => _readout;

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
        RL.Rlgl.EnableColorBlend();
        RL.Rlgl.ColorMask(true, true, true, true);
        RL.Rlgl.SetBlendMode(RL.BlendMode.Alpha);
    }

    /// <summary>Number of meshes held on the GPU (tests, diagnostics).</summary>
    public int GpuMeshCount => _gpu.MeshCount;

    /// <summary>The GPU copy's version of <paramref name="mesh"/>, or -1 (tests: a dented mesh is uploaded once).</summary>
    public int UploadedVersionOf(E.Mesh mesh) => _gpu.UploadedVersionOf(mesh);

    public void Dispose()
    {
        Advisor.Stop();
        if (!_ready) return;
        _ready = false;
        _gpu.Dispose();
        _shadows.Dispose();
        _target.Dispose();
        _lit.Dispose();
        _sky.Dispose();
        _effects.Dispose();
        _lampGrid.Dispose();
        _batches.Dispose();
        _bodies.Dispose();
    }
}
