/*
 * Connects the option widgets to GameOptions, ControlBindings and ScreenSettings in both
 * directions, and names keys for display. OnCreate must run first: it fetches those stores, hooks
 * every widget and records how to unhook it. A widget change writes to its store, and the store's
 * Changed event leads back to Refresh, which redraws all widgets and labels. A binding button goes
 * another way: Listen records the action and slot, then OnUpdate polls input each frame until one
 * is bound, cleared or cancelled. Both ways share Listening and the captions that RefreshBindings
 * draws.
 */
using System.Globalization;
using Korvaline.Engine;

namespace Korvaline;

/// <summary>One rebinding row of the options: an action and its two key buttons and its gamepad button.</summary>
[Serializable]
public class BindingRow
{
    public ControlAction Action;
    /// <summary>
    /// Each may be null; a missing button is neither hooked nor captioned. They stand for slots 0,
    /// 1 and 2 in that order.
    /// </summary>
    public Button? Key1, Key2, Pad;
}

/// <summary>
/// The options screen, from the start screen and the pause menu: sound, graphics, game, controls and the control
/// bindings on pages behind tabs. Every change is applied at once and kept (<see cref="GameOptions"/>); "Reset to
/// defaults" asks first. A binding button listens for the next key (or pad button, or stick push): Escape or a
/// click cancels, Backspace clears the slot.
/// </summary>
public class OptionsMenu : Component
{
    public SceneObject? Panel;
    public List<Button> TabButtons = new();
    public List<SceneObject> Pages = new();
    public Button? BackButton;
    public Button? ResetButton;
    public ConfirmDialog? Confirm;
    /// <summary>A line under the pages: what a binding button waits for, or what the last binding changed.</summary>
    public Text? HintText;

    public Slider? MasterVolume, MusicVolume, EffectsVolume, EngineVolume;
    public Text? MasterVolumeText, MusicVolumeText, EffectsVolumeText, EngineVolumeText;
    public Stepper? Quality, AntiAliasing, Resolution, FullScreen, FrameRateCap;
    public Stepper? Units, TrafficDensity;
    public Slider? FieldOfView;
    public Text? FieldOfViewText;
    public Slider? MouseSensitivity, SteeringSensitivity;
    public Text? MouseSensitivityText, SteeringSensitivityText;
    public Stepper? InvertMouseY;
    public List<BindingRow> BindingRows = new();

    /// <summary>
    /// The position is the AntiAliasingMode value plus one, so "By quality" at 0 stands for -1.
    /// Reordering the names changes what a choice sets.
    /// </summary>
    public static readonly string[] AntiAliasingNames = { "By quality", "Off", "FXAA", "MSAA 4×" };
    /// <summary>
    /// The position is cast straight to TrafficDensity, so the order must match that enum.
    /// </summary>
    public static readonly string[] TrafficNames = { "Off", "Low", "Normal", "High" };
    public static readonly string[] OffOn = { "Off", "On" };
    public static readonly string[] UnitNames = { "km/h", "mph" };
    public const string DefaultHint = "Changes apply at once and are kept.";

    /// <summary>Raised when the screen closes (Back, Escape or B).</summary>
    public event Action? Closed;

    public bool IsOpen => Panel != null && Panel.ActiveSelf;
    /// <summary>
    /// Kept while the screen is closed, so Open returns to the page last shown.
    /// </summary>
    public int Page { get; private set; }
    /// <summary>The action and slot (0, 1 key; 2 pad) waiting for an input, or null.</summary>
    public (ControlAction Action, int Slot)? Listening { get; private set; }

