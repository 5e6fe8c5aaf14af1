using System.Collections;
using System.Numerics;
using Korvaline.Engine;

namespace Korvaline;

/// <summary>
/// The player's chase camera. The rig is root → yaw pivot → pitch pivot → mount → camera; the root follows the
/// car after each frame, the pivots turn the view, the mount carries the preset's placement and its effects
/// (obstacle pull-in, g-force offset, speed shake). The chosen preset is remembered per player.
/// </summary>
public partial class CameraController : InitializePlayer
{
    public CarControllerInput? UserControl;
    public List<CameraPreset> CameraPresets = new();
    public Transform? HorizontalRotation;
    public Transform? VerticalRotation;
    public Transform? CameraParentTransform;
    public Camera? MainCamera;
    public float ChangeCameraSpeed = 5f;
    public float DellayAfterMouseMove = 5f;
    public int ObstacleMask;
    public float DistanceToObstacle = 0.1f;
    public Vector2 CameraRectSize = new(1f, 0.5f);
    public Vector2 CameraRectPosP1 = new(0f, 0.5f);
    public Vector2 CameraRectPosP2 = new(0f, 0f);
    public int ActivePresetIndex { get; private set; } = -1;
    public int CurrentFrame { get; private set; }
    public float TimerAfterMouseMove { get; internal set; }
    public float TargetHorizontalRotation { get; internal set; }
    public float LimitedHorizontalRotation { get; private set; }
    public float TargetVerticalRotation { get; private set; }
    [field: NonSerialized] public SequenceHandle? SoftMoveSequence { get; private set; }
    public float CarSpeedDelta { get; private set; }
    public float PrevCarSpeed { get; private set; }
    public int PlayerIndex;
    public float PreInitializedFOV { get; private set; }
    Vector3 _TargetPoint;
    [NonSerialized] CameraPreset? _activePreset;
    public Vector3 LocalCameraPos { get; private set; }
    public Vector3 CurrentShakeCameraPos { get; internal set; }
    public Vector3 TargetShakeCameraPos { get; private set; }
    public float RayDistance { get; private set; }
    public RaycastHit Hit { get; private set; }
    public RaycastHit[] Hits { get; private set; } = new RaycastHit[4];
    public bool ManualRotation { get; private set; }

    /// <summary>Held: the view looks straight back (instantly, and straight ahead again on release).</summary>
    public Key LookBackKey = Key.B;
    /// <summary>Named button of the input table that looks back (rebindable); the key and pad button below serve without it.</summary>
    public string LookBackButton = "LookBack";
    public GamepadButton LookBackGamepadButton = GamepadButton.RightStick;
    /// <summary>Radius of the ball swept from the car to the camera: the near plane stays clear of what it passes.</summary>
    public float ObstacleRadius = 0.25f;
    /// <summary>How fast the camera moves back out once an obstacle is gone, m/s (it moves in at once).</summary>
    public float ObstacleRecoverSpeed = 8f;
    /// <summary>An impact at least this fast (m/s) swings the view round to the damaged side for a moment.</summary>
    public float CrashLookMinSpeed = 8f;
    public float CrashLookTime = 2.5f;
    /// <summary>Pitch of the crash view, degrees (looking down on the damage).</summary>
    public float CrashLookPitch = 20f;
    /// <summary>Remaining time of the crash view; manual input ends it.</summary>
    [field: NonSerialized] public float CrashLookTimer { get; private set; }
    [NonSerialized] float _crashLookYaw;
    // How far from the root the camera may sit along its line; infinity when nothing is in the way.
    [NonSerialized] float _obstacleDistance = float.PositiveInfinity;
    [NonSerialized] bool _lookingBack;
    [NonSerialized] VehicleDamageController? _damage;
    [NonSerialized] Action<DamageData>? _onDamage;

    // Stops a list of only first-person presets from cycling forever on a car without a first-person mount.
    [NonSerialized] int _skipDepth;

