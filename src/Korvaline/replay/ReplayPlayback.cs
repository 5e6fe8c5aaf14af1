using Korvaline.Engine;

namespace Korvaline;

/// <summary>
/// Runs a recorded drive again in a host: builds its scene from the same seed and clock, lets a
/// <see cref="ReplayDriver"/> hand the player's car what it read then, replays the player's actions in their frames,
/// and runs the recorded frames one by one. After every stored state hash's frame the simulation's own hash is
/// compared with it: the first that differs stops the playback as diverged, so nothing false is ever shown.
/// </summary>
public sealed class ReplayPlayback
{
    readonly GameHost _host;
    readonly StateHasher _hasher = new();
    long _stepStart;
    int _checkpoint;
    int _timeScaleEvent;
    bool _loading;
    ReplayDriver? _driver;

    public Replay Replay { get; }

    /// <summary>Frames run so far.</summary>
    public int Frame { get; private set; }
    /// <summary>The frame being run (1-based) while <see cref="RunFrame"/> runs it.</summary>
    public int RunningFrame { get; private set; }
    public int FrameCount => Replay.Frames.Count;
    /// <summary>Physics steps run so far.</summary>
    public int Step => _driver == null ? 0 : (int)(PhysicsWorld.For(_host).StepCount - _stepStart);
    /// <summary>Game seconds into the drive.</summary>
    public double Seconds => Step * (double)Replay.FixedDeltaTime;

    /// <summary>The scene has been built and frames can run.</summary>
    public bool Started => _driver != null && !_loading;
    /// <summary>Every frame has run.</summary>
    public bool Finished => Started && Frame >= FrameCount;
    /// <summary>State hashes that matched so far.</summary>
    public int Matched { get; private set; }
    public int CheckpointCount => Replay.Checkpoints.Count;
    /// <summary>The stored hash that the simulation did not match, once it has diverged.</summary>
    public ReplayCheckpoint? Divergence { get; private set; }
    public bool Diverged => Divergence != null;
    /// <summary>Why the playback could not start, or null.</summary>
    public string? Error { get; private set; }

    /// <summary>Raised once when a state hash does not match.</summary>
    public event Action<ReplayPlayback>? DivergedAction;

    ReplayPlayback(GameHost host, Replay replay)
    {
        _host = host;
        Replay = replay;
    }

    /// <summary>
    /// Starts the replay in <paramref name="host"/>: its scene is built now (<paramref name="now"/>, between frames)
    /// or at the end of the running frame. <see cref="Error"/> says why it cannot start.
    /// </summary>
    public static ReplayPlayback Begin(GameHost host, Replay replay, bool now)
    {
        var p = new ReplayPlayback(host, replay);
        int index = host.Scenes.List.IndexOf(replay.Scene);
        if (index < 0)
        {
            p.Error = $"the replay's scene \"{replay.Scene}\" is not in this game";
            return p;
        }
        if (replay.Frames.Count == 0 || replay.Steps.Count == 0)
        {
            p.Error = "the replay holds no drive";
            return p;
        }
        p._loading = true;
        host.Scenes.SceneLoading += p.OnSceneLoading;
        // A recorder in this host must not record the replay as a drive of its own.
        ReplayRecorder.For(host)?.Suspend(true);
        if (now) host.Scenes.LoadNow(index);
        else host.Scenes.LoadScene(index);
        return p;
    }

    void OnSceneLoading(int index)
    {
        _host.Scenes.SceneLoading -= OnSceneLoading;
        var r = Replay;
        var ts = _host.TimeState;
        ts.GameTime = r.StartGameTime;
        ts.FixedTime = r.StartFixedTime;
        ts.Accumulator = r.StartAccumulator;
        ts.UnscaledTime = r.StartUnscaledTime;
        ts.FrameCount = r.StartFrameCount;
        ts.TimeScale = r.StartTimeScale;
        ts.FixedDeltaTime = r.FixedDeltaTime;
        ts.MaximumDeltaTime = r.MaximumDeltaTime;
        ts.SceneLoadTime = ts.GameTime;
        _host.Random.Reseed(r.Seed);
        _host.GameInputMuted = true;
        _host.Preferences.ClearOverrides();
        _setting = 0;
        ApplySettings(0);
        _stepStart = PhysicsWorld.For(_host).StepCount;
        Frame = 0;
        Matched = 0;
        _checkpoint = 0;
        _timeScaleEvent = 0;
        Divergence = null;
        // Made before the scene: its physics-step call comes first in every step.
        var o = new SceneObject("Replay Driver");
        _driver = o.AddComponent<ReplayDriver>();
        _driver.Bind(this);
        _loading = false;
    }

    /// <summary>Runs the next recorded frame; false when there is none to run (not started, finished, diverged).</summary>
    public bool RunFrame()
    {
        if (!Started || Finished || Diverged) return false;
        var ts = _host.TimeState;
        var events = Replay.Events;
        int next = Frame + 1;
        while (_timeScaleEvent < events.Count && events[_timeScaleEvent].Frame <= next)
        {
            var e = events[_timeScaleEvent++];
            if (e.Kind == ReplayEventKind.TimeScale) ts.TimeScale = e.Number;
        }
        ApplySettings(next);
        RunningFrame = next;
        _host.RunFrame(Replay.Frames[Frame]);
        RunningFrame = 0;
        Frame = next;
        Verify();
        return true;
    }

    int _setting;

    // The replay's own preferences, read in place of the player's up to this frame.
    void ApplySettings(int frame)
    {
        var settings = Replay.Settings;
        while (_setting < settings.Count && settings[_setting].Frame <= frame)
        {
            var s = settings[_setting++];
            _host.Preferences.SetOverride(s.Key, s.Kind, s.Value);
        }
    }

    void Verify()
    {
        var cps = Replay.Checkpoints;
        while (_checkpoint < cps.Count && cps[_checkpoint].Frame <= Frame)
        {
            var c = cps[_checkpoint++];
            if (c.Frame < Frame) continue;
            ulong hash = GameState.Hash(_host, _hasher);
            if (c.Step != Step || c.Hash != hash)
            {
                Divergence = c;
                Log.Warning($"Replay diverged at {c.Step * Replay.FixedDeltaTime:0.00} s (frame {c.Frame}, step {Step} of {c.Step}): state {hash:X16}, recorded {c.Hash:X16}");
                DivergedAction?.Invoke(this);
                return;
            }
            Matched++;
        }
    }

    /// <summary>Hands the game back: input is the player's again, the recorder records again.</summary>
    public void End()
    {
        _host.Scenes.SceneLoading -= OnSceneLoading;
        _host.GameInputMuted = false;
        _host.Preferences.ClearOverrides();
        _driver?.Unbind();
        ReplayRecorder.For(_host)?.Suspend(false);
    }

    /// <summary>Runs a whole replay headless between frames: the number of hashes that matched and the total.</summary>
    public static (int Matched, int Total, ReplayPlayback Playback) Verify(GameHost host, Replay replay)
    {
        var p = Begin(host, replay, now: true);
        if (p.Error != null) return (0, replay.Checkpoints.Count, p);
        while (p.RunFrame()) { }
        p.End();
        return (p.Matched, replay.Checkpoints.Count, p);
    }
}
