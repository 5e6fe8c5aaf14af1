using Korvaline.Engine;

namespace Korvaline;

/// <summary>
/// Records every drive of one host. A drive starts when a scene is built with the player at the wheel: its seed
/// goes into the simulation's random source, the clock it starts at is noted, and from then on each frame's length,
/// what the player's car reads from its driver in every physics step, the player's one-off actions (reset, repair,
/// manual shifts, next car, trailer, lights, time scale) and a state hash every second are kept. The drive ends with
/// the scene, when the player gets out, or when the host shuts down, and is written to the library.
/// </summary>
public sealed class ReplayRecorder : IEngineSystem
{
    /// <summary>Longest drive recorded, physics steps (an hour at the default step); the drive stops there.</summary>
    public const int MaxSteps = 180_000;

    /// <summary>A drive shorter than this (game seconds) is not worth a place among the last drives.</summary>
    public const double MinSeconds = 5.0;

    /// <summary>Frames a scene may take to put the player at the wheel before it is not a drive.</summary>
    const int FramesToFindPlayer = 5;

    readonly GameHost _host;
    readonly Func<string, string>? _sceneTitle;
    readonly ReplayProbe.Hooks _hooks;
    readonly StateHasher _hasher = new();
    readonly int _baseSeed;
    int _drives;

    Replay? _drive;
    bool _confirmed, _stopped, _keepCurrent;
    int _frame;
    long _stepStart;
    int _nextCheckpoint;
    float _timeScale;
    CarController? _car;
    CarLighting? _lighting;
    bool _lightsOn;
    TurnsStates _turns;
    int _resetFrame = -1;
    PlayerController? _player;

    /// <summary>Preferences the simulation reads (a race's car and laps, the traffic's density): kept with every drive,
    /// and read from the replay while it plays.</summary>
    public readonly List<string> SimulationPreferences = new();
    int _prefsVersion;

    /// <summary>Where finished drives are written; null keeps them in memory only (<see cref="LastDrive"/>).</summary>
    public ReplayLibrary? Library { get; set; }

    /// <summary>When set, the first drive is written here instead of to the library (the command line's --record).</summary>
    public string? OutputFile { get; set; }

    /// <summary>The drive being recorded, or null.</summary>
    public Replay? Current => _confirmed ? _drive : null;

    /// <summary>The last finished drive.</summary>
    public Replay? LastDrive { get; private set; }

    /// <summary>Where the last finished drive was written, or null.</summary>
    public string? LastPath { get; private set; }

    /// <summary>A drive was finished and written (its path; null when it stayed in memory).</summary>
    public event Action<Replay, string?>? DriveSaved;

    ReplayRecorder(GameHost host, Func<string, string>? sceneTitle)
    {
        _host = host;
        _sceneTitle = sceneTitle;
        _baseSeed = host.Options.Seed;
        _hooks = new ReplayProbe.Hooks(CaptureStep, PollFrame, OnKeyF5);
    }

    /// <summary>The host's recorder, installed on first use; drives begin with the next scene that is built.</summary>
    public static ReplayRecorder Install(GameHost host, ReplayLibrary? library, Func<string, string>? sceneTitle = null)
    {
        var r = host.GetSystem<ReplayRecorder>();
        if (r != null) return r;
        r = new ReplayRecorder(host, sceneTitle) { Library = library };
        host.AddSystem(r);
        host.Scenes.SceneLoading += r.OnSceneLoading;
        host.FrameEnded += r.OnFrameEnded;
        return r;
    }

    public static ReplayRecorder? For(GameHost host) => host.GetSystem<ReplayRecorder>();

    /// <summary>
    /// The seed of the k-th drive of a host: the host's own seed for the first, then one made from it, so that a
    /// restarted race goes another way while the whole session still follows from the one seed.
    /// </summary>
    public static int DriveSeed(int baseSeed, int k)
    {
        if (k == 0) return baseSeed;
        uint z = (uint)baseSeed + (uint)k * 0x9E3779B9u;
        z = (z ^ (z >> 16)) * 0x85EBCA6Bu;
        z = (z ^ (z >> 13)) * 0xC2B2AE35u;
        return (int)(z ^ (z >> 16));
    }

    // ---- starting and ending ----

    bool _suspended;

    /// <summary>No drive is recorded (a replay plays in this host).</summary>
    public bool Suspended => _suspended;

    (string Note, Action<string?> Done)? _pendingKeep;

