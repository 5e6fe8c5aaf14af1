using Korvaline.Engine;

namespace Korvaline;

/// <summary>A scene button of the <see cref="Menu"/>: pressing <see cref="Btn"/> loads <see cref="Scene"/>.</summary>
[Serializable]
public class ButtonScene
{
    public Button? Btn;
    public SceneField Scene;
}

/// <summary>
/// The scene menu: buttons that load scenes by name, shown for good or (with <see cref="CanHideMainMenu"/>) toggled
/// with Escape, with the mouse cursor free while it shows and held by <see cref="CursorMode"/> while it is hidden.
/// It also carries the two-gamepad selection of a split-screen game.
/// </summary>
public class Menu : Component
{
    public const string GamePadP1Key = "GamePadP1";
    public const string GamePadP2Key = "GamePadP2";

    public List<ButtonScene> ButtonScenes = new();
    public bool CanHideMainMenu;
    /// <summary>The object holding the menu.</summary>
    public SceneObject? MainParent;
    /// <summary>The object holding the two-gamepad selection.</summary>
    public SceneObject? SplitScreenParent;
    public Dropdown? GamepadPlayer1;
    public Dropdown? GamepadPlayer2;
    public SceneObject? HelpTextGO;
    /// <summary>The cursor's lock mode while the menu is hidden.</summary>
    public CursorLockMode CursorMode;

    public int LastSelectedGamepadP1
    {
        get => Prefs.GetInt(GamePadP1Key, 0);
        set => Prefs.SetInt(GamePadP1Key, value);
    }

    public int LastSelectedGamepadP2
    {
        get => Prefs.GetInt(GamePadP2Key, 0);
        set => Prefs.SetInt(GamePadP2Key, value);
    }

    /// <summary>Whether the menu shows now.</summary>
    public bool IsShown => MainParent != null && MainParent.ActiveSelf;

    readonly List<(Button Button, Action Load)> _wired = new();

    protected override void OnCreate()
    {
        MainParent?.SetActive(!CanHideMainMenu);
        if (!GameSettings.IsMobilePlatform) App.CursorLockMode = CanHideMainMenu ? CursorMode : CursorLockMode.None;
        for (int i = 0; i < ButtonScenes.Count; i++)
        {
            var bs = ButtonScenes[i];
            if (bs?.Btn == null) continue;
            string scene = bs.Scene.SceneName ?? "";
            Action load = () => Scenes.LoadScene(scene);
            bs.Btn.OnClick.AddListener(load);
            _wired.Add((bs.Btn, load));
        }
        if (GameSettings.IsMobilePlatform) HelpTextGO?.SetActive(false);

        // The drop-downs show the stored choices; their changes come back through the handlers.
        if (GamepadPlayer1 != null)
        {
            GamepadPlayer1.Value = LastSelectedGamepadP1;
            GamepadPlayer1.OnValueChanged.AddListener(OnChangeGamepadP1);
        }
        if (GamepadPlayer2 != null)
        {
            GamepadPlayer2.Value = LastSelectedGamepadP2;
            GamepadPlayer2.OnValueChanged.AddListener(OnChangeGamepadP2);
        }
    }

    protected override void OnStart()
    {
        bool splitScreen = InputHelper.InputSupportSplitScreen && SoundHelper.SoundSupportSplitScreen;
        SplitScreenParent?.SetActive(splitScreen);
    }

    protected override void OnUpdate()
    {
        if (!CanHideMainMenu || !InputHelper.EscapeWasPresed) return;
        bool show = Scenes.SceneCount >= 2 && !IsShown;
        MainParent?.SetActive(show);
        if (!GameSettings.IsMobilePlatform) App.CursorLockMode = show ? CursorLockMode.None : CursorMode;
    }

    public void OnChangeGamepadP1(int value)
    {
        LastSelectedGamepadP1 = value;
        CarControllerInput.GamepadP1no = value;
        if (value != 0 && GamepadPlayer2 != null && GamepadPlayer2.Value == value) GamepadPlayer2.Value = 0;
    }

    public void OnChangeGamepadP2(int value)
    {
        LastSelectedGamepadP2 = value;
        CarControllerInput.GamepadP2no = value;
        if (value != 0 && GamepadPlayer1 != null && GamepadPlayer1.Value == value) GamepadPlayer1.Value = 0;
    }

    protected override void OnDestroy()
    {
        foreach (var (button, load) in _wired) button.OnClick.RemoveListener(load);
        _wired.Clear();
        GamepadPlayer1?.OnValueChanged.RemoveListener(OnChangeGamepadP1);
        GamepadPlayer2?.OnValueChanged.RemoveListener(OnChangeGamepadP2);
        // The next scene may have no menu of its own: do not leave it with a captured cursor.
        if (!GameSettings.IsMobilePlatform && CanHideMainMenu) App.CursorLockMode = CursorLockMode.None;
    }
}
