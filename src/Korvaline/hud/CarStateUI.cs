/*
 * Shows one vehicle's state by polling it each frame and by listening to its damage events.
 * Initialize binds a vehicle: it copies wheel icons and dial marks from templates, hooks the
 * health handlers and places the panel, and Uninitialize takes all that apart again. Until a
 * vehicle is bound, OnUpdate runs just the notice timer. Speed and dents work for any vehicle,
 * while gear, revs, turbo, boost and lamps need a car. Body damage events merely set a flag, which
 * the next update turns into a re-read of the dents. Angles, part colours and blinking are worked
 * out by DashboardMath.
 */
using System.Collections;
using System.Numerics;
using Korvaline.Engine;

namespace Korvaline;

/// <summary>
/// The player's dashboard: speed, gear, tachometer with the car's rev figures, turbo and boost gauges, warning lamps
/// (hand brake, ABS, TCS, headlights, indicators, hazards) and a schematic of the car whose engine and wheel icons
/// are coloured by their health and whose four sides are coloured by how deep they are dented.
/// </summary>
public class CarStateUI : InitializePlayer
{
    public const string NeutralGear = DashboardMath.NeutralGear;
    public const string RearGear = DashboardMath.RearGear;

    /// <summary>
    /// Seconds the speed text holds still between read-outs; 0 rewrites it on every update.
    /// </summary>
    public float UpdateSpeedTime;
    public Text? CurrentSpeedText;
    public Text? CurrentGearText;
    public Text? MeasurementUnits;
    public Image? GearCircleImage;
    public Image? ArrowImage;
    public Transform? ArrowRotateTransform;
    /// <summary>
    /// Needle angles in degrees at 0 and at the car's maximum rpm. BuildRevScale places the marks,
    /// figures and red band from the same pair, so needle and dial stay in step when these change.
    /// </summary>
    public float ZeroRpmArrowAngle;
    public float MaxRpmArrowAnle;
    public Image? FillTachometrImage;
    public float ZeroRpmFill;
    public float MaxRpmFill;
    public Color LowRpmColor = Color.White;
    public Color MediumRpmColor = Color.Yellow;
    public Color HighRpmColor = Color.Red;
    /// <summary>
    /// Share of a colour blend done per second: 10 finishes in about 0.1 s. It must be above 0, or
    /// the loop in DoSetColor does not end.
    /// </summary>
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
    /// <summary>
    /// Overlay units that the farthest wheel's distance from the vehicle's origin is scaled to; the
    /// other wheel icons use the same factor.
    /// </summary>
    public float MaxLocalDistanceBetweenWheels = 20f;
    /// <summary>
    /// Split-screen placement, used in Initialize: the P1 set when the bound car is PlayerCar1, the
    /// P2 set otherwise.
    /// </summary>
    public Vector2 AnchorMinP1 = new(1f, 0.5f);
    public Vector2 AnchorMaxP1 = new(1f, 0.5f);
    public Vector2 AnchorPosP1 = new(-20f, 20f);
    public Vector2 AnchorMinP2 = new(1f, 0f);
    public Vector2 AnchorMaxP2 = new(1f, 0f);
    public Vector2 AnchorPosP2 = new(-20f, 20f);
    public float SplitScreenLocalScaleMultiplier = 0.7f;
    /// <summary>Main-beam lamp: lit while the headlights are on (optional).</summary>
    public Image? HeadlightsIcon;
    /// <summary>Indicator arrows: blink with the car's turn signals (optional).</summary>
    public Image? LeftTurnIcon;
    public Image? RightTurnIcon;
    /// <summary>Hazard lamp: lit while the hazard lights run (optional).</summary>
    public Image? HazardIcon;
    /// <summary>Template of one rev figure on the dial; copies are made per car at binding (optional).</summary>
    public Text? RevFigureRef;
    /// <summary>Templates of the dial's marks (rotated about their parent's origin, the dial's centre; optional).</summary>
    public RectTransform? RevMajorTickRef;
    public RectTransform? RevMinorTickRef;
    /// <summary>Distance of the figures from the dial's centre, overlay units.</summary>
    public float RevFigureRadius = 78f;
    /// <summary>Red band from <see cref="RedlineBelowCutOff"/> under the car's cut-off to its maximum rpm: a radially filled ring image (optional).</summary>
    public Image? RedlineImage;
    public float RedlineBelowCutOff = 800f;
    /// <summary>The car's four sides on the schematic: front, rear, left, right (optional).</summary>
    public Image[] BodyZoneImages = Array.Empty<Image>();
    /// <summary>Dent depth that shows a side as crushed (red), metres.</summary>
    public float BodyCrushDepth = 0.35f;
    /// <summary>A short message over the view (optional), e.g. why the player cannot get out yet.</summary>
    public Text? NoticeText;
    /// <summary>The dashboard's place on a phone, where the pedals take the bottom corners (anchor, position, scale).</summary>
    public Vector2 AnchorMobile = new(0.5f, 1f);
    public Vector2 AnchorPosMobile = new(0f, -8f);
    public float MobileScale = 0.66f;
    /// <summary>
    /// The gear last written to the text, not necessarily the one engaged: it is 0 during a gear
    /// change as well as in neutral.
    /// </summary>
    public int CurrentGear { get; private set; }
    public float UpdateSpeedTimer { get; private set; }
    public float RPMPercent { get; private set; }
    public RpmState CurrentRpmState { get; private set; } = RpmState.Low;
    /// <summary>
    /// Set while a colour blend runs and null otherwise; DoSetColor clears it as its last step.
    /// </summary>
    [field: NonSerialized] public SequenceHandle? SetColorSequence { get; private set; }
    [field: NonSerialized] public Image[] WheelImages { get; private set; } = Array.Empty<Image>();
    /// <summary>
    /// Holds the exact delegate added to each part, because the same instance is needed to remove
    /// it later.
    /// </summary>
    [field: NonSerialized] public Dictionary<DamageableObject, Action<float>> ActionsDict { get; private set; } = new();

