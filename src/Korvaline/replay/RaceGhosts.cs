using System.Numerics;
using Korvaline.Engine;

namespace Korvaline;

/// <summary>
/// Ghosts in the race mode. Every lap of the player's is taken down as it is driven; a lap faster than the kept one
/// of its car and route becomes the ghost (with the replay of its drive kept among the replays), and each lap the
/// player starts, the ghost of its kind — the first lap from the grid, or a flying lap — drives it with them as a
/// translucent car. A ghost is only looks: it neither collides nor takes anything from the simulation, and while a
/// replay plays nothing is recorded.
/// </summary>
public sealed class RaceGhosts : IEngineSystem
{
    /// <summary>Poses taken per second while a lap is driven (at most; the ghost file keeps 20).</summary>
    const float TakeRate = 30f;

    readonly GameHost _host;
    readonly Func<string, SceneObject?>? _templates;
    readonly ChunkList<GhostPose> _taken = new();
    readonly Dictionary<string, GhostLap?> _loaded = new();
    readonly List<Wheel> _wheels = new();

    RaceManager? _race;
    RaceEntrant? _player;
    GhostCar? _ghost;
    GhostSampler? _sampler;
    bool _taking;
    float _lapStart, _lastTaken;
    int _takingLap;

    /// <summary>Where ghosts are kept; null keeps them in memory for the session.</summary>
    public ReplayLibrary? Library { get; set; }

    /// <summary>The ghost shown now, or null.</summary>
    public GhostCar? Ghost => _ghost;

    /// <summary>A new ghost was set: the lap, and where it was written (null: kept in memory only).</summary>
    public event Action<GhostLap, string?>? GhostSaved;

    RaceGhosts(GameHost host, Func<string, SceneObject?>? templates)
    {
        _host = host;
        _templates = templates;
    }

    /// <summary>The host's ghosts, installed on first use; <paramref name="templates"/> finds a car's template by name.</summary>
    public static RaceGhosts Install(GameHost host, ReplayLibrary? library, Func<string, SceneObject?>? templates)
    {
        var g = host.GetSystem<RaceGhosts>();
        if (g != null) return g;
        g = new RaceGhosts(host, templates) { Library = library };
        host.AddSystem(g);
        return g;
    }

    public static RaceGhosts? For(GameHost host) => host.GetSystem<RaceGhosts>();

    public static string FileName(string route, string car, bool standingStart) =>
        $"{ReplayLibrary.Slug(route, 40)}-{ReplayLibrary.Slug(car, 24)}-{(standingStart ? "start" : "flying")}{GhostExtension}";

    public const string GhostExtension = ".kvghost";

    // ---- finding the race ----

    public void BeforePhysicsSteps()
    {
        var race = RaceManager.Instance;
        if (race == _race) return;
        Detach();
        if (race == null || race.Track == null) return;
        _race = race;
        race.OnRaceStartAction += OnRaceStart;
        race.OnLapStartAction += OnLapStart;
        race.OnLapCompleteAction += OnLapComplete;
        race.OnFinishAction += OnFinish;
    }

    void Detach()
    {
        if (_race != null)
        {
            _race.OnRaceStartAction -= OnRaceStart;
            _race.OnLapStartAction -= OnLapStart;
            _race.OnLapCompleteAction -= OnLapComplete;
            _race.OnFinishAction -= OnFinish;
        }
        _race = null;
        _player = null;
        _ghost = null;
        _sampler = null;
        _taking = false;
    }

    public void OnSceneUnloaded() => Detach();

    /// <summary>Nothing is taken down while a replay plays (its laps were the recording's).</summary>
    bool Replaying => ReplayRecorder.For(_host)?.Suspended == true;

    // ---- laps ----

    void OnRaceStart(RaceManager race)
    {
        _player = race.Player;
        if (_player == null) return;
        _wheels.Clear();
        _player.Vehicle.Object.GetComponentsInChildren(_wheels, includeInactive: true);
        if (_sampler == null)
        {
            _sampler = new SceneObject("Ghost Sampler").AddComponent<GhostSampler>();
            _sampler.Owner = this;
        }
        // Room for the longest lap up front: taking poses allocates nothing while driving.
        _taken.Reserve((int)(TakeRate * 600f));
        BeginLap(1, 0f);
    }

    void OnLapStart(RaceEntrant e, int lap)
    {
        if (e != _player || lap < 2) return;
        BeginLap(lap, e.Progress.LapStartTime);
    }

    void BeginLap(int lap, float start)
    {
        _takingLap = lap;
        _lapStart = start;
        _taken.Clear();
        _lastTaken = float.NegativeInfinity;
        _taking = !Replaying;
        Show(Load(lap == 1));
    }

    void OnLapComplete(RaceEntrant e, int lap, float time)
    {
        if (e != _player || lap != _takingLap) return;
        bool standing = lap == 1;
        if (_taking && _taken.Count > 1 && !Replaying)
        {
            var best = Load(standing);
            if (best == null || time < best.LapTime) Keep(e, standing, time);
        }
        _taking = false;
    }

    void OnFinish(RaceEntrant e)
    {
        if (e != _player) return;
        _taking = false;
        _ghost?.Run(null, null);
    }

    /// <summary>Lap time of the player's running lap, as the car is shown this frame.</summary>
    float LapClock()
    {
        var race = _race;
        if (race == null) return -1f;
        var ts = _host.TimeState;
        // The car is drawn between its last two steps: the time it shows is that much before the last step's.
        float behind = _player?.Vehicle.RB is { Interpolate: true } ? (1f - Math.Clamp((float)(ts.Accumulator / ts.FixedDeltaTime), 0f, 1f)) * ts.FixedDeltaTime : 0f;
        return race.RaceTime - behind - _lapStart;
    }