    public CameraPreset? ActivePreset
    {
        get => _activePreset;
        set => _activePreset = value;
    }

    /// <summary>The world point the rig root follows, computed at most once per frame.</summary>
    public Vector3 TargetPoint
    {
        get
        {
            int frame = Time.FrameCount;
            // Frame 0 (before the loop ran) is never cached: 0 is the "invalid" mark.
            if (CurrentFrame != 0 && CurrentFrame == frame) return _TargetPoint;
            var v = Vehicle;
            if (!v.Alive() || v!.RB == null) return Transform.Position;
            var mount = v.FirstPersonCameraPos;
            if (ActivePreset != null && ActivePreset.IsFirstPerson && mount.Alive())
                _TargetPoint = mount!.Position;
            else
                _TargetPoint = v.Transform.TransformPoint(v.Bounds.Center);
            CurrentFrame = frame;
            return _TargetPoint;
        }
    }

    /// <summary>True while a manually turned view is being held.</summary>
    public bool СameraWasRotatedManually => TimerAfterMouseMove > 0f;

    // ---- lifecycle ----

    protected override void OnCreate()
    {
        base.OnCreate();
        _onDamage = OnCarDamage;
        for (int i = 0; i < CameraPresets.Count; i++) CameraPresets[i]?.Init();
        if (CameraPresets.Count == 0)
        {
            Log.Error($"[{Name}] CameraController without camera presets");
            return;
        }
        ActivePresetIndex = 0;
        UpdateActiveCamera(true);
    }

    protected override void OnStart()
    {
        base.OnStart();
        if (UserControl != null) UserControl.OnChangeViewAction += SetNextCamera;
    }

    protected override void OnDestroy()
    {
        if (UserControl != null) UserControl.OnChangeViewAction -= SetNextCamera;
        UnsubscribeCar();
        base.OnDestroy();
    }

    // ---- binding ----

    public override bool Initialize(VehicleController? vehicle)
    {
        var oldCar = Car;
        if (oldCar != null) UnsubscribeTrailer(oldCar);
        if (!base.Initialize(vehicle) || Car == null) return IsInitialized;

        CurrentFrame = 0;
        var car = Car;
        SubscribeTrailer(car);
        car.AfterResetVehicleAction += OnResetCar;
        _damage = car.GetComponent<VehicleDamageController>();
        if (_damage != null) _damage.OnDamageAction += _onDamage;
        CrashLookTimer = 0f;
        _obstacleDistance = float.PositiveInfinity;

        TargetHorizontalRotation = 0f;
        if (HorizontalRotation != null) HorizontalRotation.LocalRotation = Quaternion.Identity;
        TargetVerticalRotation = 0f;
        if (VerticalRotation != null) VerticalRotation.LocalRotation = Quaternion.Identity;

        Transform.SetPositionAndRotation(TargetPoint, car.Transform.Rotation);

        if (MainCamera == null) MainCamera = FindOrCreateCamera();
        if (MainCamera != null)
        {
            PreInitializedFOV = MainCamera.FieldOfView;
            if (GameController.SplitScreen)
            {
                var pos = PlayerIndex == 1 ? CameraRectPosP2 : CameraRectPosP1;
                MainCamera.Rect = new Rect(pos.X, pos.Y, CameraRectSize.X, CameraRectSize.Y);
            }
        }

        int count = CameraPresets.Count;
        int stored = Prefs.GetInt(ChaseCameraMath.PresetKey(PlayerIndex), 0);
        // A list shortened since the index was stored starts again at the first view.
        ActivePresetIndex = stored >= 0 && stored < count ? stored : 0;
        if (count > 0) UpdateActiveCamera(true);
        return IsInitialized;
    }

    public override void Uninitialize()
    {
        UnsubscribeCar();
        if (MainCamera != null && PreInitializedFOV > 0f) MainCamera.FieldOfView = PreInitializedFOV;
        base.Uninitialize();
    }