    [field: NonSerialized] public List<SceneObject> RevScaleObjects { get; private set; } = new();
    [NonSerialized] readonly BodyDamageZones _body = new();
    /// <summary>
    /// Kept in a field so that the delegate removed from an old body is the one that was added to
    /// it.
    /// </summary>
    [NonSerialized] Action<DamageData>? _onBodyDamage;
    [NonSerialized] bool _bodyDirty;
    [NonSerialized] float _bodyRefreshTimer;
    [NonSerialized] CarLighting? _lighting;
    [NonSerialized] TurnsStates _turns;
    /// <summary>
    /// Game time of the last turn-signal change, from which the blink phase is counted.
    /// </summary>
    [NonSerialized] float _turnsSince;
    /// <summary>
    /// Starts at -1 so that the first UpdateUnits sees a change and writes the label.
    /// </summary>
    [NonSerialized] MeasurementSystem _units = (MeasurementSystem)(-1);
    /// <summary>
    /// Seconds the notice has left; 0 or less means there is nothing to count down.
    /// </summary>
    [NonSerialized] float _noticeTimer;
    [NonSerialized] PlayerController? _player;
    [NonSerialized] Action<CarController?>? _onExitRefused;

    /// <summary>How badly each side of the bound car is dented (0..1), as the schematic shows it.</summary>
    public BodyDamageZones BodyDamage => _body;

    // Speed labels are made once per value, so refreshing the read-out every frame writes no new strings.
    static readonly string?[] SpeedLabels = new string?[1000];

    // ---- lifecycle ----

    protected override void OnCreate()
    {
        base.OnCreate();
        // The event just sets a flag, so several hits between two updates cost a single re-read of
        // the body.
        _onBodyDamage = _ => _bodyDirty = true;
        _onExitRefused = _ => ShowNotice(ExitRefusedNotice, 2.5f);
        UpdateUnits();
        // These are templates, hidden for good; BuildRevScale switches on each copy it makes.
        RevFigureRef?.Object.SetActive(false);
        RevMajorTickRef?.Object.SetActive(false);
        RevMinorTickRef?.Object.SetActive(false);
        NoticeText?.Object.SetActive(false);
        if (GameSettings.IsMobilePlatform)
        {
            // The pedals take the bottom corners on a phone: the dashboard moves to the bottom middle, smaller.
            var rt = Object.GetComponent<RectTransform>();
            if (rt != null)
            {
                // Anchor and pivot get the same value, so AnchoredPosition is the offset between
                // matching points of the parent and the panel. With split screen on, Initialize
                // later overwrites the anchors, position and scale.
                rt.AnchorMin = rt.AnchorMax = AnchorMobile;
                rt.Pivot = AnchorMobile;
                rt.AnchoredPosition = AnchorPosMobile;
                rt.Scale = new Vector2(MobileScale, MobileScale);
            }
        }
    }

