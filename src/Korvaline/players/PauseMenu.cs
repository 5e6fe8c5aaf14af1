using Korvaline.Engine;

namespace Korvaline;

/// <summary>
/// The pause overlay of every scene (Escape or the pad's Start): resume, restart, options, the scene list, back to
/// the start screen and quit, the last two after a yes from the player; and the controls help panel (F1, and once on
/// the very first start where <see cref="ShowHelpOnFirstStart"/>). Pausing freezes game time, frees the mouse cursor
/// and restores both as the player had them. Inside the menu Escape or B goes back one step.
/// </summary>
public class PauseMenu : Component
{
    public const string HelpShownKey = "ControlsHelpShown";
    public const string LeaveQuestion = "Leave and go back to the start screen?";
    public const string QuitQuestion = "Quit Korvaline?";

    public Key PauseKey = Key.Escape;
    public GamepadButton PausePadButton = GamepadButton.Start;
    public Key HelpKey = Key.F1;
    public SceneObject? PausePanel;
    public SceneObject? HelpPanel;
    public bool ShowHelpOnFirstStart = true;
    /// <summary>The help shown by itself on the first start steps aside once the player has driven faster than
    /// <see cref="HelpAutoHideSpeed"/> (m/s) for <see cref="HelpAutoHideTime"/> seconds: it covers the left of the
    /// screen (a race's standings among it). One opened with F1 stays until F1 or Escape.</summary>
    public float HelpAutoHideSpeed = 20f / 3.6f;
    public float HelpAutoHideTime = 3f;
    public Button? ResumeButton;
    public Button? RestartButton;
    public Button? OptionsButton;
    public Button? StartScreenButton;
    public Button? QuitButton;
    /// <summary>Optional scene list: <see cref="ScenesButton"/> swaps <see cref="MainCard"/> for <see cref="ScenesCard"/>,
    /// <see cref="ScenesBackButton"/> swaps back; every pause starts on the main card.</summary>
    public Button? ScenesButton;
    public Button? ScenesBackButton;
    public SceneObject? MainCard;
    public SceneObject? ScenesCard;
    public OptionsMenu? Options;
    public ConfirmDialog? Confirm;
    /// <summary>The scene "Back to start screen" loads.</summary>
    public string StartScene = "";

    public bool IsPaused { get; private set; }
    float _scaleBeforePause = 1f;
    CursorLockMode _cursorBeforePause;
    bool _helpShownByItself;
    float _drivenWithHelp;
    [NonSerialized] readonly List<(UiEvent Event, Action Listener)> _wired = new();

    protected override void OnStart()
    {
        Wire(ResumeButton?.OnClick, Resume);
        Wire(RestartButton?.OnClick, Restart);
        Wire(OptionsButton?.OnClick, ShowOptions);
        Wire(StartScreenButton?.OnClick, AskBackToStart);
        Wire(QuitButton?.OnClick, AskQuit);
        Wire(ScenesButton?.OnClick, ShowScenes);
        Wire(ScenesBackButton?.OnClick, ShowMainCard);
        Wire(MainCard?.GetComponent<NavigationScope>()?.OnCancel, Resume);
        Wire(ScenesCard?.GetComponent<NavigationScope>()?.OnCancel, ShowMainCard);
        if (Options != null) Options.Closed += ShowMainCard;
        ShowMainCard();
        PausePanel?.SetActive(false);
        // The key table is for keyboards: a phone player gets the on-screen controls instead.
        bool firstStart = ShowHelpOnFirstStart && !App.IsMobile && Prefs.GetInt(HelpShownKey, 0) == 0;
        RefreshHelp();
        HelpPanel?.SetActive(firstStart);
        _helpShownByItself = firstStart && HelpPanel != null;
        if (firstStart) Prefs.SetInt(HelpShownKey, 1);
    }

    void Wire(UiEvent? e, Action a)
    {
        if (e == null) return;
        e.AddListener(a);
        _wired.Add((e, a));
    }

    protected override void OnUpdate()
    {
        bool padPause = PadPressed();
        if (IsPaused)
        {
            // Escape and B step back through the menu's cards (the navigation's cancel); Start resumes from anywhere.
            if (padPause) Resume();
            return;
        }
        if (Input.GetKeyDown(PauseKey) || Input.GetKeyDown(Key.Back) || padPause)
        {
            if (HelpPanel != null && HelpPanel.ActiveSelf && !padPause) HelpPanel.SetActive(false);
            else Pause();
        }
        if (Input.GetKeyDown(HelpKey) && HelpPanel != null)
        {
            if (!HelpPanel.ActiveSelf) RefreshHelp();
            HelpPanel.SetActive(!HelpPanel.ActiveSelf);
            _helpShownByItself = false;
        }
        if (_helpShownByItself) StepHelpAsideWhenDriving();
    }

    void StepHelpAsideWhenDriving()
    {
        if (HelpPanel == null || !HelpPanel.ActiveSelf) { _helpShownByItself = false; return; }
        var car = GameController.Instance?.PlayerCar1;
        bool driving = car != null && MathF.Abs(car.CurrentSpeed) > HelpAutoHideSpeed;
        _drivenWithHelp = driving ? _drivenWithHelp + Time.DeltaTime : 0f;
        if (_drivenWithHelp < HelpAutoHideTime) return;
        HelpPanel.SetActive(false);
        _helpShownByItself = false;
    }

    bool PadPressed()
    {
        if ((uint)PausePadButton >= (uint)GamepadButton.Count) return false;
        for (int pad = 0; pad < InputState.MaxGamepads; pad++)
            if (Input.GetGamepadButtonDown(pad, PausePadButton)) return true;
        return false;
    }

