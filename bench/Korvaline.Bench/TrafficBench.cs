/*
 * Measures computer drivers in three towns and one race, all headless. The town with traffic runs
 * first, because its final car count and mix of templates decide how many racers, and of which
 * kinds, go into a second town; a third stays empty as the baseline. Timed blocks then alternate
 * between the three hosts, and the difference from the baseline, divided by the car count, is the
 * cost per car. Those hosts are disposed before the race starts in a fresh one. Figures are
 * returned, while the details go to the error stream.
 */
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

    /// <summary>
    /// Game seconds per frame, so 50 frames make one game second; the literal 50s in the loops
    /// below rely on this value.
    /// </summary>
    const float Step = 0.02f;

    public IEnumerable<Figure> Run(bool quick)
    {
        var figures = new List<Figure>();
        float minutes = quick ? 2f : 10f;

        // ---- the town, Normal density, ten game minutes ----
        int carsForCost;
        var mix = new List<string>();
        var trafficHost = Town(TrafficDensity.Normal);
        {
            var host = trafficHost;
            var traffic = TrafficSystem.Instance!;
            int samples = 0;
            double carSeconds = 0;
            int least = int.MaxValue;
            float longestStand = 0f;
            bool reported = false;
            string longestWhere = "";
            var racers = SceneObject.FindObjectsOfType<RaceAIControl>();
            int steps = (int)(minutes * 60f / Step);
            for (int i = 0; i < steps; i++)
            {
                host.RunFrame(Step);
                if (i % 50 != 49) continue;
                samples++;
                // Sampled once per game second, so each active car adds one car-second: 30 cars
                // over 600 samples give 18000 car-seconds, or 5 car-hours.
                carSeconds += traffic.ActiveCount;
                least = Math.Min(least, traffic.ActiveCount);
                foreach (var d in traffic.Drivers)
                {
                    float stand = Time.GameTime - d.LastProgressTime;
                    // Only a waiting driver who beats the longest stand so far gets past this
                    // line, so the report and the location text below always concern a new record.
                    if (d.State != TrafficState.Waiting || stand <= longestStand) continue;
                    longestStand = stand;
                    var j = d.Lane?.Junction;
                    if (stand > 60f && !reported && j != null)
                    {
                        // Say what holds a queue up this long, once.
                        reported = true;
                        foreach (var c in j.Inside)
                        {
                            var o = traffic.Drivers[c.Driver];
                            Console.Error.WriteLine($"traffic: at {Time.GameTime:0} s the junction at {j.Position.X:0},{j.Position.Z:0} is held by {o.Name} ({o.State}, on {o.Lane}, {o.ProgressDistance:0.0} m, gap {o.GapAhead:0.0} m, target {o.TargetSpeed:0.0} m/s, at {o.Transform.Position})");
                        }
                        for (int f = 0; f < traffic.ForeignCount; f++)
                        {
                            var ft = traffic.Foreign(f, out var fv);
                            if (Vector3.Distance(ft.Position, j.Position) < 30f) Console.Error.WriteLine($"traffic:   near it {ft.Object.Name} at {ft.Position}, {fv.Length():0.0} m/s");
                        }
                    }
                    longestWhere = j == null ? "" : $" (at the junction at {j.Position.X:0},{j.Position.Z:0}, told {d.Decision}, {j.Inside.Count} inside, {j.Waiting.Count} waiting, in sight {traffic.InSight(d.Transform.Position, d.HalfLength)})";
                }
            }
            double carHours = carSeconds / 3600.0;
            figures.Add(new("cars", Math.Round(carSeconds / Math.Max(samples, 1)), ""));
            figures.Add(new("contacts per car-hour", traffic.ComputerContacts / Math.Max(carHours, 1e-9), ""));
            figures.Add(new("stuck over 10 s", traffic.StuckCount, ""));
            Console.Error.WriteLine($"traffic: {minutes:0} game minutes, {carHours:0.00} car-hours; cars on the road {least}..{traffic.TargetCount} (mean {carSeconds / Math.Max(samples, 1):0.0}); " +
                $"knocks with computer cars {traffic.ComputerContacts}, with anything else that moves {traffic.OtherContacts}; wrecks recovered {traffic.Recovered}; " +
                $"longest stand in a queue at a stop line {longestStand:0.0} s{longestWhere}; {racers.Length} racers on the loop");
            carsForCost = traffic.ActiveCount;
            // Keeps one template name per active car, so the racers can be built from the same mix
            // and the two costs compare like with like.
            foreach (var d in traffic.Drivers) if (d.Object.ActiveSelf) mix.Add(TemplateOf(d.Object.Name));
            var (_, allocated) = Measure.PerIteration(0, quick ? 250 : 1000, () => host.RunFrame(Step));
            Console.Error.WriteLine($"traffic: {allocated:0.##} B allocated per frame (one physics step) with the traffic driving");
        }

        // ---- the cost per car: the same town without traffic, and with as many racers as there were traffic cars ----
        var baseHost = Town(TrafficDensity.Off);
        // Must be created last: its load leaves this host current and its town in
        // TownScene.LastBuilt, which is where the racers below are placed.
        var racerHost = Town(TrafficDensity.Off);
        {
            var world = TownScene.LastBuilt!;
            var route = world.Route;
            var presets = AIAssets.RacePresets();
            for (int i = 0; i < carsForCost; i++)
            {
                // Spreads the cars evenly from 40 m on: with a 2000 m route and 20 cars they stand
                // at 40, 140, 240 m and so on. With no cars the loop does not run, so nothing is
                // divided by zero.
                var p = route.GetRoutePoint(route.Length * i / carsForCost + 40f);
                var rotation = Mathx.LookRotation(p.Direction == Vector3.Zero ? Vector3.UnitZ : p.Direction);
                AIRoutes.SpawnRacer(VehicleTemplates.Find(mix[i % mix.Count])!, p.Position + new Vector3(0f, 0.15f, 0f), rotation, route, presets[i % presets.Length], $"Bench Racer {i + 1}");
            }
        }
        // Gives the two new towns 20 game seconds to settle; the traffic town has already driven
        // for minutes.
        foreach (var h in new[] { baseHost, racerHost }) for (int i = 0; i < 20 * 50; i++) h.RunFrame(Step);
        // Blocks of frames taken in turn from the three towns, so the three see the same load of a shared machine;
        // the median block of each counts.
        var hosts = new[] { baseHost, trafficHost, racerHost };
        int rounds = quick ? 3 : 7, frames = quick ? 100 : 250;
        var blocks = new double[3][];
        for (int h = 0; h < 3; h++) blocks[h] = new double[rounds];
        for (int r = 0; r < rounds; r++)
            for (int h = 0; h < 3; h++)
            {
                // The three hosts take turns in one process, so each is made current before its
                // block runs.
                hosts[h].MakeCurrent();
                var (sec, _) = Measure.PerIteration(r == 0 ? 30 : 0, frames, () => hosts[h].RunFrame(Step));
                blocks[h][r] = sec;
            }
        double baseFrame = Median(blocks[0]), trafficFrame = Median(blocks[1]), racerFrame = Median(blocks[2]);
        foreach (var h in hosts) h.Dispose();
        // With 4 ms for the empty town, 5 ms with traffic and 20 cars, this gives 0.05 ms, or 50
        // us, per car. The divisor is at least 1, in case no car was active.
        double perTraffic = (trafficFrame - baseFrame) / Math.Max(carsForCost, 1);
        double perRacer = (racerFrame - baseFrame) / Math.Max(carsForCost, 1);
        Console.Error.WriteLine($"traffic: town frame {baseFrame * 1e3:0.000} ms without traffic, {trafficFrame * 1e3:0.000} ms with {carsForCost} traffic cars, " +
            $"{racerFrame * 1e3:0.000} ms with {carsForCost} racers; per car {perTraffic * 1e6:0.0} us traffic, {perRacer * 1e6:0.0} us racer, ratio {perTraffic / perRacer:0.00}");

        // ---- a five-lap race of six ----
        using (var host = NewHost())
        {
            host.Scenes.LoadNow(host.Scenes.List.IndexOf(AiTestScene.SceneName));
            var race = AiTestScene.LastBuilt!;
            var st = race.Standings;
            int steps = 0;
            // Stops when every driver has finished or after 30000 steps, ten game minutes, so a
            // stranded car cannot keep the benchmark running.
            while (steps < 600 * 50 && !Enumerable.Range(0, race.Drivers.Count).All(st.IsFinished)) { host.RunFrame(Step); steps++; }
            figures.Add(new("overtakes", st.Overtakes, "", "race"));
            figures.Add(new("contacts", st.Contacts, "", "race"));
            for (int p = 0; p < st.Order.Length; p++)
            {
                // Order maps a place to a driver index, and that index selects the driver, the
                // finished state and the finish time.
                int i = st.Order[p];
                Console.Error.WriteLine($"race: {p + 1}. {race.Drivers[i].Object.Name} {(st.IsFinished(i) ? $"{st.FinishTime[i] - st.StartTime:0.0} s" : "did not finish")}");
            }
        }

        figures.Add(new("step cost per car", perTraffic * 1e6, "us"));
        return figures;
    }

    /// <summary>
    /// Sorts a copy, leaving the caller's blocks in order. The round counts used, 3 and 7, are odd,
    /// so the middle element is the exact median; an empty array would throw.
    /// </summary>
    static double Median(double[] v)
    {
        var s = (double[])v.Clone();
        Array.Sort(s);
        return s[s.Length / 2];
    }

    /// <summary>
    /// Returns the first template name found inside the object's name, with case respected, so the
    /// order of Names decides if several match. A name without a match counts as a sedan.
    /// </summary>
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
        // Set before the scene loads, so the town is built with this density in force.
        TrafficSettings.Density = density;
        host.Scenes.LoadNow(host.Scenes.List.IndexOf(TownScene.SceneName));
        return host;
    }

}
