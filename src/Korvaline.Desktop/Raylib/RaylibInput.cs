using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Korvaline.Engine;
using RL = Raylib_cs;

namespace Korvaline.Desktop.RaylibBackend;

/// <summary>
/// Keyboard, mouse, gamepads and typed text from Raylib. In mobile mode the left mouse button is finger 0,
/// the right button a second finger (finger 0 then stays where it was), Escape also reads as the phone's
/// back key, and [ / ] tilt the simulated device. A key or mouse button pressed and let go between two polls
/// (a quick click at a low frame rate) still reads as down for one frame: keys through Raylib's queue of pressed
/// keys, mouse buttons through a hook on the window's button events.
/// </summary>
public sealed class RaylibInput : IInputBackend
{
    static readonly RL.KeyboardKey[] Map = BuildMap();
    static readonly Key[] FromRaylib = BuildReverseMap();
    readonly PressLatch[] _keyLatches = CreateLatches((int)Key.Count);
    readonly PressLatch[] _mouseLatches = CreateLatches(3);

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
        for (int rk = RL.Raylib.GetKeyPressed(); rk != 0; rk = RL.Raylib.GetKeyPressed())
            if ((uint)rk < (uint)FromRaylib.Length && FromRaylib[rk] != Key.None) _keyLatches[(int)FromRaylib[rk]].Pressed();
        for (int i = 1; i < keys.Length; i++)
        {
            var rk = Map[i];
            keys[i] = _keyLatches[i].Report(rk != RL.KeyboardKey.Null && RL.Raylib.IsKeyDown(rk));
        }
        if (Mobile && keys[(int)Key.Escape]) keys[(int)Key.Back] = true;

        Vector2 mouse = RL.Raylib.GetMousePosition();
        s.MousePosition = mouse;
        s.MouseDelta = _pointer.Delta(mouse, RL.Raylib.IsCursorOnScreen(), RL.Raylib.GetMouseDelta());
        s.MouseWheel = RL.Raylib.GetMouseWheelMove();
        GlfwMouseHook.TryInstall();
        for (int b = 0; b < 3; b++)
        {
            if (GlfwMouseHook.TakePress(b)) _mouseLatches[b].Pressed();
            s.MouseButtons[b] = _mouseLatches[b].Report(RL.Raylib.IsMouseButtonDown((RL.MouseButton)b));
        }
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

    static PressLatch[] CreateLatches(int n)
    {
        var a = new PressLatch[n];
        for (int i = 0; i < n; i++) a[i] = new PressLatch();
        return a;
    }