    protected override void OnStart()
    {
        base.OnStart();
        _player = GetComponentInParent<PlayerController>(includeInactive: true);
        if (_player != null) _player.OnExitRefusedAction += _onExitRefused;
    }

    /// <summary>
    /// Drops the handlers that parts, body and player would otherwise keep calling on a destroyed
    /// dashboard. Running after Uninitialize does no harm: the dictionary is empty by then, and
    /// removing an absent handler does nothing.
    /// </summary>
    protected override void OnDestroy()
    {
        UnsubscribeParts();
        if (_body.Damage != null) _body.Damage.OnDamageAction -= _onBodyDamage;
        if (_player != null) _player.OnExitRefusedAction -= _onExitRefused;
        base.OnDestroy();
    }

    public const string ExitRefusedNotice = "Slow down to get out";

    /// <summary>Shows <paramref name="message"/> over the view for <paramref name="seconds"/> (real time).</summary>
    public void ShowNotice(string message, float seconds)
    {
        if (NoticeText == null) return;
        NoticeText.Value = message;
        // The text's parent is shown and hidden with it, unless that parent is the dashboard
        // itself, which has to stay visible when the notice ends.
        var panel = NoticeText.Transform.Parent?.Object;
        (panel != null && panel != Object ? panel : NoticeText.Object).SetActive(true);
        // OnCreate switched the text itself off, so showing its parent would not be enough.
        NoticeText.Object.SetActive(true);
        // A new message replaces the current one and restarts the time, so messages do not queue.
        _noticeTimer = seconds;
    }

    void UpdateNotice()
    {
        if (_noticeTimer <= 0f || NoticeText == null) return;
        _noticeTimer -= Time.UnscaledDeltaTime;
        if (_noticeTimer <= 0f) HideNotice();
    }

    void HideNotice()
    {
        _noticeTimer = 0f;
        // Uninitialize calls this as well, possibly with no text set or with one already
        // destroyed.
        if (!NoticeText.Alive()) return;
        var panel = NoticeText!.Transform.Parent?.Object;
        (panel != null && panel != Object ? panel : NoticeText.Object).SetActive(false);
    }

    // The Options screen can switch km/h and mph at any time.
    void UpdateUnits()
    {
        var units = B.GameSettings.EnumMeasurementSystem;
        if (units == _units) return;
        _units = units;
        if (MeasurementUnits != null) MeasurementUnits.Value = units == MeasurementSystem.Mile ? "mph" : "kmh";
    }

    protected override void OnUpdate()
    {
        // Runs before the binding check, so a notice still times out when no vehicle is bound.
        UpdateNotice();
        var v = Vehicle;
        if (!IsInitialized || !v.Alive()) return;
        float dt = Time.DeltaTime;
        UpdateUnits();
        UpdateSpeed(v!, dt);
        UpdateBody(dt);
        var car = Car;
        if (car == null) return;
        UpdateGear(car);
        UpdateTachometer(car, dt);
        UpdateRpmColors(car);
        // The clamped turbo value slides the needle between its two angles: from 0 to -90 degrees,
        // a value of 0.5 gives -45.
        if (car.Engine.EnableTurbo && TurboArrowTransform != null)
            TurboArrowTransform.LocalRotation = ZRotation(ZeroTurboAngle + (MaxTurboAngle - ZeroTurboAngle) * MathExtentions.Clamp(car.CurrentTurbo));
        // The gauge shows the car's boost as a share of the engine's full amount: 30 of 40 fills
        // 0.75 of the range between the two fill limits.
        if (car.Engine.EnableBoost && BoostFillImage != null)
            BoostFillImage.FillAmount = ZeroBoostFillAmount + (MaxBoostFillAmount - ZeroBoostFillAmount) * MathExtentions.Clamp(car.BoostAmount / car.Engine.BoostAmount);
        UpdateLamp(HandbrakeIcon, car.InHandBrake, dt);
        UpdateLamp(ABSIcon, car.ABSIsActive, dt);
        // Lit while traction control is set above 0 and its multiplier is below 1, so merely
        // having it enabled does not light the lamp.
        UpdateLamp(TCSIcon, car.Steer.TCS > 0f && car.TCSMultiplayer < 1f, dt);
        UpdateLightLamps(dt);
    }