    void UnsubscribeCar()
    {
        var car = Car;
        if (car == null) return;
        UnsubscribeTrailer(car);
        car.AfterResetVehicleAction -= OnResetCar;
        if (_damage != null) _damage.OnDamageAction -= _onDamage;
        _damage = null;
    }

    Camera? FindOrCreateCamera()
    {
        var cam = MainCameras.Find();
        if (cam != null) return cam;
        if (B.ResourcesSettings.MainCameraPrefab == null || CameraParentTransform == null)
        {
            Log.Warning($"[{Name}] no camera to drive: the scene has no main camera and the settings have no camera template");
            return null;
        }
        return MainCameras.CopyTemplate(CameraParentTransform);
    }

    void OnResetCar()
    {
        CurrentFrame = 0; // the car has just moved
        Transform.Position = TargetPoint;
        CrashLookTimer = 0f;
        _obstacleDistance = float.PositiveInfinity;
        if (ActivePreset != null && ActivePreset.EnableRotation && TimerAfterMouseMove <= 0f) UpdateActiveCamera(true);
    }

    // A heavy hit swings a chase view round to the damaged side, so the player sees what the crash did.
    void OnCarDamage(DamageData data)
    {
        var preset = ActivePreset;
        var v = Vehicle;
        if (preset == null || preset.IsFirstPerson || !preset.EnableRotation || !v.Alive()) return;
        if (data.DamageForce.LengthSquared() < CrashLookMinSpeed * CrashLookMinSpeed) return;
        if (TimerAfterMouseMove > 0f) return; // the player is looking round by hand
        var local = v!.Transform.InverseTransformPoint(data.DamagePoint) - v.Bounds.Center;
        // The first contact of a crash picks the side; the later contacts of the same crash keep it.
        if (CrashLookTimer <= 0f) _crashLookYaw = ChaseCameraMath.CrashLookYaw(local);
        CrashLookTimer = CrashLookTime;
    }

    // ---- presets ----

    /// <summary>The placement size of the bound car: its size plus that of a connected trailer.</summary>
    float PlacementSize()
    {
        var v = Vehicle;
        if (!v.Alive()) return 0f;
        float size = v!.Size;
        if (Car != null) AddTrailerSize(Car, ref size);
        return size;
    }

    /// <summary>Applies the preset at <see cref="ActivePresetIndex"/>; at once when asked, else a soft move places the mount.</summary>
    public void UpdateActiveCamera(bool fastCameraRotation)
    {
        if (CameraPresets.Count == 0) return;
        if (ActivePresetIndex < 0 || ActivePresetIndex >= CameraPresets.Count) ActivePresetIndex = 0;
        var preset = CameraPresets[ActivePresetIndex];
        ActivePreset = preset;

        if (preset.IsFirstPerson && Vehicle.Alive() && !Vehicle!.FirstPersonCameraPos.Alive())
        {
            if (_skipDepth >= CameraPresets.Count)
            {
                Log.Warning($"[{Name}] no camera preset fits {Vehicle.Name}: every preset is first-person and the car has no first-person mount");
                return;
            }
            _skipDepth++;
            try { SetNextCamera(); }
            finally { _skipDepth--; }
            return;
        }
        if (!fastCameraRotation) return;

        if (preset.EnableRotation)
        {
            TargetHorizontalRotation = 0f;
            if (HorizontalRotation != null) HorizontalRotation.LocalRotation = Quaternion.Identity;
            TargetVerticalRotation = 0f;
            if (VerticalRotation != null) VerticalRotation.LocalRotation = Quaternion.Identity;
        }
        var mount = CameraParentTransform;
        if (preset.IsFirstPerson)
        {
            mount?.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
            RayDistance = 0f;
            LocalCameraPos = Vector3.Zero;
        }
        else
        {
            float size = PlacementSize();
            var pos = preset.GetLocalPosition(size);
            mount?.SetLocalPositionAndRotation(pos, preset.GetLocalRotation(size));
            LocalCameraPos = pos;
            RayDistance = pos.Length();
        }
    }

