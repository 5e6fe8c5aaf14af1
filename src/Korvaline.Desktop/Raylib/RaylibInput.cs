using System.Numerics;
using Korvaline.Engine;
using RL = Raylib_cs;

namespace Korvaline.Desktop.RaylibBackend;

/// <summary>
/// Keyboard, mouse, gamepads and typed text from Raylib. In mobile mode the left mouse button is finger 0,
/// the right button a second finger (finger 0 then stays where it was), Escape also reads as the phone's
/// back key, and [ / ] tilt the simulated device.
/// </summary>
public sealed class RaylibInput : IInputBackend
{
    static readonly RL.KeyboardKey[] Map = BuildMap();

    public bool Mobile { get; }
    /// <summary>Keys that tilt the simulated phone left and right in mobile mode.</summary>
    public Key TiltLeftKey = Key.LeftBracket, TiltRightKey = Key.RightBracket;
    /// <summary>Largest simulated tilt, degrees, and how fast it is reached, degrees per second.</summary>
    public float MaxTiltDegrees = 35f, TiltSpeed = 120f;

    float _tilt;
    bool _finger0Down, _finger1Down;
    Vector2 _finger0Pos, _finger1Pos;
    readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
    double _lastPoll;
    readonly PointerTracker _pointer = new();

    public RaylibInput(bool mobile) { Mobile = mobile; }

    public static RL.KeyboardKey ToRaylib(Key k) => (uint)k < (uint)Map.Length ? Map[(int)k] : RL.KeyboardKey.Null;

    public void Poll(InputState s)
    {
        double now = _clock.Elapsed.TotalSeconds;
        float dt = (float)Math.Clamp(now - _lastPoll, 0, 0.25);
        _lastPoll = now;

        var keys = s.Keys;
        for (int i = 1; i < keys.Length; i++)
        {
            var rk = Map[i];
            keys[i] = rk != RL.KeyboardKey.Null && RL.Raylib.IsKeyDown(rk);
        }
        if (Mobile && keys[(int)Key.Escape]) keys[(int)Key.Back] = true;

        Vector2 mouse = RL.Raylib.GetMousePosition();
        s.MousePosition = mouse;
        s.MouseDelta = _pointer.Delta(mouse, RL.Raylib.IsCursorOnScreen(), RL.Raylib.GetMouseDelta());
        s.MouseWheel = RL.Raylib.GetMouseWheelMove();
        s.MouseButtons[0] = RL.Raylib.IsMouseButtonDown(RL.MouseButton.Left);
        s.MouseButtons[1] = RL.Raylib.IsMouseButtonDown(RL.MouseButton.Right);
        s.MouseButtons[2] = RL.Raylib.IsMouseButtonDown(RL.MouseButton.Middle);
        s.ScreenWidth = RL.Raylib.GetScreenWidth();
        s.ScreenHeight = RL.Raylib.GetScreenHeight();

        for (int pad = 0; pad < InputState.MaxGamepads; pad++)
        {
            bool on = RL.Raylib.IsGamepadAvailable(pad);
            s.GamepadConnected[pad] = on;
            for (int a = 0; a < (int)GamepadAxis.Count; a++)
                s.GamepadAxes[pad, a] = on ? ReadAxis(pad, (GamepadAxis)a) : 0f;
            if (!on) { _triggerRestSeen[pad, 0] = _triggerRestSeen[pad, 1] = false; }
            for (int b = 0; b < (int)GamepadButton.Count; b++)
                s.GamepadButtons[pad, b] = on && RL.Raylib.IsGamepadButtonDown(pad, ToRaylib((GamepadButton)b));
        }

        s.TypedChars.Clear();
        for (int c = RL.Raylib.GetCharPressed(); c != 0; c = RL.Raylib.GetCharPressed())
            if (c < 0x10000) s.TypedChars.Add((char)c);

        if (Mobile) PollTouches(s, mouse, dt);
        else s.TouchCount = 0;
    }

    // Triggers of a mapped pad rest at -1; a pad without them reads 0 there, which must not mean half pressed.
    readonly bool[,] _triggerRestSeen = new bool[InputState.MaxGamepads, 2];

