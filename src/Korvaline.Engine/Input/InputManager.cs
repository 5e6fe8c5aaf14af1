/*
 * Turns raw keyboard, mouse and gamepad state into named axes and buttons. Call Update once per
 * input frame: it steps the bindings of each axis, keeps the strongest, and moves each button's
 * state into its previous state. The Get methods only look up these stored results, so they don't
 * change between updates. Dictionaries serve the lookups by name while Update walks lists of the
 * same objects, so adding or removing a name must touch both. ApplyBindings removes and rebuilds a
 * fixed set of names from the player's bindings and leaves other names alone.
 */
namespace Korvaline.Engine;

/// <summary>
/// The input-manager table: named axes and named buttons over the raw input, with the usual smoothing. Install
/// it on a host (<see cref="Install"/>) and <see cref="Input.GetAxis"/>, <see cref="Input.GetButton"/> and
/// friends read it. Updating allocates nothing.
/// </summary>
public sealed class InputManager : IInputAxes
{
    /// <summary>
    /// Value and Raw are picked separately in Update, so they can come from different bindings of
    /// the same axis.
    /// </summary>
    sealed class NamedAxis
    {
        public readonly List<InputAxisBinding> Bindings = new();
        public float Value, Raw;
    }

    /// <summary>
    /// Down and WasDown hold the last two updates; their difference is what GetButtonDown and
    /// GetButtonUp report.
    /// </summary>
    sealed class NamedButton
    {
        public readonly List<Key> Keys = new();
        public readonly List<PadControl> Pads = new();
        public readonly List<int> MouseButtons = new();
        public bool Down, WasDown;
    }

    /// <summary>
    /// Ordinal comparison makes names case-sensitive: "steer" does not find "Steer".
    /// </summary>
    readonly Dictionary<string, NamedAxis> _axes = new(StringComparer.Ordinal);
    readonly Dictionary<string, NamedButton> _buttons = new(StringComparer.Ordinal);
    /// <summary>
    /// Same objects as the dictionary values, kept in lists so Update can loop by index.
    /// </summary>
    readonly List<NamedAxis> _axisList = new();
    readonly List<NamedButton> _buttonList = new();
    readonly HashSet<string> _warned = new(StringComparer.Ordinal);

    public IEnumerable<string> AxisNames => _axes.Keys;
    public IEnumerable<string> ButtonNames => _buttons.Keys;

    /// <summary>Adds a binding under <paramref name="name"/> (a second binding of the same name reads alongside the first).</summary>
    public InputManager AddAxis(string name, InputAxisBinding binding)
    {
        // The binding is stored by reference and carries its own smoothing state. Give each axis
        // its own object (Clone makes one), since an object shared by two axes would be stepped
        // twice per Update.
        if (!_axes.TryGetValue(name, out var a))
        {
            a = new NamedAxis();
            _axes.Add(name, a);
            _axisList.Add(a);
        }
        a.Bindings.Add(binding);
        return this;
    }

    /// <summary>Keys for the negative and positive side, smoothed like a keyboard axis.</summary>
    public InputManager AddKeyAxis(string name, Key negative, Key positive, Key altNegative = Key.None, Key altPositive = Key.None, float gravity = 3f, float sensitivity = 3f, bool snap = true)
        => AddAxis(name, new InputAxisBinding { NegativeKey = negative, PositiveKey = positive, AltNegativeKey = altNegative, AltPositiveKey = altPositive, Gravity = gravity, Sensitivity = sensitivity, Snap = snap });

    /// <summary>
    /// With the default dead zone of 0.19, a deflection of 0.19 or less reads 0 and one of 0.595
    /// reads (0.595 - 0.19) / 0.81 = 0.5.
    /// </summary>
    public InputManager AddGamepadAxis(string name, GamepadAxis axis, bool invert = false, float dead = 0.19f, float sensitivity = 1f)
        => AddAxis(name, new InputAxisBinding { Kind = AxisInputKind.GamepadAxis, Axis = axis, Invert = invert, Dead = dead, Sensitivity = sensitivity });