    /// <summary>Switches to the next view and remembers it for this player.</summary>
    public void SetNextCamera()
    {
        if (CameraPresets.Count == 0) return;
        ActivePresetIndex = ChaseCameraMath.NextPresetIndex(ActivePresetIndex, CameraPresets.Count);
        LimitedHorizontalRotation = 0f;
        if (HorizontalRotation != null) HorizontalRotation.LocalPosition = Vector3.Zero;
        Prefs.SetInt(ChaseCameraMath.PresetKey(PlayerIndex), ActivePresetIndex);
        SoftMoveCamera(true);
    }

    public void SoftMoveCamera() => SoftMoveCamera(true);

    // A coupled trailer makes the car longer: the view re-frames softly on every (dis)connection.
    partial void SubscribeTrailer(CarController car);
    partial void UnsubscribeTrailer(CarController car);
    partial void AddTrailerSize(CarController car, ref float size);

    /// <summary>Moves the mount softly to the active preset's placement over the next frames.</summary>
    public void SoftMoveCamera(bool needCheckObstacles)
    {
        int before = ActivePresetIndex;
        UpdateActiveCamera(false);
        if (ActivePresetIndex != before) return; // a skipped preset already started its own move
        if (SoftMoveSequence != null) { StopSequence(SoftMoveSequence); SoftMoveSequence = null; }
        if (!IsActiveAndEnabled)
        {
            // An inactive rig runs no sequences: place the view at once instead.
            UpdateActiveCamera(true);
            return;
        }
        var handle = StartSequence(DoSoftMoveCamera(needCheckObstacles));
        SoftMoveSequence = handle.IsRunning ? handle : null;
    }

    IEnumerator DoSoftMoveCamera(bool needCheckObstacles)
    {
        var preset = ActivePreset;
        var mount = CameraParentTransform;
        if (preset == null || mount == null)
        {
            SoftMoveSequence = null;
            yield break;
        }
        float size = PlacementSize();
        var targetPos = preset.GetLocalPosition(size);
        var targetRot = preset.GetLocalRotation(size);
        var pos = mount.LocalPosition;
        var rot = mount.LocalRotation;
        _obstacleDistance = float.PositiveInfinity;
        while (true)
        {
            if (Vector3.DistanceSquared(pos, targetPos) < ChaseCameraMath.ArrivedSqr && MathF.Abs(Quaternion.Dot(rot, targetRot)) > 0.999999f)
            {
                SoftMoveSequence = null;
                RayDistance = mount.LocalPosition.Length() + DistanceToObstacle;
                yield break;
            }
            float k = Time.DeltaTime * ChangeCameraSpeed;
            pos = Vector3.Lerp(pos, targetPos, MathExtentions.Clamp(k));
            rot = Mathx.Nlerp(rot, targetRot, k);
            mount.SetLocalPositionAndRotation(pos, rot);
            LocalCameraPos = mount.LocalPosition;
            RayDistance = LocalCameraPos.Length() + DistanceToObstacle;
            if (!needCheckObstacles || !CheckObstacles()) ApplyGForce();
            yield return Wait.EndOfFrame;
        }
    }

    // ---- per step and per frame ----

    protected override void OnPhysicsStep()
    {
        var v = Vehicle;
        if (!v.Alive() || ActivePreset == null) return;
        float speed = v!.CurrentSpeed;
        CarSpeedDelta = ChaseCameraMath.FilterSpeedDelta(CarSpeedDelta, speed, PrevCarSpeed, ActivePreset.GForceLerp);
        PrevCarSpeed = speed;
    }