    /// <summary>
    /// Stays null when OnCreate finds no host; Open and Refresh then do nothing.
    /// </summary>
    [NonSerialized] GameOptions? _options;
    [NonSerialized] ControlBindings? _bindings;
    /// <summary>
    /// True while Refresh runs. The widget handlers then ignore changes, so drawing a value cannot
    /// write it back to the options.
    /// </summary>
    [NonSerialized] bool _refreshing;
    [NonSerialized] int _listenStartFrame = -1;
    [NonSerialized] bool _resumeNavigation;
    /// <summary>
    /// One removal action for each handler added, run by OnDestroy.
    /// </summary>
    [NonSerialized] readonly List<Action> _unhook = new();
    /// <summary>
    /// The caps behind the stepper's positions, rebuilt by Refresh. The stepper reports only a
    /// position, so this list and the names shown must keep the same order.
    /// </summary>
    [NonSerialized] List<int> _frameCaps = new();
    /// <summary>
    /// One entry per pad and axis, at pad * axis count + axis. 1 means the axis has not been seen
    /// near its middle since listening began, 0 means it may now be bound.
    /// </summary>
    [NonSerialized] readonly float[] _stickRest = new float[InputState.MaxGamepads * (int)GamepadAxis.Count];

    protected override void OnCreate()
    {
        var host = Object.OwnerHost ?? GameHost.Current;
        if (host == null) { Enabled = false; return; }
        _options = GameOptions.For(host);
        _bindings = ControlBindings.For(host);

        for (int i = 0; i < TabButtons.Count; i++)
        {
            // The lambda captures the variable, not its value. Without this copy every tab would
            // share i and ask for the page at TabButtons.Count once the loop has ended.
            int page = i;
            Hook(TabButtons[i].OnClick, () => ShowPage(page));
        }
        if (BackButton != null) Hook(BackButton.OnClick, Close);
        if (ResetButton != null) Hook(ResetButton.OnClick, AskReset);
        var scope = Panel?.GetComponent<NavigationScope>();
        if (scope != null) Hook(scope.OnCancel, Close);

        // The handlers only store the value. The text beside a slider follows when the options
        // raise Changed and Refresh runs.
        HookSlider(MasterVolume, v => _options.MasterVolume = v);
        HookSlider(MusicVolume, v => _options.MusicVolume = v);
        HookSlider(EffectsVolume, v => _options.EffectsVolume = v);
        HookSlider(EngineVolume, v => _options.EngineVolume = v);
        HookSlider(FieldOfView, v => _options.FieldOfView = v);
        HookSlider(MouseSensitivity, v => _options.MouseSensitivity = v);
        HookSlider(SteeringSensitivity, v => _options.SteeringSensitivity = v);

        HookStepper(Quality, v => _options.QualityLevel = v);
        // Undoes the +1 that Refresh adds: position 0 gives -1 and position 3, "MSAA 4×", gives 2.
        HookStepper(AntiAliasing, v => _options.AntiAliasing = (AntiAliasingMode)(v - 1));
        HookStepper(FullScreen, v => _options.FullScreen = v == 1);
        HookStepper(Resolution, v =>
        {
            var sizes = ScreenSettings.For(host).Sizes;
            // The unsigned comparison rejects negatives as well as positions past the end, since
            // -1 becomes 4294967295.
            if ((uint)v < (uint)sizes.Count) _options.SetWindowSize(sizes[v].Width, sizes[v].Height);
        });
        HookStepper(FrameRateCap, v => { if ((uint)v < (uint)_frameCaps.Count) _options.FrameRateCap = _frameCaps[v]; });
        HookStepper(Units, v => _options.Units = v == 1 ? MeasurementSystem.Mile : MeasurementSystem.KM);
        HookStepper(TrafficDensity, v => _options.TrafficDensity = (TrafficDensity)v);
        HookStepper(InvertMouseY, v => _options.InvertMouseY = v == 1);

        foreach (var row in BindingRows)
        {
            var r = row;
            if (r.Key1 != null) Hook(r.Key1.OnClick, () => Listen(r.Action, 0));
            if (r.Key2 != null) Hook(r.Key2.OnClick, () => Listen(r.Action, 1));
            if (r.Pad != null) Hook(r.Pad.OnClick, () => Listen(r.Action, 2));
        }

        Action refresh = Refresh;
        _options.Changed += OnOptionChanged;
        _bindings.Changed += refresh;
        var screen = ScreenSettings.For(host);
        screen.Changed += refresh;
        // These three objects are looked up by host, not owned by this screen, so its handlers
        // must come off when it is destroyed.
        _unhook.Add(() => { _options.Changed -= OnOptionChanged; _bindings.Changed -= refresh; screen.Changed -= refresh; });

        Panel?.SetActive(false);
    }

