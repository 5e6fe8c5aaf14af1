/*
 * Turns what a human player does with keys, axes, mouse and touches into the steering, pedal,
 * pitch, hand brake and boost values of a bound car. Initialize makes this object the car's
 * CarControl and finds its lighting; Uninitialize gives the car back. In between, OnUpdate moves
 * the steering towards its target, reads the camera look, and lets UpdateKeys poll either the Key
 * fields or the input manager's axes and buttons. One-shot presses go straight to the car, its
 * lighting, the vehicle or the game controller. Setters let other code supply the driving values,
 * which polling overwrites whenever it runs.
 */
using System.Numerics;
using Korvaline.Engine;

namespace Korvaline;

/// <summary>The human driver of a car: keys, input-manager axes, mouse and touches become the six driving values,
/// plus the one-shot driver actions and the camera-look input.</summary>
public class CarControllerInput : InitializePlayer, ICarControl
{
    /// <summary>
    /// Rate at which Horizontal follows TargetHorizontal, in axis units per second before
    /// sensitivity is applied. At 10, going from centre to full lock takes 0.1 s; a sensitivity of
    /// 2 halves that.
    /// </summary>
    public float HorizontalChangeSpeed = 10f;
    /// <summary>
    /// On non-mobile platforms, true means the camera turns by hand only while mouse button 0 is
    /// held, and false means mouse movement alone is enough. Holding that button also pauses the
    /// driving keys in UpdateKeys.
    /// </summary>
    public bool RotateCameraWithMousePressed;
    /// <summary>
    /// Picks one of two complete input sets in UpdateKeys: false reads the Key fields with
    /// HorizontalAxis and VerticalAxis, true reads the named axes and buttons plus the d-pad.
    /// </summary>
    public bool UseBindingsFromInputManager;

    public string HorizontalAxis = "Horizontal";
    public string VerticalAxis = "Vertical";
    /// <summary>
    /// These defaults last only where no bindings are followed; otherwise OnCreate and each later
    /// bindings change overwrite them.
    /// </summary>
    public Key PichUpKey = Key.Keypad8;
    public Key PichDownKey = Key.Keypad2;
    public Key NextGearKey = Key.LeftShift;
    public Key PrevGearKey = Key.RightShift;
    public Key SwitchLightsKey = Key.L;
    public Key SwitchLeftTurnLightsKey = Key.Q;
    public Key SwitchRightTurnLightsKey = Key.E;
    public Key SwitchAlarmKey = Key.X;
    public Key ConnectTrailerKey = Key.T;
    public Key ResetCarKey = Key.R;
    public Key RestoreCarKey = Key.F2;
    public Key ChangeViewKey = Key.C;
    public Key HandBrakeKey = Key.Space;
    public Key BoostKey = Key.LeftAlt;
    public Key EnterExitKey = Key.F;
    /// <summary>The scene hot keys (restart, next car, time scale up and down).</summary>
    public Key RestartSceneKey = Key.F3;
    public Key NextCarKey = Key.N;
    public Key TimeScaleUpKey = Key.Equals;
    public Key TimeScaleDownKey = Key.Minus;
    /// <summary>The keys above follow the player's control bindings (set false to keep keys set by hand).</summary>
    public bool KeysFromBindings = true;

    /// <summary>
    /// Input-manager names, read only when UseBindingsFromInputManager is true, except MouseX and
    /// MouseY, which serve the camera look in both modes.
    /// </summary>
    public string SteerAxis = "Steer";
    public string AccelerationAxis = "Acceleration";
    public string BrakeReverseAxis = "BrakeReverse";
    public string PitchAxis = "Pitch";
    public string NextGearButton = "NextGear";
    public string PrevGearButton = "PrevGear";
    public string SwitchLightsButton = "SwitchLights";
    public string SwitchLeftTurnLightsButton = "SwitchLeftTurnLights";
    public string SwitchRightTurnLightsButton = "SwitchRightTurnLights";
    public string SwitchAlarmButton = "SwitchAlarm";
    public string ConnectTrailerButton = "ConnectTrailer";
    public string ResetCarButton = "ResetCar";
    public string RestoreCarButton = "RestoreCar";
    public string ChangeViewButton = "ChangeView";
    public string HandBrakeButton = "HandBrake";
    public string BoostButton = "Boost";
    public string EnterExitButton = "EnterExit";
    public string RestartSceneButton = "RestartScene";
    public string NextCarButton = "NextCar";
    public string TimeScaleUpButton = "TimeScaleUp";
    public string TimeScaleDownButton = "TimeScaleDown";
    public string DpadX = "DpadX";
    public string DpadY = "DpadY";
    public string MouseX = "Mouse X";
    public string MouseY = "Mouse Y";