    /// <summary>
    /// Keeps the running drive among the kept replays, with <paramref name="note"/> as its line, as soon as the next
    /// state hash is taken (so that what just happened is in it); <paramref name="done"/> hears the path written, or
    /// null. Without a drive or a library, <paramref name="done"/> hears null at once.
    /// </summary>
    public void KeepAtNextCheckpoint(string note, Action<string?> done)
    {
        if (Current == null || Library == null) { done(null); return; }
        _pendingKeep?.Done(null);
        _pendingKeep = (note, done);
    }

    /// <summary>While suspended (a replay plays in this host) no drive is recorded; the one running ends.</summary>
    public void Suspend(bool suspended)
    {
        _suspended = suspended;
        if (suspended) End(atFrameBoundary: false);
    }

    void OnSceneLoading(int index)
    {
        End(atFrameBoundary: false);
        if (_suspended) return;
        _stopped = false;
        int seed = DriveSeed(_baseSeed, _drives++);
        _host.Random.Reseed(seed);
        var ts = _host.TimeState;
        string scene = _host.Scenes.List.NameOf(index) ?? "";
        _drive = new Replay
        {
            GameVersion = GameVersion,
            Scene = scene,
            SceneTitle = _sceneTitle?.Invoke(scene) ?? scene,
            RecordedUtc = DateTime.UtcNow,
            Seed = seed,
            StartGameTime = ts.GameTime,
            StartFixedTime = ts.FixedTime,
            StartAccumulator = ts.Accumulator,
            StartUnscaledTime = ts.UnscaledTime,
            StartFrameCount = ts.FrameCount,
            StartTimeScale = ts.TimeScale,
            FixedDeltaTime = ts.FixedDeltaTime,
            MaximumDeltaTime = ts.MaximumDeltaTime,
        };
        // Ten minutes without any growing; a longer drive adds a chunk now and then.
        _drive.Steps.Reserve(30_000);
        _drive.Frames.Reserve(40_000);
        _drive.Checkpoints.Capacity = 700;
        _drive.Events.Capacity = 256;
        foreach (var key in SimulationPreferences)
        {
            var kind = _host.Preferences.Get(key, out var value);
            _drive.Settings.Add(new ReplaySetting(0, key, kind, value));
        }
        _prefsVersion = _host.Preferences.Version;
        _confirmed = false;
        _keepCurrent = false;
        _frame = 0;
        _stepStart = PhysicsWorld.For(_host).StepCount;
        _nextCheckpoint = Replay.CheckpointInterval;
        _timeScale = ts.TimeScale;
        _resetFrame = -1;
        Unbind();
        // Made before the scene: its physics-step call comes first in every step.
        var o = new SceneObject("Replay Recorder");
        o.AddComponent<ReplayProbe>().Bind(_hooks);
    }

    public static string GameVersion => typeof(Replay).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";

    /// <summary>
    /// Ends the drive between two frames (a run's end, the host's shutdown): the state hash of that moment closes it.
    /// Returns the finished drive, or null when none was being recorded.
    /// </summary>
    public Replay? Finish() => End(atFrameBoundary: true);

    /// <summary>Ends the drive now. In the middle of a frame the drive is cut back to its last state hash, the last
    /// moment known for certain.</summary>
    Replay? End(bool atFrameBoundary)
    {
        var drive = _drive;
        bool confirmed = _confirmed;
        _drive = null;
        _confirmed = false;
        Unbind();
        if (drive == null || !confirmed) return null;
        if (atFrameBoundary && !_stopped) Checkpoint(drive, force: true);
        Truncate(drive);
        var pending = _pendingKeep;
        _pendingKeep = null;
        if (drive.Checkpoints.Count == 0 || drive.Steps.Count == 0) { pending?.Done(null); return null; }
        if (pending != null) drive.Note = pending.Value.Note;
        LastDrive = drive;
        LastPath = Save(drive, _keepCurrent || pending != null);
        pending?.Done(LastPath);
        DriveSaved?.Invoke(drive, LastPath);
        return drive;
    }

    string? Save(Replay drive, bool keep)
    {
        if (OutputFile != null)
        {
            string path = OutputFile;
            OutputFile = null;
            if (ReplayFile.TryWrite(path, drive, out var error)) return path;
            Log.Error($"Replay not written to {path}: {error}");
            return null;
        }
        // A scene looked into for a moment would push a real drive out of the last ones.
        if (!keep && drive.Seconds < MinSeconds) return null;
        return Library?.Save(drive, keep);
    }

    /// <summary>Drops what came after the last state hash.</summary>
    static void Truncate(Replay r)
    {
        if (r.Checkpoints.Count == 0) return;
        var last = r.Checkpoints[^1];
        r.Frames.Truncate(last.Frame);
        r.Steps.Truncate(last.Step);
        r.Events.RemoveAll(e => e.Frame > last.Frame);
    }

