/*
 * Runs whole races in a test host to check how a best lap is saved, loaded and raced as a ghost.
 * The nested Race class builds one race with an AI at the player's wheel, and what carries over
 * from one race to the next is the ghost library folder on disk. The main test saves a ghost in a
 * first race, meets it in a second, and runs a third without a library to show by state hash that
 * the ghost leaves the simulation alone. The others measure allocations per frame and test
 * resampling, encoding and refusal of ghost files without a race.
 */
using System.Numerics;
using Korvaline.Content;
using Korvaline.Engine;
using Xunit.Abstractions;

namespace Korvaline.Tests.Replay;

/// <summary>Ghosts: a best lap kept with its replay and raced as a translucent car that changes nothing of the race.</summary>
public class GhostTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each test starts with a library folder of its
    /// own and no ghost from another test.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), $"korvaline-ghosts-{Guid.NewGuid():N}");

    /// <summary>
    /// A missing folder raises DirectoryNotFoundException, which is an IOException, so a test that
    /// never wrote to the folder also ends quietly.
    /// </summary>
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    sealed class Race : IDisposable
    {
        public readonly TestHost T;
        public readonly RaceScene.Race Scene;
        public readonly RaceGhosts Ghosts;
        public readonly ReplayRecorder Recorder;

        /// <summary>
        /// Seed, car, lap count and driver are the same for each instance, so two races differ only
        /// in the library. With null there is no library and so no ghost to race.
        /// </summary>
        public Race(string? library)
        {
            T = TownDriveFixture.NewHost(seed: 4);
            // The car and the lap count are stored before LoadNow builds the race scene.
            T.Host.Preferences.SetString(RaceSetup.CarKey, VehicleTemplates.SportsCarName);
            T.Host.Preferences.SetInt(RaceSetup.LapsKey, 1);
            Recorder = ReplaySetup.Install(T.Host, library == null ? null : new ReplayLibrary(library));
            Ghosts = RaceGhosts.For(T.Host)!;
            T.Host.Scenes.LoadNow(T.Host.Scenes.List.IndexOf(RaceScene.SceneName));
            // LastBuilt is static, so it is read right after the load, before another Race can
            // replace it.
            Scene = RaceScene.LastBuilt!;
            // a computer driver at the player's wheel from GO
            var pilot = new RaceAIControl { AIPath = Scene.World.Route, AIConfigAsset = AIAssets.RaceNormal(), Enabled = false };
            Scene.PlayerCar.Object.AddComponent(pilot);
            // The driver is added switched off and enabled by the start event, so it does not
            // drive during the countdown.
            Scene.Manager.OnRaceStartAction += _ => pilot.Enabled = true;
        }

        public void Dispose() => T.Dispose();
    }

    [Fact]
    public void A_best_lap_becomes_a_ghost_with_its_replay_kept_and_drives_the_next_race_changing_nothing_of_it()
    {
        Vector3 atTen = default;
        float lapTime = float.NaN;
        GhostLap? saved = null;
        string? savedPath = null;
        using (var first = new Race(_dir))
        {
            var m = first.Scene.Manager;
            // Both handlers are attached before the first frame. The lap event comes for other
            // cars too, hence the IsPlayer test.
            first.Ghosts.GhostSaved += (g, p) => { saved = g; savedPath = p; };
            m.OnLapCompleteAction += (e, _, time) => { if (e.IsPlayer) lapTime = time; };
            // The limit of 20000 frames of 0.02 s, 400 s of game time, turns a race that never
            // ends into a failed assertion instead of a hang.
            int frames = 0;
            while (!m.ResultsShown && frames++ < 20000)
            {
                first.T.Frame(0.02f);
                // The margin is just over half a frame of 0.02 s, so some frame falls inside it
                // however the race time is offset. If 9.99 and 10.01 both fit, the later one
                // stays.
                if (m.State == RaceState.Racing && MathF.Abs(m.RaceTime - 10f) < 0.011f) atTen = first.Scene.PlayerCar.Transform.Position;
            }
            Assert.True(m.ResultsShown, "the race did not end");
            // Flush comes before the values handed to GhostSaved are checked and before the host
            // is disposed.
            first.Ghosts.Flush();
            output.WriteLine($"lap {lapTime:0.00} s, ghost {saved?.Samples.Length} poses, {savedPath}");
        }
        Assert.NotNull(saved);
        Assert.True(saved!.StandingStart);
        Assert.Equal(lapTime, saved.LapTime, 3);
        Assert.Equal(VehicleTemplates.SportsCarName, saved.Car);
        // The lap is rounded up to whole sample intervals, plus one pose for time 0. At 20 samples
        // a second a lap of 80.03 s gives 1601 + 1 = 1602 poses.
        Assert.Equal((int)MathF.Ceiling(lapTime * GhostLap.SampleRate) + 1, saved.Samples.Length);
        Assert.Equal(4, saved.Wheels);

        // kept on disk: the ghost, and the drive it was set in among the kept replays, with its note
        var onDisk = GhostLap.Decode(File.ReadAllBytes(savedPath!), out var error);
        Assert.True(onDisk != null, error);
        Assert.Equal(saved.Samples.Length, onDisk!.Samples.Length);
        // The decoded pose may be off by up to a millimetre; it need not match bit for bit.
        Assert.True(Vector3.Distance(saved.PoseAt(10f).Position, onDisk.PoseAt(10f).Position) < 1e-3f);
        var kept = new ReplayLibrary(_dir).List().Where(e => e.Kept && e.Header!.Note.StartsWith("Best lap ")).ToList();
        Assert.Single(kept);
        // The ghost names its replay by file name without the folder.
        Assert.Equal(Path.GetFileName(kept[0].Path), onDisk.ReplayFile);
        Assert.True(kept[0].Header!.Seconds > lapTime, "the kept replay stops before the end of the lap");

        // the next race: the ghost drives the lap from GO, where the best lap's car was at the same time
        ulong withGhost;
        // The same folder as the first race, so its library already holds the ghost.
        using (var second = new Race(_dir))
        {
            var m = second.Scene.Manager;
            while (!(m.State == RaceState.Racing && m.RaceTime >= 10f - 1e-3f)) second.T.Frame(0.02f);
            var ghost = second.Ghosts.Ghost!;
            Assert.True(ghost.Object.ActiveInHierarchy);
            // The loop above stops from 9.999 s on, so a sum of 0.02 s frames that ends just short
            // of 10 does not cost another frame.
            Assert.InRange(ghost.ShownTime, 9.9f, 10.05f);
            Assert.True(Vector3.Distance(atTen, ghost.Transform.Position) < 0.5f, $"ghost at {ghost.Transform.Position}, the lap's car was at {atTen}");
            // only looks: translucent meshes, nothing a body or a collider could be
            Assert.Empty(ghost.Object.GetComponentsInChildren<Collider>(includeInactive: true));
            Assert.Empty(ghost.Object.GetComponentsInChildren<RigidBody>(includeInactive: true));
            var renderers = ghost.Object.GetComponentsInChildren<MeshRenderer>();
            // Assert.All passes on an empty array, so the number of renderers is checked first.
            Assert.True(renderers.Length >= 5);
            Assert.All(renderers, r => Assert.All(r.Materials, mat => Assert.True(mat.Transparent && mat.Color.A < 0.5f)));
            // Hashed at the same race time as the third race below; at another time the two would
            // differ anyway.
            withGhost = GameState.Hash(second.T.Host);
        }

        // and the same race without a ghost to race is the very same race
        using var third = new Race(library: null);
        var m3 = third.Scene.Manager;
        while (!(m3.State == RaceState.Racing && m3.RaceTime >= 10f - 1e-3f)) third.T.Frame(0.02f);
        Assert.Null(third.Ghosts.Ghost);
        Assert.Equal(withGhost, GameState.Hash(third.T.Host));
    }

    [Fact]
    public void Recording_the_drive_and_taking_the_ghost_down_allocate_nothing_per_frame()
    {
        using var race = new Race(_dir);
        var m = race.Scene.Manager;
        while (m.State < RaceState.Racing) race.T.Frame();
        // Frames driven before measuring let one-time allocations happen outside the measured
        // second.
        race.T.Frames(480);
        // a second of racing: sixty frames, fifty steps and their driver values, a state hash, the ghost's poses
        var w = Allocations.Measure(() => race.T.Frames(60), attempts: 8);
        output.WriteLine($"{w}; {m.RaceTime:0.0} s after GO, {race.Recorder.Current!.Checkpoints.Count} checkpoints");
        // Shows that a recording was under way; with none, zero allocations would prove nothing.
        Assert.NotNull(race.Recorder.Current);
        Assert.True(w.Last == 0, w.ToString());
    }

    [Fact]
    public void A_ghost_file_of_another_version_or_damaged_is_refused_and_poses_are_spread_evenly()
    {
        var taken = new ChunkList<GhostPose>();
        // a car going 10 m/s along z, its poses taken at a window's uneven frames
        float t = 0f;
        // A fixed seed gives the same uneven gaps, from 0.01 to 0.06 s, on each run. The last pose
        // lies between about 2.99 and 3.05 s, so the poses reach the end of the 3 s lap give or
        // take a hundredth.
        var rng = new Random(2);
        while (t < 3.05f)
        {
            var p = new GhostPose { Time = t, Position = new Vector3(0f, 0f, 10f * t), Rotation = Quaternion.Identity };
            p.SetWheel(0, new Vector3(0.8f, -0.3f, 1.3f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, t * 20f));
            taken.Add(p);
            t += (float)(0.01 + rng.NextDouble() * 0.05);
        }
        var lap = new GhostLap { Route = "r", Car = "Sedan", LapTime = 3f, Wheels = 1, Samples = GhostLap.Resample(taken, 3f), SetAtUtc = DateTime.UtcNow };
        // Three seconds at 20 samples a second, both ends included, make 61 poses. They are 0.05 s
        // apart, which at 10 m/s is 0.5 m.
        Assert.Equal(61, lap.Samples.Length);
        for (int k = 0; k < lap.Samples.Length; k++) Assert.Equal(k * 0.5f, lap.Samples[k].Position.Z, 2);
        Assert.Equal(12.5f, lap.PoseAt(1.25f).Position.Z, 2);

        var bytes = lap.Encode();
        var back = GhostLap.Decode(bytes, out var error);
        Assert.True(back != null, error);
        Assert.True(Vector3.Distance(new Vector3(0.8f, -0.3f, 1.3f), back!.Samples[10].WheelPosition(0)) < 1e-3f);

        var older = (byte[])bytes.Clone();
        // The check sum is not renewed, so the version message shows that the format number is
        // tested before the sum.
        BitConverter.TryWriteBytes(older.AsSpan(8, 2), (ushort)0);
        Assert.Null(GhostLap.Decode(older, out error));
        Assert.Equal("it was saved by an older version of Korvaline (ghost format 0); this version reads format 1 only", error);
        var damaged = (byte[])bytes.Clone();
        // One changed bit in the middle of the file is enough for the check sum to fail.
        damaged[bytes.Length / 2] ^= 1;
        Assert.Null(GhostLap.Decode(damaged, out error));
        Assert.Equal("the file is damaged (its check sum does not match)", error);
    }
}