    /// <summary>
    /// The smoothed steering. It trails TargetHorizontal, so a sudden key press does not snap the
    /// wheels across.
    /// </summary>
    public float Horizontal { get; private set; }
    public float Acceleration { get; private set; }
    public float BrakeReverse { get; private set; }
    public float Pitch { get; private set; }
    public bool HandBrake { get; private set; }
    public bool Boost { get; private set; }

    public Vector2 ViewDelta { get; private set; }
    public bool ManualCameraRotation { get; private set; }
    public event Action? OnChangeViewAction;

    /// <summary>
    /// Where the steering is heading, already shaped by sensitivity when it comes from polling, but
    /// taken as given from SetSteer.
    /// </summary>
    public float TargetHorizontal { get; private set; }
    /// <summary>
    /// Looked up on the car by Initialize; while it is null the light and indicator actions do
    /// nothing.
    /// </summary>
    public CarLighting? CarLighting;
    /// <summary>
    /// The number of touches UpdateTouchLook last handled, compared with the current number to
    /// notice fingers going down or up.
    /// </summary>
    public int TouchCount { get; private set; }
    public Touch Touch { get; private set; }
    /// <summary>
    /// The finger that turns the camera, or -1 when there is none.
    /// </summary>
    public int RotateTouchId { get; private set; }
    public event Action? DestroyedAction;
    public bool IsFirstPlayer { get; private set; }
    // The key press that put the player into the car must not also take them out again.
    [NonSerialized] int _boundFrame = -1;

    /// <summary>
    /// Written by the handlers of the menu's gamepad drop-downs. Being static, the choice outlives
    /// the scene. Picking a nonzero value that the other drop-down shows sets that one to 0, so
    /// both players may hold 0 together.
    /// </summary>
    public static int GamepadP1no;
    public static int GamepadP2no;

    /// <summary>
    /// The d-pad position at the last UpdateDpad call, kept so that a held direction counts as one
    /// press.
    /// </summary>
    public (int X, int Y) PrevDpadValue { get; private set; }
    public bool DpadUpDown { get; private set; }
    public bool DpadDownDown { get; private set; }
    public bool DpadLeftDown { get; private set; }
    public bool DpadRightDown { get; private set; }

    /// <summary>
    /// Entry points for values that do not come from polling. UpdateKeys overwrites the driving
    /// values in each frame without a touch or a held mouse button 0, so they last only while one
    /// of these is down. No range is enforced here.
    /// </summary>
    public void SetAcceleration(float value) => Acceleration = value;
    public void SetBrakeReverse(float value) => BrakeReverse = value;
    /// <summary>
    /// Sets the target rather than Horizontal, so steering supplied this way is still smoothed by
    /// OnUpdate.
    /// </summary>
    public void SetSteer(float value) => TargetHorizontal = value;
    public void SetPitch(float value) => Pitch = value;
    public void SetHandBrake(bool value) => HandBrake = value;
    public void SetBoost(bool value) => Boost = value;
    public void SetViewDelta(Vector2 value) => ViewDelta = value;

    [NonSerialized] ControlBindings? _bindings;
    /// <summary>
    /// Keeps the very delegate that was subscribed, so that OnDestroy can remove it.
    /// </summary>
    [NonSerialized] Action? _bindingsChanged;
    [NonSerialized] float _steeringSensitivity = 1f;

    protected override void OnCreate()
    {
        base.OnCreate();
        // Leaving here keeps _bindings null, which turns both TakeKeysFromBindings and the
        // unsubscribing in OnDestroy into no-ops.
        if (!KeysFromBindings || ControlBindings.Current is not { } bindings) return;
        _bindings = bindings;
        _bindingsChanged = TakeKeysFromBindings;
        bindings.Changed += _bindingsChanged;
        // The event only reports later changes, so the current keys must be taken once by hand.
        TakeKeysFromBindings();
    }