    /// <summary>
    /// A speed of 1000 makes the smoothing practically instant: at dt 0.016 one step may cover 16
    /// units, so the axis reaches 1 or returns to 0 in a single Update.
    /// </summary>
    public InputManager AddGamepadButtonAxis(string name, GamepadButton negative, GamepadButton positive)
        => AddAxis(name, new InputAxisBinding { NegativeButton = (int)negative, PositiveButton = (int)positive, Gravity = 1000f, Sensitivity = 1000f, Snap = true });

    /// <summary>Binds keys, gamepad buttons and mouse buttons to a named button (adds to an existing one).</summary>
    public InputManager AddButton(string name, Key[]? keys = null, GamepadButton[]? gamepadButtons = null, int[]? mouseButtons = null)
    {
        if (!_buttons.TryGetValue(name, out var b))
        {
            b = new NamedButton();
            _buttons.Add(name, b);
            _buttonList.Add(b);
        }
        // Key.None is skipped, so callers may pass unset key slots. A name with no usable input
        // still gets its entry and simply reads as released.
        if (keys != null) foreach (var k in keys) if (k != Key.None) b.Keys.Add(k);
        // Buttons are wrapped as PadControl so the same list can also hold stick and trigger
        // halves, which ApplyBindings adds directly.
        if (gamepadButtons != null) foreach (var g in gamepadButtons) b.Pads.Add(PadControl.Of(g));
        if (mouseButtons != null) foreach (var m in mouseButtons) b.MouseButtons.Add(m);
        return this;
    }

    public InputManager AddButton(string name, Key key, params GamepadButton[] gamepadButtons) => AddButton(name, new[] { key }, gamepadButtons);

    /// <summary>Drops every binding of a name (to re-bind it).</summary>
    public void Remove(string name)
    {
        // Drops the name from both tables, and from the lists too, or Update would go on stepping
        // an object no lookup can reach. An unknown name does nothing.
        if (_axes.Remove(name, out var a)) _axisList.Remove(a);
        if (_buttons.Remove(name, out var b)) _buttonList.Remove(b);
    }

    /// <summary>
    /// Installs the table on <paramref name="host"/> unless one is there already; returns the installed table.
    /// Without a table of its own the host gets the default one, bound as the player's stored bindings say.
    /// </summary>
    public static IInputAxes Install(GameHost host, InputManager? table = null)
    {
        // A table already on the host wins, and the one passed in is then ignored; use the
        // returned table rather than the argument.
        if (host.InputAxes != null) return host.InputAxes;
        var t = table ?? CreateDefault();
        // Bindings go in before the table is put on the host, so a reader of host.InputAxes does
        // not see the default keys first. A caller's own table has the flag off and keeps its
        // bindings.
        if (t.FollowsBindings) t.ApplyBindings(ControlBindings.For(host));
        host.InputAxes = t;
        return t;
    }

    /// <summary>True for the default table: it takes the player's bindings whenever they change.</summary>
    public bool FollowsBindings { get; private set; }

    // Names the bindings write; everything else in the table stays as it is.
    static readonly string[] BoundNames =
    {
        "Horizontal", "Vertical", "Steer", "Acceleration", "BrakeReverse", "Pitch", "DpadX", "DpadY",
        "NextGear", "PrevGear", "SwitchLights", "SwitchLeftTurnLights", "SwitchRightTurnLights", "SwitchAlarm",
        "ConnectTrailer", "ResetCar", "RestoreCar", "ChangeView", "LookBack", "HandBrake", "Boost", "EnterExit",
        "NextCar", "RestartScene", "TimeScaleUp", "TimeScaleDown",
    };

    /// <summary>Rewrites the driving, car and walking names of the table from <paramref name="bindings"/>.</summary>
    public void ApplyBindings(ControlBindings bindings) => ApplyBindings(bindings.Get);

