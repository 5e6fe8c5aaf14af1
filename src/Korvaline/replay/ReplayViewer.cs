using System.Diagnostics;
using System.Numerics;
using Korvaline.Engine;

namespace Korvaline;

/// <summary>
/// Plays a replay in the window with a timeline: play and pause, jump to any point (forwards the re-simulation
/// catches up without drawing; backwards it starts the drive again and catches up), speed 0.25–4 ×, the chase
/// camera, trackside TV cameras or a free orbit, the game's HUD on or off. It takes over the host's frames: each
/// frame of the window runs as many recorded frames as the speed asks for, then one frame that only draws. The
/// game itself hears nothing of the keys and the mouse; the viewer reads them for its own controls.
/// </summary>
public sealed class ReplayViewer : IFrameDriver, IEngineSystem
{
    /// <summary>What a button or key of the viewer does.</summary>
    public enum Command { PlayPause, Restart, Back5, Forward5, Slower, Faster, Camera, Hud, Exit }

    public enum CameraMode { Chase, TV, Orbit }

    public static readonly float[] Speeds = { 0.25f, 0.5f, 1f, 2f, 4f };

    /// <summary>Wall time a window frame may spend re-simulating while catching up: a few times what drawing the
    /// frame costs (the window stays alive, and a slow renderer does not slow the catching up to a crawl), seconds.</summary>
    double SeekBudget => Math.Clamp(_drawCost * 3.0, 0.030, 0.300);
    double _drawCost = 0.016;
    /// <summary>Wall time a window frame may spend on the frames that playing asks for, seconds.</summary>
    const double PlayBudget = 0.060;

    readonly GameHost _host;
    readonly Replay _replay;
    readonly Func<Replay, ReplayViewerView> _layout;
    readonly string? _returnScene;
    readonly double[] _frameEnds;     // game seconds at the end of each recorded frame
    readonly TrackCameras _tv = new();
    readonly List<Canvas> _hiddenCanvases = new();
    readonly Stopwatch _clock = new();

    ReplayPlayback? _playback;
    ReplayViewerView? _view;
    bool _paused, _started, _ended;
    int _seekTarget = -1;
    bool _pauseAfterSeek;
    double _debt;
    int _speedIndex = 2;
    CameraMode _camera = CameraMode.Chase;
    bool _hud = true;
    bool _draggingTimeline;
    float _orbitYaw, _orbitPitch = 18f, _orbitDistance = 9f;
    Vector2 _lastMouse;
    float _chaseFieldOfView = -1f;
    bool _simulating;
    float _realDelta;
    double _dragSeconds = -1;
    float _savedVolume = -1f;

    /// <summary>The running viewer of the host, or null.</summary>
    public static ReplayViewer? Current(GameHost host) => host.GetSystem<ReplayViewer>();

    public Replay Replay => _replay;
    public ReplayPlayback? Playback => _playback;
    public bool Paused => _paused;
    public float Speed => Speeds[_speedIndex];
    public CameraMode Camera => _camera;
    public bool Seeking => _seekTarget >= 0;
    /// <summary>Game seconds shown.</summary>
    public double Seconds => _playback == null || _playback.Frame == 0 ? 0 : _frameEnds[_playback.Frame - 1];
    public double Length => _frameEnds.Length == 0 ? 0 : _frameEnds[^1];

    /// <summary>The viewer closed (the host runs its own frames again).</summary>
    public event Action? Closed;

    ReplayViewer(GameHost host, Replay replay, Func<Replay, ReplayViewerView> layout, string? returnScene)
    {
        _host = host;
        _replay = replay;
        _layout = layout;
        _returnScene = returnScene;
        _frameEnds = FrameEnds(replay);
    }

    /// <summary>
    /// Opens the viewer in <paramref name="host"/>: from the next frame of the window on, it shows the replay.
    /// <paramref name="returnScene"/> is opened when the viewer is left (null: the first scene).
    /// </summary>
    public static ReplayViewer Open(GameHost host, Replay replay, Func<Replay, ReplayViewerView> layout, string? returnScene)
    {
        Current(host)?.Close(loadReturnScene: false);
        var v = new ReplayViewer(host, replay, layout, returnScene);
        host.AddSystem(v);
        host.FrameDriver = v;
        return v;
    }

