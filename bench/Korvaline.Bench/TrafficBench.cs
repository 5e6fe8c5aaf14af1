using System.Diagnostics;
using System.Numerics;
using Korvaline.Content;
using Korvaline.Content.Levels.Town;
using Korvaline.Engine;

namespace Korvaline.Bench;

/// <summary>
/// The computer drivers at work: the town headless for ten game minutes at Normal traffic with the player's car
/// parked (cars kept about the player, knocks between computer cars per car-hour, cars stuck for more than ten
/// seconds), a five-lap race of six racers of mixed cars (passes, knocks), and the cost of a traffic car per
/// physics step beside an AI racer's, both measured in the same town in the same run as the extra frame time of
/// the same number of cars over the town without them.
/// </summary>
public sealed class TrafficBench : IBenchmark
{
    public string Name => "traffic";

    const float Step = 0.02f;

    public IEnumerable<Figure> Run(bool quick)
    {
        var figures = new List<Figure>();
        float minutes = quick ? 2f : 10f;

        // ---- the town, Normal density ----
        double trafficFrame;
        int carsForCost;
        var mix = new List<string>();
        using (var host = Town(TrafficDensity.Normal))
        {
            var traffic = TrafficSystem.Instance!;
            int samples = 0;
            double carSeconds = 0;
            int least = int.MaxValue, racerKnocks = 0;
            float longestStand = 0f;
            var racers = SceneObject.FindObjectsOfType<RaceAIControl>();
            var racerContact = new HashSet<(int, int)>();
            int steps = (int)(minutes * 60f / Step);
            for (int i = 0; i < steps; i++)
            {
                host.RunFrame(Step);
                if (i % 50 != 49) continue;
                samples++;
                carSeconds += traffic.ActiveCount;
                least = Math.Min(least, traffic.ActiveCount);
                foreach (var d in traffic.Drivers)
                    if (d.State == TrafficState.Waiting) longestStand = MathF.Max(longestStand, Time.GameTime - d.LastProgressTime);
            }
            double carHours = carSeconds / 3600.0;
            figures.Add(new("cars", Math.Round(carSeconds / Math.Max(samples, 1)), ""));
            figures.Add(new("contacts per car-hour", traffic.ComputerContacts / Math.Max(carHours, 1e-9), ""));
            figures.Add(new("stuck over 10 s", traffic.StuckCount, ""));
            Console.Error.WriteLine($"traffic: {minutes:0} game minutes, {carHours:0.00} car-hours; cars on the road {least}..{traffic.TargetCount} (mean {carSeconds / Math.Max(samples, 1):0.0}); " +
                $"knocks with computer cars {traffic.ComputerContacts}, with anything else that moves {traffic.OtherContacts}; wrecks recovered {traffic.Recovered}; " +
                $"longest stand at a stop line {longestStand:0.0} s; {racers.Length} racers on the loop");

            // Steady frames with the traffic on, for the cost per car.
            carsForCost = traffic.ActiveCount;
            foreach (var d in traffic.Drivers) if (d.Object.ActiveSelf) mix.Add(TemplateOf(d.Object.Name));
            var (sec, bytes) = Frames(host, quick ? 300 : 1500);
            trafficFrame = sec;
            Console.Error.WriteLine($"traffic: town frame with {carsForCost} traffic cars {sec * 1e3:0.000} ms, {bytes:0.##} B allocated per frame");
        }

        // ---- the town without traffic, and with as many racers as there were traffic cars ----
        double baseFrame, racerFrame;
        using (var host = Town(TrafficDensity.Off))
        {
            for (int i = 0; i < 20 * 50; i++) host.RunFrame(Step);
            baseFrame = Frames(host, quick ? 300 : 1500).Seconds;
        }
        using (var host = Town(TrafficDensity.Off))
        {
            var world = TownScene.LastBuilt!;
            var route = world.Route;
            var presets = AIAssets.RacePresets();
            for (int i = 0; i < carsForCost; i++)
            {
                var p = route.GetRoutePoint(route.Length * i / carsForCost + 40f);
                var rotation = Mathx.LookRotation(p.Direction == Vector3.Zero ? Vector3.UnitZ : p.Direction);
                AIRoutes.SpawnRacer(VehicleTemplates.Find(mix[i % mix.Count])!, p.Position + new Vector3(0f, 0.15f, 0f), rotation, route, presets[i % presets.Length], $"Bench Racer {i + 1}");
            }
            for (int i = 0; i < 20 * 50; i++) host.RunFrame(Step);
            racerFrame = Frames(host, quick ? 300 : 1500).Seconds;
        }
        double perTraffic = (trafficFrame - baseFrame) / Math.Max(carsForCost, 1);
        double perRacer = (racerFrame - baseFrame) / Math.Max(carsForCost, 1);
        Console.Error.WriteLine($"traffic: town frame {baseFrame * 1e3:0.000} ms without traffic, {racerFrame * 1e3:0.000} ms with {carsForCost} racers; " +
            $"per car {perTraffic * 1e6:0.0} us traffic, {perRacer * 1e6:0.0} us racer, ratio {perTraffic / perRacer:0.00}");

        // ---- a five-lap race of six ----
        using (var host = NewHost())
        {
            host.Scenes.LoadNow(host.Scenes.List.IndexOf(AiTestScene.SceneName));
            var race = AiTestScene.LastBuilt!;
            var st = race.Standings;
            int steps = 0;
            while (steps < 600 * 50 && !Enumerable.Range(0, race.Drivers.Count).All(st.IsFinished)) { host.RunFrame(Step); steps++; }
            figures.Add(new("overtakes", st.Overtakes, "", "race"));
            figures.Add(new("contacts", st.Contacts, "", "race"));
            for (int p = 0; p < st.Order.Length; p++)
            {
                int i = st.Order[p];
                Console.Error.WriteLine($"race: {p + 1}. {race.Drivers[i].Object.Name} {(st.IsFinished(i) ? $"{st.FinishTime[i] - st.StartTime:0.0} s" : "did not finish")}");
            }
        }

        figures.Add(new("step cost per car", perTraffic * 1e6, "us"));
        return figures;
    }

    static string TemplateOf(string trafficName)
    {
        foreach (var n in VehicleTemplates.Names) if (trafficName.Contains(n, StringComparison.Ordinal)) return n;
        return VehicleTemplates.SedanName;
    }

    static GameHost NewHost()
    {
        var host = new GameHost(new HostOptions { InMemoryPreferences = true, QuietConsole = true, Scenes = SceneCatalog.Create() });
        host.MakeCurrent();
        GameContent.Register(host);
        return host;
    }

    static GameHost Town(TrafficDensity density)
    {
        var host = NewHost();
        TrafficSettings.Density = density;
        host.Scenes.LoadNow(host.Scenes.List.IndexOf(TownScene.SceneName));
        return host;
    }

    /// <summary>Seconds and bytes allocated per frame (one physics step each), over <paramref name="frames"/> frames after a short warm-up.</summary>
    static (double Seconds, double Bytes) Frames(GameHost host, int frames)
    {
        // The best of three blocks: the machine is shared, and the least disturbed block is the fairest.
        double best = double.MaxValue, bytes = 0;
        for (int block = 0; block < 3; block++)
        {
            var (sec, b) = Measure.PerIteration(block == 0 ? 50 : 0, frames / 3, () => host.RunFrame(Step));
            if (sec < best) { best = sec; bytes = b; }
        }
        return (best, bytes);
    }
}
