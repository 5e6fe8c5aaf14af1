using System.Numerics;

namespace Korvaline.Engine;

/// <summary>Keyboard keys the game knows.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Up, Down, Left, Right,
    Space, Enter, Escape, Backspace, Tab,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Equals, Minus, Plus, KeypadPlus, KeypadMinus, KeypadEnter,
    Comma, Period, Slash, Semicolon, Quote, LeftBracket, RightBracket, Backslash, BackQuote,
    Insert, Delete, Home, End, PageUp, PageDown,
    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    /// <summary>The phone's back key; on desktop the backend maps it from Escape when asked.</summary>
    Back,
    Count
}

public enum MouseButton { Left = 0, Right = 1, Middle = 2 }

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public struct Touch
{
    public int FingerId;
    public Vector2 Position;
    public Vector2 DeltaPosition;
    public TouchPhase Phase;
}

/// <summary>Gamepad buttons in a common layout.</summary>
public enum GamepadButton
{
    South, East, West, North, LeftBumper, RightBumper, Back, Start, Guide, LeftStick, RightStick,
    DpadUp, DpadDown, DpadLeft, DpadRight, Count
}

public enum GamepadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger, Count }

/// <summary>Raw input of one frame, filled by the input backend. Screen positions are pixels, origin top-left.</summary>
public sealed class InputState
{
    public const int MaxGamepads = 4;
    public const int MaxTouches = 10;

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
        TouchCount = 0;
        TypedChars.Clear();
    }

    public void CopyTo(InputState other)
    {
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

/// <summary>Named axes and buttons over the raw input (the input-manager table plugs in here).</summary>
public interface IInputAxes
{
    void Update(InputState current, InputState previous, float unscaledDeltaTime);
    float GetAxis(string name);
    float GetAxisRaw(string name);
    bool GetButton(string name);
    bool GetButtonDown(string name);
    bool GetButtonUp(string name);
    bool HasAxis(string name);
}

/// <summary>Static view of this frame's input, with pressed/released edges against the previous frame.</summary>
public static class Input
{
    static InputState Cur => GameHost.Current?.InputCurrent ?? Empty;
    static InputState Prev => GameHost.Current?.InputPrevious ?? Empty;
    static readonly InputState Empty = new();

    public static bool GetKey(Key k) => Cur.Keys[(int)k];
    public static bool GetKeyDown(Key k) => Cur.Keys[(int)k] && !Prev.Keys[(int)k];
    public static bool GetKeyUp(Key k) => !Cur.Keys[(int)k] && Prev.Keys[(int)k];
    public static bool AnyKey
    {
        get
        {
            var k = Cur.Keys;
            for (int i = 1; i < k.Length; i++) if (k[i]) return true;
            return Cur.MouseButtons[0] || Cur.MouseButtons[1] || Cur.MouseButtons[2];
        }
    }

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
    public static float GetGamepadAxis(int pad, GamepadAxis axis) => (uint)pad < InputState.MaxGamepads ? Cur.GamepadAxes[pad, (int)axis] : 0f;
    public static bool GetGamepadButton(int pad, GamepadButton b) => (uint)pad < InputState.MaxGamepads && Cur.GamepadButtons[pad, (int)b];
    public static bool GetGamepadButtonDown(int pad, GamepadButton b) => (uint)pad < InputState.MaxGamepads && Cur.GamepadButtons[pad, (int)b] && !Prev.GamepadButtons[pad, (int)b];

    public static int ScreenWidth => Cur.ScreenWidth;
    public static int ScreenHeight => Cur.ScreenHeight;

    static IInputAxes? Axes => GameHost.Current?.InputAxes;

    /// <summary>A named axis of the input-manager table, smoothed; 0 for an unknown name.</summary>
    public static float GetAxis(string name) => Axes?.GetAxis(name) ?? 0f;
    public static float GetAxisRaw(string name) => Axes?.GetAxisRaw(name) ?? 0f;
    public static bool GetButton(string name) => Axes?.GetButton(name) ?? false;
    public static bool GetButtonDown(string name) => Axes?.GetButtonDown(name) ?? false;
    public static bool GetButtonUp(string name) => Axes?.GetButtonUp(name) ?? false;
}

/// <summary>
/// Input for tests and scripted runs: hold keys, move the mouse and axes, place touches, at frames chosen by the
/// caller. Changes apply when the host polls at the start of the next frame.
/// </summary>
public sealed class ScriptedInput : IInputBackend
{
    readonly InputState _state = new();
    readonly List<(int Frame, Action<ScriptedInput> Action)> _schedule = new();
    int _polls;

    public InputState State => _state;

    public void Press(Key k) => _state.Keys[(int)k] = true;
    public void Release(Key k) => _state.Keys[(int)k] = false;
    public void SetMouse(Vector2 position, bool left = false, bool right = false)
    {
        _state.MouseDelta = position - _state.MousePosition;
        _state.MousePosition = position;
        _state.MouseButtons[0] = left;
        _state.MouseButtons[1] = right;
    }
    public void SetMouseDelta(Vector2 delta) => _state.MouseDelta = delta;
    public void SetWheel(float wheel) => _state.MouseWheel = wheel;
    public void SetGamepadAxis(int pad, GamepadAxis axis, float value)
    {
        _state.GamepadConnected[pad] = true;
        _state.GamepadAxes[pad, (int)axis] = Math.Clamp(value, -1f, 1f);
    }
    public void SetGamepadButton(int pad, GamepadButton button, bool down)
    {
        _state.GamepadConnected[pad] = true;
        _state.GamepadButtons[pad, (int)button] = down;
    }
    public void SetAcceleration(Vector3 a) => _state.Acceleration = a;
    public void SetScreenSize(int w, int h) { _state.ScreenWidth = w; _state.ScreenHeight = h; }
    public void Type(string text) => _state.TypedChars.AddRange(text);

    /// <summary>Puts finger <paramref name="fingerId"/> at a position; the phase follows from its previous state.</summary>
    public void Touch(int fingerId, Vector2 position)
    {
        for (int i = 0; i < _state.TouchCount; i++)
        {
            ref var t = ref _state.Touches[i];
            if (t.FingerId != fingerId) continue;
            t.DeltaPosition = position - t.Position;
            t.Phase = t.DeltaPosition == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
            t.Position = position;
            return;
        }
        if (_state.TouchCount >= InputState.MaxTouches) return;
        _state.Touches[_state.TouchCount++] = new Touch { FingerId = fingerId, Position = position, Phase = TouchPhase.Began };
    }

    /// <summary>Lifts a finger: it reports Ended for one frame, then disappears.</summary>
    public void Lift(int fingerId)
    {
        for (int i = 0; i < _state.TouchCount; i++)
            if (_state.Touches[i].FingerId == fingerId) _state.Touches[i].Phase = TouchPhase.Ended;
    }

    /// <summary>Runs <paramref name="action"/> just before the poll of frame <paramref name="frame"/> (1-based host frame count).</summary>
    public void At(int frame, Action<ScriptedInput> action) => _schedule.Add((frame, action));

    public void Poll(InputState target)
    {
        _polls++;
        // Touches reported as Ended last frame disappear now.
        int w = 0;
        for (int i = 0; i < _state.TouchCount; i++)
        {
            if (_endReported[i]) continue;
            _state.Touches[w] = _state.Touches[i];
            _endReported[w] = false;
            w++;
        }
        for (int i = w; i < _state.TouchCount; i++) _endReported[i] = false;
        _state.TouchCount = w;
        for (int i = 0; i < _schedule.Count; i++)
            if (_schedule[i].Frame == _polls) _schedule[i].Action(this);
        _state.CopyTo(target);
        target.TypedChars.Clear();
        target.TypedChars.AddRange(_state.TypedChars);
        _state.TypedChars.Clear();
        _state.MouseDelta = Vector2.Zero;
        _state.MouseWheel = 0f;
        for (int i = 0; i < _state.TouchCount; i++)
        {
            ref var t = ref _state.Touches[i];
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) _endReported[i] = true;
            else { t.Phase = TouchPhase.Stationary; t.DeltaPosition = Vector2.Zero; }
        }
    }

    readonly bool[] _endReported = new bool[InputState.MaxTouches];
}