    /// <summary>Game seconds at the end of each recorded frame: the steps a frame's scaled time makes, summed.</summary>
    static double[] FrameEnds(Replay r)
    {
        var ends = new double[r.Frames.Count];
        double time = 0;
        float scale = r.StartTimeScale;
        int e = 0;
        for (int i = 0; i < ends.Length; i++)
        {
            while (e < r.Events.Count && r.Events[e].Frame <= i + 1)
            {
                if (r.Events[e].Kind == ReplayEventKind.TimeScale) scale = r.Events[e].Number;
                e++;
            }
            time += MathF.Min(r.Frames[i], r.MaximumDeltaTime) * scale;
            ends[i] = time;
        }
        return ends;
    }

    // ---- the window's frame ----

    public void RunFrame(GameHost host, float realDelta)
    {
        if (!_started) Start();
        if (_playback == null) return;
        realDelta = Math.Clamp(realDelta, 0f, 0.25f);
        HandleInput(realDelta);
        if (_playback == null) return;   // left the viewer
        _realDelta = realDelta;
        _clock.Restart();
        if (Seeking) CatchUp();
        else if (!_paused && !_ended) Play(realDelta);
        _host.SkipRendering = false;
        long before = Stopwatch.GetTimestamp();
        _host.RunPresentationFrame(realDelta);
        double cost = (Stopwatch.GetTimestamp() - before) / (double)Stopwatch.Frequency;
        _drawCost += (cost - _drawCost) * 0.2;
    }

    void Start()
    {
        _started = true;
        _view ??= CreateView();
        Restart();
    }

    ReplayViewerView CreateView()
    {
        var view = _layout(_replay);
        view.Canvas.Object.DontDestroyOnLoad = true;
        view.Canvas.SortOrder = 1000;
        view.Title.Value = $"REPLAY  ·  {_replay.SceneTitle}  ·  {_replay.Car}  ·  {_replay.RecordedUtc.ToLocalTime():yyyy-MM-dd HH:mm}";
        return view;
    }

    void Restart()
    {
        _playback?.End();
        _hiddenCanvases.Clear();
        _tv.Reset();
        _playback = ReplayPlayback.Begin(_host, _replay, now: true);
        _ended = false;
        _debt = 0;
        if (_playback.Error != null) ShowMessage("This replay cannot be played: " + _playback.Error + ".");
    }

    void Play(float realDelta)
    {
        var p = _playback!;
        _debt += realDelta * Speed;
        int zeroFrames = 0;
        _host.SkipRendering = true;
        while (!p.Finished && !p.Diverged)
        {
            double length = FrameLength(p.Frame);
            if (length > _debt) break;
            if (length <= 0 && ++zeroFrames > 600) break;   // a recorded pause: through it quickly, not in one go
            _debt -= length;
            Simulate(p);
            if (_clock.Elapsed.TotalSeconds > PlayBudget) { _debt = Math.Min(_debt, 0.1); break; }
        }
        _host.SkipRendering = false;
        if (p.Diverged) OnDiverged();
        else if (p.Finished) { _ended = true; ShowMessage("End of the replay. Restart (Home) or leave (Escape)."); }
    }

    void Simulate(ReplayPlayback p)
    {
        _simulating = true;
        try { p.RunFrame(); }
        finally { _simulating = false; }
    }

    double FrameLength(int frame) => frame <= 0 ? _frameEnds[0] : _frameEnds[frame] - _frameEnds[frame - 1];

    void CatchUp()
    {
        var p = _playback!;
        _host.SkipRendering = true;
        while (p.Frame < _seekTarget && !p.Diverged && !p.Finished)
        {
            Simulate(p);
            if (_clock.Elapsed.TotalSeconds > SeekBudget) break;
        }
        _host.SkipRendering = false;
        if (p.Diverged) { _seekTarget = -1; OnDiverged(); return; }
        if (p.Frame >= _seekTarget || p.Finished)
        {
            _seekTarget = -1;
            _paused = _pauseAfterSeek;
            _debt = 0;
            HideMessage();
            if (p.Finished) { _ended = true; ShowMessage("End of the replay. Restart (Home) or leave (Escape)."); }
        }
    }

