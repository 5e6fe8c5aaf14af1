/*
 * Times the town in stages that build on each other: a generated plan goes to the mesh builder,
 * then hosts without a renderer load and step the scene, and a last host draws it in a window. Run
 * collects the figures in one list and returns early with what it has if there is no display or
 * window. NewHost prepares each host, and the scene must be loaded before TownScene.LastBuilt or
 * the object searches are read.
 */
using System.Diagnostics;
using System.Numerics;
using Korvaline.Content;
using Korvaline.Content.Levels.Town;
using Korvaline.Desktop.RaylibBackend;
using Korvaline.Engine;

namespace Korvaline.Bench;

/// <summary>
/// The driving town: how long its data, meshes and scene take to build, how heavy a headless physics frame is
/// with the parked cars standing, and — with a display (xvfb-run) — frame times from three viewpoints with the
/// lamp lights, the terrain and the merged static meshes switched off in turn, so the figures say where the
/// frame time goes.
/// </summary>
public sealed class TownBench : IBenchmark
{
    public string Name => "town";

    public IEnumerable<Figure> Run(bool quick)
    {
        var figures = new List<Figure>();
        var sw = Stopwatch.StartNew();
        var plan = TownGenerator.Generate();
        figures.Add(new("plan (cold, with JIT)", sw.Elapsed.TotalMilliseconds, "ms"));
        sw.Restart();
        // Repeats the same work once the code has been compiled, so the gap to the first figure
        // shows the start-up cost. This second plan feeds the mesh builder.
        plan = TownGenerator.Generate();
        figures.Add(new("plan", sw.Elapsed.TotalMilliseconds, "ms"));
        sw.Restart();
        var geometry = TownMeshes.Build(plan);
        figures.Add(new("merged geometry", sw.Elapsed.TotalMilliseconds, "ms"));
        int tris = 0, buffers = 0;
        foreach (var (_, b) in geometry.Visual.Buffers) { tris += b.TriangleCount; buffers++; }
        figures.Add(new("static triangles", tris, ""));
        figures.Add(new("static meshes", buffers, ""));

        // Each pass has its own host, disposed when the pass ends. The first pays for first-time
        // work in the process, the second shows what loading costs again.
        foreach (var warm in new[] { false, true })
        {
            using var t = NewHost(null);
            sw.Restart();
            t.Scenes.LoadNow(2);
            // The watch keeps running, so the combined figure below includes this time: 300 ms
            // here and 320 ms after the frame would mean a 20 ms first frame.
            double build = sw.Elapsed.TotalMilliseconds;
            t.RunFrame(1f / 60f); // colliders enter the physics world on the first step
            figures.Add(new(warm ? "scene build + first frame (again)" : "scene build + first frame (first load)", sw.Elapsed.TotalMilliseconds, "ms"));
            figures.Add(new(warm ? "scene objects only (again)" : "scene objects only (first load)", build, "ms"));
            if (warm)
            {
                // Twenty game seconds first: the racers' first laps grow the physics pair pools and the effect
                // pools to what the town needs, and the runtime finishes compiling the hot paths.
                for (int i = 0; i < 1200; i++) t.RunFrame(1f / 60f);
                var (sec, bytes) = Measure.PerIteration(10, quick ? 60 : 240, () => t.RunFrame(1f / 60f));
                figures.Add(new("headless frame, cars parked", sec * 1000, "ms"));
                figures.Add(new("headless frame allocations", bytes, "B"));
            }
        }

        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("town: render figures skipped, no display (run under xvfb-run -a -s \"-screen 0 1280x720x24\")");
            return figures;
        }
        var window = RaylibWindow.Open(1280, 720, "Korvaline town benchmark", false, msaa: false, vsync: false);
        if (window == null) return figures;
        // AddRange runs the iterator to its end inside the try, so the window is open for every
        // rendered frame. Returning the lazy sequence instead would dispose of the window before
        // anything was drawn.
        try { figures.AddRange(RenderFigures(quick)); }
        finally { window.Dispose(); }
        return figures;
    }

    /// <summary>
    /// A null renderer makes a headless host. The host becomes current before content is
    /// registered; the caller still has to load a scene and dispose of the host.
    /// </summary>
    static GameHost NewHost(IRenderBackend? renderer)
    {
        var host = new GameHost(new HostOptions { InMemoryPreferences = true, QuietConsole = true, Scenes = SceneCatalog.Create(), Renderer = renderer });
        host.MakeCurrent();
        GameContent.Register(host);
        return host;
    }

    static readonly (string Name, Vector3 Eye, Vector3 At)[] Views =
    {
        ("parked cars", new(-27f, 22.3f, 32f), new(-10f, 20.5f, 32f)),
        ("town street", new(40f, 23f, -3f), new(200f, 24f, 0f)),
        ("overview", new(-120f, 60f, 150f), new(60f, 20f, 40f)),
    };

    static IEnumerable<Figure> RenderFigures(bool quick)
    {
        var renderer = new RaylibRenderer();
        if (!renderer.Initialize()) yield break;
        int frames = quick ? 20 : 45;
        using (var host = NewHost(renderer))
        {
            host.Scenes.LoadNow(2);
            host.RunFrame(1f / 60f);
            var world = TownScene.LastBuilt!;
            // Done before the bench camera is created, so the search cannot find and disable it,
            // and the scene's own cameras do not compete with the fixed views.
            foreach (var c in SceneObject.FindObjectsOfType<Camera>()) c.Enabled = false;
            var camObj = new SceneObject("Bench Camera") { Tag = Camera.MainCameraTag };
            var cam = camObj.AddComponent<Camera>();
            cam.FarClipPlane = 1500f;
            // Directional lights are left out and so stay on in every variant. ToArray fixes the
            // list, so the lights switched off are the same ones switched on again.
            var lamps = SceneObject.FindObjectsOfType<Light>().Where(l => l.Type != LightType.Directional).ToArray();
            var terrain = world.TerrainObject.GetComponent<Terrain>()!;
            // with a folder named, the same views at every quality level as pictures (to compare by eye)
            if (Environment.GetEnvironmentVariable("KORVALINE_BENCH_SHOTS") is { Length: > 0 } shots)
            {
                Directory.CreateDirectory(shots);
                foreach (var (name, eye, at) in Views)
                {
                    camObj.Transform.SetPositionAndRotation(eye, Mathx.LookRotation(at - eye));
                    for (int level = 0; level < host.App.QualityNames.Length; level++)
                    {
                        host.App.QualityLevel = level;
                        for (int i = 0; i < 40; i++) host.RunFrame(1f / 60f);
                        renderer.RequestScreenshot(Path.Combine(shots, $"town-{name.Replace(' ', '-')}-{host.App.QualityNames[level]}.png"), 0);
                        host.RunFrame(1f / 60f);
                    }
                }
                host.App.QualityLevel = 2;
            }
            foreach (var (name, eye, at) in Views)
            {
                camObj.Transform.SetPositionAndRotation(eye, Mathx.LookRotation(at - eye));
                // The delegate takes the wanted enabled state: off(false) hides the part before
                // timing and off(true) brings it back before the next variant, so no variant lacks
                // two parts at once.
                foreach (var (what, off) in new (string, Action<bool>)[]
                {
                    ("all", _ => { }),
                    ("no lamp lights", on => { foreach (var l in lamps) l.Enabled = on; }),
                    ("no terrain", on => terrain.Enabled = on),
                    ("no static meshes", on => { foreach (var r in world.StaticRenderers) r.Enabled = on; }),
                })
                {
                    off(false);
                    var (sec, _) = Measure.PerIteration(5, frames, () => host.RunFrame(1f / 60f));
                    yield return new($"{name}: frame, {what}", sec * 1000, "ms");
                    // Read straight after the timed frames with nothing switched off, so the count
                    // belongs to the full view.
                    if (what == "all") yield return new($"{name}: draw calls", renderer.DrawCalls, "");
                    off(true);
                }
            }
        }
        renderer.Dispose();
    }
}