    void OnOptionChanged(string key) => Refresh();

    void Hook(UiEvent e, Action a)
    {
        // The same delegate goes to AddListener and RemoveListener, so the removal matches what
        // was added. New widgets should be hooked through these helpers to be released too.
        e.AddListener(a);
        _unhook.Add(() => e.RemoveListener(a));
    }

    void HookSlider(Slider? s, Action<float> set)
    {
        if (s == null) return;
        Action<float> a = v => { if (!_refreshing) set(v); };
        s.OnValueChanged.AddListener(a);
        _unhook.Add(() => s.OnValueChanged.RemoveListener(a));
    }

    void HookStepper(Stepper? s, Action<int> set)
    {
        if (s == null) return;
        Action<int> a = v => { if (!_refreshing) set(v); };
        s.OnValueChanged.AddListener(a);
        _unhook.Add(() => s.OnValueChanged.RemoveListener(a));
    }

    protected override void OnDestroy()
    {
        StopListening();
        foreach (var u in _unhook) u();
        _unhook.Clear();
    }

    // ---- open, close, pages ----

    public void Open()
    {
        // ShowPage comes before the hint is set and also ends any listening, so the screen opens
        // with the default hint.
        if (Panel == null || _options == null) return;
        Panel.SetActive(true);
        ShowPage(Page);
        Refresh();
        SetHint(DefaultHint);
    }

    public void Close()
    {
        // Each call undoes one layer: first a pending binding, then the confirm dialog, answered
        // with No, and only then the panel. Saving and raising Closed belong to the last step, so
        // a cancelled binding triggers neither.
        if (Listening != null) { StopListening(); SetHint(DefaultHint); return; }
        if (Confirm != null && Confirm.IsOpen) { Confirm.No(); return; }
        if (!IsOpen) return;
        Panel!.SetActive(false);
        Prefs.Save();
        Closed?.Invoke();
    }

    public void ShowPage(int page)
    {
        // A binding button may be on the page about to be hidden, so its listening ends first.
        StopListening();
        // Math.Clamp throws if the upper bound is below the lower, hence the inner Max for an
        // empty page list. With five pages, a request for page 7 gives 4.
        Page = Math.Clamp(page, 0, Math.Max(0, Pages.Count - 1));
        for (int i = 0; i < Pages.Count; i++) Pages[i].SetActive(i == Page);
        for (int i = 0; i < TabButtons.Count; i++)
            if (TabButtons[i].TargetGraphic is Image img) img.Color = i == Page ? ActiveTab : IdleTab;
    }

    public static readonly Color ActiveTab = new(0.96f, 0.55f, 0.12f, 1f);
    public static readonly Color IdleTab = new(0.18f, 0.22f, 0.3f, 1f);

    void AskReset()
    {
        // Without a dialog the reset happens at once, unasked.
        if (Confirm == null) { ResetToDefaults(); return; }
        Confirm.Ask("Set every option and every control back to its default?", ResetToDefaults);
    }

    public void ResetToDefaults()
    {
        StopListening();
        _options?.ResetToDefaults();
        Refresh();
        SetHint("Every option is back at its default.");
    }

    void SetHint(string text)
    {
        if (HintText != null) HintText.Value = text;
    }

    // ---- showing the current values ----