    /// <summary>
    /// The rebuilt names get new objects that start at 0 and released: a key axis ramps up again
    /// from 0, and a button held across the call counts as newly pressed at the next Update.
    /// </summary>
    public void ApplyBindings(Func<ControlAction, ActionBinding> get)
    {
        // The Add methods append, so the old entries must go first or the previous keys would keep
        // working. A name added below therefore has to be listed in BoundNames too.
        foreach (var n in BoundNames) Remove(n);
        void KeyAxis(string name, ControlAction negative, ControlAction positive, float speed = 3f)
        {
            // Count marks an axis without a negative action: get is not called for it and a
            // default binding stands in.
            var n = negative == ControlAction.Count ? default : get(negative);
            var p = get(positive);
            // One speed serves both press and release; at 3 units/s a key takes a third of a
            // second from 0 to 1. The pad controls go into a second binding, which is not
            // smoothed, and Update takes the stronger of the two.
            AddKeyAxis(name, n.Key1, p.Key1, n.Key2, p.Key2, speed, speed);
            AddAxis(name, new InputAxisBinding { Kind = AxisInputKind.GamepadControls, NegativePad = n.Pad, PositivePad = p.Pad, Dead = 0.19f, Sensitivity = 1f });
        }
        void Button(string name, ControlAction a, bool withPad = true)
        {
            var b = get(a);
            AddButton(name, new[] { b.Key1, b.Key2 });
            // The AddButton call above has created the entry even if both keys are unset, so this
            // lookup cannot miss. The pad control is added directly because AddButton takes only
            // gamepad buttons, not axis halves.
            if (withPad && !b.Pad.IsNone) _buttons[name].Pads.Add(b.Pad);
        }
        KeyAxis("Horizontal", ControlAction.WalkLeft, ControlAction.WalkRight);
        KeyAxis("Vertical", ControlAction.WalkBack, ControlAction.WalkForward);
        KeyAxis("Steer", ControlAction.SteerLeft, ControlAction.SteerRight);
        KeyAxis("Acceleration", ControlAction.Count, ControlAction.Throttle);
        KeyAxis("BrakeReverse", ControlAction.Count, ControlAction.BrakeReverse);
        // pitch keys act at once, as the keyboard driver reads them
        KeyAxis("Pitch", ControlAction.PitchDown, ControlAction.PitchUp, 1000f);
        // The directional pad's edges work the indicators, hazards and trailer: their pad controls make these
        // two axes, and the named buttons of those four actions keep only their keys.
        AddAxis("DpadX", new InputAxisBinding { Kind = AxisInputKind.GamepadControls, NegativePad = get(ControlAction.LeftIndicator).Pad, PositivePad = get(ControlAction.RightIndicator).Pad, Dead = 0.5f });
        // Sensitivity stays at its default of 3 on both axes. A pressed button reads 1 and is
        // clamped back to 1; a stick half at 0.6 gives (0.6 - 0.5) / 0.5 = 0.2, times 3 = 0.6.
        AddAxis("DpadY", new InputAxisBinding { Kind = AxisInputKind.GamepadControls, NegativePad = get(ControlAction.Hazards).Pad, PositivePad = get(ControlAction.Trailer).Pad, Dead = 0.5f });
        Button("NextGear", ControlAction.GearUp);
        Button("PrevGear", ControlAction.GearDown);
        Button("SwitchLights", ControlAction.Lights);
        Button("SwitchLeftTurnLights", ControlAction.LeftIndicator, withPad: false);
        Button("SwitchRightTurnLights", ControlAction.RightIndicator, withPad: false);
        Button("SwitchAlarm", ControlAction.Hazards, withPad: false);
        Button("ConnectTrailer", ControlAction.Trailer, withPad: false);
        Button("ResetCar", ControlAction.ResetCar);
        Button("RestoreCar", ControlAction.RepairCar);
        Button("ChangeView", ControlAction.ChangeView);
        Button("LookBack", ControlAction.LookBack);
        Button("HandBrake", ControlAction.HandBrake);
        Button("Boost", ControlAction.Boost);
        Button("EnterExit", ControlAction.EnterExit);
        Button("NextCar", ControlAction.NextCar);
        Button("RestartScene", ControlAction.RestartScene);
        Button("TimeScaleUp", ControlAction.TimeScaleUp);
        Button("TimeScaleDown", ControlAction.TimeScaleDown);
    }

