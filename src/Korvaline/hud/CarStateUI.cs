using System.Collections;
using System.Numerics;
using Korvaline.Engine;

namespace Korvaline;

/// <summary>
/// The player's dashboard: speed, gear, tachometer, turbo and boost gauges, hand-brake / ABS / TCS lamps and a
/// schematic of the car whose engine and wheel icons are coloured by their health.
/// </summary>
public class CarStateUI : InitializePlayer
{
    public const string NeutralGear = DashboardMath.NeutralGear;
    public const string RearGear = DashboardMath.RearGear;

    public float UpdateSpeedTime;
    public Text? CurrentSpeedText;
    public Text? CurrentGearText;
    public Text? MeasurementUnits;
    public Image? GearCircleImage;
    public Image? ArrowImage;
    public Transform? ArrowRotateTransform;
    public float ZeroRpmArrowAngle;
    public float MaxRpmArrowAnle;
    public Image? FillTachometrImage;
    public float ZeroRpmFill;
    public float MaxRpmFill;
    public Color LowRpmColor = Color.White;
    public Color MediumRpmColor = Color.Yellow;
    public Color HighRpmColor = Color.Red;
    public float ChangeColorSpeed = 10f;
    public SceneObject? TurboStateGO;
    public Transform? TurboArrowTransform;
    public float ZeroTurboAngle;
    public float MaxTurboAngle = -90f;
    public SceneObject? BoostStateGO;
    public Image? BoostFillImage;
    public float ZeroBoostFillAmount;
    public float MaxBoostFillAmount = 1f;
    public Image? ABSIcon;
    public Image? TCSIcon;
    public Image? HandbrakeIcon;
    public Image? WheelImageRef;
    public Image? EngineImage;
    public Color FullHPPartColor = Color.Green;
    public Color HightHPPartColor = Color.Yellow;
    public Color LowHPPartColor = Color.Red;
    public Color DeadPartColor = Color.Gray;
    public float MaxLocalDistanceBetweenWheels = 20f;
    public Vector2 AnchorMinP1 = new(1f, 0.5f);
    public Vector2 AnchorMaxP1 = new(1f, 0.5f);
    public Vector2 AnchorPosP1 = new(-20f, 20f);
    public Vector2 AnchorMinP2 = new(1f, 0f);
    public Vector2 AnchorMaxP2 = new(1f, 0f);
    public Vector2 AnchorPosP2 = new(-20f, 20f);
    public float SplitScreenLocalScaleMultiplier = 0.7f;
    public int CurrentGear;
    public float UpdateSpeedTimer;
    public float RPMPercent;
    public RpmState CurrentRpmState = RpmState.Low;
    [NonSerialized] public SequenceHandle? SetColorSequence;
    [NonSerialized] public Image[] WheelImages = Array.Empty<Image>();
    [NonSerialized] public Dictionary<DamageableObject, Action<float>> ActionsDict = new();

    // Speed labels are made once per value, so refreshing the read-out every frame writes no new strings.
    static readonly string?[] SpeedLabels = new string?[1000];

    // ---- lifecycle ----

    protected override void OnCreate()
    {
        base.OnCreate();
        if (MeasurementUnits != null)
            MeasurementUnits.Value = B.GameSettings.EnumMeasurementSystem == MeasurementSystem.Mile ? "mph" : "kmh";
    }

    protected override void OnDestroy()
    {
        UnsubscribeParts();
        base.OnDestroy();
    }

    protected override void OnUpdate()
    {
        var v = Vehicle;
        if (!IsInitialized || !v.Alive()) return;
        float dt = Time.DeltaTime;
        UpdateSpeed(v!, dt);
        var car = Car;
        if (car == null) return;
        UpdateGear(car);
        UpdateTachometer(car, dt);
        UpdateRpmColors(car);
        if (car.Engine.EnableTurbo && TurboArrowTransform != null)
            TurboArrowTransform.LocalRotation = ZRotation(ZeroTurboAngle + (MaxTurboAngle - ZeroTurboAngle) * MathExtentions.Clamp(car.CurrentTurbo));
        if (car.Engine.EnableBoost && BoostFillImage != null)
            BoostFillImage.FillAmount = ZeroBoostFillAmount + (MaxBoostFillAmount - ZeroBoostFillAmount) * MathExtentions.Clamp(car.BoostAmount / car.Engine.BoostAmount);
        UpdateLamp(HandbrakeIcon, car.InHandBrake, dt);
        UpdateLamp(ABSIcon, car.ABSIsActive, dt);
        UpdateLamp(TCSIcon, car.Steer.TCS > 0f && car.TCSMultiplayer < 1f, dt);
    }

