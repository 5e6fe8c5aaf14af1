using System.Diagnostics;
using System.Numerics;
using Korvaline.Content;
using Korvaline.Content.Levels.Town;
using Korvaline.Desktop.RaylibBackend;
using Korvaline.Engine;

namespace Korvaline.Bench;

/// <summary>
/// The town as a player sees it while driving: 1280×720, twenty cars (the town's own, its racers and more AI
/// racers along the loop), the game's chase camera behind the player's car, which an AI driver takes round the
/// race loop. Each quality level draws the same frames (fixed 1/60 s steps from the same seed) after a warm-up,
/// and so does a bare Raylib loop that draws the same meshes in view with Raylib's default shader; the ratio of
/// the two frame times is the renderer's cost over plain drawing. Levels and the bare loop take turns in every
/// round, so a busy machine slows them alike; the figures are medians over the rounds. Environment variables:
/// KORVALINE_BENCH_ROUNDS and KORVALINE_BENCH_FRAMES change the rounds (3) and measured frames (240);
/// KORVALINE_BENCH_SHOTS names a folder for a picture at the start and end of each level's stretch;
/// KORVALINE_BENCH_VARIANTS measures a list instead, e.g. "bare,High,High-noshadows,High-nocars" ("sim" simulates the same frames and draws nothing; KORVALINE_BENCH_DUMP=1 lists the first cars' parts and triangles; switches:
/// noterrain, nostatic, nocars, nocarbody (their painted panels), nocarparts (all else of them), nolamps, noshadows, aaoff, fxaa, msaa, nofar,
/// nomerge (each car part drawn on its own), nobodies (no far car drawn whole), bias2 / bias4 (coarse copies allowed twice / four times the error), scale50 (Low drawn at half the window's size), nonearlod (no finest coarse copy), fulldistance (every level draws out to the camera's far plane)), with the process's CPU time too.
/// </summary>
public sealed class Town20Bench : IBenchmark
{
    public string Name => "town20";

    public const int Cars = 20;
    const int Width = 1280, Height = 720;
    /// <summary>Frames simulated before drawing starts: the cars are up to speed and the pools have grown.</summary>
    const int SimulatedFrames = 900;
    /// <summary>Where the player's car starts, metres along the loop past the start line: the measured frames are
    /// the drive into and along the town's main street.</summary>
    const float PlayerStart = 1850f;

