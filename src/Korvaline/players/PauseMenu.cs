using System.Numerics;
using Korvaline.Engine;

namespace Korvaline;

/// <summary>
/// The driving scene's pause overlay (Escape: resume, restart, quit) and the controls help panel (F1, and once
/// on the very first start). Pausing freezes game time and restores the time scale the player had.
/// </summary>
public class PauseMenu : Component
{
    public const string HelpShownKey = "ControlsHelpShown";

    public Key PauseKey = Key.Escape;
    public Key HelpKey = Key.F1;
    public SceneObject? PausePanel;
    public SceneObject? HelpPanel;
    public Button? ResumeButton;
    public Button? RestartButton;
    public Button? QuitButton;
    /// <summary>Optional scene list: <see cref="ScenesButton"/> swaps <see cref="MainCard"/> for <see cref="ScenesCard"/>,
    /// <see cref="ScenesBackButton"/> swaps back; every pause starts on the main card.</summary>
    public Button? ScenesButton;
    public Button? ScenesBackButton;
    public SceneObject? MainCard;
    public SceneObject? ScenesCard;

    public bool IsPaused { get; private set; }
    float _scaleBeforePause = 1f;

    protected override void OnStart()
    {
        ResumeButton?.OnClick.AddListener(Resume);
        RestartButton?.OnClick.AddListener(Restart);
        QuitButton?.OnClick.AddListener(App.Quit);
        ScenesButton?.OnClick.AddListener(ShowScenes);
        ScenesBackButton?.OnClick.AddListener(ShowMainCard);
        ShowMainCard();
        PausePanel?.SetActive(false);
        // The key table is for keyboards: a phone player gets the on-screen controls instead.
        bool firstStart = !App.IsMobile && Prefs.GetInt(HelpShownKey, 0) == 0;
        HelpPanel?.SetActive(firstStart);
        if (firstStart) Prefs.SetInt(HelpShownKey, 1);
    }

    protected override void OnUpdate()
    {
        if (Input.GetKeyDown(PauseKey))
        {
            if (HelpPanel != null && HelpPanel.ActiveSelf && !IsPaused) HelpPanel.SetActive(false);
            else if (IsPaused) Resume();
            else Pause();
        }
        if (Input.GetKeyDown(HelpKey) && HelpPanel != null) HelpPanel.SetActive(!HelpPanel.ActiveSelf);
    }

    public void Pause()
    {
        if (IsPaused) return;
        IsPaused = true;
        _scaleBeforePause = Time.TimeScale;
        Time.TimeScale = 0f;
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
        MainCard?.SetActive(true);
    }

    public void Resume()
    {
        if (!IsPaused) return;
        IsPaused = false;
        Time.TimeScale = _scaleBeforePause;
        PausePanel?.SetActive(false);
    }

    void Restart()
    {
        Resume();
        var gc = GameController.Instance;
        if (gc != null) gc.RestartScene();
        else Scenes.Reload();
    }

    protected override void OnDestroy()
    {
        // Leaving the scene while paused must not leave the next scene frozen.
        if (IsPaused) Time.TimeScale = _scaleBeforePause;
        ResumeButton?.OnClick.RemoveListener(Resume);
        RestartButton?.OnClick.RemoveListener(Restart);
        QuitButton?.OnClick.RemoveListener(App.Quit);
        ScenesButton?.OnClick.RemoveListener(ShowScenes);
        ScenesBackButton?.OnClick.RemoveListener(ShowMainCard);
    }

    /// <summary>The key list shown in the help panel.</summary>
    public static readonly (string Keys, string Action)[] ControlsTable =
    {
        ("W / S  or  Up / Down", "throttle / brake, reverse"),
        ("A / D  or  Left / Right", "steer"),
        ("Space", "hand brake"),
        ("Left Alt", "boost"),
        ("Left / Right Shift", "gear up / down"),
        ("F", "get out / get in (look at the car)"),
        ("W A S D + Mouse", "on foot: walk and look"),
        ("C", "next camera view"),
        ("R", "reset the car"),
        ("F2", "repair the car"),
        ("L   Q   E   X", "lights, indicators, hazards"),
        ("N", "next car"),
        ("F3", "restart"),
        ("=  /  -", "time scale"),
        ("Mouse", "look around"),
        ("Esc", "pause"),
        ("F1", "this help"),
        ("F4   F11   F12", "fps, full screen, screenshot"),
    };
}