    // ---- binding ----

    public override bool Initialize(VehicleController? vehicle)
    {
        base.Initialize(vehicle);
        var v = Vehicle;
        var car = Car;
        TurboStateGO?.SetActive(car != null && car.Engine.EnableTurbo);
        BoostStateGO?.SetActive(car != null && car.Engine.EnableBoost);
        if (!IsInitialized || v == null)
        {
            EngineImage?.Object.SetActive(false);
            return IsInitialized;
        }

        var wheels = v.Wheels ?? Array.Empty<Wheel>();
        WheelImages = new Image[wheels.Length];
        float d = 0f;
        if (WheelImageRef != null)
        {
            var template = WheelImageRef.Object;
            template.SetActive(true);
            for (int j = 0; j < wheels.Length; j++)
            {
                var wheel = wheels[j];
                var copy = SceneObject.Instantiate(template, template.Transform.Parent);
                copy.Name = template.Name + "_" + j.ToString(System.Globalization.CultureInfo.InvariantCulture);
                var icon = copy.GetComponent<Image>()!;
                WheelImages[j] = icon;
                if (wheel == null) continue;
                Subscribe(wheel, icon);
                d = MathF.Max(d, wheel.LocalPositionAtCreation.Length());
            }
            template.SetActive(false);

            // The car's right is the overlay's right and its forward the overlay's up (the toolkit's y points down).
            float s = d > 1e-6f ? MaxLocalDistanceBetweenWheels / d : 0f;
            for (int j = 0; j < wheels.Length; j++)
            {
                if (wheels[j] == null) continue;
                var p = DashboardMath.WheelIconPosition(wheels[j].LocalPositionAtCreation, s);
                WheelImages[j].RectTransform.AnchoredPosition = new Vector2(p.X, -p.Y);
            }
        }
        else if (wheels.Length > 0)
        {
            Log.Error($"[{Name}] CarStateUI without WheelImageRef: no wheel icons");
        }

        if (car != null && car.EngineDamageableObject != null && EngineImage != null)
        {
            EngineImage.Object.SetActive(true);
            Subscribe(car.EngineDamageableObject, EngineImage);
        }
        else EngineImage?.Object.SetActive(false);

        if (GameController.SplitScreen)
        {
            var rt = Object.GetComponent<RectTransform>();
            if (rt != null)
            {
                bool p1 = GameController != null && GameController.PlayerCar1 == car;
                rt.AnchorMin = p1 ? AnchorMinP1 : AnchorMinP2;
                rt.AnchorMax = p1 ? AnchorMaxP1 : AnchorMaxP2;
                rt.AnchoredPosition = p1 ? AnchorPosP1 : AnchorPosP2;
                rt.Scale = new Vector2(SplitScreenLocalScaleMultiplier, SplitScreenLocalScaleMultiplier);
            }
        }

        SetAlpha(HandbrakeIcon, 0f);
        SetAlpha(ABSIcon, 0f);
        SetAlpha(TCSIcon, 0f);
        return IsInitialized;
    }

    public override void Uninitialize()
    {
        UnsubscribeParts();
        for (int i = 0; i < WheelImages.Length; i++)
        {
            var icon = WheelImages[i];
            if (icon.Alive()) SceneObject.Destroy(icon.Object);
        }
        WheelImages = Array.Empty<Image>();
        ActionsDict.Clear();
        base.Uninitialize();
    }

    void Subscribe(DamageableObject part, Image image)
    {
        if (ActionsDict.ContainsKey(part)) return;
        Action<float> handler = _ => OnChangeHealthPart(part, image);
        handler(0f);
        part.OnChangeHealthAction += handler;
        ActionsDict[part] = handler;
    }