    protected override void OnLateUpdate()
    {
        var v = Vehicle;
        var preset = ActivePreset;
        if (!IsInitialized || !v.Alive() || preset == null) return;
        var car = Car;
        float dt = Time.DeltaTime;
        float udt = Time.UnscaledDeltaTime;
        float speed = v!.CurrentSpeed;
        var velocity = v.RB != null ? v.RB.Velocity : Vector3.Zero;
        float s2 = velocity.ZeroHeight().LengthSquared();

        if (!preset.EnableRotation)
        {
            TargetHorizontalRotation = 0f;
            TargetVerticalRotation = 0f;
            Transform.Rotation = Mathx.Nlerp(Transform.Rotation, Quaternion.Identity, preset.SetRotationSpeed * dt);
        }
        else
        {
            UpdateViewTargets(v, car, preset, speed, s2, udt);
            Transform.Rotation = Mathx.Nlerp(Transform.Rotation, RootRotationTarget(v, preset, speed, s2, velocity), preset.SetRotationSpeed * dt);
        }

        // The pivots run on real time so the view keeps turning in slow motion.
        var yawPivot = HorizontalRotation;
        bool lookBack = LookBackHeld() && preset.EnableRotation;
        if (yawPivot != null)
        {
            if (lookBack)
            {
                // A glance over the shoulder: at once, and the smoothed view is taken up again on release.
                if (!_lookingBack) { _lookingBack = true; _obstacleDistance = float.PositiveInfinity; }
                if (preset.IsFirstPerson)
                {
                    var mountPos = v.FirstPersonCameraPos;
                    float side = mountPos.Alive() && mountPos!.LocalPosition.X > 0f ? -1f : 1f;
                    float yaw = side * preset.LookingBackLimitAngle;
                    yawPivot.SetLocalPositionAndRotation(ChaseCameraMath.HeadOffset(yaw, preset.LookingBackXOffset, preset.LookingBackLimitAngle),
                        Mathx.AngleAxis(yaw, Vector3.UnitY));
                }
                else yawPivot.LocalRotation = Mathx.AngleAxis(180f, Vector3.UnitY);
            }
            else
            {
                if (_lookingBack)
                {
                    _lookingBack = false;
                    _obstacleDistance = float.PositiveInfinity;
                    yawPivot.SetLocalPositionAndRotation(Vector3.Zero, Mathx.Euler(0f, TargetHorizontalRotation, 0f));
                }
                if (preset.IsFirstPerson)
                {
                    LimitedHorizontalRotation = ChaseCameraMath.StepLimitedYaw(LimitedHorizontalRotation, TargetHorizontalRotation,
                        preset.LookingBackLimitAngle, preset.SetRotationSpeed, udt);
                    yawPivot.SetLocalPositionAndRotation(
                        ChaseCameraMath.HeadOffset(LimitedHorizontalRotation, preset.LookingBackXOffset, preset.LookingBackLimitAngle),
                        Mathx.AngleAxis(LimitedHorizontalRotation, Vector3.UnitY));
                }
                else
                {
                    yawPivot.LocalRotation = Mathx.Nlerp(yawPivot.LocalRotation, Mathx.Euler(0f, TargetHorizontalRotation, 0f), udt * preset.SetRotationSpeed);
                }
            }
        }
        if (VerticalRotation != null)
        {
            var pitch = Mathx.Euler(lookBack ? 0f : TargetVerticalRotation, 0f, 0f);
            VerticalRotation.LocalRotation = lookBack ? pitch : Mathx.Nlerp(VerticalRotation.LocalRotation, pitch, udt * preset.SetRotationSpeed);
        }

        float k = ChaseCameraMath.SpeedFactor(speed);
        var rootPos = TargetPoint;
        if (preset.VelocityMultiplier > 0f) rootPos += v.Transform.Forward * (preset.VelocityMultiplier * k);
        Transform.Position = rootPos;

        if (MainCamera != null)
        {
            bool boost = car != null && car.InBoost;
            float accel = car != null ? car.CurrentAcceleration : 0f;
            float target = ChaseCameraMath.FieldOfViewTarget(preset, boost, accel, speed) * ViewPreferences.FieldOfViewFactor;
            if (GameController.SplitScreen) target *= preset.SplitScreenFOVMultiplayer;
            MainCamera.FieldOfView = ChaseCameraMath.StepFieldOfView(MainCamera.FieldOfView, target, preset.ChangeFovSpeed, dt);
        }

        if (SoftMoveSequence == null && !CheckObstacles()) ApplyGForce();
        UpdateEffects();
    }