    /// <summary>Goes to game second <paramref name="seconds"/> of the drive.</summary>
    public void SeekTo(double seconds)
    {
        if (_playback == null || _frameEnds.Length == 0) return;
        seconds = Math.Clamp(seconds, 0, Length);
        int target = Array.BinarySearch(_frameEnds, seconds);
        if (target < 0) target = ~target;
        target = Math.Clamp(target, 0, _frameEnds.Length);
        if (_playback.Diverged && target >= _playback.Frame) return;   // nothing true lies beyond
        _pauseAfterSeek = _paused || (Seeking && _pauseAfterSeek);
        if (target < _playback.Frame || _playback.Diverged) { Restart(); }
        _ended = false;
        if (target <= _playback.Frame) { _seekTarget = -1; return; }
        _seekTarget = target;
        ShowMessage("Catching up…");
    }

    void OnDiverged()
    {
        var d = _playback!.Divergence!.Value;
        _paused = true;
        ShowMessage($"This replay no longer matches the game from {Replay.FormatLength(d.Step * _replay.FixedDeltaTime)} on "
            + $"(recorded with Korvaline {_replay.GameVersion}), so it stops there rather than show a drive that did not happen.");
    }

    // ---- controls ----

    void HandleInput(float realDelta)
    {
        var input = _host.RawInput;
        var previous = _host.RawInputPrevious;
        // Several frames may have read the devices since the last look: a press in any of them counts.
        bool Down(Key k) => _host.TakeRawKeyPress(k);
        // Every key is asked once, so no press is left over for a later frame.
        bool play = Down(Key.Space) | Down(Key.P);
        bool restart = Down(Key.Home) | Down(Key.Backspace);
        bool back = Down(Key.Left), forward = Down(Key.Right);
        bool slower = Down(Key.Down) | Down(Key.Minus) | Down(Key.KeypadMinus);
        bool faster = Down(Key.Up) | Down(Key.Equals) | Down(Key.Plus) | Down(Key.KeypadPlus);
        int speed = -1;
        for (int i = 0; i < Speeds.Length; i++) if (Down(Key.Alpha1 + i)) speed = i;
        bool camera = Down(Key.C), hud = Down(Key.H), exit = Down(Key.Escape);
        if (play) Do(Command.PlayPause);
        if (restart) Do(Command.Restart);
        if (back) Do(Command.Back5);
        if (forward) Do(Command.Forward5);
        if (slower) Do(Command.Slower);
        if (faster) Do(Command.Faster);
        if (speed >= 0) _speedIndex = speed;
        if (camera) Do(Command.Camera);
        if (hud) Do(Command.Hud);
        if (exit) { Do(Command.Exit); return; }
        Mouse(input, previous, realDelta);
    }

    void Mouse(InputState input, InputState previous, float realDelta)
    {
        var view = _view;
        var pos = input.MousePosition;
        bool pressed = _host.TakeRawMousePress(0);
        bool held = input.MouseButtons[0] || pressed;
        float wheel = _host.TakeRawWheel();
        bool overControls = false;
        if (view != null && view.Controls.ActiveInHierarchy)
        {
            foreach (var (button, command) in view.Buttons)
            {
                var rt = button.GetComponent<RectTransform>();
                bool over = rt != null && rt.HasLayout && rt.ContainsScreenPoint(pos);
                if (button.TargetGraphic is { } g) g.Color = over ? new Color(1f, 1f, 1f, 0.32f) : new Color(1f, 1f, 1f, 0.12f);
                if (!over) continue;
                overControls = true;
                if (pressed) Do(command);
            }
            var bar = view.Timeline;
            if (bar.HasLayout && bar.ContainsScreenPoint(pos)) { overControls = true; if (pressed) _draggingTimeline = true; }
            if (_draggingTimeline && bar.HasLayout)
            {
                // The point follows the mouse; the drive goes there when the button is let go.
                var b = bar.ScreenBounds;     // x0, y0, x1, y1
                float f = b.Z > b.X ? Math.Clamp((pos.X - b.X) / (b.Z - b.X), 0f, 1f) : 0f;
                _dragSeconds = f * Length;
                overControls = true;
                if (!held)
                {
                    _draggingTimeline = false;
                    SeekTo(_dragSeconds);
                    _dragSeconds = -1;
                }
            }
        }
        if (_camera == CameraMode.Orbit && !overControls && !_draggingTimeline)
        {
            if (held && !pressed)
            {
                var d = pos - _lastMouse;
                _orbitYaw += d.X * 0.3f;
                _orbitPitch = Math.Clamp(_orbitPitch + d.Y * 0.2f, -5f, 80f);
            }
            if (wheel != 0f) _orbitDistance = Math.Clamp(_orbitDistance * MathF.Pow(0.88f, wheel), 3f, 60f);
        }
        _lastMouse = pos;
    }