    public void Pause()
    {
        if (IsPaused) return;
        IsPaused = true;
        _scaleBeforePause = Time.TimeScale;
        Time.TimeScale = 0f;
        _cursorBeforePause = App.CursorLockMode;
        if (!App.IsMobile) App.CursorLockMode = CursorLockMode.None;
        HelpPanel?.SetActive(false);
        ShowMainCard();
        PausePanel?.SetActive(true);
    }

    public void ShowScenes()
    {
        if (ScenesCard == null) return;
        MainCard?.SetActive(false);
        ScenesCard.SetActive(true);
    }

    public void ShowMainCard()
    {
        ScenesCard?.SetActive(false);
        if (Options != null && Options.IsOpen) Options.Close();
        Confirm?.Close();
        if (IsPaused || PausePanel == null) MainCard?.SetActive(true);
    }

    public void ShowOptions()
    {
        if (Options == null) return;
        MainCard?.SetActive(false);
        ScenesCard?.SetActive(false);
        Options.Open();
    }

    public void Resume()
    {
        if (!IsPaused) return;
        IsPaused = false;
        if (Options != null && Options.IsOpen) Options.Close();
        Confirm?.Close();
        Time.TimeScale = _scaleBeforePause;
        if (!App.IsMobile) App.CursorLockMode = _cursorBeforePause;
        PausePanel?.SetActive(false);
    }

    public void Restart()
    {
        Resume();
        var gc = GameController.Instance;
        if (gc != null) gc.RestartScene();
        else Scenes.Reload();
    }

    public void AskBackToStart() => AskOrDo(LeaveQuestion, BackToStart);

    public void AskQuit() => AskOrDo(QuitQuestion, App.Quit);

    void AskOrDo(string question, Action action)
    {
        if (Confirm == null) { action(); return; }
        MainCard?.SetActive(false);
        Confirm.Ask(question, action, ShowMainCard);
    }

    public void BackToStart()
    {
        Resume();
        if (StartScene.Length > 0) Scenes.LoadScene(StartScene);
        else Scenes.LoadScene(0);
    }

    protected override void OnDestroy()
    {
        // Leaving the scene while paused must not leave the next scene frozen.
        if (IsPaused)
        {
            Time.TimeScale = _scaleBeforePause;
            if (!App.IsMobile) App.CursorLockMode = _cursorBeforePause;
        }
        foreach (var (e, a) in _wired) e.RemoveListener(a);
        _wired.Clear();
        if (Options != null) Options.Closed -= ShowMainCard;
    }

    /// <summary>The key column of the help panel, one text per row of <see cref="ControlsTable"/>.</summary>
    public List<Text> HelpKeyTexts = new();

    /// <summary>Writes the player's current keys into the help panel.</summary>
    public void RefreshHelp()
    {
        var rows = ControlsTable(ControlBindings.Current);
        for (int i = 0; i < HelpKeyTexts.Count && i < rows.Length; i++) HelpKeyTexts[i].Value = rows[i].Keys;
    }

    /// <summary>The key list shown in the help panel, with the keys the bindings give (the defaults without bindings).</summary>
    public static (string Keys, string Action)[] ControlsTable(ControlBindings? b)
    {
        ActionBinding Get(ControlAction a) => b?.Get(a) ?? ControlBindings.Default(a);
        string One(ControlAction a) => KeyNames.Of(Get(a).Key1 != Key.None ? Get(a).Key1 : Get(a).Key2);
        string Pair(ControlAction x, ControlAction y)
        {
            string s = One(x) + " / " + One(y);
            var (x2, y2) = (Get(x).Key2, Get(y).Key2);
            return x2 != Key.None && y2 != Key.None && Get(x).Key1 != Key.None && Get(y).Key1 != Key.None
                ? s + "  or  " + KeyNames.Of(x2) + " / " + KeyNames.Of(y2) : s;
        }
        return new[]
        {
            (Pair(ControlAction.Throttle, ControlAction.BrakeReverse), "throttle / brake, reverse"),
            (Pair(ControlAction.SteerLeft, ControlAction.SteerRight), "steer"),
            (One(ControlAction.HandBrake), "hand brake"),
            (One(ControlAction.Boost), "boost"),
            (One(ControlAction.GearUp) + " / " + One(ControlAction.GearDown), "gear up / down"),
            (One(ControlAction.EnterExit), "get out / get in (look at the car)"),
            (One(ControlAction.WalkForward) + " " + One(ControlAction.WalkLeft) + " " + One(ControlAction.WalkBack) + " " + One(ControlAction.WalkRight) + " + Mouse", "on foot: walk and look"),
            (One(ControlAction.ChangeView), "next camera view"),
            (One(ControlAction.LookBack), "look back (hold)"),
            (One(ControlAction.ResetCar), "reset the car"),
            (One(ControlAction.RepairCar), "repair the car"),
            (One(ControlAction.Lights) + "   " + One(ControlAction.LeftIndicator) + "   " + One(ControlAction.RightIndicator) + "   " + One(ControlAction.Hazards), "lights, indicators, hazards"),
            (One(ControlAction.NextCar), "next car"),
            (One(ControlAction.RestartScene), "restart"),
            (One(ControlAction.TimeScaleUp) + "  /  " + One(ControlAction.TimeScaleDown), "time scale"),
            ("Mouse", "turn the view (on foot: click first)"),
            ("M", "town map"),
            ("P", "police chase (free ride)"),
            ("Esc", "pause, options"),
            ("F1", "this help"),
            ("F4   F11   F12", "fps, full screen, screenshot"),
        };
    }
}