    void UpdateLightLamps(float dt)
    {
        var l = _lighting;
        // The lamps default to off, so without a live CarLighting they fade out instead of
        // freezing in their last state.
        bool main = false, left = false, right = false, hazard = false;
        if (l != null && l.IsAlive)
        {
            main = l.MainLightsIsOn;
            var state = l.CurrentTurnsState;
            // A change of state restarts the blink, so going from left to hazards begins a fresh
            // cycle instead of joining the old one halfway.
            if (state != _turns) { _turns = state; _turnsSince = Time.GameTime; }
            bool blink = state != TurnsStates.Off && DashboardMath.BlinkOn(Time.GameTime - _turnsSince, l.TurnsSwitchHalfRepeatTime);
            // Hazards blink both arrows together, while the hazard lamp itself stays steadily lit.
            left = blink && (state == TurnsStates.Left || state == TurnsStates.Alarm);
            right = blink && (state == TurnsStates.Right || state == TurnsStates.Alarm);
            hazard = state == TurnsStates.Alarm;
        }
        UpdateLamp(HeadlightsIcon, main, dt);
        UpdateLamp(LeftTurnIcon, left, dt);
        UpdateLamp(RightTurnIcon, right, dt);
        UpdateLamp(HazardIcon, hazard, dt);
    }

    void UpdateBody(float dt)
    {
        if (BodyZoneImages.Length == 0) return;
        // Dents come with damage events; a repair reshapes the body without them, so a damaged body is re-read now and then.
        _bodyRefreshTimer -= dt;
        // An intact body waits for a damage event and costs nothing; a dented one is also re-read
        // about four times a second.
        bool due = _bodyDirty || (_bodyRefreshTimer <= 0f && _body.AnyDamage);
        if (!due) return;
        _bodyDirty = false;
        _bodyRefreshTimer = 0.25f;
        if (_body.Refresh()) ApplyBodyColors();
    }

    void ApplyBodyColors()
    {
        // Stops at the shorter of the two counts, so a schematic with fewer images than sides
        // still works.
        for (int z = 0; z < BodyZoneImages.Length && z < BodyDamageZones.Count; z++)
        {
            var img = BodyZoneImages[z];
            if (!img.Alive()) continue;
            // An intact side shows the full-health colour; a crushed one the low end of the blend (red), not "dead".
            float health = MathF.Max(1f - _body[z], 0.001f);
            // A dent of 0.4 gives health 0.6. A full dent of 1 gives 0.001 instead of 0, which
            // keeps it out of the dead colour.
            img.Color = DashboardMath.PartColor(health, FullHPPartColor, HightHPPartColor, LowHPPartColor, DeadPartColor);
        }
    }

    // ---- binding ----