    static Key[] BuildReverseMap()
    {
        var r = new Key[512];
        for (int i = 1; i < Map.Length; i++)
        {
            int rk = (int)Map[i];
            // the first engine key of a Raylib key wins (the equals key also stands for plus)
            if (rk > 0 && rk < r.Length && r[rk] == Key.None) r[rk] = (Key)i;
        }
        return r;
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

/// <summary>
/// Turns "was it pressed since the last poll" and "is it down now" into the state one frame sees: a press let go
/// before the poll still reads as down for one frame (and up the next), so no click is lost to a slow frame; a
/// second quick press right after a release waits a frame so its release shows too.
/// </summary>
public sealed class PressLatch
{
    bool _pressSeen, _lastReported, _pendingPress;

    /// <summary>A press event arrived (called between polls).</summary>
    public void Pressed() => _pressSeen = true;

    /// <summary>The state to report for this poll, given whether the button is down now.</summary>
    public bool Report(bool down)
    {
        bool report;
        if (down) { report = true; _pendingPress = false; }
        else if (_pressSeen)
        {
            if (!_lastReported) report = true;
            else { report = false; _pendingPress = true; }
        }
        else if (_pendingPress) { report = true; _pendingPress = false; }
        else report = false;
        _pressSeen = false;
        _lastReported = report;
        return report;
    }
}

/// <summary>
/// Hears the window library's mouse-button events as they come, ahead of Raylib, which keeps only the state at the
/// end of its event poll (a press and release inside one poll leave no trace there). The window library sits inside
/// the Raylib binary without exported names; on Linux its functions are found by name in the binary's symbol table,
/// checked against an exported Raylib function first. Elsewhere, or if anything does not match, nothing is hooked
/// and quick clicks between frames read as Raylib reports them.
/// </summary>
public static unsafe class GlfwMouseHook
{
    static bool _tried;
    static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> _previous;
    static readonly int[] _presses = new int[8];

    public static bool Installed { get; private set; }

    /// <summary>Whether a press of <paramref name="button"/> arrived since the last call (and forgets it).</summary>
    public static bool TakePress(int button)
    {
        if (!Installed || (uint)button >= (uint)_presses.Length || _presses[button] == 0) return false;
        _presses[button] = 0;
        return true;
    }

    public static void TryInstall()
    {
        if (_tried) return;
        _tried = true;
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            if (!RL.Raylib.IsWindowReady()) { _tried = false; return; }
            if (!NativeLibrary.TryLoad("raylib", typeof(RL.Raylib).Assembly, null, out var lib)) return;
            if (!NativeLibrary.TryGetExport(lib, "InitWindow", out var initWindow)) return;
            if (dladdr(initWindow, out var info) == 0 || info.dli_fname == IntPtr.Zero) return;
            string? path = Marshal.PtrToStringUTF8(info.dli_fname);
            if (path == null || !File.Exists(path)) return;
            var symbols = ElfSymbols.Read(path, "InitWindow", "glfwSetMouseButtonCallback", "glfwGetCurrentContext");
            if (!symbols.TryGetValue("InitWindow", out var initValue) || info.dli_fbase + (nint)initValue != initWindow) return;
            if (!symbols.TryGetValue("glfwSetMouseButtonCallback", out var setValue) || !symbols.TryGetValue("glfwGetCurrentContext", out var ctxValue)) return;
            var getContext = (delegate* unmanaged[Cdecl]<IntPtr>)(info.dli_fbase + (nint)ctxValue);
            var setCallback = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)(info.dli_fbase + (nint)setValue);
            var window = getContext();
            if (window == IntPtr.Zero) return;
            delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> mine = &OnMouseButton;
            var previous = setCallback(window, (IntPtr)mine);
            _previous = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)previous;
            Installed = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or InvalidDataException)
        {
            Log.Warning("Input: mouse presses are read once a frame only (" + e.Message + ")");
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void OnMouseButton(IntPtr window, int button, int action, int mods)
    {
        // GLFW_PRESS is 1
        if (action == 1 && (uint)button < (uint)_presses.Length) _presses[button] = 1;
        if (_previous != null) _previous(window, button, action, mods);
    }

    [StructLayout(LayoutKind.Sequential)]
    struct DlInfo
    {
        public IntPtr dli_fname;
        public IntPtr dli_fbase;
        public IntPtr dli_sname;
        public IntPtr dli_saddr;
    }

    [DllImport("libc", EntryPoint = "dladdr")]
    static extern int dladdr(IntPtr address, out DlInfo info);
}

/// <summary>Reads named entries of an ELF64 file's full symbol table (the one that also holds local names).</summary>
public static class ElfSymbols
{
    public static Dictionary<string, ulong> Read(string path, params string[] names)
    {
        var wanted = new HashSet<string>(names, StringComparer.Ordinal);
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        byte[] f = File.ReadAllBytes(path);
        if (f.Length < 64 || f[0] != 0x7F || f[1] != (byte)'E' || f[2] != (byte)'L' || f[3] != (byte)'F') throw new InvalidDataException("not an ELF file");
        if (f[4] != 2 || f[5] != 1) throw new InvalidDataException("not a little-endian 64-bit ELF file");
        ulong shoff = BitConverter.ToUInt64(f, 0x28);
        int shentsize = BitConverter.ToUInt16(f, 0x3A), shnum = BitConverter.ToUInt16(f, 0x3C);
        if (shentsize < 64 || shoff + (ulong)(shnum * shentsize) > (ulong)f.Length) throw new InvalidDataException("bad section table");
        for (int i = 0; i < shnum; i++)
        {
            int sh = (int)shoff + i * shentsize;
            uint type = BitConverter.ToUInt32(f, sh + 4);
            if (type != 2) continue; // SHT_SYMTAB
            ulong off = BitConverter.ToUInt64(f, sh + 0x18), size = BitConverter.ToUInt64(f, sh + 0x20);
            uint link = BitConverter.ToUInt32(f, sh + 0x28);
            ulong entsize = BitConverter.ToUInt64(f, sh + 0x38);
            int str = (int)shoff + (int)link * shentsize;
            ulong strOff = BitConverter.ToUInt64(f, str + 0x18), strSize = BitConverter.ToUInt64(f, str + 0x20);
            if (entsize < 24 || off + size > (ulong)f.Length || strOff + strSize > (ulong)f.Length) throw new InvalidDataException("bad symbol table");
            for (ulong e = off; e + 24 <= off + size; e += entsize)
            {
                uint nameAt = BitConverter.ToUInt32(f, (int)e);
                if (nameAt >= strSize) continue;
                int start = (int)(strOff + nameAt), end = start;
                while (end < f.Length && f[end] != 0) end++;
                string name = System.Text.Encoding.ASCII.GetString(f, start, end - start);
                if (!wanted.Contains(name)) continue;
                ulong value = BitConverter.ToUInt64(f, (int)e + 8);
                if (value != 0) found[name] = value;
            }
        }
        return found;
    }
}