    public void Do(Command command)
    {
        switch (command)
        {
            case Command.PlayPause:
                if (_ended) { Restart(); _paused = false; HideMessage(); break; }
                if (_playback?.Diverged == true) break;
                _paused = !_paused;
                _debt = 0;
                break;
            case Command.Restart:
                _seekTarget = -1;
                Restart();
                HideMessage();
                if (_playback?.Error != null) ShowMessage("This replay cannot be played: " + _playback.Error + ".");
                break;
            case Command.Back5: SeekTo(Seconds - 5); break;
            case Command.Forward5: SeekTo(Seconds + 5); break;
            case Command.Slower: _speedIndex = Math.Max(0, _speedIndex - 1); break;
            case Command.Faster: _speedIndex = Math.Min(Speeds.Length - 1, _speedIndex + 1); break;
            case Command.Camera: SetCamera((CameraMode)(((int)_camera + 1) % 3)); break;
            case Command.Hud: _hud = !_hud; break;
            case Command.Exit: Close(loadReturnScene: true); break;
        }
    }

    public void SetCamera(CameraMode mode)
    {
        if (mode == _camera) return;
        var cam = MainCameras.Find();
        if (_camera == CameraMode.Chase && cam != null) _chaseFieldOfView = cam.FieldOfView;
        if (mode == CameraMode.Chase && cam != null && _chaseFieldOfView > 0f) cam.FieldOfView = _chaseFieldOfView;
        if (mode == CameraMode.TV) _tv.Reset();
        if (mode == CameraMode.Orbit && _playback != null && PlayerController.Instance?.Car is { } car && cam != null)
        {
            var back = cam.Transform.Position - car.Transform.Position;
            _orbitYaw = MathF.Atan2(back.X, back.Z) * (180f / MathF.PI);
        }
        _camera = mode;
    }

    public void SetHud(bool on) => _hud = on;
    public void SetPaused(bool paused) => _paused = paused;
    public void SetSpeed(int index) => _speedIndex = Math.Clamp(index, 0, Speeds.Length - 1);

    /// <summary>Leaves the replay: the game has its input and frames back, and <paramref name="loadReturnScene"/> opens the scene it came from.</summary>
    public void Close(bool loadReturnScene)
    {
        _playback?.End();
        _playback = null;
        RestoreCanvases();
        if (_savedVolume >= 0f) { AudioMixer.For(_host).MasterVolume = _savedVolume; _savedVolume = -1f; }
        if (_view != null && _view.Canvas.IsAlive) SceneObject.Destroy(_view.Canvas.Object);
        _view = null;
        _host.SkipRendering = false;
        if (_host.FrameDriver == this) _host.FrameDriver = null;
        _host.RemoveSystem(this);
        if (loadReturnScene)
        {
            int index = _returnScene != null ? _host.Scenes.List.IndexOf(_returnScene) : 0;
            _host.Scenes.LoadNow(Math.Max(0, index));
        }
        Closed?.Invoke();
    }

    // ---- drawing: camera, HUD and the bar, just before each frame is drawn ----

    public void BeforeRender(float dt)
    {
        if (_playback == null || !_playback.Started) return;
        if (_simulating)
        {
            // Only the window's own frame is drawn; a simulated one lets the TV director look for its next post,
            // right after the game's own camera has made its queries of the physics world.
            if (_camera == CameraMode.TV && PlayerController.Instance?.Car is { IsAlive: true } c)
                _tv.Think(c.Transform.Position + Vector3.UnitY * 0.6f, c.RB.Velocity, _host.TimeState.FrameDelta);
            return;
        }
        PlaceCamera(Math.Clamp(_realDelta, 0f, 0.1f));
        ApplyHud();
        ApplySound();
        UpdateView();
    }

