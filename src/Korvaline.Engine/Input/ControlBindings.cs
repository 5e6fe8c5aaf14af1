namespace Korvaline.Engine;

/// <summary>
/// The player's control bindings of one host, kept in the preferences (one string per changed action, under
/// "Binding." and the action's name) and pushed into the input-manager table whenever they change. A key or pad
/// control belongs to one action of a context at a time: binding it elsewhere takes it from the action that had it.
/// Driving and walking are separate contexts (W may throttle and walk); getting in and out belongs to both.
/// </summary>
public sealed class ControlBindings : IEngineSystem
{
    /// <inheritdoc />
    public int Order => SystemOrder.Input;

    public const string PreferencePrefix = "Binding.";

    /// <summary>Keys the game keeps for itself: pause, help and the window's read-outs.</summary>
    public static readonly Key[] ReservedKeys = { Key.Escape, Key.F1, Key.F4, Key.F11, Key.F12, Key.Back };
    /// <summary>The pad's pause button.</summary>
    public static readonly PadControl ReservedPad = PadControl.Of(GamepadButton.Start);

    public sealed record ActionInfo(ControlAction Action, string Label, string Group);

    /// <summary>The actions in the order the options screen lists them.</summary>
    public static readonly ActionInfo[] Actions =
    {
        new(ControlAction.Throttle, "Throttle", "Driving"),
        new(ControlAction.BrakeReverse, "Brake / reverse", "Driving"),
        new(ControlAction.SteerLeft, "Steer left", "Driving"),
        new(ControlAction.SteerRight, "Steer right", "Driving"),
        new(ControlAction.HandBrake, "Hand brake", "Driving"),
        new(ControlAction.Boost, "Boost", "Driving"),
        new(ControlAction.GearUp, "Gear up", "Driving"),
        new(ControlAction.GearDown, "Gear down", "Driving"),
        new(ControlAction.PitchUp, "Pitch / lean forward", "Driving"),
        new(ControlAction.PitchDown, "Pitch / lean back", "Driving"),
        new(ControlAction.Lights, "Headlights", "Car"),
        new(ControlAction.LeftIndicator, "Left indicator", "Car"),
        new(ControlAction.RightIndicator, "Right indicator", "Car"),
        new(ControlAction.Hazards, "Hazard lights", "Car"),
        new(ControlAction.Trailer, "Hitch trailer", "Car"),
        new(ControlAction.ResetCar, "Reset car", "Car"),
        new(ControlAction.RepairCar, "Repair car", "Car"),
        new(ControlAction.ChangeView, "Camera view", "Car"),
        new(ControlAction.LookBack, "Look back (hold)", "Car"),
        new(ControlAction.EnterExit, "Get in / out", "Car"),
        new(ControlAction.NextCar, "Next car", "Game"),
        new(ControlAction.RestartScene, "Restart", "Game"),
        new(ControlAction.TimeScaleUp, "Time faster", "Game"),
        new(ControlAction.TimeScaleDown, "Time slower", "Game"),
        new(ControlAction.WalkForward, "Walk forward", "On foot"),
        new(ControlAction.WalkBack, "Walk back", "On foot"),
        new(ControlAction.WalkLeft, "Walk left", "On foot"),
        new(ControlAction.WalkRight, "Walk right", "On foot"),
    };

    static readonly ActionBinding[] DefaultTable = BuildDefaults();