    /// <summary>Puts every control at the value the options hold now (without setting them again).</summary>
    public void Refresh()
    {
        var o = _options;
        if (o == null || GameHost.Current is not { } host) return;
        // Cleared in the finally block: if an exception left it set, every slider and stepper
        // would stop changing its option.
        _refreshing = true;
        try
        {
            SetSlider(MasterVolume, MasterVolumeText, o.MasterVolume, Percent);
            SetSlider(MusicVolume, MusicVolumeText, o.MusicVolume, Percent);
            SetSlider(EffectsVolume, EffectsVolumeText, o.EffectsVolume, Percent);
            SetSlider(EngineVolume, EngineVolumeText, o.EngineVolume, Percent);
            SetSlider(FieldOfView, FieldOfViewText, o.FieldOfView, v => v.ToString("0", CultureInfo.InvariantCulture) + "°");
            SetSlider(MouseSensitivity, MouseSensitivityText, o.MouseSensitivity, Times);
            SetSlider(SteeringSensitivity, SteeringSensitivityText, o.SteeringSensitivity, Times);

            SetStepper(Quality, host.App.QualityNames, o.QualityLevel);
            SetStepper(AntiAliasing, AntiAliasingNames, (int)o.AntiAliasing + 1);
            var screen = ScreenSettings.For(host);
            SetStepper(FullScreen, OffOn, screen.FullScreen ? 1 : 0);
            if (Resolution != null)
            {
                var sizes = screen.Sizes;
                var names = new List<string>(sizes.Count);
                // Position of the current window size. It stays -1 if no listed size matches, and
                // the stepper then shows the first entry.
                int at = -1;
                for (int i = 0; i < sizes.Count; i++)
                {
                    names.Add(sizes[i].Width + " × " + sizes[i].Height);
                    if (sizes[i].Width == screen.Width && sizes[i].Height == screen.Height) at = i;
                }
                if (screen.FullScreen && screen.HasWindow)
                {
                    // full screen takes the display's own size
                    names = new List<string> { screen.DisplayWidth + " × " + screen.DisplayHeight };
                    at = 0;
                }
                SetStepper(Resolution, names, Math.Max(0, at));
                // In full screen the single entry does not correspond to the first of
                // screen.Sizes, which the handler would pick for position 0, so the stepper is
                // locked.
                Resolution.Interactable = !screen.FullScreen;
            }
            if (FrameRateCap != null)
            {
                _frameCaps = new List<int>(GameOptions.FrameRateCaps);
                int cap = o.FrameRateCap;
                // A stored cap outside the standard list gets its own entry so that it can be
                // shown. Zero means no cap and sorts as the largest value: 30, 60, 0 with 45 added
                // becomes 30, 45, 60, 0, and 45 is at position 1.
                if (!_frameCaps.Contains(cap)) { _frameCaps.Add(cap); _frameCaps.Sort(static (a, b) => (a == 0 ? int.MaxValue : a).CompareTo(b == 0 ? int.MaxValue : b)); }
                var names = new List<string>(_frameCaps.Count);
                foreach (var c in _frameCaps) names.Add(c == 0 ? "No cap" : c.ToString(CultureInfo.InvariantCulture));
                SetStepper(FrameRateCap, names, _frameCaps.IndexOf(cap));
            }
            SetStepper(Units, UnitNames, o.Units == MeasurementSystem.Mile ? 1 : 0);
            SetStepper(TrafficDensity, TrafficNames, (int)o.TrafficDensity);
            SetStepper(InvertMouseY, OffOn, o.InvertMouseY ? 1 : 0);
            RefreshBindings();
        }
        finally { _refreshing = false; }
    }

    /// <summary>
    /// MathF.Round sends exact halves to the even number: 0.756 shows as 76%, 0.125 as 12%.
    /// </summary>
    static string Percent(float v) => MathF.Round(v * 100f).ToString(CultureInfo.InvariantCulture) + "%";
    static string Times(float v) => v.ToString("0.0", CultureInfo.InvariantCulture) + "×";

    static void SetSlider(Slider? s, Text? label, float v, Func<float, string> format)
    {
        if (s == null) return;
        s.SetValueWithoutNotify(v);
        // Reads the value back from the slider, so the label agrees with the handle even if the
        // slider adjusted what it was given.
        if (label != null) label.Value = format(s.Value);
    }

