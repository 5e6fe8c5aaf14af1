using System.Numerics;
using Korvaline.Engine;

namespace Korvaline;

/// <summary>The walking player's input: keyboard and mouse through the input-manager axes, or two on-screen
/// thumb-sticks and an enter button on a phone. On a desktop the mouse looks round only while the pointer is
/// captured (a click into the scene captures it, Escape or the pause menu frees it), so the pointer can be used on
/// the scene's buttons without swinging the view.</summary>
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
    /// <summary>The same keys as at the wheel: restart the scene, take the next car, time scale up and down.</summary>
    public Key RestartSceneKey = Key.F3;
    public Key NextCarKey = Key.N;
    public Key TimeScaleUpKey = Key.Equals;
    public Key TimeScaleDownKey = Key.Minus;
    public Key ReleasePointerKey = Key.Escape;
    /// <summary>Desktop: mouse look only while the pointer is captured.</summary>
    public bool LookWithCapturedPointer = true;
    /// <summary>Gamepad right-stick look, degrees per frame at full deflection (works with the pointer free).</summary>
    public float GamepadViewSpeed = 1f;
    /// <summary>The key fields follow the player's bindings (as at the wheel); an enter key set to none stays off.</summary>
    public bool KeysFromBindings = true;

    public event Action? OnEntrerInCar;
    /// <summary>The next-car key: the character gives the player the game controller's next car.</summary>
    public event Action? OnNextCarAction;

    /// <summary>Walking input of this frame: x sideways, y forward.</summary>
    public Vector2 MoveInput { get; private set; }
    /// <summary>Look input of this frame in degrees: x yaw, y pitch.</summary>
    public Vector2 ViewInput { get; private set; }
    /// <summary>True while this input holds the pointer captured for mouse look.</summary>
    public bool PointerCaptured { get; private set; }

    [NonSerialized] int _enabledFrame = -1;
    [NonSerialized] Action? _raiseEnter;
    [NonSerialized] ControlBindings? _bindings;
    [NonSerialized] Action? _bindingsChanged;

    protected override void OnCreate()
    {
        base.OnCreate();
        if (!KeysFromBindings || ControlBindings.Current is not { } bindings) return;
        _bindings = bindings;
        _bindingsChanged = TakeKeysFromBindings;
        bindings.Changed += _bindingsChanged;
        TakeKeysFromBindings();
    }

    /// <summary>The key fields from the player's bindings (the first key of each action).</summary>
    public void TakeKeysFromBindings()
    {
        var b = _bindings;
        if (b == null) return;
        if (EnterExitKeyboardKey != Key.None) EnterExitKeyboardKey = b.Get(ControlAction.EnterExit).Key1;
        RestartSceneKey = b.Get(ControlAction.RestartScene).Key1;
        NextCarKey = b.Get(ControlAction.NextCar).Key1;
        TimeScaleUpKey = b.Get(ControlAction.TimeScaleUp).Key1;
        TimeScaleDownKey = b.Get(ControlAction.TimeScaleDown).Key1;
    }

    protected override void OnEnable()
    {
        // The key press that brought the player out of a car must not also count as the next enter attempt.
        _enabledFrame = Time.FrameCount;
    }

    protected override void OnDisable() => ReleasePointer();

    protected override void OnStart()
    {
        _raiseEnter = RaiseEnter;
        EntrerInCarBtn?.OnClick.AddListener(_raiseEnter);
        PfrentForUI?.SetActive(GameSettings.IsMobilePlatform);
    }

    protected override void OnDestroy()
    {
        if (_bindings != null && _bindingsChanged != null) _bindings.Changed -= _bindingsChanged;
        if (_raiseEnter != null && EntrerInCarBtn.Alive()) EntrerInCarBtn!.OnClick.RemoveListener(_raiseEnter);
        ReleasePointer();
    }

    void RaiseEnter() => OnEntrerInCar.SafeInvoke();

    protected override void OnUpdate()
    {
        bool fresh = Time.FrameCount == _enabledFrame;
        if (!fresh && EnterPressed()) RaiseEnter();
        if (!fresh) UpdateSceneKeys();

        MoveInput = MoveStick != null && MoveStick.IsPressed
            ? MoveStick.InputValue
            : new Vector2(Input.GetAxis(HorizontalMoveAxis), Input.GetAxis(VerticalMoveAxis));

        if (ViewStick != null && (ViewStick.IsPressed || Input.TouchCount > 0))
        {
            ViewInput = ViewStick.InputValue * MobileViewMultiplier;
            return;
        }
        if (GameSettings.IsMobilePlatform || !LookWithCapturedPointer)
        {
            ViewInput = ViewPreferences.ApplyMouseSettings(new Vector2(Input.GetAxis(HorizontalViewAxis), Input.GetAxis(VerticalViewAxis)));
            return;
        }
        // The click that captures the pointer is not a look: its movement brought the pointer into the scene.
        bool justCaptured = UpdatePointerCapture();
        ViewInput = justCaptured ? Vector2.Zero : PointerCaptured
            ? ViewPreferences.ApplyMouseSettings(new Vector2(Input.GetAxis(HorizontalViewAxis), Input.GetAxis(VerticalViewAxis)))
            : GamepadLook();
    }

    void UpdateSceneKeys()
    {
        var gc = GameController.Instance;
        if (Input.GetKeyDown(NextCarKey)) OnNextCarAction.SafeInvoke();
        if (gc == null) return;
        if (Input.GetKeyDown(RestartSceneKey)) gc.RestartScene();
        if (Input.GetKeyDown(TimeScaleUpKey)) gc.ChangeTimeScale(0.1f);
        if (Input.GetKeyDown(TimeScaleDownKey)) gc.ChangeTimeScale(-0.1f);
    }

    /// <summary>Captures the pointer on a click into the scene, frees it on Escape or a pause; true on the frame it was captured.</summary>
    bool UpdatePointerCapture()
    {
        bool paused = Time.TimeScale <= 0f;
        if (PointerCaptured)
        {
            // Escape gives the pointer back; so does the pause menu, which needs it.
            if (paused || Input.GetKeyDown(ReleasePointerKey)) ReleasePointer();
            return false;
        }
        if (paused || !Input.GetMouseButtonDown(0) || Ui.IsPointOverUi(Input.MousePosition)) return false;
        PointerCaptured = true;
        App.CursorLockMode = CursorLockMode.Locked;
        return true;
    }

    void ReleasePointer()
    {
        if (!PointerCaptured) return;
        PointerCaptured = false;
        if (App.CursorLockMode == CursorLockMode.Locked) App.CursorLockMode = CursorLockMode.None;
    }

    // The right stick looks round whether or not the pointer is captured (the axes mix it with the mouse).
    Vector2 GamepadLook()
    {
        float x = 0f, y = 0f;
        for (int pad = 0; pad < InputState.MaxGamepads; pad++)
        {
            if (!Input.IsGamepadConnected(pad)) continue;
            float ax = DeadZone(Input.GetGamepadAxis(pad, GamepadAxis.RightX));
            float ay = DeadZone(Input.GetGamepadAxis(pad, GamepadAxis.RightY));
            if (MathF.Abs(ax) > MathF.Abs(x)) x = ax;
            if (MathF.Abs(ay) > MathF.Abs(y)) y = ay;
        }
        return new Vector2(x, y) * GamepadViewSpeed;
    }

    static float DeadZone(float v)
    {
        const float dead = 0.19f;
        float a = MathF.Abs(v);
        return a <= dead ? 0f : MathF.Sign(v) * (a - dead) / (1f - dead);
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