    public override bool Initialize(VehicleController? vehicle)
    {
        // Everything below reads Vehicle, Car and IsInitialized, so the base call has to come
        // first.
        base.Initialize(vehicle);
        var v = Vehicle;
        var car = Car;
        TurboStateGO?.SetActive(car != null && car.Engine.EnableTurbo);
        BoostStateGO?.SetActive(car != null && car.Engine.EnableBoost);
        // Without a vehicle, leave before anything is copied or subscribed; just the engine icon
        // needs hiding.
        if (!IsInitialized || v == null)
        {
            EngineImage?.Object.SetActive(false);
            return IsInitialized;
        }

        var wheels = v.Wheels ?? Array.Empty<Wheel>();
        // One slot per wheel, so index j means the same in both arrays. A null wheel still gets an
        // icon, but it is neither coloured nor moved.
        WheelImages = new Image[wheels.Length];
        float d = 0f;
        if (WheelImageRef != null)
        {
            var template = WheelImageRef.Object;
            // The copies are not switched on one by one, so the template is on while it is copied
            // and goes off after the loop.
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
            // A second pass, because the scale needs the farthest wheel first: with 20 units and a
            // farthest wheel 1.6 from the origin it is 12.5. If all wheels sit at the origin it is
            // 0, which avoids a division by zero.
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

        // UpdateLamp fades from the current alpha, so without this reset a lamp left lit by the
        // previous car would fade out on the new one.
        SetAlpha(HandbrakeIcon, 0f);
        SetAlpha(ABSIcon, 0f);
        SetAlpha(TCSIcon, 0f);
        SetAlpha(HeadlightsIcon, 0f);
        SetAlpha(LeftTurnIcon, 0f);
        SetAlpha(RightTurnIcon, 0f);
        SetAlpha(HazardIcon, 0f);

        _lighting = car != null ? car.GetComponent<CarLighting>() : null;
        _turns = TurnsStates.Off;
        if (car != null) BuildRevScale(car);

        // The old body's handler must go before Bind replaces _body.Damage; afterwards the old
        // object can no longer be reached from here.
        if (_body.Damage != null) _body.Damage.OnDamageAction -= _onBodyDamage;
        _body.CrushDepth = BodyCrushDepth;
        _body.Bind(v);
        if (_body.Damage != null) _body.Damage.OnDamageAction += _onBodyDamage;
        // The colours are painted now from what _body holds, and the flag makes the next update
        // read any dents the vehicle already has.
        _bodyDirty = true;
        ApplyBodyColors();
        return IsInitialized;
    }

    /// <summary>
    /// Marks and figures for the bound car's rev range (every 1000 rpm, or 2000 for an engine that revs past 9000),
    /// and the red band from its cut-off up.
    /// </summary>
    void BuildRevScale(CarController car)
    {
        // Clears the previous car's marks first, so binding again does not stack two scales.
        DestroyRevScale();
        float max = car.MaxRPM;
        // Written as a negation so that NaN is turned away along with zero and negative values.
        if (!(max > 0f)) return;
        int step = DashboardMath.RevFigureStep(max);
        float zero = ZeroRpmArrowAngle, full = MaxRpmArrowAnle;
        // Half steps give a minor mark between figures: a maximum of 7000 with step 1000 makes
        // marks at 0, 500, 1000 and so on, 15 in all, 8 of them with figures.
        for (int rpm = 0; rpm <= (int)max; rpm += step / 2)
        {
            bool major = rpm % step == 0;
            float angle = DashboardMath.RevAngle(rpm, max, zero, full);
            var tickRef = major ? RevMajorTickRef : RevMinorTickRef;
            if (tickRef != null)
            {
                var tick = SceneObject.Instantiate(tickRef.Object, tickRef.Transform.Parent);
                tick.SetActive(true);
                tick.GetComponent<RectTransform>()!.Rotation = angle;
                RevScaleObjects.Add(tick);
            }
            if (major && RevFigureRef != null)
            {
                var figure = SceneObject.Instantiate(RevFigureRef.Object, RevFigureRef.Transform.Parent);
                figure.SetActive(true);
                var text = figure.GetComponent<Text>()!;
                // Figures are in thousands, so 3000 rpm reads "3".
                text.Value = (rpm / 1000).ToString(System.Globalization.CultureInfo.InvariantCulture);
                var rt = text.RectTransform;
                rt.AnchoredPosition = RevFigureRef.RectTransform.AnchoredPosition + DashboardMath.DialPoint(angle, RevFigureRadius);
                RevScaleObjects.Add(figure);
            }
        }
        if (RedlineImage != null)
        {
            // With a cut-off of 6800, a maximum of 8000 and a 240-degree dial, the band starts at
            // 6000, which is a share of 0.75. The fill is 240 / 360 * 0.25, about 0.167 of a full
            // circle, and the image is turned to the angle of 6000. A start beyond the maximum
            // clamps to an empty band.
            float from = MathF.Max(0f, car.Engine.CutOffRPM - RedlineBelowCutOff);
            float share = MathExtentions.Clamp(from / max);
            RedlineImage.FillAmount = MathF.Abs(full - zero) / 360f * (1f - share);
            RedlineImage.RectTransform.Rotation = DashboardMath.RevAngle(from, max, zero, full);
        }
    }

    void DestroyRevScale()
    {
        // A copy may already have been destroyed elsewhere, so each is checked before it is
        // destroyed here.
        for (int i = 0; i < RevScaleObjects.Count; i++)
            if (RevScaleObjects[i].Alive()) SceneObject.Destroy(RevScaleObjects[i]);
        RevScaleObjects.Clear();
    }

    public override void Uninitialize()
    {
        // Must come before ActionsDict.Clear, since the dictionary is the sole record of which
        // handlers to remove.
        UnsubscribeParts();
        for (int i = 0; i < WheelImages.Length; i++)
        {
            var icon = WheelImages[i];
            if (icon.Alive()) SceneObject.Destroy(icon.Object);
        }
        WheelImages = Array.Empty<Image>();
        ActionsDict.Clear();
        DestroyRevScale();
        HideNotice();
        if (_body.Damage != null) _body.Damage.OnDamageAction -= _onBodyDamage;
        _body.Bind(null);
        _lighting = null;
        base.Uninitialize();
    }

    void Subscribe(DamageableObject part, Image image)
    {
        // The first image registered for a part wins. Adding a second handler would overwrite the
        // record of the first, which could then not be removed.
        if (ActionsDict.ContainsKey(part)) return;
        Action<float> handler = _ => OnChangeHealthPart(part, image);
        // Called once straight away to paint the current health; the argument is ignored, so 0
        // does not mean a dead part.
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
        // Speeds from 0 to 999 are cached on first use and shared by all dashboards; anything
        // outside would overrun the array, so it is formatted afresh.
        if (value < 0 || value >= SpeedLabels.Length) return value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return SpeedLabels[value] ??= value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    void UpdateGear(CarController car)
    {
        // A gear change shows neutral once and then waits. Because CurrentGear is now 0, the gear
        // engaged afterwards counts as a change and its label returns, even if it is the same gear
        // as before.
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
        // The previous value is passed back in, so the needle's next position depends on where it
        // is as well as on the engine.
        RPMPercent = DashboardMath.FollowRpm(RPMPercent, car.EngineRPM, car.MaxRPM, dt);
        // The clamp limits just what is drawn, keeping needle and fill within their end values;
        // RPMPercent stays as returned.
        float p = MathExtentions.Clamp(RPMPercent);
        if (ArrowRotateTransform != null)
            ArrowRotateTransform.LocalRotation = ZRotation(ZeroRpmArrowAngle + (MaxRpmArrowAnle - ZeroRpmArrowAngle) * p);
        if (FillTachometrImage != null)
            FillTachometrImage.FillAmount = ZeroRpmFill + (MaxRpmFill - ZeroRpmFill) * p;
    }

    void UpdateRpmColors(CarController car)
    {
        // Bands are judged against the engine's cut-off, not the maximum rpm that the needle uses,
        // and a blend starts only when the band changes.
        var state = DashboardMath.ClassifyRpm(car.EngineRPM, car.Engine.CutOffRPM);
        if (state == CurrentRpmState) return;
        CurrentRpmState = state;
        // Stop the running blend first, or two of them would write different colours in the same
        // frames.
        if (SetColorSequence != null) { StopSequence(SetColorSequence); SetColorSequence = null; }
        var target = state switch { RpmState.High => HighRpmColor, RpmState.Medium => MediumRpmColor, _ => LowRpmColor };
        var handle = StartSequence(DoSetColor(target));
        SetColorSequence = handle.IsRunning ? handle : null;
    }

    IEnumerator DoSetColor(Color targetColor)
    {
        // Starting from the colour on screen lets an interrupted blend carry on without a jump.
        // With no gear text to read, the other images go straight to the target.
        var start = CurrentGearText != null ? CurrentGearText.Color : targetColor;
        float t = 0f;
        while (t < 1f)
        {
            // At speed 10 and 0.02 s per frame each pass adds 0.2, so the blend takes about five
            // frames.
            t += Time.DeltaTime * ChangeColorSpeed;
            ApplyRevColor(Color.Lerp(start, targetColor, t));
            yield return null;
        }
        // The last step can overshoot 1, so the exact target is set once more at the end.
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
        // The lamp's own alpha holds the fade's progress, so no timer is needed and a lamp
        // switched back halfway turns from where it is.
        lamp.Color.A = DashboardMath.LampAlpha(lamp.Color.A, on, dt);
    }

    static void SetAlpha(Image? lamp, float a)
    {
        if (lamp != null) lamp.Color.A = a;
    }

    /// <summary>
    /// CreateFromAxisAngle takes radians, so degrees are converted here: -90 becomes about -1.571.
    /// </summary>
    static Quaternion ZRotation(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * Mathx.Deg2Rad);
}