    static void SetStepper(Stepper? s, IReadOnlyList<string> names, int value)
    {
        if (s == null) return;
        // The names are replaced before the position is set, because the position refers to the
        // new list.
        s.Options.Clear();
        s.Options.AddRange(names);
        s.SetValueWithoutNotify(value);
    }

    void RefreshBindings()
    {
        var b = _bindings;
        if (b == null) return;
        foreach (var row in BindingRows)
        {
            var binding = b.Get(row.Action);
            SetCaption(row.Key1, KeyNames.Of(binding.Key1), row, 0);
            SetCaption(row.Key2, KeyNames.Of(binding.Key2), row, 1);
            SetCaption(row.Pad, binding.Pad.DisplayName, row, 2);
        }
    }

    void SetCaption(Button? button, string text, BindingRow row, int slot)
    {
        // Inactive children count because captions on hidden pages must be current too: ShowPage
        // only switches pages on and does not redraw them.
        var label = button?.GetComponentInChildren<Text>(includeInactive: true);
        if (label == null) return;
        label.Value = Listening is { } l && l.Action == row.Action && l.Slot == slot ? "…" : text;
    }

    // ---- listening for a new binding ----

    public void Listen(ControlAction action, int slot)
    {
        if (_bindings == null) return;
        Listening = (action, slot);
        // The press that chose the button can still read as new this frame; OnUpdate skips the
        // frame so that it does not bind or cancel itself.
        _listenStartFrame = Time.FrameCount;
        // Otherwise arrow keys or Enter would work the menu while the player is trying to bind
        // them.
        if (UiSystem.Current is { } ui) ui.NavigationSuspended = true;
        for (int i = 0; i < _stickRest.Length; i++) _stickRest[i] = 1f;
        string what = slot == 2 ? "Press a gamepad button or push a stick" : "Press a key";
        SetHint($"{what} for \"{ControlBindings.Info(action).Label}\" — Esc cancels, Backspace clears");
        RefreshBindings();
    }

    void StopListening()
    {
        if (Listening == null) return;
        // Cleared before the redraw, so the caption changes from "…" back to the binding's name.
        Listening = null;
        // the key that ended the listening is still down this frame: the menus take keys again next frame
        _resumeNavigation = true;
        RefreshBindings();
    }

    protected override void OnUpdate()
    {
        // When listening ends further down in this method, this block has already been passed,
        // which delays the release to the next update. If Listen has started again meanwhile,
        // navigation stays suspended.
        if (_resumeNavigation && Listening == null)
        {
            _resumeNavigation = false;
            if (UiSystem.Current is { } ui) ui.NavigationSuspended = false;
        }
        if (Listening is not { } l || _bindings == null) return;
        if (Time.FrameCount == _listenStartFrame) return;

        // Checked before any binding and for all slots, so Escape can cancel a pad binding too and
        // can never itself be bound.
        if (Input.GetKeyDown(Key.Escape) || Input.GetMouseButtonDown(0) || Input.GetMouseButtonDown(1))
        {
            StopListening();
            SetHint(DefaultHint);
            return;
        }
        // Both keys clear the slot, pad slots included, so neither can be assigned to an action.
        if (Input.GetKeyDown(Key.Backspace) || Input.GetKeyDown(Key.Delete))
        {
            if (l.Slot == 2) _bindings.SetPad(l.Action, PadControl.None, out _);
            else _bindings.SetKey(l.Action, l.Slot, Key.None, out _);
            StopListening();
            SetHint($"\"{ControlBindings.Info(l.Action).Label}\" cleared.");
            return;
        }
        if (l.Slot < 2)
        {
            for (int k = 1; k < (int)Key.Count; k++)
            {
                var key = (Key)k;
                if (!Input.GetKeyDown(key)) continue;
                // A refused key leaves Listening set: the player can press another at once.
                if (ControlBindings.IsReserved(key)) { SetHint($"{KeyNames.Of(key)} is kept for the menus and read-outs; choose another key."); return; }
                // "taken" receives the action that lost this key, if any, for Report to mention.
                _bindings.SetKey(l.Action, l.Slot, key, out var taken);
                StopListening();
                Report(l.Action, KeyNames.Of(key), taken);
                return;
            }
            // A key slot ignores the gamepad.
            return;
        }
        if (ReadPad(out var pad))
        {
            if (pad == ControlBindings.ReservedPad) { SetHint("Start is kept for the pause menu; choose another button."); return; }
            _bindings.SetPad(l.Action, pad, out var taken);
            StopListening();
            Report(l.Action, pad.DisplayName, taken);
        }
    }