    static ActionBinding[] BuildDefaults()
    {
        var d = new ActionBinding[(int)ControlAction.Count];
        void Set(ControlAction a, Key k1, Key k2, PadControl pad) => d[(int)a] = new ActionBinding(k1, k2, pad);
        Set(ControlAction.Throttle, Key.W, Key.Up, PadControl.Of(GamepadAxis.RightTrigger, true));
        Set(ControlAction.BrakeReverse, Key.S, Key.Down, PadControl.Of(GamepadAxis.LeftTrigger, true));
        Set(ControlAction.SteerLeft, Key.A, Key.Left, PadControl.Of(GamepadAxis.LeftX, false));
        Set(ControlAction.SteerRight, Key.D, Key.Right, PadControl.Of(GamepadAxis.LeftX, true));
        Set(ControlAction.HandBrake, Key.Space, Key.None, PadControl.Of(GamepadButton.South));
        Set(ControlAction.Boost, Key.LeftAlt, Key.None, PadControl.Of(GamepadButton.West));
        Set(ControlAction.GearUp, Key.LeftShift, Key.None, PadControl.Of(GamepadButton.RightBumper));
        Set(ControlAction.GearDown, Key.RightShift, Key.None, PadControl.Of(GamepadButton.LeftBumper));
        Set(ControlAction.PitchUp, Key.Keypad8, Key.None, PadControl.Of(GamepadAxis.RightY, true));
        Set(ControlAction.PitchDown, Key.Keypad2, Key.None, PadControl.Of(GamepadAxis.RightY, false));
        // the right stick's click looks back, as in most driving games; the lights take the pad's up edge
        Set(ControlAction.Lights, Key.L, Key.None, PadControl.Of(GamepadButton.DpadUp));
        Set(ControlAction.LeftIndicator, Key.Q, Key.None, PadControl.Of(GamepadButton.DpadLeft));
        Set(ControlAction.RightIndicator, Key.E, Key.None, PadControl.Of(GamepadButton.DpadRight));
        Set(ControlAction.Hazards, Key.X, Key.None, PadControl.Of(GamepadButton.DpadDown));
        Set(ControlAction.Trailer, Key.T, Key.None, PadControl.None);
        Set(ControlAction.ResetCar, Key.R, Key.None, PadControl.Of(GamepadButton.Back));
        Set(ControlAction.RepairCar, Key.F2, Key.None, PadControl.Of(GamepadButton.LeftStick));
        Set(ControlAction.ChangeView, Key.C, Key.None, PadControl.Of(GamepadButton.East));
        Set(ControlAction.LookBack, Key.B, Key.None, PadControl.Of(GamepadButton.RightStick));
        Set(ControlAction.EnterExit, Key.F, Key.None, PadControl.Of(GamepadButton.North));
        Set(ControlAction.NextCar, Key.N, Key.None, PadControl.None);
        Set(ControlAction.RestartScene, Key.F3, Key.None, PadControl.None);
        Set(ControlAction.TimeScaleUp, Key.Equals, Key.None, PadControl.None);
        Set(ControlAction.TimeScaleDown, Key.Minus, Key.None, PadControl.None);
        Set(ControlAction.WalkForward, Key.W, Key.Up, PadControl.Of(GamepadAxis.LeftY, true));
        Set(ControlAction.WalkBack, Key.S, Key.Down, PadControl.Of(GamepadAxis.LeftY, false));
        Set(ControlAction.WalkLeft, Key.A, Key.Left, PadControl.Of(GamepadAxis.LeftX, false));
        Set(ControlAction.WalkRight, Key.D, Key.Right, PadControl.Of(GamepadAxis.LeftX, true));
        return d;
    }

    public static ActionBinding Default(ControlAction a) => (uint)a < (uint)DefaultTable.Length ? DefaultTable[(int)a] : default;

    public static ActionInfo Info(ControlAction a)
    {
        foreach (var i in Actions) if (i.Action == a) return i;
        return new ActionInfo(a, a.ToString(), "");
    }

    /// <summary>Whether two actions can be in use at the same moment (and so may not share an input).</summary>
    public static bool ShareContext(ControlAction a, ControlAction b)
    {
        static int Contexts(ControlAction x) => x == ControlAction.EnterExit ? 3 : x >= ControlAction.WalkForward ? 2 : 1;
        return (Contexts(a) & Contexts(b)) != 0;
    }

    public static bool IsReserved(Key k) => Array.IndexOf(ReservedKeys, k) >= 0;

    readonly GameHost? _host;
    readonly ActionBinding[] _current = (ActionBinding[])DefaultTable.Clone();

    /// <summary>Raised after any binding changed (the input-manager table has been updated by then).</summary>
    public event Action? Changed;

    ControlBindings(GameHost? host)
    {
        _host = host;
        Load();
    }

    /// <summary>Bindings that live only in memory (tests, tools).</summary>
    public static ControlBindings Detached() => new(null);

    public static ControlBindings For(GameHost host) => host.GetOrAddSystem(static h => new ControlBindings(h));

    public static ControlBindings? Current => GameHost.Current is { } h ? For(h) : null;

    public ActionBinding Get(ControlAction a) => (uint)a < (uint)_current.Length ? _current[(int)a] : default;

    public bool IsDefault(ControlAction a) => Get(a).Equals(Default(a));

