/*
 * Times the map work in three stages and returns the figures together at the end. The two still
 * pictures need only the town plan, so they are drawn before any host exists. A host then loads
 * the town and runs some frames, after which the tracker supplies the cars and the scene's minimap
 * supplies map, size and colours. The local frame function draws from these onto a canvas of its
 * own.
 */
using System.Diagnostics;
using System.Numerics;
using Korvaline.Content;
using Korvaline.Content.Levels.Town;
using Korvaline.Engine;

namespace Korvaline.Bench;

/// <summary>
/// The town's maps: drawing the map pictures once, the minimap's picture each frame (the turned window of the map
/// and the markers of every car), and the look-up of the scene's cars the maps make once a second.
/// </summary>
public sealed class MapBench : IBenchmark
{
    public string Name => "maps";

    public IEnumerable<Figure> Run(bool quick)
    {
        var figures = new List<Figure>();
        var plan = TownScene.Plan;
        var sw = Stopwatch.StartNew();
        TownMapArt.Draw(plan, TownMapArt.DetailSize, race: true);
        figures.Add(new("detail picture drawn (1024 px)", sw.Elapsed.TotalMilliseconds, "ms"));
        sw.Restart();
        TownMapArt.Draw(plan, TownMapArt.OverviewSize, race: true);
        figures.Add(new("overview picture drawn (720 px)", sw.Elapsed.TotalMilliseconds, "ms"));

        var options = new HostOptions { Scenes = SceneCatalog.Create(), InMemoryPreferences = true, QuietConsole = true };
        using var host = new GameHost(options);
        host.MakeCurrent();
        InputManager.Install(host);
        GameContent.Register(host);
        host.Scenes.LoadNow(host.Scenes.List.IndexOf(TownScene.SceneName));
        // 120 frames of 1/60 s let the scene run for two simulated seconds before anything in it
        // is looked up.
        for (int i = 0; i < 120; i++) host.RunFrame(1f / 60f);

        var tracker = new MapTracker();
        // Calls the scan directly, so each iteration pays for a full look-up.
        var (scan, _) = Measure.PerIteration(5, quick ? 20 : 100, () => tracker.Rescan(host));
        tracker.Update(host);
        figures.Add(new("cars looked up in the scene (once a second)", scan * 1e6, "us"));
        figures.Add(new("cars found", tracker.Vehicles.Count, ""));

        var minimap = SceneObject.FindObjectOfType<Minimap>()!;
        var map = minimap.Map!;
        var canvas = new MinimapCanvas(minimap.Resolution, minimap.RingColor);
        var vehicles = tracker.Vehicles;
        float a = 0f;
        void Frame()
        {
            // The angle carries over between calls and runs, so the window keeps moving and
            // turning: a full run's 450 calls advance it 5.85 rad, nearly one lap of the ellipse.
            a += 0.013f;
            var centre = new Vector2(MathF.Sin(a) * 200f, MathF.Cos(a) * 150f);
            canvas.Compose(map, centre, new Vector2(MathF.Sin(a * 3f), MathF.Cos(a * 3f)), 1.1f);
            for (int i = 0; i < vehicles.Count; i++)
            {
                var at = canvas.ToCanvas(vehicles[i].Transform.Position);
                // A car failing the test gets a disc at the rim point the test hands back.
                if (canvas.Inside(at, 4f, out var rim)) canvas.Arrow(at, 5.5f, canvas.ScreenAngle(vehicles[i].Transform.Forward), minimap.RacerColor, minimap.Outline);
                else canvas.Disc(rim, 3f, minimap.RacerColor, minimap.Outline);
            }
            canvas.Arrow(canvas.Centre, 7.5f, 0f, minimap.PlayerColor, minimap.Outline);
            canvas.Apply();
        }
        // the machine is shared: the best of five runs is the figure least disturbed by other work
        double sec = double.MaxValue, bytes = 0;
        for (int run = 0; run < 5; run++)
        {
            var (s, b) = Measure.PerIteration(50, quick ? 100 : 400, Frame);
            // Bytes come from the fastest run, not from the run that allocated least.
            if (s < sec) { sec = s; bytes = b; }
        }
        figures.Add(new($"minimap picture, drawn {1f / minimap.RedrawInterval:0} times a second ({minimap.Resolution} px, {vehicles.Count} cars)", sec * 1e6, "us"));
        figures.Add(new("minimap picture allocations", bytes, "B"));
        return figures;
    }
}