    float ReadAxis(int pad, GamepadAxis a)
    {
        float v = RL.Raylib.GetGamepadAxisMovement(pad, a switch
        {
            GamepadAxis.LeftX => RL.GamepadAxis.LeftX,
            GamepadAxis.LeftY => RL.GamepadAxis.LeftY,
            GamepadAxis.RightX => RL.GamepadAxis.RightX,
            GamepadAxis.RightY => RL.GamepadAxis.RightY,
            GamepadAxis.LeftTrigger => RL.GamepadAxis.LeftTrigger,
            _ => RL.GamepadAxis.RightTrigger,
        });
        // sticks report down as +1; the engine's axes are up-positive. Triggers read 0..1 here.
        switch (a)
        {
            case GamepadAxis.LeftY:
            case GamepadAxis.RightY:
                return -v;
            case GamepadAxis.LeftTrigger:
            case GamepadAxis.RightTrigger:
                int t = a == GamepadAxis.LeftTrigger ? 0 : 1;
                if (v < -0.5f) _triggerRestSeen[pad, t] = true;
                return _triggerRestSeen[pad, t] ? Math.Clamp((v + 1f) * 0.5f, 0f, 1f) : MathF.Max(0f, v);
            default:
                return v;
        }
    }

    static RL.GamepadButton ToRaylib(GamepadButton b) => b switch
    {
        GamepadButton.South => RL.GamepadButton.RightFaceDown,
        GamepadButton.East => RL.GamepadButton.RightFaceRight,
        GamepadButton.West => RL.GamepadButton.RightFaceLeft,
        GamepadButton.North => RL.GamepadButton.RightFaceUp,
        GamepadButton.LeftBumper => RL.GamepadButton.LeftTrigger1,
        GamepadButton.RightBumper => RL.GamepadButton.RightTrigger1,
        GamepadButton.Back => RL.GamepadButton.MiddleLeft,
        GamepadButton.Start => RL.GamepadButton.MiddleRight,
        GamepadButton.Guide => RL.GamepadButton.Middle,
        GamepadButton.LeftStick => RL.GamepadButton.LeftThumb,
        GamepadButton.RightStick => RL.GamepadButton.RightThumb,
        GamepadButton.DpadUp => RL.GamepadButton.LeftFaceUp,
        GamepadButton.DpadDown => RL.GamepadButton.LeftFaceDown,
        GamepadButton.DpadLeft => RL.GamepadButton.LeftFaceLeft,
        _ => RL.GamepadButton.LeftFaceRight,
    };

    /// <summary>The touch simulation: keeps finger ids stable and reports Began/Moved/Stationary/Ended like a phone.</summary>
    internal void PollTouches(InputState s, Vector2 mouse, float dt)
    {
        bool left = s.MouseButtons[0], right = s.MouseButtons[1];
        int n = 0;
        // finger 0: follows the mouse while only it is down; stays put while the second finger is down
        Vector2 p0 = _finger1Down || (right && _finger0Down) ? _finger0Pos : mouse;
        n = Finger(s, n, 0, left, ref _finger0Down, ref _finger0Pos, p0);
        n = Finger(s, n, 1, right, ref _finger1Down, ref _finger1Pos, mouse);
        s.TouchCount = n;

        // simulated tilt: the gravity vector turns about the screen's view axis
        float target = 0f;
        if (s.Keys[(int)TiltLeftKey]) target -= MaxTiltDegrees;
        if (s.Keys[(int)TiltRightKey]) target += MaxTiltDegrees;
        _tilt = Mathx.MoveTowards(_tilt, target, TiltSpeed * dt);
        float a = _tilt * Mathx.Deg2Rad;
        s.Acceleration = new Vector3(MathF.Sin(a), -MathF.Cos(a), 0f);
    }

    static int Finger(InputState s, int n, int id, bool down, ref bool wasDown, ref Vector2 last, Vector2 pos)
    {
        if (!down && !wasDown) return n;
        ref var t = ref s.Touches[n];
        t.FingerId = id;
        if (down && !wasDown)
        {
            t.Phase = TouchPhase.Began;
            t.DeltaPosition = Vector2.Zero;
            t.Position = pos;
        }
        else if (down)
        {
            t.DeltaPosition = pos - last;
            t.Phase = t.DeltaPosition == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
            t.Position = pos;
        }
        else
        {
            t.Phase = TouchPhase.Ended;
            t.DeltaPosition = Vector2.Zero;
            t.Position = last;
        }
        wasDown = down;
        last = down ? pos : last;
        return n + 1;
    }