    // ---- reading ----

    public void Update(InputState cur, InputState prev, float dt)
    {
        // Written as a negation so NaN is caught along with negative times; it could otherwise get
        // into the stored axis values. With dt 0 the smoothing takes no step, while Raw values and
        // buttons still follow the input.
        if (!(dt >= 0f)) dt = 0f;
        for (int i = 0; i < _axisList.Count; i++)
        {
            var a = _axisList[i];
            float best = 0f, bestRaw = 0f;
            var list = a.Bindings;
            for (int k = 0; k < list.Count; k++)
            {
                var b = list[k];
                UpdateBinding(b, cur, dt);
                // The comparison is strict, so on a tie the binding added first wins: keys at -1
                // and a pad at +1 read -1.
                if (MathF.Abs(b.Value) > MathF.Abs(best)) best = b.Value;
                if (MathF.Abs(b.Raw) > MathF.Abs(bestRaw)) bestRaw = b.Raw;
            }
            a.Value = best;
            a.Raw = bestRaw;
        }
        for (int i = 0; i < _buttonList.Count; i++)
        {
            var b = _buttonList[i];
            // The old state must be saved before the new one is read, or no press or release would
            // ever show.
            b.WasDown = b.Down;
            b.Down = IsDown(b, cur);
        }
    }

    /// <summary>
    /// Works out Value and Raw of one binding. Only the Buttons kind builds on its previous Value;
    /// the other kinds are computed afresh from the current state and set both fields to the same
    /// number.
    /// </summary>
    static void UpdateBinding(InputAxisBinding b, InputState s, float dt)
    {
        switch (b.Kind)
        {
            case AxisInputKind.Buttons:
            {
                float target = 0f;
                // Several inputs held on one side count once. Holding both sides cancels to 0, and
                // the value then falls back at the Gravity speed.
                if (KeyDown(s, b.PositiveKey) || KeyDown(s, b.AltPositiveKey) || PadButtonDown(s, b.PositiveButton, b.Gamepad)) target += 1f;
                if (KeyDown(s, b.NegativeKey) || KeyDown(s, b.AltNegativeKey) || PadButtonDown(s, b.NegativeButton, b.Gamepad)) target -= 1f;
                if (b.Invert) target = -target;
                float v = b.Value;
                if (target != 0f)
                {
                    // Example with v 0.8, target -1, Sensitivity 3 and dt 0.02: with Snap the
                    // value restarts from 0 and becomes -0.06; without it, it only drops to 0.74.
                    if (b.Snap && v * target < 0f) v = 0f;
                    v = Mathx.MoveTowards(v, target, b.Sensitivity * dt);
                }
                else v = Mathx.MoveTowards(v, 0f, b.Gravity * dt);
                // The cut value is what gets stored, so the next step starts from it. Keep Dead
                // below Sensitivity * dt, or a press cannot leave 0; the defaults give 0.001
                // against 0.048 at dt 0.016.
                b.Value = MathF.Abs(v) < b.Dead ? 0f : v;
                b.Raw = target;
                break;
            }
            case AxisInputKind.GamepadControls:
            {
                // Each side reads 0..1 with its dead zone already taken off, so the difference
                // lies in -1..1 and equal presses on both sides cancel.
                float v = b.PositivePad.Read(s, b.Gamepad, b.Dead) - b.NegativePad.Read(s, b.Gamepad, b.Dead);
                v *= b.Sensitivity;
                if (b.Invert) v = -v;
                b.Raw = b.Value = Mathx.Clamp(v, -1f, 1f);
                break;
            }
            case AxisInputKind.MouseX:
                // The delta is a distance moved, so it is not multiplied by dt. Mouse kinds are
                // not clamped and can exceed 1, and Dead has no effect on them.
                b.Raw = b.Value = (b.Invert ? -1f : 1f) * s.MouseDelta.X * b.Sensitivity;
                break;
            case AxisInputKind.MouseY:
                // screen y grows downwards; moving the mouse up reads positive
                b.Raw = b.Value = (b.Invert ? 1f : -1f) * s.MouseDelta.Y * b.Sensitivity;
                break;
            case AxisInputKind.MouseWheel:
                b.Raw = b.Value = (b.Invert ? -1f : 1f) * s.MouseWheel * b.Sensitivity;
                break;
            default:
            {
                // Gamepad axes: takes the strongest deflection among the connected pads, or only
                // the chosen pad when Gamepad is 0 or more.
                float v = 0f;
                for (int pad = 0; pad < InputState.MaxGamepads; pad++)
                {
                    if (b.Gamepad >= 0 && pad != b.Gamepad) continue;
                    if (!s.GamepadConnected[pad]) continue;
                    float x = s.GamepadAxes[pad, (int)b.Axis];
                    if (MathF.Abs(x) > MathF.Abs(v)) v = x;
                }
                // The upper limit of 0.95 keeps the divisor below at 0.05 or more. With Dead 0.19,
                // a deflection of -0.6 becomes -(0.6 - 0.19) / 0.81, about -0.51, so the value
                // grows from 0 at the edge of the dead zone instead of jumping.
                float dead = Mathx.Clamp(b.Dead, 0f, 0.95f);
                float m = MathF.Abs(v);
                v = m <= dead ? 0f : MathF.Sign(v) * (m - dead) / (1f - dead);
                v *= b.Sensitivity;
                if (b.Invert) v = -v;
                b.Raw = b.Value = Mathx.Clamp(v, -1f, 1f);
                break;
            }
        }
    }

