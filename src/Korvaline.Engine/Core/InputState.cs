/*
 * Holds a frame's input in arrays indexed by the Key, GamepadAxis and GamepadButton enums, beside
 * plain pointer, touch and screen fields. The arrays are allocated once at a fixed size and then
 * only overwritten, so a reference to one stays valid. ClearActions wipes what was done in a frame
 * but keeps standing state such as connected gamepads, acceleration and screen size.
 */
using System.Numerics;

namespace Korvaline.Engine;

/// <summary>Raw input of one frame, filled by the input backend. Screen positions are pixels, origin top-left.</summary>
public sealed class InputState
{
    public const int MaxGamepads = 4;
    public const int MaxTouches = 10;

    /// <summary>
    /// Count must stay the last member of Key, so that each key's value is a valid index here.
    /// </summary>
    public readonly bool[] Keys = new bool[(int)Key.Count];
    public readonly bool[] MouseButtons = new bool[3];
    public Vector2 MousePosition;
    public Vector2 MouseDelta;
    public float MouseWheel;
    public readonly bool[] GamepadConnected = new bool[MaxGamepads];
    public readonly float[,] GamepadAxes = new float[MaxGamepads, (int)GamepadAxis.Count];
    public readonly bool[,] GamepadButtons = new bool[MaxGamepads, (int)GamepadButton.Count];
    public readonly Touch[] Touches = new Touch[MaxTouches];
    public int TouchCount;
    public Vector3 Acceleration = new(0f, -1f, 0f);
    /// <summary>Characters typed this frame (for input fields).</summary>
    public readonly List<char> TypedChars = new();
    public int ScreenWidth = 1280;
    public int ScreenHeight = 720;

    /// <summary>Nothing pressed, moved or typed (the pointer stays where it is).</summary>
    public void ClearActions()
    {
        Array.Clear(Keys);
        Array.Clear(MouseButtons);
        MouseDelta = default;
        MouseWheel = 0f;
        Array.Clear(GamepadAxes);
        Array.Clear(GamepadButtons);
        // Old entries stay in Touches, so readers must stop at TouchCount.
        TouchCount = 0;
        TypedChars.Clear();
    }

    public void CopyTo(InputState other)
    {
        // Elements are copied into the other state's own arrays, so later changes to one state
        // don't show in the other.
        Array.Copy(Keys, other.Keys, Keys.Length);
        Array.Copy(MouseButtons, other.MouseButtons, MouseButtons.Length);
        other.MousePosition = MousePosition;
        other.MouseDelta = MouseDelta;
        other.MouseWheel = MouseWheel;
        Array.Copy(GamepadConnected, other.GamepadConnected, GamepadConnected.Length);
        Array.Copy(GamepadAxes, other.GamepadAxes, GamepadAxes.Length);
        Array.Copy(GamepadButtons, other.GamepadButtons, GamepadButtons.Length);
        Array.Copy(Touches, other.Touches, Touches.Length);
        other.TouchCount = TouchCount;
        other.Acceleration = Acceleration;
        other.ScreenWidth = ScreenWidth;
        other.ScreenHeight = ScreenHeight;
    }
}
