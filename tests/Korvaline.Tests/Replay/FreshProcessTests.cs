/*
 * Starts the desktop program as separate processes and compares what they print, since a state
 * hash that depended on anything private to one process would differ in the next. Run launches a
 * headless process, HashOf pulls the state hash out of its output, and the tests compare hashes,
 * exit codes and message lines. One test repeats a seeded town run, one records a drive and
 * re-simulates it from its file, and one records in a window and verifies headless. Exit codes are
 * asserted before other output, and the folders the runs leave are deleted in finally blocks.
 */
using Korvaline.Content;
using Korvaline.Tests.Desktop;
using Xunit.Abstractions;

namespace Korvaline.Tests.Replay;

/// <summary>What only fresh processes show: the same seed gives the same simulation, and a replay recorded in one
/// process plays to the same state hashes in another.</summary>
public class FreshProcessTests(ITestOutputHelper output)
{
    /// <summary>
    /// A script of time:control=value entries parted by semicolons, with times in seconds. For
    /// example 6:steer=0.5 followed by 7.5:steer=0 holds the wheel half over for 1.5 s. The last
    /// entry is at 55 s, so the whole script fits in the 60 s run that uses it.
    /// </summary>
    static readonly string TownDrive = "0:throttle=1;6:steer=0.5;7.5:steer=0;14:brake=1,throttle=0;17:brake=0,throttle=1,handbrake=1;"
        + "18:handbrake=0;25:steer=-1;27:steer=0,boost=1;30:boost=0;38:brake=1,throttle=0;42:brake=0,throttle=0.6;50:steer=0.3;55:steer=0";

    static DesktopRun.Result Run(params string[] args) => DesktopRun.Launch("none", 0, 0, null, args);

    /// <summary>
    /// Each line is trimmed before the search, so a carriage return at a line's end does not become
    /// part of the hash. Without a hash line the test fails with the process's whole output in the
    /// message.
    /// </summary>
    static string HashOf(DesktopRun.Result r)
    {
        var line = r.Output.Split('\n').Select(l => l.Trim()).FirstOrDefault(l => l.StartsWith("state hash: ", StringComparison.Ordinal));
        Assert.True(line != null, "no state hash in: " + r.Output);
        return line!["state hash: ".Length..];
    }

    [Fact]
    public void The_town_with_its_twenty_cars_runs_150_seconds_the_same_in_two_processes_and_otherwise_with_another_seed()
    {
        // The free ride's town as a player finds it: the player's car, the parked ones, the racers on the loop and the
        // street traffic, at least twenty cars, most of them driving.
        using (var t = TownDriveFixture.NewHost(seed: 1))
        {
            t.Host.Scenes.LoadNow(t.Host.Scenes.List.IndexOf(SceneCatalog.GameScene));
            t.Frames(120);
            // Cars whose object, or a parent of it, is switched off are left out of the count.
            int cars = Korvaline.Engine.SceneObject.FindObjectsOfType<CarController>().Count(c => c.Object.ActiveInHierarchy);
            Assert.True(cars >= 20, $"{cars} cars in the town");
        }
        // The seed is the one argument that varies, so a different hash can be put down to it.
        // --state-hash makes the run print the line HashOf looks for.
        string[] Args(int seed) => ["--headless", "--scene", SceneCatalog.GameScene, "--seconds", "150", "--seed", seed.ToString(), "--state-hash"];
        // ToArray starts the three processes side by side and keeps their order: results 0 and 1
        // are seed 1, result 2 is seed 2.
        var runs = new[] { 1, 1, 2 }.Select(seed => Task.Run(() => Run(Args(seed)))).ToArray();
        Task.WaitAll(runs);
        var results = runs.Select(r => r.Result).ToArray();
        try
        {
            foreach (var r in results) Assert.True(r.ExitCode == 0, r.Output);
            var hashes = results.Select(HashOf).ToArray();
            output.WriteLine($"seed 1: {hashes[0]}, {hashes[1]}; seed 2: {hashes[2]}");
            // Sixteen hex digits are a 64-bit hash. Checking the form first keeps two equal but
            // meaningless strings from passing the comparison below.
            Assert.Matches("^[0-9A-F]{16}$", hashes[0]);
            Assert.Equal(hashes[0], hashes[1]);
            Assert.NotEqual(hashes[0], hashes[2]);
        }
        finally
        {
            foreach (var r in results) TryDelete(r.Dir);
        }
    }