    public IEnumerable<Figure> Run(bool quick)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("town20: skipped, no display (run under xvfb-run -a -s \"-screen 0 1280x720x24\")");
            return Array.Empty<Figure>();
        }
        var window = RaylibWindow.Open(Width, Height, "Korvaline town20 benchmark", false, msaa: WindowMsaa, vsync: false);
        if (window == null) return Array.Empty<Figure>();
        try { return Measure(quick).ToList(); }
        finally { window.Dispose(); }
    }

    /// <summary>The renderer draws multisampled levels off screen, so the window itself has no multisampling.</summary>
    static bool WindowMsaa => false;

    sealed record Sample(double Seconds, double Bytes, int DrawCalls, int Triangles, double StaticShadowRedraws, double CpuSeconds, double RendererBytes, double MainCpuSeconds);

    /// <summary>CPU time of the calling thread, seconds (Linux; 0 elsewhere): the drawing thread's own work, which a busy machine does not inflate the way it does wall time.</summary>
    static double ThreadCpu()
    {
        if (!OperatingSystem.IsLinux()) return 0;
        return clock_gettime(3 /* CLOCK_THREAD_CPUTIME_ID */, out var ts) == 0 ? ts.Seconds + ts.Nanoseconds * 1e-9 : 0;
    }

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    struct TimeSpec { public long Seconds, Nanoseconds; }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = false)]
    static extern int clock_gettime(int clock, out TimeSpec ts);

    static IEnumerable<Figure> Measure(bool quick)
    {
        string[] levels = new AppState().QualityNames;
        int rounds = quick ? 1 : EnvInt("KORVALINE_BENCH_ROUNDS", 3);
        int frames = quick ? 90 : EnvInt("KORVALINE_BENCH_FRAMES", 240);
        var samples = new Dictionary<string, List<Sample>>();
        string? shots = Environment.GetEnvironmentVariable("KORVALINE_BENCH_SHOTS");
        var variants = Environment.GetEnvironmentVariable("KORVALINE_BENCH_VARIANTS");
        if (variants != null)
        {
            foreach (var f in Variants(variants.Split(','), rounds, frames)) yield return f;
            yield break;
        }
        for (int r = 0; r < rounds; r++)
        {
            for (int level = -1; level < levels.Length; level++)
            {
                string key = level < 0 ? "bare" : levels[level];
                var s = MeasureOne(level, frames, r == 0 ? shots : null, key);
                if (!samples.TryGetValue(key, out var list)) samples[key] = list = new List<Sample>();
                list.Add(s);
                Console.Error.WriteLine($"town20: round {r + 1} {key}: {s.Seconds * 1e3:0.0} ms, {s.DrawCalls} draws, {s.Bytes:0} B a frame, renderer alone {s.RendererBytes:0} B");
            }
        }
        double bare = Median(samples["bare"].Select(s => s.Seconds));
        yield return new Figure("bare raylib frame", bare * 1e3, "ms");
        yield return new Figure("bare allocated per frame while driving", samples["bare"].Max(s => s.Bytes), "B");
        foreach (var name in levels)
        {
            var list = samples[name];
            double sec = Median(list.Select(s => s.Seconds));
            double lo = list.Min(s => s.Seconds), hi = list.Max(s => s.Seconds);
            yield return new Figure($"{name} fps", 1.0 / sec, "fps");
            yield return new Figure($"{name} frame ratio to bare raylib", sec / bare, "x");
            yield return new Figure($"{name} frame", sec * 1e3, "ms");
            yield return new Figure($"{name} frame spread over rounds", (hi - lo) / sec * 100.0, "%");
            yield return new Figure($"{name} draw calls", list[^1].DrawCalls, "");
            yield return new Figure($"{name} allocated per frame while driving", list.Max(s => s.Bytes), "B");
            yield return new Figure($"{name} renderer allocated per frame", list.Max(s => s.RendererBytes), "B");
        }
    }

    /// <summary>Switches off the cars' painted panels (body, cabin, doors, bonnet, boot, bumpers) or everything else of them.</summary>
    static void CarParts(bool paint)
    {
        foreach (var c in SceneObject.FindObjectsOfType<CarController>())
            foreach (var mr in c.Object.GetComponentsInChildren<MeshRenderer>())
                if ((mr.Material?.Name.StartsWith("Paint") ?? false) == paint) mr.Enabled = false;
    }

    static int EnvInt(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), out int v) && v > 0 ? v : fallback;

    static double Median(IEnumerable<double> values)
    {
        var a = values.OrderBy(v => v).ToArray();
        return a.Length == 0 ? double.NaN : a.Length % 2 == 1 ? a[a.Length / 2] : 0.5 * (a[a.Length / 2 - 1] + a[a.Length / 2]);
    }

    static IEnumerable<Figure> Variants(string[] names, int rounds, int frames)
    {
        var res = names.ToDictionary(n => n, _ => new List<double>());
        var cpuRes = names.ToDictionary(n => n, _ => new List<double>());
        var mainRes = names.ToDictionary(n => n, _ => new List<double>());
        // the Low row as the game has it, put back before each variant that does not change it
        var lowRow = Korvaline.Desktop.RaylibBackend.Passes.RenderQuality.Levels[0];
        for (int r = 0; r < rounds; r++)
            foreach (var n in names)
            {
                var parts = n.Split('-');
                int level = parts[0] == "bare" ? -1 : parts[0] == "sim" ? -2 : Array.IndexOf(new AppState().QualityNames, parts[0]);
                Action<GameHost>? tweak = host =>
                {
                    var town = TownScene.LastBuilt!;
                    foreach (var p in parts.Skip(1))
                        switch (p)
                        {
                            case "noterrain": town.TerrainObject.GetComponent<Terrain>()!.Enabled = false; break;
                            case "nostatic": foreach (var sr in town.StaticRenderers) sr.Enabled = false; break;
                            case "nocars": foreach (var c in SceneObject.FindObjectsOfType<CarController>()) foreach (var mr in c.Object.GetComponentsInChildren<MeshRenderer>()) mr.Enabled = false; break;
                            case "nocarbody": CarParts(paint: true); break;
                            case "nocarparts": CarParts(paint: false); break;
                            case "nolamps": foreach (var l in SceneObject.FindObjectsOfType<Light>()) if (l.Type != LightType.Directional) l.Enabled = false; break;
                            case "noshadows": RenderSettings.ShadowStrength = 0f; break;
                            case "aaoff": host.App.AntiAliasing = AntiAliasingMode.Off; break;
                            case "fxaa": host.App.AntiAliasing = AntiAliasingMode.Fxaa; break;
                            case "msaa": host.App.AntiAliasing = AntiAliasingMode.Msaa4x; break;
                            case "nofar": foreach (var sr in town.StaticRenderers) sr.Lods = Array.Empty<MeshLod>(); break;
                            case "nonearlod": Korvaline.Desktop.RaylibBackend.Passes.AutoLod.NearCopies = false; break;
                            case "nomerge": Korvaline.Desktop.RaylibBackend.Passes.RigidBatches.Enabled = false; break;
                            case "fulldistance": Korvaline.Desktop.RaylibBackend.Passes.RenderQuality.FullDistance = true; break;
                            case "nobodies": Korvaline.Desktop.RaylibBackend.Passes.BodyCopies.Enabled = false; break;
                            case "bias2": Korvaline.Desktop.RaylibBackend.Passes.AutoLod.PixelBias = 2f; break;
                            case "bias4": Korvaline.Desktop.RaylibBackend.Passes.AutoLod.PixelBias = 4f; break;
                            case "scale50": Korvaline.Desktop.RaylibBackend.Passes.RenderQuality.Levels[0] = Korvaline.Desktop.RaylibBackend.Passes.RenderQuality.Levels[0] with { RenderScale = 0.5f }; break;
                            case "restingstatic": Korvaline.Desktop.RaylibBackend.Passes.ShadowPass.MoversMove = false; break;
                        }
                };
                Korvaline.Desktop.RaylibBackend.Passes.ShadowPass.MoversMove = true;
                Korvaline.Desktop.RaylibBackend.Passes.AutoLod.PixelBias = 1f;
                Korvaline.Desktop.RaylibBackend.Passes.BodyCopies.Enabled = true;
                Korvaline.Desktop.RaylibBackend.Passes.RenderQuality.Levels[0] = lowRow;
                Korvaline.Desktop.RaylibBackend.Passes.RigidBatches.Enabled = true;
                Korvaline.Desktop.RaylibBackend.Passes.AutoLod.NearCopies = true;
                Korvaline.Desktop.RaylibBackend.Passes.RenderQuality.FullDistance = false;
                var s = MeasureOne(level, frames, null, n, tweak);
                res[n].Add(s.Seconds);
                cpuRes[n].Add(s.CpuSeconds);
                mainRes[n].Add(s.MainCpuSeconds);
                Console.Error.WriteLine($"town20: round {r + 1} {n}: {s.Seconds * 1e3:0.0} ms, {s.DrawCalls} draws, {s.Triangles} opaque triangles, kept shadow map redrawn in {s.StaticShadowRedraws * 100:0}% of frames, CPU {s.CpuSeconds * 1e3:0.0} ms, drawing thread {s.MainCpuSeconds * 1e3:0.0} ms");
            }
        double bare = res.TryGetValue("bare", out var b) ? Median(b) : double.NaN;
        foreach (var n in names) yield return new Figure($"{n} frame", Median(res[n]) * 1e3, "ms");
        foreach (var n in names) yield return new Figure($"{n} ratio", Median(res[n]) / bare, "x");
        double bareCpu = cpuRes.TryGetValue("bare", out var bc) ? Median(bc) : double.NaN;
        foreach (var n in names) yield return new Figure($"{n} CPU per frame", Median(cpuRes[n]) * 1e3, "ms");
        foreach (var n in names) yield return new Figure($"{n} CPU ratio", Median(cpuRes[n]) / bareCpu, "x");
        foreach (var n in names) yield return new Figure($"{n} drawing thread CPU per frame", Median(mainRes[n]) * 1e3, "ms");
    }

    /// <summary>One fresh town at quality <paramref name="level"/> (-1: the bare loop): frames per second over the measured stretch.</summary>
    static Sample MeasureOne(int level, int frames, string? shotFolder, string key, Action<GameHost>? tweak = null)
    {
        var gate = new GatedRenderer();
        RaylibRenderer? engine = null;
        BareRaylibRenderer? bare = null;
        if (level == -1) bare = new BareRaylibRenderer();
        else if (level < -1) { }
        else
        {
            engine = NewEngineRenderer();
            if (!engine.Initialize()) throw new InvalidOperationException("the renderer did not start");
        }
        gate.Target = null;
        try
        {
            using var host = new GameHost(new HostOptions
            {
                InMemoryPreferences = true, QuietConsole = true, Scenes = SceneCatalog.Create(), Renderer = gate,
                Input = new RaylibInput(false),
            });
            host.MakeCurrent();
            GameContent.Register(host);
            if (level >= 0) host.App.QualityLevel = level;
            host.Scenes.LoadNow(2);
            host.RunFrame(1f / 60f);
            Stage(host);
            if (Environment.GetEnvironmentVariable("KORVALINE_BENCH_DUMP") != null)
                foreach (var c in SceneObject.FindObjectsOfType<CarController>().Take(4))
                {
                    int tot = 0;
                    foreach (var mr in c.Object.GetComponentsInChildren<MeshRenderer>())
                    { int t = mr.Mesh?.Triangles.Length / 3 ?? 0; tot += t; Console.Error.WriteLine($"  {c.Object.Name}/{mr.Object.Name}: {t} tris, {mr.Mesh?.VertexCount} verts, mat {mr.Material?.Name}"); }
                    Console.Error.WriteLine($"{c.Object.Name}: {tot} triangles");
                }
            tweak?.Invoke(host);
            // Simulated only: the cars get going and the racers spread out along the loop.
            for (int i = 0; i < SimulatedFrames; i++) host.RunFrame(1f / 60f);
            gate.Target = (IRenderBackend?)engine ?? bare;
            // every mesh on the GPU first, as the bare loop has them after its first sight of them
            engine?.PreloadAll(host);
            for (int i = 0; i < 60; i++) host.RunFrame(1f / 60f);
            if (shotFolder != null && engine != null) Shoot(host, engine, Path.Combine(shotFolder, $"town20-{key}-start.png"));
            int redraws = engine?.StaticShadowRedraws ?? 0;
            var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
            double main0 = ThreadCpu();
            var (sec, bytes) = Bench.Measure.PerIteration(0, frames, () => host.RunFrame(1f / 60f));
            double cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalSeconds / frames;
            double mainCpu = (ThreadCpu() - main0) / frames;
            double redrawShare = engine != null ? (engine.StaticShadowRedraws - redraws) / (double)frames : 0;
            if (shotFolder != null && engine != null) Shoot(host, engine, Path.Combine(shotFolder, $"town20-{key}-end.png"));
            // the renderer alone on the last frame's world, drawn again and again: what a frame of drawing allocates
            // once everything in view is on the GPU (the stretch above includes first uploads of what came into view)
            double rendererBytes = 0;
            if (engine != null) (_, rendererBytes) = Bench.Measure.PerIteration(120, 60, () => engine.Render(host));
            int draws = engine?.DrawCalls ?? bare?.DrawCalls ?? 0;
            return new Sample(sec, bytes, draws, engine?.Triangles ?? 0, redrawShare, cpu, rendererBytes, mainCpu);
        }
        finally
        {
            engine?.Dispose();
            bare?.Dispose();
        }
    }

    static RaylibRenderer NewEngineRenderer() => new();

    static void Shoot(GameHost host, RaylibRenderer renderer, string path)
    {
        renderer.RequestScreenshot(path, 0);
        host.RunFrame(1f / 60f);
    }

    /// <summary>
    /// Puts the player's car on the first grid place with an AI driver on the race loop, and more AI racers along
    /// the loop ahead of the grid until there are <see cref="Cars"/> cars.
    /// </summary>
    static void Stage(GameHost host)
    {
        var town = TownScene.LastBuilt ?? throw new InvalidOperationException("the town was not built");
        var plan = town.Plan;
        var player = GameController.Instance?.PlayerCar1 ?? throw new InvalidOperationException("the town has no player car");
        int cars = SceneObject.FindObjectsOfType<CarController>().Length;
        var loop = plan.Roads.Roads[plan.LoopRoad];
        loop.PointAt(plan.StartLineDistance, out var t0);
        float dir = Vector3.Dot(t0, plan.StartPoints[0].Forward) >= 0f ? 1f : -1f;
        // The player's car starts in the middle of the road far enough before the main street that it is up to
        // speed there when drawing starts; the extra racers start ahead of it.
        var (playerAt, playerRot) = OnLoop(plan, loop, dir, PlayerStart, 0f);
        var body = player.GetComponent<RigidBody>()!;
        body.Position = playerAt + new Vector3(0f, 0.15f, 0f);
        body.Rotation = playerRot;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        // The driver finds its place on the route when it starts: only once the body has been moved there.
        host.RunFrame(1f / 60f);
        player.Object.AddComponent(new RaceAIControl { AIPath = town.Route, AIConfigAsset = AIAssets.RaceNormal() });

        var templates = new[] { VehicleTemplates.Sedan(), VehicleTemplates.SportsCar(), VehicleTemplates.Pickup() };
        var presets = new[] { AIAssets.RaceCareful(), AIAssets.RaceNormal(), AIAssets.RaceAggressive() };
        float along = PlayerStart + 40f;
        for (int i = 0; cars < Cars; i++, cars++)
        {
            var (p, rot) = OnLoop(plan, loop, dir, along, (i & 1) == 0 ? 1.8f : -1.8f);
            AIRoutes.SpawnRacer(templates[i % templates.Length], p + new Vector3(0f, 0.4f, 0f), rot, town.Route,
                presets[i % presets.Length], $"Bench racer {i + 1}");
            along += 28f;
        }
    }

    /// <summary>A place on the loop <paramref name="along"/> m past the start line in the driving direction, <paramref name="side"/> m to the right.</summary>
    static (Vector3 Position, Quaternion Rotation) OnLoop(TownPlan plan, RoadPath loop, float dir, float along, float side)
    {
        float s = plan.StartLineDistance + dir * along;
        s = ((s % loop.Length) + loop.Length) % loop.Length;
        var p = loop.PointAt(s, out var t);
        var fwd = Vector3.Normalize(t * dir);
        var right = new Vector3(fwd.Z, 0f, -fwd.X);
        return (p + right * side, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(fwd.X, fwd.Z)));
    }

    /// <summary>Passes frames on to a renderer, or draws nothing while the scene is only being simulated.</summary>
    sealed class GatedRenderer : IRenderBackend
    {
        public IRenderBackend? Target;
        public void Render(GameHost host) => Target?.Render(host);
    }
}