    /// <summary>
    /// The unsigned cast turns a negative key into a huge number, so one comparison rejects both
    /// ends of the range.
    /// </summary>
    static bool KeyDown(InputState s, Key k) => k != Key.None && (uint)k < (uint)s.Keys.Length && s.Keys[(int)k];

    static bool PadButtonDown(InputState s, int button, int gamepad)
    {
        // Also rejects -1, the value for no button, before it is used as an array index.
        if ((uint)button >= (uint)GamepadButton.Count) return false;
        for (int pad = 0; pad < InputState.MaxGamepads; pad++)
        {
            if (gamepad >= 0 && pad != gamepad) continue;
            if (s.GamepadConnected[pad] && s.GamepadButtons[pad, button]) return true;
        }
        return false;
    }

    /// <summary>
    /// A button is down while any one of its inputs is; releasing one of two held keys therefore
    /// gives no release.
    /// </summary>
    static bool IsDown(NamedButton b, InputState s)
    {
        for (int i = 0; i < b.Keys.Count; i++) if (KeyDown(s, b.Keys[i])) return true;
        for (int i = 0; i < b.Pads.Count; i++)
        {
            var p = b.Pads[i];
            // Half an axis counts as pressed past 0.5 after the dead zone: a stick at about 0.595
            // (0.19 + 0.5 * 0.81), a trigger at about 0.525, because its dead zone is capped at
            // 0.05.
            if (p.IsButton ? PadButtonDown(s, p.Index, -1) : p.Read(s) > 0.5f) return true;
        }
        for (int i = 0; i < b.MouseButtons.Count; i++)
        {
            int m = b.MouseButtons[i];
            if ((uint)m < (uint)s.MouseButtons.Length && s.MouseButtons[m]) return true;
        }
        return false;
    }

    /// <summary>
    /// Axes are looked up before buttons, so an axis hides a button of the same name here. An
    /// unknown name reads 0.
    /// </summary>
    public float GetAxis(string name)
    {
        if (_axes.TryGetValue(name, out var a)) return a.Value;
        // a button name read as an axis gives 0 or 1, as players of such tables expect
        if (_buttons.TryGetValue(name, out var b)) return b.Down ? 1f : 0f;
        Unknown(name);
        return 0f;
    }