    void Report(ControlAction action, string input, ControlAction? taken)
    {
        string text = $"\"{ControlBindings.Info(action).Label}\" is now {input}.";
        // If F moves from B to A, the hint reads: "A" is now F. It was on "B", which now has no F.
        if (taken is { } t) text += $" It was on \"{ControlBindings.Info(t).Label}\", which now has no {input}.";
        SetHint(text);
    }

    /// <summary>A pad button pressed this frame, or a stick or trigger pushed past half way from rest.</summary>
    bool ReadPad(out PadControl pad)
    {
        pad = PadControl.None;
        for (int p = 0; p < InputState.MaxGamepads; p++)
        {
            if (!Input.IsGamepadConnected(p)) continue;
            for (int b = 0; b < (int)GamepadButton.Count; b++)
                if (Input.GetGamepadButtonDown(p, (GamepadButton)b)) { pad = PadControl.Of((GamepadButton)b); return true; }
            for (int a = 0; a < (int)GamepadAxis.Count; a++)
            {
                float v = Input.GetGamepadAxis(p, (GamepadAxis)a);
                int slot = p * (int)GamepadAxis.Count + a;
                // a stick must come back near the middle first, so one still pushed from the menu does not bind itself
                if (MathF.Abs(v) < 0.3f) _stickRest[slot] = 0f;
                // The gap between 0.3 and 0.6 keeps small movements from binding. A stick held at
                // 0.9 when listening starts is ignored; after it drops to 0.1 its entry becomes 0,
                // and a push to -0.7 then binds the negative direction.
                if (_stickRest[slot] == 0f && MathF.Abs(v) > 0.6f)
                {
                    pad = PadControl.Of((GamepadAxis)a, v > 0f);
                    return true;
                }
            }
        }
        return false;
    }
}

/// <summary>How keys are named on screen.</summary>
public static class KeyNames
{
    /// <summary>
    /// The "Num" prefix tells keypad keys from the main row: Alpha7 gives "7", Keypad7 gives "Num
    /// 7". Keys without an arm fall back to their enum name.
    /// </summary>
    public static string Of(Key k) => k switch
    {
        Key.None => "—",
        Key.Up => "↑",
        Key.Down => "↓",
        Key.Left => "←",
        Key.Right => "→",
        Key.LeftShift => "L Shift",
        Key.RightShift => "R Shift",
        Key.LeftControl => "L Ctrl",
        Key.RightControl => "R Ctrl",
        Key.LeftAlt => "L Alt",
        Key.RightAlt => "R Alt",
        Key.Equals => "=",
        Key.Minus => "−",
        Key.Plus => "+",
        Key.KeypadPlus => "Num +",
        Key.KeypadMinus => "Num −",
        Key.KeypadEnter => "Num Enter",
        Key.Comma => ",",
        Key.Period => ".",
        Key.Slash => "/",
        Key.Semicolon => ";",
        Key.Quote => "'",
        Key.LeftBracket => "[",
        Key.RightBracket => "]",
        Key.Backslash => "\\",
        Key.BackQuote => "`",
        Key.PageUp => "Page Up",
        Key.PageDown => "Page Down",
        >= Key.Alpha0 and <= Key.Alpha9 => ((int)(k - Key.Alpha0)).ToString(CultureInfo.InvariantCulture),
        >= Key.Keypad0 and <= Key.Keypad9 => "Num " + (int)(k - Key.Keypad0),
        _ => k.ToString(),
    };
}
