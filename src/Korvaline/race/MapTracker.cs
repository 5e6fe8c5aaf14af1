using System.Numerics;
using Korvaline.Engine;

namespace Korvaline;

/// <summary>What a vehicle is to the player, as the maps colour it.</summary>
public enum MapMarkerKind { Player, Racer, Traffic, Parked, LeftCar }

/// <summary>
/// What the maps show: where the player is and which way they face (at the wheel or on foot), the car they got out
/// of, and every car of the scene with its kind. The car list is looked up again every second (cars come and go)
/// into lists made once.
/// </summary>
public sealed class MapTracker
{
    public const float RescanInterval = 1f;

    readonly List<VehicleController> _found = new();
    readonly List<SimpleCharacterController> _walkers = new();
    float _nextScan;
    VehicleController? _lastDriven;

    public readonly List<VehicleController> Vehicles = new();
    public VehicleController? PlayerVehicle { get; private set; }
    /// <summary>The car the player left, while on foot.</summary>
    public VehicleController? LeftCar { get; private set; }
    public bool OnFoot { get; private set; }
    public bool HasPlayer { get; private set; }
    public Vector3 PlayerPosition { get; private set; }
    /// <summary>Unit horizontal heading of the player (or of the car they drive).</summary>
    public Vector3 PlayerForward { get; private set; } = Vector3.UnitZ;
    public float PlayerSpeed { get; private set; }

    /// <summary>Looks again at the scene: call once per frame.</summary>
    public void Update(GameHost? host)
    {
        if (host == null) return;
        float now = Time.UnscaledTime;
        if (now >= _nextScan)
        {
            _nextScan = now + RescanInterval;
            Rescan(host);
        }

        var pc = PlayerController.Instance;
        var driven = pc != null && pc.IsInitialized ? pc.Vehicle : null;
        if (driven.Alive()) _lastDriven = driven;
        PlayerVehicle = driven.Alive() ? driven : null;
        HasPlayer = false;
        OnFoot = false;
        LeftCar = null;
        if (PlayerVehicle != null)
        {
            var t = PlayerVehicle.Transform;
            Set(t.Position, t.Forward, PlayerVehicle.CurrentSpeed);
            return;
        }
        for (int i = 0; i < _walkers.Count; i++)
        {
            var w = _walkers[i];
            if (!w.Alive() || !w.Object.ActiveInHierarchy) continue;
            OnFoot = true;
            var eye = w.Camera != null ? w.Camera.Transform : w.Transform;
            Set(w.Transform.Position, eye.Forward, 0f);
            LeftCar = _lastDriven.Alive() ? _lastDriven : null;
            return;
        }
    }

    void Set(Vector3 position, Vector3 forward, float speed)
    {
        HasPlayer = true;
        PlayerPosition = position;
        var f = new Vector3(forward.X, 0f, forward.Z);
        if (f.LengthSquared() > 1e-8f) PlayerForward = Vector3.Normalize(f);
        PlayerSpeed = speed;
    }

    /// <summary>Looks up the scene's cars and the walker now (<see cref="Update"/> does it once a second).</summary>
    public void Rescan(GameHost host)
    {
        _found.Clear();
        _walkers.Clear();
        var roots = host.RootObjects;
        for (int i = 0; i < roots.Count; i++)
        {
            var r = roots[i];
            // the walker waits switched off while the player drives
            r.GetComponentsInChildren(_walkers, includeInactive: true);
            if (r.ActiveInHierarchy) r.GetComponentsInChildren(_found);
        }
        Vehicles.Clear();
        for (int i = 0; i < _found.Count; i++)
            if (_found[i] is CarController) Vehicles.Add(_found[i]);
    }

    /// <summary>What a car is to the player now.</summary>
    public MapMarkerKind KindOf(VehicleController v)
    {
        if (v == PlayerVehicle) return MapMarkerKind.Player;
        if (v == LeftCar) return MapMarkerKind.LeftCar;
        if (v is CarController car)
        {
            if (car.CarControl is RaceAIControl || car.CarControl is GridHoldControl) return MapMarkerKind.Racer;
            if (car.CarControl is BaseAIControl) return MapMarkerKind.Traffic;
        }
        return MapMarkerKind.Parked;
    }
}
