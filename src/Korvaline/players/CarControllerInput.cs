using System.Numerics;
using Korvaline.Engine;

namespace Korvaline;

/// <summary>The human driver of a car: keys, input-manager axes, mouse and touches become the six driving values,
/// plus the one-shot driver actions and the camera-look input.</summary>
public class CarControllerInput : InitializePlayer, ICarControl
{
    public float HorizontalChangeSpeed = 10f;
    public bool RotateCameraWithMousePressed;
    public bool UseBindingsFromInputManager;

    public string HorizontalAxis = "Horizontal";
    public string VerticalAxis = "Vertical";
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
    public string DpadX = "DpadX";
    public string DpadY = "DpadY";
    public string MouseX = "Mouse X";
    public string MouseY = "Mouse Y";

    public float Horizontal { get; private set; }
    public float Acceleration { get; private set; }
    public float BrakeReverse { get; private set; }
    public float Pitch { get; private set; }
    public bool HandBrake { get; private set; }
    public bool Boost { get; private set; }

    public Vector2 ViewDelta { get; private set; }
    public bool ManualCameraRotation { get; private set; }
    public event Action? OnChangeViewAction;

    public float TargetHorizontal;
    public CarLighting? CarLighting;
    public int TouchCount;
    public Touch Touch;
    public int RotateTouchId;
    public event Action? DestroyedAction;
    public bool IsFirstPlayer;
    // The key press that put the player into the car must not also take them out again.
    [NonSerialized] int _boundFrame = -1;

    public static int GamepadP1no;
    public static int GamepadP2no;

    public (int X, int Y) PrevDpadValue;
    public bool DpadUpDown;
    public bool DpadDownDown;
    public bool DpadLeftDown;
    public bool DpadRightDown;

    public void SetAcceleration(float value) => Acceleration = value;
    public void SetBrakeReverse(float value) => BrakeReverse = value;
    public void SetSteer(float value) => TargetHorizontal = value;
    public void SetPitch(float value) => Pitch = value;
    public void SetHandBrake(bool value) => HandBrake = value;
    public void SetBoost(bool value) => Boost = value;
    public void SetViewDelta(Vector2 value) => ViewDelta = value;

    protected override void OnUpdate()
    {
        Horizontal = Mathx.MoveTowards(Horizontal, TargetHorizontal, HorizontalChangeSpeed * Time.DeltaTime);

        if (!GameSettings.IsMobilePlatform)
        {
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
                if (found && RotateTouchId >= 0 && !IsPointerOverUIObject(Touch.Position))
                {
                    ManualCameraRotation = true;
                }
            }
            else if (n < TouchCount && ManualCameraRotation)
            {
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
        var gc = GameController;
        if (gc != null)
        {
            if (Input.GetKeyDown(Key.F3)) gc.RestartScene();
            if (Input.GetKeyDown(Key.N)) gc.SetNextCar();
            if (Input.GetKeyDown(Key.Equals)) gc.ChangeTimeScale(0.1f);
            if (Input.GetKeyDown(Key.Minus)) gc.ChangeTimeScale(-0.1f);
        }

        if (Input.TouchCount > 0 || Input.GetMouseButton(0)) return;

        if (!UseBindingsFromInputManager)
        {
            TargetHorizontal = Input.GetAxis(HorizontalAxis);
            float v = Input.GetAxis(VerticalAxis);
            Acceleration = Math.Clamp(v, 0f, 1f);
            BrakeReverse = -Math.Clamp(v, -1f, 0f);
            Boost = Input.GetKey(BoostKey);
            HandBrake = Input.GetKey(HandBrakeKey);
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
            UpdateDpad();
            TargetHorizontal = Input.GetAxis(SteerAxis);
            Acceleration = Input.GetAxis(AccelerationAxis);
            BrakeReverse = Input.GetAxis(BrakeReverseAxis);
            Boost = Input.GetButton(BoostButton);
            HandBrake = Input.GetButton(HandBrakeButton);
            Pitch = Input.GetAxis(PitchAxis);

            if (Input.GetButtonDown(NextGearButton)) NextGear();
            if (Input.GetButtonDown(PrevGearButton)) PrevGear();
            if (Input.GetButtonDown(SwitchLightsButton)) SwitchLights();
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

    void UpdateDpad()
    {
        int x = (int)Input.GetAxis(DpadX);
        int y = (int)Input.GetAxis(DpadY);
        if (y >= 1) { DpadUpDown = PrevDpadValue.Y == 0; DpadDownDown = false; }
        else { DpadUpDown = false; DpadDownDown = y < 0 && PrevDpadValue.Y == 0; }
        if (x >= 1) { DpadRightDown = PrevDpadValue.X == 0; DpadLeftDown = false; }
        else { DpadRightDown = false; DpadLeftDown = x < 0 && PrevDpadValue.X == 0; }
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

    public void TryExitFromCar()
    {
        GetComponentInParent<PlayerController>()?.ExitFromCar();
    }

    bool IsPointerOverUIObject(Vector2 touchPos) => Ui.IsPointOverUi(touchPos);

    public override bool Initialize(VehicleController? vehicle)
    {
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
        return IsInitialized;
    }

    public override void Uninitialize()
    {
        if (Car != null && ReferenceEquals(Car.CarControl, this)) Car.CarControl = null;
        CarLighting = null;
        base.Uninitialize();
    }

    protected override void OnDestroy() => DestroyedAction.SafeInvoke();
}