    /// <summary>The keyboard fields from the player's bindings (the first key of each action).</summary>
    public void TakeKeysFromBindings()
    {
        // A new Key field needs its own line below, or it keeps its default while the others
        // follow the player's bindings.
        var b = _bindings;
        if (b == null) return;
        PichUpKey = b.Get(ControlAction.PitchUp).Key1;
        PichDownKey = b.Get(ControlAction.PitchDown).Key1;
        NextGearKey = b.Get(ControlAction.GearUp).Key1;
        PrevGearKey = b.Get(ControlAction.GearDown).Key1;
        SwitchLightsKey = b.Get(ControlAction.Lights).Key1;
        SwitchLeftTurnLightsKey = b.Get(ControlAction.LeftIndicator).Key1;
        SwitchRightTurnLightsKey = b.Get(ControlAction.RightIndicator).Key1;
        SwitchAlarmKey = b.Get(ControlAction.Hazards).Key1;
        ConnectTrailerKey = b.Get(ControlAction.Trailer).Key1;
        ResetCarKey = b.Get(ControlAction.ResetCar).Key1;
        RestoreCarKey = b.Get(ControlAction.RepairCar).Key1;
        ChangeViewKey = b.Get(ControlAction.ChangeView).Key1;
        HandBrakeKey = b.Get(ControlAction.HandBrake).Key1;
        BoostKey = b.Get(ControlAction.Boost).Key1;
        EnterExitKey = b.Get(ControlAction.EnterExit).Key1;
        RestartSceneKey = b.Get(ControlAction.RestartScene).Key1;
        NextCarKey = b.Get(ControlAction.NextCar).Key1;
        TimeScaleUpKey = b.Get(ControlAction.TimeScaleUp).Key1;
        TimeScaleDownKey = b.Get(ControlAction.TimeScaleDown).Key1;
    }

    /// <summary>
    /// The player's steering sensitivity applied to a stick or key axis: above 1 a small deflection steers more and
    /// the wheel turns faster, below 1 less and slower; full lock stays at full deflection.
    /// </summary>
    public static float ShapeSteer(float axis, float sensitivity)
    {
        // A sensitivity that is zero, negative or not finite has no usable exponent, so the axis
        // passes through unchanged.
        if (sensitivity == 1f || axis == 0f || !float.IsFinite(sensitivity) || sensitivity <= 0f) return axis;
        float m = MathF.Min(1f, MathF.Abs(axis));
        // The power works on the magnitude and the sign is put back after. An axis of -0.25 gives
        // -0.5 at sensitivity 2 and -0.0625 at 0.5, while 1 stays 1 at either.
        return MathF.CopySign(MathF.Pow(m, 1f / sensitivity), axis);
    }

    protected override void OnUpdate()
    {
        // Refreshed before UpdateKeys, which shapes the axis with it, so a changed option takes
        // effect in the same frame.
        _steeringSensitivity = GameOptions.Current?.SteeringSensitivity ?? 1f;
        // TargetHorizontal still holds the previous frame's polling here, because UpdateKeys runs
        // last.
        Horizontal = Mathx.MoveTowards(Horizontal, TargetHorizontal, HorizontalChangeSpeed * _steeringSensitivity * Time.DeltaTime);

        if (!GameSettings.IsMobilePlatform)
        {
            // Without the button, this tests the ViewDelta of the previous frame, as the new one
            // is read just below. The limit is on the squared length, so movement must exceed
            // about 0.22.
            ManualCameraRotation = RotateCameraWithMousePressed
                ? Input.GetMouseButton(0)
                : ViewDelta.LengthSquared() > 0.05f;
            ViewDelta = new Vector2(Input.GetAxis(MouseX), Input.GetAxis(MouseY));
        }
        else
        {
            UpdateTouchLook();
        }

        UpdateKeys();
    }

    void UpdateTouchLook()
    {
        int n = Input.TouchCount;
        // The turning finger is chosen anew only when the number of touches changes; in between,
        // the same one keeps the camera.
        if (n != TouchCount)
        {
            if (n > TouchCount && !ManualCameraRotation)
            {
                RotateTouchId = -1;
                bool found = false;
                for (int i = 0; i < n; i++)
                {
                    Touch = Input.GetTouch(i);
                    if (Touch.Phase == TouchPhase.Began)
                    {
                        RotateTouchId = Touch.FingerId;
                        found = true;
                        break;
                    }
                }
                // Only the first finger that began this frame is considered. If it landed on the
                // interface, the camera stays as it was until the count changes again.
                if (found && RotateTouchId >= 0 && !IsPointerOverUIObject(Touch.Position))
                {
                    ManualCameraRotation = true;
                }
            }
            else if (n < TouchCount && ManualCameraRotation)
            {
                // Any lifted finger ends the turn, even if it was another one; the first remaining
                // finger off the interface then takes over.
                ManualCameraRotation = false;
                RotateTouchId = -1;
                for (int i = 0; i < n; i++)
                {
                    Touch = Input.GetTouch(i);
                    if (!IsPointerOverUIObject(Touch.Position))
                    {
                        RotateTouchId = Touch.FingerId;
                        ManualCameraRotation = true;
                        break;
                    }
                }
            }
            TouchCount = n;
        }

        if (RotateTouchId < n)
        {
            // The stored finger identifier is used as the touch index.
            if (RotateTouchId >= 0) ViewDelta = Input.GetTouch(RotateTouchId).DeltaPosition;
        }
        else
        {
            RotateTouchId = -1;
        }
    }

