using Korvaline.Engine;

namespace Korvaline;

/// <summary>One player's components, bound to a car together; also the way into and out of a car.</summary>
public class PlayerController : InitializePlayer
{
    public List<InitializePlayer> InitializeObjects = new();
    public bool NeedAddAudiolistinerToCar = true;
    /// <summary>Fastest the car may move for the player to get out, m/s (a brisk walk, 6.5 km/h).</summary>
    public float MaxExitSpeed = 1.8f;

    [ThreadStatic] static PlayerController? _instance;

    /// <summary>The current player controller (null once destroyed).</summary>
    public static PlayerController? Instance
    {
        get => _instance != null && _instance.IsAlive ? _instance : null;
        private set => _instance = value;
    }

    public bool CanExitFromCar { get; private set; }

    public event Action<CarController?>? OnExitAction;
    /// <summary>Raised when the player asks to get out while the car is still moving faster than <see cref="MaxExitSpeed"/>.</summary>
    public event Action<CarController?>? OnExitRefusedAction;

    protected override void OnCreate()
    {
        Instance = this;
    }

    /// <summary>The current controller, created from the desktop or mobile template when there is none.</summary>
    public static PlayerController? GetOrCreatePlayerController()
    {
        if (Instance == null)
        {
            var copy = CreateFromSettings();
            if (copy == null) return null;
            Instance = copy.GetComponent<PlayerController>();
        }
        return Instance;
    }

    /// <summary>A copy of the settings' mobile or desktop player-controller template, by platform; null (logged)
    /// when the settings have none.</summary>
    internal static SceneObject? CreateFromSettings()
    {
        var prefab = GameSettings.IsMobilePlatform
            ? B.ResourcesSettings.PlayerControllerPrefab_ForMobile
            : B.ResourcesSettings.PlayerControllerPrefab;
        if (prefab == null)
        {
            Log.Error("Player controller template is not set in the settings");
            return null;
        }
        return SceneObject.Instantiate(prefab);
    }

    public void EnterInCar(CarController car)
    {
        Initialize(car);
        CanExitFromCar = true;
    }

    /// <summary>True when the bound car is slow enough to get out of.</summary>
    public bool SlowEnoughToExit => Vehicle == null || !Vehicle.IsAlive || MathF.Abs(Vehicle.CurrentSpeed) <= MaxExitSpeed;

    public void ExitFromCar()
    {
        if (!CanExitFromCar) return;
        var car = Car;
        if (!SlowEnoughToExit)
        {
            OnExitRefusedAction.SafeInvoke(car);
            return;
        }
        Uninitialize();
        // Nobody at the wheel: the hand brake holds the car where the player left it.
        if (car != null && car.IsAlive && car.CarControl == null) car.CarControl = ParkedCarControl.Instance;
        OnExitAction.SafeInvoke(car);
    }

    /// <summary>Places the controller object at the target's position and rotation.</summary>
    public void SetWorldPos(Transform target)
    {
        Transform.SetPositionAndRotation(target.Position, target.Rotation);
    }

    public override bool Initialize(VehicleController? vehicle)
    {
        if (!base.Initialize(vehicle))
        {
            SceneObject.Destroy(Object);
            return false;
        }
        for (int i = 0; i < InitializeObjects.Count; i++)
        {
            var o = InitializeObjects[i];
            if (o != null && o.IsAlive) o.Initialize(vehicle);
        }
        vehicle!.IsPlayerVehicle = true;
        if (Car != null && NeedAddAudiolistinerToCar) Car.GetComponentInChildren<VehicleSFX>()?.AddStudioListiner();
        return true;
    }

    public override void Uninitialize()
    {
        if (Car != null)
        {
            if (NeedAddAudiolistinerToCar) Car.GetComponentInChildren<VehicleSFX>()?.RemoveStudioListiner();
            Car.StopEngine();
        }
        if (Vehicle != null) Vehicle.IsPlayerVehicle = false;
        base.Uninitialize();
        for (int i = 0; i < InitializeObjects.Count; i++)
        {
            var o = InitializeObjects[i];
            if (o != null && o.IsAlive) o.Uninitialize();
        }
    }

    protected override void OnDestroy()
    {
        if (Vehicle != null && Vehicle.IsAlive) Vehicle.IsPlayerVehicle = false;
        if (_instance == this) _instance = null;
    }
}

/// <summary>The driver of a car the player has left: nothing but the hand brake.</summary>
public sealed class ParkedCarControl : ICarControl
{
    public static readonly ParkedCarControl Instance = new();

    public float Acceleration => 0f;
    public float BrakeReverse => 0f;
    public float Horizontal => 0f;
    public float Pitch => 0f;
    public bool HandBrake => true;
    public bool Boost => false;
}