    void ApplySound()
    {
        var mixer = AudioMixer.For(_host);
        bool silent = _paused || Seeking || _ended || _playback?.Diverged == true;
        if (silent && _savedVolume < 0f) { _savedVolume = mixer.MasterVolume; mixer.MasterVolume = 0f; }
        else if (!silent && _savedVolume >= 0f) { mixer.MasterVolume = _savedVolume; _savedVolume = -1f; }
    }

    void PlaceCamera(float dt)
    {
        if (_camera == CameraMode.Chase) return;
        var cam = MainCameras.Find();
        var car = PlayerController.Instance?.Car;
        if (cam == null || car == null || !car.IsAlive) return;
        var target = car.Transform.Position + Vector3.UnitY * 0.6f;
        if (_camera == CameraMode.TV)
        {
            _tv.Frame(target, dt, out var p, out var r, out float fov);
            cam.Transform.SetPositionAndRotation(p, r);
            cam.FieldOfView = fov;
            return;
        }
        float yaw = _orbitYaw * (MathF.PI / 180f), pitch = _orbitPitch * (MathF.PI / 180f);
        var offset = new Vector3(MathF.Sin(yaw) * MathF.Cos(pitch), MathF.Sin(pitch), MathF.Cos(yaw) * MathF.Cos(pitch)) * _orbitDistance;
        var position = target + offset;
        cam.Transform.SetPositionAndRotation(position, Mathx.LookRotation(Vector3.Normalize(target - position), Vector3.UnitY));
        cam.FieldOfView = _chaseFieldOfView > 0f ? _chaseFieldOfView : 60f;
    }

    void ApplyHud()
    {
        var ui = UiSystem.For(_host);
        var canvases = ui.Canvases;
        if (!_hud)
        {
            for (int i = 0; i < canvases.Count; i++)
            {
                var c = canvases[i];
                if (_view != null && c == _view.Canvas) continue;
                if (c.Enabled) { c.Enabled = false; _hiddenCanvases.Add(c); }
            }
        }
        else RestoreCanvases();
    }

    void RestoreCanvases()
    {
        foreach (var c in _hiddenCanvases) if (c.IsAlive) c.Enabled = true;
        _hiddenCanvases.Clear();
    }

    void UpdateView()
    {
        var v = _view;
        if (v == null || !v.Canvas.IsAlive) return;
        double now = Seconds, length = Length;
        v.Time.Value = $"{Replay.FormatLength(now)} / {Replay.FormatLength(length)}";
        v.Speed.Value = Speed switch { 0.25f => "¼ ×", 0.5f => "½ ×", _ => $"{Speed:0} ×" };
        v.CameraLabel.Value = _camera switch { CameraMode.TV => "TV cam", CameraMode.Orbit => "Orbit cam", _ => "Chase cam" };
        v.HudLabel.Value = _hud ? "HUD on" : "HUD off";
        v.PlayLabel.Value = _ended ? "Again" : _paused ? "Play" : "Pause";
        v.TimelineFill.FillAmount = length > 0 ? (float)(now / length) : 0f;
        double marker = _dragSeconds >= 0 ? _dragSeconds : Seeking ? _frameEnds[Math.Clamp(_seekTarget, 1, _frameEnds.Length) - 1] : -1;
        v.SeekFill.FillAmount = marker >= 0 && length > 0 ? (float)(marker / length) : 0f;
        v.SeekFill.Object.SetActive(marker >= 0);
        if (Seeking && _seekTarget > 0) v.Message.Value = $"Catching up to {Replay.FormatLength(_frameEnds[_seekTarget - 1])}…";
    }

    void ShowMessage(string text)
    {
        if (_view == null) return;
        _view.Message.Value = text;
        _view.MessageBox.SetActive(true);
    }

    void HideMessage() => _view?.MessageBox.SetActive(false);

    public void Shutdown() => _playback?.End();
}
