using Korvaline.Engine;

namespace Korvaline;

/// <summary>One player's components, bound to a car together; also the way into and out of a car.</summary>
public class PlayerController : InitializePlayer
{
    public List<InitializePlayer> InitializeObjects = new();
    public bool NeedAddAudiolistinerToCar = true;

    [ThreadStatic] static PlayerController? _instance;

    /// <summary>The current player controller (null once destroyed).</summary>
    public static PlayerController? Instance
    {
        get => _instance != null && _instance.IsAlive ? _instance : null;
        private set => _instance = value;
    }

    public bool CanExitFromCar { get; private set; }

    public event Action<CarController?>? OnExitAction;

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

    public void ExitFromCar()
    {
        if (!CanExitFromCar) return;
        var car = Car;
        Uninitialize();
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
