namespace Korvaline.Engine;

/// <summary>
/// One binding of a named axis. Several bindings may share a name (keyboard and gamepad together); the axis then
/// reads the binding with the largest magnitude.
/// </summary>
public sealed class InputAxisBinding
{
    public AxisInputKind Kind = AxisInputKind.Buttons;
    public Key PositiveKey, NegativeKey, AltPositiveKey, AltNegativeKey;
    /// <summary>Gamepad buttons acting as keys (-1: none).</summary>
    public int PositiveButton = -1, NegativeButton = -1;
    public GamepadAxis Axis;
    /// <summary><see cref="AxisInputKind.GamepadControls"/>: the controls of the positive and negative side.</summary>
    public PadControl PositivePad, NegativePad;
    /// <summary>Gamepad to read, or -1 for any connected one.</summary>
    public int Gamepad = -1;
    /// <summary>Speed (units/s) back to 0 when nothing is held (keys).</summary>
    public float Gravity = 3f;
    /// <summary>Speed (units/s) towards the target (keys), or the scale of mouse movement and gamepad axes.</summary>
    public float Sensitivity = 3f;
    /// <summary>Values smaller than this read as 0 (gamepad axes: the dead zone, rescaled so the rest stays 0..1).</summary>
    public float Dead = 0.001f;
    /// <summary>Jump to 0 first when the opposite direction is pressed (keys).</summary>
    public bool Snap;
    public bool Invert;

    internal float Value;
    internal float Raw;

    public InputAxisBinding Clone() => (InputAxisBinding)MemberwiseClone();
}