    void UpdateKeys()
    {
        // The scene hot keys come before the early return below, so they work even during a touch
        // or a mouse press.
        var gc = GameController;
        if (gc != null)
        {
            if (HotKey(RestartSceneKey, RestartSceneButton)) gc.RestartScene();
            if (HotKey(NextCarKey, NextCarButton)) gc.SetNextCar();
            if (HotKey(TimeScaleUpKey, TimeScaleUpButton)) gc.ChangeTimeScale(0.1f);
            if (HotKey(TimeScaleDownKey, TimeScaleDownButton)) gc.ChangeTimeScale(-0.1f);
        }

        // Leaves the driving values as they are, so that those given through the setters survive
        // while a finger or mouse button 0 is down. The keys below, one-shot actions included, are
        // not read in such a frame.
        if (Input.TouchCount > 0 || Input.GetMouseButton(0)) return;

        if (!UseBindingsFromInputManager)
        {
            TargetHorizontal = ShapeSteer(Input.GetAxis(HorizontalAxis), _steeringSensitivity);
            float v = Input.GetAxis(VerticalAxis);
            // One axis feeds both pedals: 0.6 gives acceleration 0.6 and brake 0, while -0.6 gives
            // acceleration 0 and brake 0.6.
            Acceleration = Math.Clamp(v, 0f, 1f);
            BrakeReverse = -Math.Clamp(v, -1f, 0f);
            Boost = Input.GetKey(BoostKey);
            HandBrake = Input.GetKey(HandBrakeKey);
            // Pitch up wins when both keys are held.
            Pitch = Input.GetKey(PichUpKey) ? 1f : Input.GetKey(PichDownKey) ? -1f : 0f;

            if (Input.GetKeyDown(NextGearKey)) NextGear();
            if (Input.GetKeyDown(PrevGearKey)) PrevGear();
            if (Input.GetKeyDown(SwitchLightsKey)) SwitchLights();
            if (Input.GetKeyDown(SwitchLeftTurnLightsKey)) SwitchLeftTurnSignal();
            if (Input.GetKeyDown(SwitchRightTurnLightsKey)) SwitchRightTurnSignal();
            if (Input.GetKeyDown(SwitchAlarmKey)) SwitchAlarm();
            if (Input.GetKeyDown(ConnectTrailerKey)) ConnectTrailer();
            if (Input.GetKeyDown(ResetCarKey)) ResetCar();
            if (Input.GetKeyDown(RestoreCarKey)) RestoreCar();
            if (Input.GetKeyDown(ChangeViewKey)) ChangeView();
            if (Input.GetKeyDown(EnterExitKey) && Time.FrameCount != _boundFrame) TryExitFromCar();
        }
        else
        {
            // Must run before the d-pad flags are tested below, since it works out this frame's
            // presses.
            UpdateDpad();
            TargetHorizontal = ShapeSteer(Input.GetAxis(SteerAxis), _steeringSensitivity);
            Acceleration = Input.GetAxis(AccelerationAxis);
            BrakeReverse = Input.GetAxis(BrakeReverseAxis);
            Boost = Input.GetButton(BoostButton);
            HandBrake = Input.GetButton(HandBrakeButton);
            Pitch = Input.GetAxis(PitchAxis);

            if (Input.GetButtonDown(NextGearButton)) NextGear();
            if (Input.GetButtonDown(PrevGearButton)) PrevGear();
            if (Input.GetButtonDown(SwitchLightsButton)) SwitchLights();
            // Button and d-pad share one condition, so pressing both in the same frame switches
            // the signal once, not on and off again.
            if (Input.GetButtonDown(SwitchLeftTurnLightsButton) || DpadLeftDown) SwitchLeftTurnSignal();
            if (Input.GetButtonDown(SwitchRightTurnLightsButton) || DpadRightDown) SwitchRightTurnSignal();
            if (Input.GetButtonDown(SwitchAlarmButton) || DpadDownDown) SwitchAlarm();
            if (Input.GetButtonDown(ConnectTrailerButton) || DpadUpDown) ConnectTrailer();
            if (Input.GetButtonDown(ResetCarButton)) ResetCar();
            if (Input.GetButtonDown(RestoreCarButton)) RestoreCar();
            if (Input.GetButtonDown(ChangeViewButton)) ChangeView();
            if (Input.GetButtonDown(EnterExitButton) && Time.FrameCount != _boundFrame) TryExitFromCar();
        }
    }