    static RL.KeyboardKey[] BuildMap()
    {
        var m = new RL.KeyboardKey[(int)Key.Count];
        for (int i = 0; i < 26; i++) m[(int)Key.A + i] = RL.KeyboardKey.A + i;
        for (int i = 0; i < 10; i++) m[(int)Key.Alpha0 + i] = RL.KeyboardKey.Zero + i;
        for (int i = 0; i < 12; i++) m[(int)Key.F1 + i] = RL.KeyboardKey.F1 + i;
        for (int i = 0; i < 10; i++) m[(int)Key.Keypad0 + i] = RL.KeyboardKey.Kp0 + i;
        m[(int)Key.Up] = RL.KeyboardKey.Up; m[(int)Key.Down] = RL.KeyboardKey.Down;
        m[(int)Key.Left] = RL.KeyboardKey.Left; m[(int)Key.Right] = RL.KeyboardKey.Right;
        m[(int)Key.Space] = RL.KeyboardKey.Space; m[(int)Key.Enter] = RL.KeyboardKey.Enter;
        m[(int)Key.Escape] = RL.KeyboardKey.Escape; m[(int)Key.Backspace] = RL.KeyboardKey.Backspace; m[(int)Key.Tab] = RL.KeyboardKey.Tab;
        m[(int)Key.LeftShift] = RL.KeyboardKey.LeftShift; m[(int)Key.RightShift] = RL.KeyboardKey.RightShift;
        m[(int)Key.LeftControl] = RL.KeyboardKey.LeftControl; m[(int)Key.RightControl] = RL.KeyboardKey.RightControl;
        m[(int)Key.LeftAlt] = RL.KeyboardKey.LeftAlt; m[(int)Key.RightAlt] = RL.KeyboardKey.RightAlt;
        m[(int)Key.Equals] = RL.KeyboardKey.Equal; m[(int)Key.Minus] = RL.KeyboardKey.Minus;
        m[(int)Key.Plus] = RL.KeyboardKey.Equal;  // the plus sign shares the equals key
        m[(int)Key.KeypadPlus] = RL.KeyboardKey.KpAdd; m[(int)Key.KeypadMinus] = RL.KeyboardKey.KpSubtract; m[(int)Key.KeypadEnter] = RL.KeyboardKey.KpEnter;
        m[(int)Key.Comma] = RL.KeyboardKey.Comma; m[(int)Key.Period] = RL.KeyboardKey.Period; m[(int)Key.Slash] = RL.KeyboardKey.Slash;
        m[(int)Key.Semicolon] = RL.KeyboardKey.Semicolon; m[(int)Key.Quote] = RL.KeyboardKey.Apostrophe;
        m[(int)Key.LeftBracket] = RL.KeyboardKey.LeftBracket; m[(int)Key.RightBracket] = RL.KeyboardKey.RightBracket;
        m[(int)Key.Backslash] = RL.KeyboardKey.Backslash; m[(int)Key.BackQuote] = RL.KeyboardKey.Grave;
        m[(int)Key.Insert] = RL.KeyboardKey.Insert; m[(int)Key.Delete] = RL.KeyboardKey.Delete;
        m[(int)Key.Home] = RL.KeyboardKey.Home; m[(int)Key.End] = RL.KeyboardKey.End;
        m[(int)Key.PageUp] = RL.KeyboardKey.PageUp; m[(int)Key.PageDown] = RL.KeyboardKey.PageDown;
        m[(int)Key.Back] = RL.KeyboardKey.Null;
        return m;
    }
}

/// <summary>
/// Turns the window's pointer reports into movement. Until the window hears of the pointer it reports a made-up
/// position, so the first real one is a jump, not a movement; so is the first one after the pointer comes back
/// into the window.
/// </summary>
public sealed class PointerTracker
{
    bool _seen, _wasOnScreen, _firstTaken;
    Vector2 _first;

    public Vector2 Delta(Vector2 position, bool onScreen, Vector2 rawDelta)
    {
        bool jump = !_seen || (onScreen && !_wasOnScreen);
        if (!_seen)
        {
            if (!_firstTaken) { _first = position; _firstTaken = true; }
            else if (position != _first) _seen = true;
        }
        _wasOnScreen = onScreen;
        return jump ? Vector2.Zero : rawDelta;
    }
}