    /// <summary>
    /// For key bindings this is the unsmoothed -1, 0 or 1; for the other kinds it matches what
    /// GetAxis sees.
    /// </summary>
    public float GetAxisRaw(string name)
    {
        if (_axes.TryGetValue(name, out var a)) return a.Raw;
        if (_buttons.TryGetValue(name, out var b)) return b.Down ? 1f : 0f;
        Unknown(name);
        return 0f;
    }

    /// <summary>
    /// Here buttons come before axes. An axis is judged by Raw, so it releases at once when the key
    /// is let go, while the smoothed value may still be falling to 0.
    /// </summary>
    public bool GetButton(string name)
    {
        if (_buttons.TryGetValue(name, out var b)) return b.Down;
        if (_axes.TryGetValue(name, out var a)) return a.Raw != 0f;
        Unknown(name);
        return false;
    }

    /// <summary>
    /// True from the Update that saw the press until the next one. Axes keep no previous state, so
    /// an axis name is treated as unknown and gives false.
    /// </summary>
    public bool GetButtonDown(string name)
    {
        if (_buttons.TryGetValue(name, out var b)) return b.Down && !b.WasDown;
        Unknown(name);
        return false;
    }

    /// <summary>
    /// The counterpart for releases, with the same lifetime of one Update and the same answer for
    /// axis names.
    /// </summary>
    public bool GetButtonUp(string name)
    {
        if (_buttons.TryGetValue(name, out var b)) return !b.Down && b.WasDown;
        Unknown(name);
        return false;
    }

    /// <summary>
    /// Accepts button names too, because GetAxis can read them.
    /// </summary>
    public bool HasAxis(string name) => _axes.ContainsKey(name) || _buttons.ContainsKey(name);

    void Unknown(string name)
    {
        // once per name, so a wrong name in a per-frame read does not flood the log
        if (_warned.Add(name ?? "")) Log.Warning($"Input: no axis or button named \"{name}\" in the input-manager table");
    }

    /// <summary>
    /// The default table: the common names plus the driving, walking and menu names the game uses, each bound to
    /// the keyboard and to any gamepad at once.
    /// </summary>
    public static InputManager CreateDefault()
    {
        // The flag makes Install replace these default bindings with the host's. The names added
        // below are not in BoundNames, so they survive that and later rewrites.
        var t = new InputManager { FollowsBindings = true };
        t.ApplyBindings(ControlBindings.Default);
        // camera look
        t.AddAxis("Mouse X", new InputAxisBinding { Kind = AxisInputKind.MouseX, Sensitivity = 0.1f, Dead = 0f });
        // Shares the name with the mouse: the stick is clamped to 1 while mouse movement is not,
        // and the stronger reading wins in each Update.
        t.AddGamepadAxis("Mouse X", GamepadAxis.RightX, sensitivity: 1f);
        t.AddAxis("Mouse Y", new InputAxisBinding { Kind = AxisInputKind.MouseY, Sensitivity = 0.1f, Dead = 0f });
        t.AddGamepadAxis("Mouse Y", GamepadAxis.RightY, sensitivity: 1f);
        t.AddAxis("Mouse ScrollWheel", new InputAxisBinding { Kind = AxisInputKind.MouseWheel, Sensitivity = 0.1f, Dead = 0f });

        // walking and menus
        t.AddButton("Jump", Key.Space, GamepadButton.South);
        // The null means no gamepad buttons; the last array holds indexes into
        // InputState.MouseButtons.
        t.AddButton("Fire1", new[] { Key.LeftControl }, null, new[] { 0 });
        t.AddButton("Fire2", new[] { Key.LeftAlt }, null, new[] { 1 });
        t.AddButton("Submit", new[] { Key.Enter, Key.KeypadEnter }, new[] { GamepadButton.South });
        t.AddButton("Cancel", Key.Escape, GamepadButton.East);
        return t;
    }
}