    internal void TakePose()
    {
        if (!_taking || _player == null || !_player.Vehicle.IsAlive) return;
        float t = LapClock();
        if (t - _lastTaken < 1f / TakeRate || t < 0f) return;
        _lastTaken = t;
        var root = _player.Vehicle.Transform;
        var inverse = Quaternion.Conjugate(root.Rotation);
        var pose = new GhostPose { Time = t, Position = root.Position, Rotation = root.Rotation };
        int n = Math.Min(_wheels.Count, GhostPose.MaxWheels);
        for (int i = 0; i < n; i++)
        {
            var view = _wheels[i].WheelView ?? _wheels[i].Transform;
            pose.SetWheel(i, Vector3.Transform(view.Position - root.Position, inverse), inverse * view.Rotation);
        }
        _taken.Add(pose);
    }

    void Keep(RaceEntrant e, bool standing, float time)
    {
        var lap = new GhostLap
        {
            Route = _race!.Track!.Key,
            Car = e.CarName,
            StandingStart = standing,
            LapTime = time,
            SetAtUtc = DateTime.UtcNow,
            GameVersion = ReplayRecorder.GameVersion,
            Wheels = Math.Min(_wheels.Count, GhostPose.MaxWheels),
            Samples = GhostLap.Resample(_taken, time),
        };
        _loaded[Key(lap.Route, lap.Car, standing)] = lap;
        // The drive it was set in goes among the kept replays once the next state hash has closed the lap.
        var recorder = ReplayRecorder.For(_host);
        string note = $"Best lap {FormatLap(time)}";
        string? path = null;
        if (Library != null && MakeFolder(GhostFolder))
        {
            path = Path.Combine(GhostFolder, FileName(lap.Route, lap.Car, standing));
            recorder?.KeepAtNextCheckpoint(note, kept => { if (kept != null) Rewrite(lap, path, Path.GetFileName(kept)); });
            Write(lap, path);
        }
        GhostSaved?.Invoke(lap, path);
    }

    string GhostFolder => Path.Combine(Library!.Folder, "Ghosts");

    static bool MakeFolder(string folder)
    {
        try { Directory.CreateDirectory(folder); return true; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"Ghost not saved: cannot make the folder {folder}: {e.Message}");
            return false;
        }
    }

    Task _writes = Task.CompletedTask;

    void Rewrite(GhostLap lap, string path, string replay)
    {
        lap.ReplayFile = replay;
        Write(lap, path);
    }

    // Written in the background, one after another: a lap's poses make a few hundred kilobytes to pack, which is
    // no work for the frame the lap ends in. Only the ghost's own data goes along; nothing of the simulation.
    void Write(GhostLap lap, string path)
    {
        var copy = new GhostLap
        {
            Route = lap.Route, Car = lap.Car, StandingStart = lap.StandingStart, LapTime = lap.LapTime, SetAtUtc = lap.SetAtUtc,
            GameVersion = lap.GameVersion, ReplayFile = lap.ReplayFile, Wheels = lap.Wheels, Samples = lap.Samples,
        };
        _writes = _writes.ContinueWith(_ =>
        {
            if (!AtomicFile.TryWrite(path, copy.Encode(), out var error)) Log.Warning($"Ghost not saved to {path}: {error}");
        }, TaskScheduler.Default);
    }

    /// <summary>Waits for the ghosts being written (the host's shutdown, tests).</summary>
    public void Flush() => _writes.Wait();

    public void Shutdown() => Flush();

    public static string FormatLap(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds < 0f) return "–";
        int m = (int)(seconds / 60f);
        return $"{m}:{seconds - m * 60f:00.00}";
    }

    static string Key(string route, string car, bool standing) => route + "\n" + car + "\n" + (standing ? "s" : "f");

    GhostLap? Load(bool standing)
    {
        if (_race?.Track == null || _player == null) return null;
        string route = _race.Track.Key, car = _player.CarName;
        string key = Key(route, car, standing);
        if (_loaded.TryGetValue(key, out var known)) return known;
        GhostLap? lap = null;
        if (Library != null)
        {
            string path = Path.Combine(GhostFolder, FileName(route, car, standing));
            try
            {
                if (File.Exists(path))
                {
                    lap = GhostLap.Decode(File.ReadAllBytes(path), out var error);
                    if (lap == null) Log.Warning($"Ghost {path} not raced: {error}");
                    else if (lap.Route != route || lap.Car != car || lap.StandingStart != standing) lap = null;
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Warning($"Ghost {path} cannot be read: {ex.Message}"); }
        }
        _loaded[key] = lap;
        return lap;
    }

    void Show(GhostLap? lap)
    {
        if (lap == null) { _ghost?.Run(null, null); return; }
        if (_ghost == null || !_ghost.IsAlive)
        {
            var look = _templates?.Invoke(lap.Car) ?? _player?.Vehicle.Object;
            if (look == null) return;
            _ghost = GhostCar.Build(look, "Ghost " + lap.Car);
        }
        _ghost.Run(lap, LapClock);
    }

    /// <summary>Takes the player's car's pose once a frame, after the cars have placed their wheels.</summary>
    public sealed class GhostSampler : Component
    {
        [NonSerialized] internal RaceGhosts? Owner;

        protected override void OnLateUpdate() => Owner?.TakePose();
    }
}
