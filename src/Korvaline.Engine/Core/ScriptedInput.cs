using System.Numerics;

namespace Korvaline.Engine;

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
