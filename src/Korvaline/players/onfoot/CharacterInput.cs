using System.Numerics;
using Korvaline.Engine;

namespace Korvaline;

/// <summary>The walking player's input: keyboard and mouse through the input-manager axes, or two on-screen
/// thumb-sticks and an enter button on a phone.</summary>
public class CharacterInput : Component
{
    public string HorizontalMoveAxis = "Horizontal";
    public string VerticalMoveAxis = "Vertical";
    public string HorizontalViewAxis = "Mouse X";
    public string VerticalViewAxis = "Mouse Y";
    public Key EnterExitKeyboardKey = Key.F;
    /// <summary>Gamepad button 3 (the top face button).</summary>
    public GamepadButton EnterExitGamepadKey = GamepadButton.North;
    /// <summary>Parent of the on-screen walking controls; shown only on mobile platforms.</summary>
    public SceneObject? PfrentForUI;
    public MobileStickUI? MoveStick;
    public MobileStickUI? ViewStick;
    /// <summary>Look-stick output × this = degrees per frame.</summary>
    public float MobileViewMultiplier = 10f;
    public ButtonCustom? EntrerInCarBtn;

    public event Action? OnEntrerInCar;

    /// <summary>Walking input of this frame: x sideways, y forward.</summary>
    public Vector2 MoveInput { get; private set; }
    /// <summary>Look input of this frame in degrees: x yaw, y pitch.</summary>
    public Vector2 ViewInput { get; private set; }

    [NonSerialized] int _enabledFrame = -1;
    [NonSerialized] Action? _raiseEnter;

    protected override void OnEnable()
    {
        // The key press that brought the player out of a car must not also count as the next enter attempt.
        _enabledFrame = Time.FrameCount;
    }

    protected override void OnStart()
    {
        _raiseEnter = RaiseEnter;
        EntrerInCarBtn?.OnClick.AddListener(_raiseEnter);
        PfrentForUI?.SetActive(GameSettings.IsMobilePlatform);
    }

    protected override void OnDestroy()
    {
        if (_raiseEnter != null && EntrerInCarBtn.Alive()) EntrerInCarBtn!.OnClick.RemoveListener(_raiseEnter);
    }

    void RaiseEnter() => OnEntrerInCar.SafeInvoke();

    protected override void OnUpdate()
    {
        if (Time.FrameCount != _enabledFrame && EnterPressed()) RaiseEnter();

        MoveInput = MoveStick != null && MoveStick.IsPressed
            ? MoveStick.InputValue
            : new Vector2(Input.GetAxis(HorizontalMoveAxis), Input.GetAxis(VerticalMoveAxis));

        ViewInput = ViewStick != null && (ViewStick.IsPressed || Input.TouchCount > 0)
            ? ViewStick.InputValue * MobileViewMultiplier
            : new Vector2(Input.GetAxis(HorizontalViewAxis), Input.GetAxis(VerticalViewAxis));
    }

    bool EnterPressed()
    {
        if (Input.GetKeyDown(EnterExitKeyboardKey)) return true;
        // A value outside the button range (the scene's "none") switches the gamepad key off.
        if ((uint)EnterExitGamepadKey >= (uint)GamepadButton.Count) return false;
        for (int pad = 0; pad < InputState.MaxGamepads; pad++)
            if (Input.GetGamepadButtonDown(pad, EnterExitGamepadKey)) return true;
        return false;
    }
}