    // The key works in both modes; in input-manager mode the table's button (with its pad control) too.
    bool HotKey(Key key, string button)
        => Input.GetKeyDown(key) || (UseBindingsFromInputManager && GameHost.Current?.InputAxes is { } t && t.HasAxis(button) && t.GetButtonDown(button));

    void UpdateDpad()
    {
        // The cast drops the fraction, so 0.9 counts as 0 and only a full deflection registers.
        int x = (int)Input.GetAxis(DpadX);
        int y = (int)Input.GetAxis(DpadY);
        // A press counts only when the axis was at 0 before: 0 then 1 sets DpadUpDown, and a
        // further 1 clears it. Going from 1 straight to -1 gives no press until the axis has
        // passed through 0.
        if (y >= 1) { DpadUpDown = PrevDpadValue.Y == 0; DpadDownDown = false; }
        else { DpadUpDown = false; DpadDownDown = y < 0 && PrevDpadValue.Y == 0; }
        if (x >= 1) { DpadRightDown = PrevDpadValue.X == 0; DpadLeftDown = false; }
        else { DpadRightDown = false; DpadLeftDown = x < 0 && PrevDpadValue.X == 0; }
        // Stored last, because the tests above need the previous position.
        PrevDpadValue = (x, y);
    }

    public void NextGear() => Car?.NextGear();
    public void PrevGear() => Car?.PrevGear();
    public void SwitchLights() => CarLighting?.SwitchMainLights();
    public void SwitchLeftTurnSignal() => CarLighting?.TurnsEnable(TurnsStates.Left);
    public void SwitchRightTurnSignal() => CarLighting?.TurnsEnable(TurnsStates.Right);
    public void SwitchAlarm() => CarLighting?.TurnsEnable(TurnsStates.Alarm);
    /// <summary>Hitches the trailer in reach, or unhitches the one in tow.</summary>
    public void ConnectTrailer() => Car?.TryConnectDisconnectTrailer();
    public void ResetCar() => Vehicle?.ResetVehicle();
    public void RestoreCar() => Vehicle?.RestoreVehicle();
    public void ChangeView() => OnChangeViewAction.SafeInvoke();

    /// <summary>
    /// Looks for the player controller among this object's parents, so it acts on the player that
    /// owns this input; without one, nothing happens.
    /// </summary>
    public void TryExitFromCar()
    {
        GetComponentInParent<PlayerController>()?.ExitFromCar();
    }

    bool IsPointerOverUIObject(Vector2 touchPos) => Ui.IsPointOverUi(touchPos);

    public override bool Initialize(VehicleController? vehicle)
    {
        // Comes first because the steps below work on Car.
        base.Initialize(vehicle);
        IsFirstPlayer = true;
        _boundFrame = Time.FrameCount;
        if (Car != null)
        {
            CarLighting = Car.GetComponent<CarLighting>();
            var driver = Car.GetComponent<ICarControl>();
            // A positioning driver keeps the car; the player's input then only serves lights, actions and camera.
            if (driver is not PositioningAIControl) Car.CarControl = this;
        }
        // Reports the state of the binding, whether or not this input took over CarControl.
        return IsInitialized;
    }

    public override void Uninitialize()
    {
        // Releases the car only if this input still holds it, so a positioning driver, or another
        // one that took over since, is left in place.
        if (Car != null && ReferenceEquals(Car.CarControl, this)) Car.CarControl = null;
        CarLighting = null;
        base.Uninitialize();
    }

    protected override void OnDestroy()
    {
        if (_bindings != null && _bindingsChanged != null) _bindings.Changed -= _bindingsChanged;
        DestroyedAction.SafeInvoke();
    }
}
