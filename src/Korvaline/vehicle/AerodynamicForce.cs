using System.Numerics;
using Korvaline.Engine;

namespace Korvaline;

/// <summary>A speed-proportional force (downforce by default) on a vehicle, applied at this object.</summary>
public class AerodynamicForce : Component
{
    public float MaxForvardForce;
    public float MaxUpForce = -1000f;
    /// <summary>Speed at which the full force is reached, m/s.</summary>
    public float MaxSpeed = 100f;
    /// <summary>Air resistance, N per (m/s)²: a force against the body's motion, at its centre of mass, growing with the square of the speed; 0 = none.</summary>
    public float AirDrag;
    [NonSerialized] public VehicleController? Vehicle;

    /// <summary>The world force of the last physics step.</summary>
    public Vector3 LastForce { get; private set; }

    protected override void OnStart()
    {
        Vehicle = GetComponentInParent<VehicleController>();
        if (Vehicle == null)
        {
            Log.Error("VehicleController not found");
            SceneObject.Destroy(this);
        }
    }

    protected override void OnPhysicsStep()
    {
        var vehicle = Vehicle;
        if (vehicle == null || !vehicle.IsAlive || vehicle.RB == null) return;
        float k = MaxSpeed > 0f ? Math.Clamp(vehicle.CurrentSpeed / MaxSpeed, 0f, 1f) : 0f;
        var force = Transform.TransformDirection(new Vector3(0f, MaxUpForce, MaxForvardForce)) * k;
        LastForce = force;
        // a parked vehicle is left asleep
        if (k <= 0f) return;
        vehicle.RB.AddForceAtPosition(force, Transform.Position);
        if (AirDrag > 0f)
        {
            var v = vehicle.RB.Velocity;
            vehicle.RB.AddForce(-AirDrag * v.Length() * v);
        }
    }
}
