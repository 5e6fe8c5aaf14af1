using Korvaline.Engine;

namespace Korvaline;

/// <summary>
/// Base of every per-player component (input source, camera, dashboard, player controller): binds to one vehicle
/// at a time. Without a target vehicle the component's object waits inactive until a player controller binds it.
/// </summary>
public class InitializePlayer : Component
{
    /// <summary>When set, the component binds itself to this vehicle on its first frame.</summary>
    public VehicleController? TargetVehicle;

    public VehicleController? Vehicle { get; private set; }
    public CarController? Car { get; private set; }
    public bool IsInitialized { get; private set; }

    protected GameController? GameController => GameController.Instance;

    protected override void OnStart()
    {
        if (IsInitialized) return;
        if (TargetVehicle != null && TargetVehicle.IsAlive) Initialize(TargetVehicle);
        else Object.SetActive(false);
    }

    public virtual bool Initialize(VehicleController? vehicle)
    {
        if (IsInitialized) Uninitialize();
        Object.SetActive(true);
        Vehicle = vehicle;
        Car = vehicle as CarController;
        IsInitialized = vehicle != null;
        if (vehicle == null) Log.Error("Error initialize player: Car is null");
        return IsInitialized;
    }

    public virtual void Uninitialize()
    {
        Vehicle = null;
        Car = null;
        IsInitialized = false;
        if (Object.IsAlive) Object.SetActive(false);
    }
}