    /// <summary>
    /// Binds <paramref name="key"/> to a key slot (0 or 1) of <paramref name="action"/>; <see cref="Key.None"/> clears the
    /// slot. Returns the action the key was taken from, if any. Reserved keys are refused (returns false).
    /// </summary>
    public bool SetKey(ControlAction action, int slot, Key key, out ControlAction? takenFrom)
    {
        takenFrom = null;
        if ((uint)action >= (uint)ControlAction.Count || (uint)slot > 1u) return false;
        if (key != Key.None && (IsReserved(key) || (uint)key >= (uint)Key.Count)) return false;
        if (key != Key.None)
        {
            for (int i = 0; i < _current.Length; i++)
            {
                var other = (ControlAction)i;
                if (other == action || !ShareContext(other, action) || !_current[i].HasKey(key)) continue;
                if (_current[i].Key1 == key) _current[i].Key1 = Key.None;
                if (_current[i].Key2 == key) _current[i].Key2 = Key.None;
                takenFrom = other;
                Store(other);
            }
            // the same key in the action's other slot would be a duplicate
            ref var self = ref _current[(int)action];
            if (slot == 0 && self.Key2 == key) self.Key2 = Key.None;
            if (slot == 1 && self.Key1 == key) self.Key1 = Key.None;
        }
        if (slot == 0) _current[(int)action].Key1 = key; else _current[(int)action].Key2 = key;
        Store(action);
        RaiseChanged();
        return true;
    }

    /// <summary>Binds a gamepad control to <paramref name="action"/> (<see cref="PadControl.None"/> clears it).</summary>
    public bool SetPad(ControlAction action, PadControl pad, out ControlAction? takenFrom)
    {
        takenFrom = null;
        if ((uint)action >= (uint)ControlAction.Count) return false;
        if (!pad.IsNone && pad == ReservedPad) return false;
        if (!pad.IsNone)
        {
            for (int i = 0; i < _current.Length; i++)
            {
                var other = (ControlAction)i;
                if (other == action || !ShareContext(other, action) || _current[i].Pad != pad) continue;
                _current[i].Pad = PadControl.None;
                takenFrom = other;
                Store(other);
            }
        }
        _current[(int)action].Pad = pad;
        Store(action);
        RaiseChanged();
        return true;
    }

    public void ResetToDefaults()
    {
        for (int i = 0; i < _current.Length; i++)
        {
            _current[i] = DefaultTable[i];
            Store((ControlAction)i);
        }
        RaiseChanged();
    }

    void RaiseChanged()
    {
        if (_host?.InputAxes is InputManager t && t.FollowsBindings) t.ApplyBindings(this);
        Changed?.Invoke();
    }

    // ---- storage ----

    static string KeyName(ControlAction a) => PreferencePrefix + a;

    /// <summary>"key1,key2|pad", for example "W,Up|RightTrigger+"; an empty part is an empty slot.</summary>
    public static string Format(ActionBinding b)
        => (b.Key1 == Key.None ? "" : b.Key1.ToString()) + "," + (b.Key2 == Key.None ? "" : b.Key2.ToString()) + "|" + b.Pad;

    public static bool TryParse(string text, out ActionBinding binding)
    {
        binding = default;
        if (text == null) return false;
        int bar = text.IndexOf('|');
        string keys = bar < 0 ? text : text[..bar];
        string pad = bar < 0 ? "" : text[(bar + 1)..];
        var parts = keys.Split(',');
        if (parts.Length > 2) return false;
        if (!TryKey(parts[0], out binding.Key1)) return false;
        if (parts.Length > 1 && !TryKey(parts[1], out binding.Key2)) return false;
        if (!PadControl.TryParse(pad, out binding.Pad)) return false;
        return true;
    }

    static bool TryKey(string s, out Key k)
    {
        k = Key.None;
        s = s.Trim();
        if (s.Length == 0) return true;
        return Enum.TryParse(s, ignoreCase: false, out k) && Enum.IsDefined(k) && k != Key.Count && !IsReserved(k);
    }

    void Load()
    {
        if (_host == null) return;
        var prefs = _host.Preferences;
        for (int i = 0; i < _current.Length; i++)
        {
            string name = KeyName((ControlAction)i);
            if (!prefs.HasKey(name)) continue;
            string text = prefs.GetString(name, "");
            if (TryParse(text, out var b)) _current[i] = b;
            else Log.Warning($"Controls: the stored binding \"{text}\" of {(ControlAction)i} is not readable; using the default");
        }
    }

    void Store(ControlAction a)
    {
        if (_host == null) return;
        string name = KeyName(a);
        // a default binding leaves no entry, so a later change of the defaults reaches players who never touched it
        if (_current[(int)a].Equals(DefaultTable[(int)a])) _host.Preferences.DeleteKey(name);
        else _host.Preferences.SetString(name, Format(_current[(int)a]));
    }
}
