using Korvaline.Engine;

namespace Korvaline;

/// <summary>
/// The player in a replay: the driver of the player's car, giving it in every physics step the six values it read
/// in that step of the recording, and (through <see cref="ReplayActions"/>) the player's one-off actions in the
/// frames they were taken in. Made before the scene's objects, so its physics-step call runs first in every step.
/// </summary>
public sealed class ReplayDriver : Component, ICarControl
{
    [NonSerialized] ReplayPlayback? _playback;
    [NonSerialized] DriverSample _current;
    [NonSerialized] int _step;
    [NonSerialized] CarController? _car;
    [NonSerialized] ReplayActions? _actions;

    public float Acceleration => _current.Acceleration;
    public float BrakeReverse => _current.BrakeReverse;
    public float Horizontal => _current.Horizontal;
    public float Pitch => _current.Pitch;
    public bool HandBrake => _current.HandBrake;
    public bool Boost => _current.Boost;

    /// <summary>The player's car the driver drives.</summary>
    public CarController? Car => _car;

    internal ReplayPlayback? Playback => _playback;

    internal void Bind(ReplayPlayback playback)
    {
        _playback = playback;
        _step = 0;
        _current = default;
    }

    internal void Unbind()
    {
        if (_car != null && ReferenceEquals(_car.CarControl, this)) _car.CarControl = null;
        _car = null;
        _playback = null;
    }

    protected override void OnPhysicsStep()
    {
        var p = _playback;
        if (p == null) return;
        var steps = p.Replay.Steps;
        _current = _step < steps.Count ? steps[_step] : default;
        _step++;
        TakeWheel();
    }

    protected override void OnUpdate()
    {
        if (_playback == null) return;
        EnsureActions();
    }

    /// <summary>Drives the car the player sits in now and lets go of the one they left (as the player's input does).</summary>
    internal void TakeWheel()
    {
        var car = PlayerController.Instance?.Car;
        if (car != _car)
        {
            if (_car != null && ReferenceEquals(_car.CarControl, this)) _car.CarControl = null;
            _car = car;
        }
        EnsureActions();
        if (car == null) return;
        if (_current.PlayerDriven) car.CarControl = this;
        else if (car.CarControl is not BaseAIControl) car.CarControl = null;
    }

    // The actions go on an object made once the player is there: its per-frame call then comes right after the
    // player's input source, where the recorded actions were taken.
    void EnsureActions()
    {
        if (_actions != null || _playback == null || PlayerController.Instance == null) return;
        var o = new SceneObject("Replay Actions");
        _actions = o.AddComponent<ReplayActions>();
        _actions.Bind(this);
    }
}
