using System.Numerics;

namespace Korvaline.Engine;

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
