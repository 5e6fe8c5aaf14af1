namespace Korvaline.Engine;

/// <summary>What drives one binding of a named axis.</summary>
public enum AxisInputKind
{
    /// <summary>Keys and gamepad buttons: a positive and a negative side, smoothed by gravity and sensitivity.</summary>
    Buttons,
    MouseX,
    MouseY,
    MouseWheel,
    /// <summary>A gamepad stick or trigger axis, with a dead zone.</summary>
    GamepadAxis,
    /// <summary>Two gamepad controls (buttons or axis halves) for the positive and negative side, read as they are.</summary>
    GamepadControls,
}
