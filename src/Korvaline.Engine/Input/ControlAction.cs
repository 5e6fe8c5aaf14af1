namespace Korvaline.Engine;

/// <summary>Everything the player can rebind: driving, the car's switches, the scene hot keys and walking.</summary>
public enum ControlAction
{
    Throttle, BrakeReverse, SteerLeft, SteerRight, HandBrake, Boost, GearUp, GearDown, PitchUp, PitchDown,
    Lights, LeftIndicator, RightIndicator, Hazards, Trailer, ResetCar, RepairCar, ChangeView, LookBack, EnterExit,
    NextCar, RestartScene, TimeScaleUp, TimeScaleDown,
    WalkForward, WalkBack, WalkLeft, WalkRight,
    Count
}
