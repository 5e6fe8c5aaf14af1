namespace Korvaline.Engine;

/// <summary>Gamepad buttons in a common layout.</summary>
public enum GamepadButton
{
    South, East, West, North, LeftBumper, RightBumper, Back, Start, Guide, LeftStick, RightStick,
    DpadUp, DpadDown, DpadLeft, DpadRight, Count
}