    [Fact]
    public void A_60_second_town_drive_recorded_in_one_process_verifies_in_another_and_exports_its_telemetry()
    {
        string dir = Path.Combine(Path.GetTempPath(), $"korvaline-replay-run-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        var results = new List<DesktopRun.Result>();
        try
        {
            string file = Path.Combine(dir, "town" + ReplayFile.Extension), csv = Path.Combine(dir, "town.csv");
            var recorded = Run("--headless", "--scene", "Free Ride", "--seconds", "60", "--input", TownDrive, "--record", file, "--state-hash");
            results.Add(recorded);
            Assert.True(recorded.ExitCode == 0, recorded.Output);
            // A 60 s drive with 60 checkpoints has one checkpoint for each second.
            Assert.Contains($"Korvaline: recorded 1:00 of \"Free Ride\" in the Korvaline Avena, 60 checkpoints, to {file}", recorded.Output);

            // No scene, seed or input is given here: the second process has to take the whole
            // drive from the file.
            var verified = Run("--headless", "--replay", file, "--verify", "--state-hash", "--telemetry", csv);
            results.Add(verified);
            output.WriteLine(verified.Output);
            Assert.True(verified.ExitCode == 0, verified.Output);
            Assert.Contains("replay verified: 60 of 60 checkpoints", verified.Output);
            // the end of the re-simulation is the end of the drive
            Assert.Equal(HashOf(recorded), HashOf(verified));
            var rows = File.ReadAllLines(csv);
            Assert.StartsWith("t,speed_kmh,rpm,gear,throttle,brake", rows[0]);
            // One row per simulation step below the heading: 60 s at 50 steps a second gives 3000.
            Assert.Equal(3000, rows.Length - 1);
            // Column 1 is speed_kmh. A car that stood still would also verify, so this shows that
            // the script really drove it. The numbers are parsed with the invariant culture,
            // whatever the machine's own decimal sign.
            Assert.True(rows.Skip(1).Any(r => double.Parse(r.Split(',')[1], System.Globalization.CultureInfo.InvariantCulture) > 60), "the car never went faster than 60 km/h");

            // an older file is refused with the reason, and nothing is played
            var bytes = File.ReadAllBytes(file);
            // Bytes 8 and 9 hold the format number. The check sum is left stale, yet the message
            // expected below is about the version, so the version has to be looked at before the
            // sum.
            BitConverter.TryWriteBytes(bytes.AsSpan(8, 2), (ushort)0);
            string old = Path.Combine(dir, "old" + ReplayFile.Extension);
            File.WriteAllBytes(old, bytes);
            var refused = Run("--headless", "--replay", old, "--verify");
            results.Add(refused);
            // Exit code 1 is a replay that could not be played; a refused command line ends with
            // 2.
            Assert.Equal(1, refused.ExitCode);
            Assert.Contains($"Korvaline: cannot play \"{old}\": it was saved by an older version of Korvaline (replay format 0); this version plays format 1 only", refused.Output);
            Assert.DoesNotContain("replay verified", refused.Output);
        }
        finally
        {
            foreach (var r in results) TryDelete(r.Dir);
            TryDelete(dir);
        }
    }

    [Fact]
    public void A_drive_recorded_in_a_window_verifies_without_one()
    {
        // The window needs Xvfb for its virtual display. On a machine without it the test ends
        // here and counts as passed.
        if (!DesktopRun.HasXvfb) return;
        string dir = Path.Combine(Path.GetTempPath(), $"korvaline-replay-window-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        DesktopRun.Result? window = null, verified = null;
        try
        {
            // the camera sees the car, its wheels and its smoke; a headless run sees none of it
            string file = Path.Combine(dir, "window" + ReplayFile.Extension);
            window = DesktopRun.Launch("virtual", 640, 360, null, "--scene", "Free Ride", "--seconds", "8", "--width", "640", "--height", "360",
                "--quality", "Low", "--input", "0:throttle=1;3:steer=0.6;4:steer=0,handbrake=1;5:handbrake=0", "--record", file);
            Assert.True(window.ExitCode == 0, window.Output);
            verified = Run("--headless", "--replay", file, "--verify");
            Assert.True(verified.ExitCode == 0, verified.Output);
            // The \1 repeats the first number, so "8 of 8" matches and "7 of 8" does not, without
            // fixing how many checkpoints the drive has.
            Assert.Matches(@"replay verified: (\d+) of \1 checkpoints", verified.Output);
        }
        finally
        {
            // Either result is still null if its launch was never reached or threw.
            if (window != null) TryDelete(window.Dir);
            if (verified != null) TryDelete(verified.Dir);
            TryDelete(dir);
        }
    }

    /// <summary>
    /// Called from finally blocks, so a folder that is still in use must not throw: that exception
    /// would take the place of the failed assertion.
    /// </summary>
    static void TryDelete(string dir)
    {
        try { if (Directory.Exists(dir)) Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