    /// <summary>
    /// Keeps the drive that is running: it is written among the kept replays when it ends, and what there is of it
    /// so far is written there now. The path written, or null.
    /// </summary>
    public string? KeepCurrent()
    {
        var d = Current;
        if (d == null || Library == null) return null;
        _keepCurrent = true;
        var copy = CopyUpToLastCheckpoint(d);
        return copy == null ? null : Library.Save(copy, keep: true);
    }

    static Replay? CopyUpToLastCheckpoint(Replay d)
    {
        if (d.Checkpoints.Count == 0) return null;
        var last = d.Checkpoints[^1];
        var c = new Replay
        {
            GameVersion = d.GameVersion, Note = d.Note, Scene = d.Scene, SceneTitle = d.SceneTitle, Car = d.Car, RecordedUtc = d.RecordedUtc, Seed = d.Seed,
            StartGameTime = d.StartGameTime, StartFixedTime = d.StartFixedTime, StartAccumulator = d.StartAccumulator,
            StartUnscaledTime = d.StartUnscaledTime, StartFrameCount = d.StartFrameCount, StartTimeScale = d.StartTimeScale,
            FixedDeltaTime = d.FixedDeltaTime, MaximumDeltaTime = d.MaximumDeltaTime,
        };
        c.Settings.AddRange(d.Settings);
        for (int i = 0; i < last.Frame; i++) c.Frames.Add(d.Frames[i]);
        for (int i = 0; i < last.Step; i++) c.Steps.Add(d.Steps[i]);
        foreach (var e in d.Events) if (e.Frame <= last.Frame) c.Events.Add(e);
        c.Checkpoints.AddRange(d.Checkpoints);
        return c;
    }

    // ---- every frame and step ----

    public void BeforePhysicsSteps()
    {
        var d = _drive;
        if (d == null || _stopped) return;
        if (!_confirmed && !Confirm(d)) return;
        if (d.Steps.Count >= MaxSteps) { Stop(d); return; }
        _frame++;
        var ts = _host.TimeState;
        d.Frames.Add(ts.UnscaledFrameDelta);
        if (_host.Preferences.Version != _prefsVersion) NotePreferences(d);
        if (BitConverter.SingleToUInt32Bits(ts.TimeScale) != BitConverter.SingleToUInt32Bits(_timeScale))
        {
            _timeScale = ts.TimeScale;
            d.Events.Add(new ReplayEvent(_frame, ReplayEventKind.TimeScale, 0, ts.TimeScale));
        }
    }

    // A hash of the state the frame left, once a second of steps has gone by.
    void OnFrameEnded(GameHost host)
    {
        var d = _drive;
        if (d != null && _confirmed && !_stopped) Checkpoint(d, force: false);
    }

    // A preference changed (an options menu): the ones the simulation reads are noted from this frame on.
    void NotePreferences(Replay d)
    {
        _prefsVersion = _host.Preferences.Version;
        foreach (var key in SimulationPreferences)
        {
            var kind = _host.Preferences.Get(key, out var value);
            ReplaySetting? last = null;
            foreach (var s in d.Settings) if (s.Key == key) last = s;
            if (last is { } l && l.Kind == kind && l.Value == value) continue;
            d.Settings.Add(new ReplaySetting(_frame, key, kind, value));
        }
    }

    /// <summary>The recording runs on only while the player drives: within the first frames the scene must have put
    /// them at the wheel, else it was not a drive.</summary>
    bool Confirm(Replay d)
    {
        if (_frame == 0) return true;
        var player = PlayerController.Instance;
        var car = player?.Car;
        if (car != null && car.IsAlive)
        {
            _confirmed = true;
            d.Car = CarName(car);
            Bind(player!, car);
            return true;
        }
        if (_frame < FramesToFindPlayer) return true;
        _drive = null;
        Unbind();
        return false;
    }

    static string CarName(CarController car) => car.VehicleName.Length > 0 ? car.VehicleName : car.Object.Name;

    void Checkpoint(Replay d, bool force)
    {
        int steps = (int)(PhysicsWorld.For(_host).StepCount - _stepStart);
        if (!force && steps < _nextCheckpoint) return;
        if (d.Checkpoints.Count > 0 && d.Checkpoints[^1].Frame == _frame) return;
        d.Checkpoints.Add(new ReplayCheckpoint(_frame, steps, GameState.Hash(_host, _hasher)));
        while (_nextCheckpoint <= steps) _nextCheckpoint += Replay.CheckpointInterval;
        if (_pendingKeep is { } keep && !force)
        {
            _pendingKeep = null;
            var copy = CopyUpToLastCheckpoint(d);
            if (copy != null) copy.Note = keep.Note;
            keep.Done(copy == null ? null : Library?.Save(copy, keep: true));
        }
    }

