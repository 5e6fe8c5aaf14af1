/*
 * Reads go to the host current on the calling thread, so game code needs no host reference. The
 * host swaps its two input buffers and polls once per frame, then updates the named axes; these
 * members only compare or index the result. While game input is muted, the host clears the actions
 * here after copying them to its raw input.
 */
using System.Numerics;

namespace Korvaline.Engine;

/// <summary>Static view of this frame's input, with pressed/released edges against the previous frame.</summary>
public static class Input
{
    /// <summary>
    /// Looked up on each read because the host swaps the buffers every frame; without a current
    /// host, both sides fall back to the same never-polled state, so no edge can appear.
    /// </summary>
    static InputState Cur => GameHost.Current?.InputCurrent ?? Empty;
    static InputState Prev => GameHost.Current?.InputPrevious ?? Empty;
    static readonly InputState Empty = new();

    public static bool GetKey(Key k) => Cur.Keys[(int)k];
    /// <summary>
    /// A key held through frames 10 to 12 gives true in frame 10 only, but two physics steps within
    /// that frame both see it.
    /// </summary>
    public static bool GetKeyDown(Key k) => Cur.Keys[(int)k] && !Prev.Keys[(int)k];
    public static bool GetKeyUp(Key k) => !Cur.Keys[(int)k] && Prev.Keys[(int)k];
    public static bool AnyKey
    {
        get
        {
            var k = Cur.Keys;
            // Starts at 1, so the key with value 0 never counts.
            for (int i = 1; i < k.Length; i++) if (k[i]) return true;
            return Cur.MouseButtons[0] || Cur.MouseButtons[1] || Cur.MouseButtons[2];
        }
    }

    /// <summary>
    /// The unsigned cast turns -1 into 4294967295, so one comparison rejects both negative and
    /// too-large indices.
    /// </summary>
    public static bool GetMouseButton(int button) => (uint)button < 3 && Cur.MouseButtons[button];
    public static bool GetMouseButtonDown(int button) => (uint)button < 3 && Cur.MouseButtons[button] && !Prev.MouseButtons[button];
    public static bool GetMouseButtonUp(int button) => (uint)button < 3 && !Cur.MouseButtons[button] && Prev.MouseButtons[button];
    public static Vector2 MousePosition => Cur.MousePosition;
    public static Vector2 MouseDelta => Cur.MouseDelta;
    public static float MouseWheel => Cur.MouseWheel;

    public static int TouchCount => Cur.TouchCount;
    public static Touch GetTouch(int index) => (uint)index < (uint)Cur.TouchCount ? Cur.Touches[index] : default;
    public static Vector3 Acceleration => Cur.Acceleration;
    public static IReadOnlyList<char> TypedChars => Cur.TypedChars;

    public static bool IsGamepadConnected(int pad) => (uint)pad < InputState.MaxGamepads && Cur.GamepadConnected[pad];
    /// <summary>
    /// Only the pad is range-checked; the axis must be a valid column.
    /// </summary>
    public static float GetGamepadAxis(int pad, GamepadAxis axis) => (uint)pad < InputState.MaxGamepads ? Cur.GamepadAxes[pad, (int)axis] : 0f;
    public static bool GetGamepadButton(int pad, GamepadButton b) => (uint)pad < InputState.MaxGamepads && Cur.GamepadButtons[pad, (int)b];
    public static bool GetGamepadButtonDown(int pad, GamepadButton b) => (uint)pad < InputState.MaxGamepads && Cur.GamepadButtons[pad, (int)b] && !Prev.GamepadButtons[pad, (int)b];

    public static int ScreenWidth => Cur.ScreenWidth;
    public static int ScreenHeight => Cur.ScreenHeight;

    /// <summary>
    /// Null without a host or an installed table; named reads then give 0 or false.
    /// </summary>
    static IInputAxes? Axes => GameHost.Current?.InputAxes;

    /// <summary>A named axis of the input-manager table, smoothed; 0 for an unknown name.</summary>
    public static float GetAxis(string name) => Axes?.GetAxis(name) ?? 0f;
    public static float GetAxisRaw(string name) => Axes?.GetAxisRaw(name) ?? 0f;
    public static bool GetButton(string name) => Axes?.GetButton(name) ?? false;
    public static bool GetButtonDown(string name) => Axes?.GetButtonDown(name) ?? false;
    public static bool GetButtonUp(string name) => Axes?.GetButtonUp(name) ?? false;
}