    void UnsubscribeParts()
    {
        foreach (var kv in ActionsDict)
            if (kv.Key != null) kv.Key.OnChangeHealthAction -= kv.Value;
    }

    /// <summary>Recolours a part's icon from its health (the event's own value is not needed).</summary>
    public void OnChangeHealthPart(DamageableObject part, Image image)
    {
        if (!image.Alive() || part == null) return;
        image.Color = DashboardMath.PartColor(part.HealthPercent, FullHPPartColor, HightHPPartColor, LowHPPartColor, DeadPartColor);
    }

    // ---- per frame ----

    void UpdateSpeed(VehicleController v, float dt)
    {
        if (UpdateSpeedTimer > 0f)
        {
            UpdateSpeedTimer -= dt;
            return;
        }
        if (CurrentSpeedText != null) CurrentSpeedText.Value = SpeedLabel(MathExtentions.ToInt(v.SpeedInHour));
        UpdateSpeedTimer = UpdateSpeedTime;
    }

    static string SpeedLabel(int value)
    {
        if (value < 0 || value >= SpeedLabels.Length) return value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return SpeedLabels[value] ??= value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    void UpdateGear(CarController car)
    {
        if (car.InChangeGear)
        {
            if (CurrentGear != 0)
            {
                CurrentGear = 0;
                if (CurrentGearText != null) CurrentGearText.Value = NeutralGear;
            }
            return;
        }
        int g = car.CurrentGear;
        if (g == CurrentGear) return;
        CurrentGear = g;
        if (CurrentGearText != null) CurrentGearText.Value = DashboardMath.GearLabel(g);
    }

    void UpdateTachometer(CarController car, float dt)
    {
        RPMPercent = DashboardMath.FollowRpm(RPMPercent, car.EngineRPM, car.MaxRPM, dt);
        float p = MathExtentions.Clamp(RPMPercent);
        if (ArrowRotateTransform != null)
            ArrowRotateTransform.LocalRotation = ZRotation(ZeroRpmArrowAngle + (MaxRpmArrowAnle - ZeroRpmArrowAngle) * p);
        if (FillTachometrImage != null)
            FillTachometrImage.FillAmount = ZeroRpmFill + (MaxRpmFill - ZeroRpmFill) * p;
    }

    void UpdateRpmColors(CarController car)
    {
        var state = DashboardMath.ClassifyRpm(car.EngineRPM, car.Engine.CutOffRPM);
        if (state == CurrentRpmState) return;
        CurrentRpmState = state;
        if (SetColorSequence != null) { StopSequence(SetColorSequence); SetColorSequence = null; }
        var target = state switch { RpmState.High => HighRpmColor, RpmState.Medium => MediumRpmColor, _ => LowRpmColor };
        var handle = StartSequence(DoSetColor(target));
        SetColorSequence = handle.IsRunning ? handle : null;
    }

    IEnumerator DoSetColor(Color targetColor)
    {
        var start = CurrentGearText != null ? CurrentGearText.Color : targetColor;
        float t = 0f;
        while (t < 1f)
        {
            t += Time.DeltaTime * ChangeColorSpeed;
            ApplyRevColor(Color.Lerp(start, targetColor, t));
            yield return null;
        }
        ApplyRevColor(targetColor);
        SetColorSequence = null;
    }

    void ApplyRevColor(Color c)
    {
        if (CurrentGearText != null) CurrentGearText.Color = c;
        if (GearCircleImage != null) GearCircleImage.Color = c;
        if (ArrowImage != null) ArrowImage.Color = c;
    }

    static void UpdateLamp(Image? lamp, bool on, float dt)
    {
        if (lamp == null) return;
        lamp.Color.A = DashboardMath.LampAlpha(lamp.Color.A, on, dt);
    }

    static void SetAlpha(Image? lamp, float a)
    {
        if (lamp != null) lamp.Color.A = a;
    }

    static Quaternion ZRotation(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * Mathx.Deg2Rad);
}
