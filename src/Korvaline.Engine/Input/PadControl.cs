namespace Korvaline.Engine;

/// <summary>
/// One gamepad control a binding can name: a button, or one half of a stick or trigger axis. Reads 0..1 (a
/// button 0 or 1; an axis half its deflection that way, past the dead zone).
/// </summary>
public readonly struct PadControl : IEquatable<PadControl>
{
    public readonly PadControlKind Kind;
    public readonly byte Index;

    public PadControl(PadControlKind kind, int index)
    {
        Kind = kind;
        Index = (byte)Math.Clamp(index, 0, 255);
    }

    public static readonly PadControl None = default;
    public static PadControl Of(GamepadButton b) => new(PadControlKind.Button, (int)b);
    public static PadControl Of(GamepadAxis a, bool positive) => new(positive ? PadControlKind.AxisPositive : PadControlKind.AxisNegative, (int)a);

    public bool IsNone => Kind == PadControlKind.None
        || (Kind == PadControlKind.Button && Index >= (int)GamepadButton.Count)
        || (Kind != PadControlKind.Button && Index >= (int)GamepadAxis.Count);
    public bool IsButton => Kind == PadControlKind.Button && !IsNone;
    public GamepadButton Button => (GamepadButton)Index;
    public GamepadAxis Axis => (GamepadAxis)Index;

    /// <summary>How far the control is pressed on any connected pad (or on <paramref name="gamepad"/> only), 0..1.</summary>
    public float Read(InputState s, int gamepad = -1, float dead = 0.19f)
    {
        if (IsNone) return 0f;
        float best = 0f;
        for (int pad = 0; pad < InputState.MaxGamepads; pad++)
        {
            if ((gamepad >= 0 && pad != gamepad) || !s.GamepadConnected[pad]) continue;
            float v;
            if (Kind == PadControlKind.Button) v = s.GamepadButtons[pad, Index] ? 1f : 0f;
            else
            {
                float x = s.GamepadAxes[pad, Index];
                if (Kind == PadControlKind.AxisNegative) x = -x;
                // triggers rest at 0 and are pressed lightly: a stick's dead zone would eat their first fifth
                float d = Math.Clamp(Index >= (int)GamepadAxis.LeftTrigger ? MathF.Min(dead, 0.05f) : dead, 0f, 0.95f);
                v = x <= d ? 0f : Math.Min(1f, (x - d) / (1f - d));
            }
            if (v > best) best = v;
        }
        return best;
    }

    /// <summary>Stored form: the button name ("South"), or the axis name with a sign ("LeftX-", "RightTrigger+").</summary>
    public override string ToString() => IsNone ? "" : Kind switch
    {
        PadControlKind.Button => Button.ToString(),
        PadControlKind.AxisPositive => Axis + "+",
        _ => Axis + "-",
    };

    public static bool TryParse(string? text, out PadControl control)
    {
        control = None;
        if (string.IsNullOrWhiteSpace(text)) return true;
        text = text.Trim();
        char last = text[^1];
        if (last is '+' or '-')
        {
            if (!Enum.TryParse<GamepadAxis>(text[..^1], ignoreCase: false, out var a) || !Enum.IsDefined(a) || a == GamepadAxis.Count) return false;
            control = Of(a, last == '+');
            return true;
        }
        if (!Enum.TryParse<GamepadButton>(text, ignoreCase: false, out var b) || !Enum.IsDefined(b) || b == GamepadButton.Count) return false;
        control = Of(b);
        return true;
    }

    /// <summary>What the player sees: the face buttons by the common pad's letters, sticks and triggers by short names.</summary>
    public string DisplayName => IsNone ? "—" : Kind == PadControlKind.Button ? Button switch
    {
        GamepadButton.South => "A",
        GamepadButton.East => "B",
        GamepadButton.West => "X",
        GamepadButton.North => "Y",
        GamepadButton.LeftBumper => "LB",
        GamepadButton.RightBumper => "RB",
        GamepadButton.Back => "Back",
        GamepadButton.Start => "Start",
        GamepadButton.Guide => "Guide",
        GamepadButton.LeftStick => "L3",
        GamepadButton.RightStick => "R3",
        GamepadButton.DpadUp => "D-pad ↑",
        GamepadButton.DpadDown => "D-pad ↓",
        GamepadButton.DpadLeft => "D-pad ←",
        _ => "D-pad →",
    } : Axis switch
    {
        GamepadAxis.LeftTrigger => "LT",
        GamepadAxis.RightTrigger => "RT",
        GamepadAxis.LeftX => Kind == PadControlKind.AxisPositive ? "L stick →" : "L stick ←",
        GamepadAxis.LeftY => Kind == PadControlKind.AxisPositive ? "L stick ↑" : "L stick ↓",
        GamepadAxis.RightX => Kind == PadControlKind.AxisPositive ? "R stick →" : "R stick ←",
        _ => Kind == PadControlKind.AxisPositive ? "R stick ↑" : "R stick ↓",
    };

    public bool Equals(PadControl other) => (IsNone && other.IsNone) || (Kind == other.Kind && Index == other.Index);
    public override bool Equals(object? obj) => obj is PadControl p && Equals(p);
    public override int GetHashCode() => IsNone ? 0 : ((int)Kind << 8) | Index;
    public static bool operator ==(PadControl a, PadControl b) => a.Equals(b);
    public static bool operator !=(PadControl a, PadControl b) => !a.Equals(b);
}
