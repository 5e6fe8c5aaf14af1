using System.Numerics;

namespace Korvaline.Engine;

/// <summary>
/// Marks a menu for keyboard and gamepad navigation: the arrow keys, Tab, the directional pad and the left stick
/// move the focus among the interactable elements under this object, Enter, Space or the pad's A button submits
/// the focused one, and Escape or the pad's B button raises <see cref="OnCancel"/>. Only the topmost active scope
/// (drawn last) takes navigation, so a dialog over a menu has the keys to itself; without an active scope the keys
/// are left to the game.
/// </summary>
public sealed class NavigationScope : Component
{
    /// <summary>Focused when the player first navigates in this scope (else the first element in reading order).</summary>
    public Selectable? FirstSelected;
    /// <summary>Raised by the cancel key or button (not in the frame the scope came up).</summary>
    public readonly UiEvent OnCancel = new();

    /// <summary>The element focused when the scope was last left, taken up again when it comes back.</summary>
    [NonSerialized] internal Selectable? Remembered;
}

/// <summary>A choice among a few named options, stepped with its arrows, a click, or left and right while focused.</summary>
public sealed class Stepper : Selectable, IPointerClickHandler
{
    public List<string> Options = new();
    /// <summary>Shows the chosen option's text.</summary>
    public Text? CaptionText;
    /// <summary>Arrow buttons, children of the stepper (kept out of the navigation).</summary>
    public Button? PreviousButton, NextButton;
    /// <summary>From the last option on to the first, and back.</summary>
    public bool Wrap = true;
    public readonly UiEvent<int> OnValueChanged = new();
    int _value;