    bool LookBackHeld()
    {
        if (GameSettings.IsMobilePlatform) return false;
        // the player's binding when the input table has one, else this camera's own key and button
        if (GameHost.Current?.InputAxes is { } axes && axes.HasAxis(LookBackButton)) return axes.GetButton(LookBackButton);
        if (Input.GetKey(LookBackKey)) return true;
        if ((uint)LookBackGamepadButton >= (uint)GamepadButton.Count) return false;
        for (int pad = 0; pad < InputState.MaxGamepads; pad++)
            if (Input.GetGamepadButton(pad, LookBackGamepadButton)) return true;
        return false;
    }

    void UpdateViewTargets(VehicleController v, CarController? car, CameraPreset preset, float speed, float s2, float udt)
    {
        var delta = Vector2.Zero;
        if (UserControl != null)
        {
            delta = UserControl.ViewDelta;
            if (GameSettings.IsMobilePlatform) ManualRotation = UserControl.ManualCameraRotation;
            else
            {
                // The mouse (or the right stick) turns the view whenever it moves; no button needs holding.
                delta = ViewPreferences.ApplyMouseSettings(delta);
                ManualRotation = delta.LengthSquared() > 1e-8f;
            }
            // Paused: the pointer belongs to the menu.
            if (Time.TimeScale <= 0f) { ManualRotation = false; delta = Vector2.Zero; }
        }
        if (ManualRotation) CrashLookTimer = 0f;
        else if (CrashLookTimer > 0f)
        {
            CrashLookTimer = MathF.Max(0f, CrashLookTimer - udt);
            TargetHorizontalRotation = _crashLookYaw;
            TargetVerticalRotation = CrashLookPitch;
            return;
        }
        var mount = v.FirstPersonCameraPos;
        var sample = new CameraCarSample
        {
            FlatSpeedSqr = s2,
            Speed = speed,
            Grounded = v.VehicleIsGrounded,
            Gear = car != null ? car.CurrentGear : 0,
            VelocityAngle = v.VelocityAngle,
            FirstPersonMountX = mount.Alive() ? mount!.LocalPosition.X : 0f,
        };
        float yaw = TargetHorizontalRotation, pitch = TargetVerticalRotation, hold = TimerAfterMouseMove;
        ChaseCameraMath.UpdateViewTargets(preset, sample, ManualRotation, delta, DellayAfterMouseMove, udt,
            ref yaw, ref pitch, ref hold);
        TargetHorizontalRotation = yaw;
        TargetVerticalRotation = pitch;
        TimerAfterMouseMove = hold;
    }

    Quaternion RootRotationTarget(VehicleController v, CameraPreset preset, float speed, float s2, Vector3 velocity)
    {
        var fpMount = v.FirstPersonCameraPos;
        if (preset.IsFirstPerson && fpMount.Alive()) return fpMount!.Rotation;
        var forward = v.Transform.Forward;
        if (preset.OnlyYRotation) return Mathx.LookRotation(forward.ZeroHeight(), Vector3.UnitY);
        if (!v.VehicleIsGrounded && speed > 1f && s2 > 0.1f) return Mathx.LookRotation(velocity, Vector3.UnitY);

        var sum = Vector3.Zero;
        int grounded = 0;
        var wheels = v.Wheels;
        if (wheels != null)
        {
            for (int i = 0; i < wheels.Length; i++)
            {
                var w = wheels[i];
                if (w == null || !w.IsGrounded) continue;
                sum += w.GetHit.Normal;
                grounded++;
            }
        }
        var up = grounded > 0 ? ChaseCameraMath.SlopeUp(sum / grounded) : Vector3.UnitY;
        return Mathx.LookRotation(forward, up);
    }

    // ---- mount effects ----

