/*
 * Shows the phone's controls and turns button presses into calls on UserInput, PlayerController or
 * the scene's GameController. OnCreate runs first: it switches the object on or off by platform
 * and hands UserInput to each driving scheme. OnStart then restores the saved scheme and connects
 * the buttons. SelectedIndex ties the scheme shown, the label and the stored preference together.
 */
using Korvaline.Engine;

namespace Korvaline;

/// <summary>The phone's on-screen controls: a row of action buttons and the driving schemes, of which exactly one
/// is shown; the player cycles them with one button and the choice is remembered.</summary>
public class MobileUI : Component
{
    public const string MobileControlsIndexKey = "MobileControlsIndex";

    public CarControllerInput? UserInput;
    public PlayerController? PlayerController;
    public Text? CurrentControlText;
    public List<BaseControls> AllControls = new();

    public Button? NextGearBtn;
    public Button? PrevGearBtn;
    public Button? SwitchLightsBtn;
    public Button? SwitchLeftTurnSignalBtn;
    public Button? SwitchRightTurnSignalBtn;
    public Button? SwitchAlarmBtn;
    public Button? ConnectTrailerBtn;
    public Button? ResetCarBtn;
    public Button? ChangeViewBtn;
    public Button? RestoreCarBtn;
    public Button? RestartSceneBtn;
    public Button? SetNextCarBtn;
    public Button? ExitFromCar;

    public int SelectedIndex { get; private set; }
    public Button? SelectNextControl;

    protected override void OnCreate()
    {
        Object.SetActive(GameSettings.IsMobilePlatform);
        // Off a phone, or under an inactive parent, the schemes are left without Init.
        if (!Object.ActiveInHierarchy) return;
        if (UserInput == null)
        {
            Log.Error($"[{Object.Name}] MobileUI without UserInput");
            return;
        }
        for (int i = 0; i < AllControls.Count; i++)
        {
            var c = AllControls[i];
            if (c != null) c.Init(UserInput);
        }
    }

    protected override void OnStart()
    {
        if (PlayerController == null) PlayerController = GetComponentInParent<PlayerController>(true);
        SelectNextControl?.OnClick.AddListener(OnSelectNextControl);

        SelectedIndex = Prefs.GetInt(MobileControlsIndexKey, 0);
        SelectControl(SelectedIndex);

        // The lambdas read UserInput at each press, so a value assigned later reaches these
        // buttons, while the schemes were handed theirs in OnCreate. With no UserInput a press
        // does nothing.
        Wire(NextGearBtn, () => UserInput?.NextGear());
        Wire(PrevGearBtn, () => UserInput?.PrevGear());
        Wire(SwitchLightsBtn, () => UserInput?.SwitchLights());
        Wire(SwitchLeftTurnSignalBtn, () => UserInput?.SwitchLeftTurnSignal());
        Wire(SwitchRightTurnSignalBtn, () => UserInput?.SwitchRightTurnSignal());
        Wire(SwitchAlarmBtn, () => UserInput?.SwitchAlarm());
        Wire(ConnectTrailerBtn, () => UserInput?.ConnectTrailer());
        Wire(ResetCarBtn, () => UserInput?.ResetCar());
        Wire(ChangeViewBtn, () => UserInput?.ChangeView());
        Wire(RestoreCarBtn, () => UserInput?.RestoreCar());
        Wire(RestartSceneBtn, () => Korvaline.GameController.Instance?.RestartScene());
        Wire(SetNextCarBtn, () => Korvaline.GameController.Instance?.SetNextCar());

        if (ExitFromCar != null)
        {
            // Decided once: only a player who got in by themselves can get out.
            var pc = PlayerController;
            bool canExit = pc != null && pc.CanExitFromCar;
            ExitFromCar.Object.SetActive(canExit);
            // canExit is true only for a non-null pc, which is what makes the null-forgiving call
            // sound. The listener keeps this local, so assigning PlayerController later doesn't
            // redirect the button.
            if (canExit) ExitFromCar.OnClick.AddListener(() => pc!.ExitFromCar());
        }
    }

    static void Wire(Button? button, Action action) => button?.OnClick.AddListener(action);

    void SelectControl(int index)
    {
        for (int i = 0; i < AllControls.Count; i++)
        {
            var c = AllControls[i];
            if (c == null) continue;
            c.Object.SetActive(i == index);
            // The label shows the scheme object's own name, so renaming that object changes what
            // the player reads. Under an inactive parent the chosen scheme is still not active in
            // the hierarchy, and the label keeps its old text.
            if (c.Object.ActiveInHierarchy && CurrentControlText != null) CurrentControlText.Value = c.Object.Name;
        }
    }

    void OnSelectNextControl()
    {
        // The upper bound is the last valid index: with three schemes and index 2, Repeat gets 3
        // with bounds 0 and 2.
        SelectedIndex = MathExtentions.Repeat(SelectedIndex + 1, 0, AllControls.Count - 1);
        Prefs.SetInt(MobileControlsIndexKey, SelectedIndex);
        SelectControl(SelectedIndex);
    }
}