    public int Value
    {
        get => Options.Count == 0 ? 0 : Math.Clamp(_value, 0, Options.Count - 1);
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(int value) => Set(value, false);

    void Set(int value, bool notify)
    {
        int v = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
        bool changed = v != _value;
        _value = v;
        RefreshCaption();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    public void RefreshCaption()
    {
        if (CaptionText != null) CaptionText.Value = Options.Count == 0 ? "" : Options[Value];
    }

    /// <summary>Moves by <paramref name="delta"/> options, wrapping when <see cref="Wrap"/>.</summary>
    public void Step(int delta)
    {
        if (!IsInteractable || Options.Count == 0) return;
        int n = Options.Count;
        int v = Value + delta;
        v = Wrap ? ((v % n) + n) % n : Math.Clamp(v, 0, n - 1);
        Value = v;
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        if (PreviousButton != null) { PreviousButton.Navigable = false; PreviousButton.OnClick.AddListener(StepBack); }
        if (NextButton != null) { NextButton.Navigable = false; NextButton.OnClick.AddListener(StepOn); }
    }

    protected override void OnStart() => RefreshCaption();

    protected override void OnDestroy()
    {
        PreviousButton?.OnClick.RemoveListener(StepBack);
        NextButton?.OnClick.RemoveListener(StepOn);
    }

    void StepBack() => Step(-1);
    void StepOn() => Step(1);

    public void OnPointerClick(PointerEventData e) => Step(1);

    public override void Submit() => Step(1);

    public override bool Navigate(int direction)
    {
        if (!IsInteractable) return false;
        Step(direction);
        return true;
    }
}

/// <summary>Direction and repeat handling of the navigation keys; pure logic so the UI system stays small.</summary>
internal sealed class NavigationInput
{
    /// <summary>Seconds a held direction waits before it repeats, and between repeats.</summary>
    public const float RepeatDelay = 0.4f, RepeatInterval = 0.11f;
    /// <summary>Stick deflection that counts as a direction, and the one it must fall under to count as let go.</summary>
    public const float StickOn = 0.6f, StickOff = 0.35f;

    Vector2 _held;
    float _heldFor, _nextRepeat;
    bool _stickOut;

    /// <summary>This frame's move: zero, or one of the four unit directions (screen axes, y down).</summary>
    public Vector2 Move(InputState cur, float dt)
    {
        var dir = Direction(cur);
        if (dir == Vector2.Zero) { _held = Vector2.Zero; return Vector2.Zero; }
        if (dir != _held)
        {
            _held = dir;
            _heldFor = 0f;
            _nextRepeat = RepeatDelay;
            return dir;
        }
        _heldFor += dt;
        if (_heldFor < _nextRepeat) return Vector2.Zero;
        _nextRepeat += RepeatInterval;
        return dir;
    }

    Vector2 Direction(InputState s)
    {
        bool up = s.Keys[(int)Key.Up], down = s.Keys[(int)Key.Down], left = s.Keys[(int)Key.Left], right = s.Keys[(int)Key.Right];
        float sx = 0f, sy = 0f;
        for (int pad = 0; pad < InputState.MaxGamepads; pad++)
        {
            if (!s.GamepadConnected[pad]) continue;
            up |= s.GamepadButtons[pad, (int)GamepadButton.DpadUp];
            down |= s.GamepadButtons[pad, (int)GamepadButton.DpadDown];
            left |= s.GamepadButtons[pad, (int)GamepadButton.DpadLeft];
            right |= s.GamepadButtons[pad, (int)GamepadButton.DpadRight];
            float x = s.GamepadAxes[pad, (int)GamepadAxis.LeftX], y = s.GamepadAxes[pad, (int)GamepadAxis.LeftY];
            if (MathF.Abs(x) > MathF.Abs(sx)) sx = x;
            if (MathF.Abs(y) > MathF.Abs(sy)) sy = y;
        }
        float m = MathF.Max(MathF.Abs(sx), MathF.Abs(sy));
        _stickOut = _stickOut ? m > StickOff : m > StickOn;
        if (_stickOut)
        {
            // the stronger axis wins; the engine's stick y is up-positive, the screen's is down
            if (MathF.Abs(sx) >= MathF.Abs(sy)) { right |= sx > 0f; left |= sx < 0f; }
            else { up |= sy > 0f; down |= sy < 0f; }
        }
        if (up && !down) return new Vector2(0f, -1f);
        if (down && !up) return new Vector2(0f, 1f);
        if (left && !right) return new Vector2(-1f, 0f);
        if (right && !left) return new Vector2(1f, 0f);
        return Vector2.Zero;
    }

    public static bool Submit(InputState cur, InputState prev)
        => Edge(cur, prev, Key.Enter) || Edge(cur, prev, Key.KeypadEnter) || Edge(cur, prev, Key.Space) || PadEdge(cur, prev, GamepadButton.South);

    public static bool Cancel(InputState cur, InputState prev)
        => Edge(cur, prev, Key.Escape) || Edge(cur, prev, Key.Back) || PadEdge(cur, prev, GamepadButton.East);

    public static bool Tab(InputState cur, InputState prev, out bool backwards)
    {
        backwards = cur.Keys[(int)Key.LeftShift] || cur.Keys[(int)Key.RightShift];
        return Edge(cur, prev, Key.Tab);
    }

    static bool Edge(InputState cur, InputState prev, Key k) => cur.Keys[(int)k] && !prev.Keys[(int)k];

    static bool PadEdge(InputState cur, InputState prev, GamepadButton b)
    {
        for (int pad = 0; pad < InputState.MaxGamepads; pad++)
            if (cur.GamepadConnected[pad] && cur.GamepadButtons[pad, (int)b] && !prev.GamepadButtons[pad, (int)b]) return true;
        return false;
    }

    /// <summary>
    /// The element to move to from <paramref name="from"/> (screen rectangle x, y, w, h) in direction
    /// <paramref name="dir"/>: the nearest ahead, with sideways offset weighing more than distance; with nothing
    /// ahead, the farthest behind in that line (the focus wraps round). -1 when there is no other element.
    /// </summary>
    public static int Pick(Vector4 from, Vector2 dir, IReadOnlyList<Vector4> rects, int self)
    {
        var c0 = Centre(from);
        int best = -1, wrap = -1;
        float bestScore = float.MaxValue, wrapScore = float.MaxValue;
        for (int i = 0; i < rects.Count; i++)
        {
            if (i == self) continue;
            var v = Centre(rects[i]) - c0;
            float along = Vector2.Dot(v, dir);
            float side = MathF.Abs(v.X * dir.Y - v.Y * dir.X);
            // overlapping along the other axis (same row or column) counts as perfectly in line
            bool inLine = dir.X != 0f ? Overlap(from.Y, from.W, rects[i].Y, rects[i].W) : Overlap(from.X, from.Z, rects[i].X, rects[i].Z);
            float sideCost = inLine ? 0f : side * 2.5f;
            if (along > 1f)
            {
                float score = along + sideCost;
                if (score < bestScore) { bestScore = score; best = i; }
            }
            else if (along < -1f)
            {
                float score = along + sideCost;
                if (score < wrapScore) { wrapScore = score; wrap = i; }
            }
        }
        return best >= 0 ? best : wrap;
    }

    static Vector2 Centre(Vector4 r) => new(r.X + r.Z * 0.5f, r.Y + r.W * 0.5f);
    static bool Overlap(float a, float aLen, float b, float bLen) => a < b + bLen - 1f && b < a + aLen - 1f;
}