    /// <summary>
    /// Keeps the camera out of whatever stands between the car and it: a ball the size of the camera's near plane
    /// is swept from the car to the camera's rest place, and the camera stops short of the first collider it meets
    /// (any collider but triggers, the car itself, its trailer and its loose panels). It moves in at once and back
    /// out at <see cref="ObstacleRecoverSpeed"/>. False when nothing is in the way.
    /// </summary>
    public bool CheckObstacles()
    {
        var mount = CameraParentTransform;
        var preset = ActivePreset;
        if (mount == null) return false;
        mount.LocalPosition = LocalCameraPos + CurrentShakeCameraPos;
        Hit = default;
        if (preset == null || !preset.CheckObstacles)
        {
            _obstacleDistance = float.PositiveInfinity;
            return false;
        }
        var root = Transform.Position;
        var offset = mount.Position - root;
        float full = offset.Length();
        if (full <= 1e-5f) return false;
        var d = offset / full;

        float free = FreeDistance(root, d, full);
        float step = ObstacleRecoverSpeed * Time.UnscaledDeltaTime;
        _obstacleDistance = ChaseCameraMath.StepObstacleDistance(_obstacleDistance, free, full, step);
        if (_obstacleDistance >= full) return false;
        mount.Position = root + d * _obstacleDistance;
        return true;
    }

    // How far along d from the root the camera can go before its ball meets a collider (full when it meets none).
    float FreeDistance(Vector3 root, Vector3 d, float full)
    {
        var world = Physics.CurrentWorld;
        var v = Vehicle;
        if (world == null) return full;
        var body = v.Alive() ? v!.RB : null;
        float travelled = 0f;
        int hits = 0;
        // The ball starts at the car's centre; colliders of the car's own tree are stepped over.
        while (hits < Hits.Length)
        {
            var origin = root + d * travelled;
            if (!world.SphereCast(origin, ObstacleRadius, d, out var hit, full - travelled, ObstacleMask, QueryTriggerInteraction.Ignore, body))
                return full;
            Hits[hits++] = hit;
            if (!IsOwnPart(hit.Collider))
            {
                hit.Distance = travelled + hit.Distance;
                Hit = hit;
                return MathF.Max(0f, hit.Distance - DistanceToObstacle);
            }
            travelled += hit.Distance + ObstacleRadius * 2f + 0.01f;
            if (travelled >= full) return full;
        }
        return full;
    }

    bool IsOwnPart(Collider? c)
    {
        if (c == null) return true;
        var v = Vehicle;
        var t = c.Transform;
        if (v.Alive() && t.IsChildOf(v!.Transform)) return true;
        var trailer = Car != null ? Car.ConnectedTrailer : null;
        if (trailer != null && trailer.IsAlive && t.IsChildOf(trailer.Transform)) return true;
        // A panel hanging off (or torn off) any car is a small loose thing, not a wall.
        return c.GetComponentInParent<DetachableObject>() != null;
    }

    /// <summary>Pushes the mount back while speeding up and forward while braking.</summary>
    public void ApplyGForce()
    {
        var mount = CameraParentTransform;
        var preset = ActivePreset;
        if (mount == null || preset == null || !preset.EnableGForceOffset) return;
        var p = mount.LocalPosition;
        p.Z += ChaseCameraMath.GForceShift(preset, CarSpeedDelta);
        mount.LocalPosition = p;
    }

    /// <summary>Advances the speed shake; it shows in the next obstacle check's placement.</summary>
    public void UpdateEffects()
    {
        var preset = ActivePreset;
        var host = Object.OwnerHost;
        if (preset == null || host == null) return;
        float speed = Vehicle.Alive() ? Vehicle!.CurrentSpeed : 0f;
        var current = CurrentShakeCameraPos;
        var target = TargetShakeCameraPos;
        ChaseCameraMath.StepShake(preset, speed, Time.DeltaTime, host.EffectsRandom, ref current, ref target);
        CurrentShakeCameraPos = current;
        TargetShakeCameraPos = target;
    }
}