    /// <summary>The longest drive was reached: what there is stays, nothing more is added.</summary>
    void Stop(Replay d)
    {
        Checkpoint(d, force: true);
        _stopped = true;
    }

    // Called by the probe at the start of every physics step, before any other component's.
    void CaptureStep()
    {
        var d = _drive;
        if (d == null || _stopped) return;
        var car = _car ?? PlayerController.Instance?.Car;
        var control = car?.CarControl;
        d.Steps.Add(control == null ? default : DriverSample.From(control, control is not BaseAIControl));
    }

    // Called by the probe after the frame's per-frame calls: lights and the car the player sits in.
    void PollFrame()
    {
        var d = Current;
        if (d == null || _stopped) return;
        var player = PlayerController.Instance;
        var car = player?.Car;
        if (car != _car)
        {
            if (car == null || player != _player) { End(atFrameBoundary: false); return; }
            d.Events.Add(new ReplayEvent(_frame, ReplayEventKind.NextCar));
            Bind(player!, car);
        }
        if (_lighting != null)
        {
            if (_lighting.MainLightsIsOn != _lightsOn)
            {
                _lightsOn = _lighting.MainLightsIsOn;
                d.Events.Add(new ReplayEvent(_frame, ReplayEventKind.Headlights, _lightsOn ? 1 : 0));
            }
            if (_lighting.CurrentTurnsState != _turns)
            {
                _turns = _lighting.CurrentTurnsState;
                d.Events.Add(new ReplayEvent(_frame, ReplayEventKind.Indicators, (int)_turns));
            }
        }
    }

    void OnKeyF5()
    {
        if (Current == null) return;
        string? path = KeepCurrent();
        if (path != null) Log.Info("Replay kept: " + path);
    }

    // ---- the player's car ----

    void Bind(PlayerController player, CarController car)
    {
        Unbind();
        _player = player;
        _car = car;
        player.OnExitAction += OnExit;
        car.BeforeResetVehicleAction += OnReset;
        car.RestoreVehicleAction += OnRepair;
        car.OnChangeGearAction += OnGear;
        car.OnConnectTrailer += OnTrailer;
        _lastGear = car.CurrentGear;
        _lighting = car.GetComponent<CarLighting>();
        _lightsOn = _lighting?.MainLightsIsOn ?? false;
        _turns = _lighting?.CurrentTurnsState ?? TurnsStates.Off;
    }

    void Unbind()
    {
        if (_player != null) _player.OnExitAction -= OnExit;
        if (_car != null)
        {
            _car.BeforeResetVehicleAction -= OnReset;
            _car.RestoreVehicleAction -= OnRepair;
            _car.OnChangeGearAction -= OnGear;
            _car.OnConnectTrailer -= OnTrailer;
        }
        _player = null;
        _car = null;
        _lighting = null;
    }

    // Actions taken in a physics step come from the simulation itself (a car that left the world is put back, the
    // automatic box shifts) and happen again by themselves; only the player's, taken between steps, are recorded.
    bool PlayerAction => Current != null && !_stopped && !_host.TimeState.InPhysicsStep;

    void OnExit(CarController? car) => End(atFrameBoundary: false);

    void OnReset()
    {
        if (!PlayerAction) return;
        _drive!.Events.Add(new ReplayEvent(_frame, ReplayEventKind.Reset));
        _resetFrame = _frame;
    }

    void OnRepair()
    {
        if (PlayerAction) _drive!.Events.Add(new ReplayEvent(_frame, ReplayEventKind.Repair));
    }

    int _lastGear;

    void OnGear(int gear)
    {
        int previous = _lastGear;
        _lastGear = gear;
        if (!PlayerAction) return;
        // A reset puts the box in neutral itself.
        if (_resetFrame == _frame && gear == 0) return;
        if (gear > previous) _drive!.Events.Add(new ReplayEvent(_frame, ReplayEventKind.NextGear));
        else if (gear < previous) _drive!.Events.Add(new ReplayEvent(_frame, ReplayEventKind.PrevGear));
    }

    void OnTrailer()
    {
        if (PlayerAction) _drive!.Events.Add(new ReplayEvent(_frame, ReplayEventKind.Trailer, _car?.ConnectedTrailer != null ? 1 : 0));
    }

    public void OnSceneUnloaded() { }

    public void Shutdown() => Finish();
}
