using System.Numerics;
using Korvaline.Engine;

namespace Korvaline;

/// <summary>Settings of a trailer's hitch joint; a value record, so each trailer keeps its own copy.</summary>
[Serializable]
public struct HitchJointConfig
{
    public Vector3 Axis;
    public JointMotion XMotion;
    public JointMotion YMotion;
    public JointMotion ZMotion;
    public JointMotion AngularXMotion;
    public JointMotion AngularYMotion;
    public JointMotion AngularZMotion;
    public float HighAngularXLimit;
    public float LowAngularXLimit;
    public float AngularYLimit;
    public float AngularZLimit;
    /// <summary>Reaction force that breaks the hitch, N.</summary>
    public float BrakeForce;
    /// <summary>Reaction torque that breaks the hitch, N·m.</summary>
    public float BreakTorque;

    /// <summary>A two-wheel trailer: swings freely in yaw, a little in roll and pitch, slack only along the drawbar.</summary>
    public static HitchJointConfig Default => new()
    {
        Axis = new Vector3(0f, 1f, 0f),
        XMotion = JointMotion.Locked,
        YMotion = JointMotion.Limited,
        ZMotion = JointMotion.Locked,
        AngularXMotion = JointMotion.Limited,
        AngularYMotion = JointMotion.Limited,
        AngularZMotion = JointMotion.Limited,
        HighAngularXLimit = 100f,
        LowAngularXLimit = -100f,
        AngularYLimit = 20f,
        AngularZLimit = 13f,
        BrakeForce = 5_000_000f,
        BreakTorque = 5_000_000f,
    };
}

/// <summary>
/// A towed vehicle body: parked with its leg down and its wheels braked, or hitched to a car by a joint whose
/// slack is reeled in, then braking and lighting with the car.
/// </summary>
public class TrailerController : VehicleController
{
    /// <summary>Motor torque that keeps a towed trailer's wheels rolling freely instead of locked by a stale value.</summary>
    public const float IdleTorque = 1e-7f;
    /// <summary>Support leg travel, m/s.</summary>
    public const float SupportSpeed = 1f;

    public Transform? TrailerConnectorPosition;
    public SceneObject? TrailerSupportObject;
    public Vector3 ConnectedSupportPosition;
    public Vector3 DisconnectedSupportPosition;
    /// <summary>Fraction of the hitch slack reeled in per second.</summary>
    public float ConnectSpeed = 2f;
    public HitchJointConfig JointConfig = HitchJointConfig.Default;
    public CarLighting? CarLighting;

    [field: NonSerialized] public CarController? ConnectedToCar { get; private set; }
    [field: NonSerialized] public ConfigurableJoint? HitchJoint { get; private set; }
    [field: NonSerialized] public Vector3 SupportTargetPos { get; private set; }
    [field: NonSerialized] public bool AfterJointCreate { get; private set; }

    /// <summary>Brake (0..1) and motor torque last given to the wheels.</summary>
    public float WheelBrake { get; private set; } = 1f;
    public float WheelTorque { get; private set; }

    bool HasJoint => HitchJoint != null && HitchJoint.IsAlive;

    protected override void OnCreate()
    {
        base.OnCreate();
        if (TrailerSupportObject == null) Log.Error($"[{Name}] trailer without TrailerSupportObject");
        if (TrailerConnectorPosition == null) Log.Error($"[{Name}] trailer without TrailerConnectorPosition");
        SupportTargetPos = DisconnectedSupportPosition;
        if (CarLighting == null) CarLighting = GetComponent<CarLighting>();
    }

    /// <summary>Hitches to <paramref name="car"/>, or unhitches when it is null.</summary>
    public virtual void ConnectVehicle(CarController? car)
    {
        var previous = ConnectedToCar;
        ConnectedToCar = car;
        if (previous != null)
        {
            var lighting = previous.GetComponent<CarLighting>();
            if (lighting != null && lighting.AdditionalLighting == CarLighting) lighting.AdditionalLighting = null;
            CarLighting?.SwithOffAllLights();
        }
        if (car != null)
        {
            CreateHitchJoint(car);
            var lighting = car.GetComponent<CarLighting>();
            if (lighting != null) lighting.AdditionalLighting = CarLighting;
        }
        SupportTargetPos = car != null ? ConnectedSupportPosition : DisconnectedSupportPosition;
    }

    void CreateHitchJoint(CarController car)
    {
        if (HasJoint) SceneObject.Destroy(HitchJoint!);
        HitchJoint = null;
        var carHitch = car.TrailerConnectorPosition;
        var ownHitch = TrailerConnectorPosition;
        if (carHitch == null || ownHitch == null || car.RB == null || RB == null)
        {
            Log.Error($"[{Name}] cannot hitch to {car.Name}: hitch point or rigid body missing");
            return;
        }

        var rotation = Transform.Rotation;
        Transform.Rotation = car.Transform.Rotation;
        var c = JointConfig;
        var joint = Object.AddComponent<ConfigurableJoint>();
        joint.AutoConfigureConnectedAnchor = false;
        joint.ConnectedBody = car.RB;
        joint.ConnectedAnchor = carHitch.LocalPosition;
        joint.Anchor = ownHitch.LocalPosition;
        joint.Axis = c.Axis;
        // the drawbar runs along the trailer: the slack and the locks follow the trailer, not the world axes
        joint.SecondaryAxis = Vector3.UnitZ;
        joint.XMotion = c.XMotion;
        joint.YMotion = c.YMotion;
        joint.ZMotion = c.ZMotion;
        joint.AngularXMotion = c.AngularXMotion;
        joint.AngularYMotion = c.AngularYMotion;
        joint.AngularZMotion = c.AngularZMotion;
        joint.HighAngularXLimit = new SoftJointLimit(c.HighAngularXLimit);
        joint.LowAngularXLimit = new SoftJointLimit(c.LowAngularXLimit);
        joint.AngularYLimit = new SoftJointLimit(c.AngularYLimit);
        joint.AngularZLimit = new SoftJointLimit(c.AngularZLimit);
        Transform.Rotation = rotation;

        // The slack is a hard limit: the physics layer integrates a soft limit's spring explicitly, and a spring
        // stiff enough to hold a hitch makes a light trailer explode at the physics step length.
        joint.LinearLimit = new SoftJointLimit(Vector3.Distance(ownHitch.Position, carHitch.Position));
        joint.BreakForce = c.BrakeForce;
        joint.BreakTorque = c.BreakTorque;
        joint.EnableCollision = false;
        HitchJoint = joint;
        AfterJointCreate = true;
    }

    protected override void OnPhysicsStep()
    {
        VehicleStep();
        if (RB == null) return;
        float dt = Time.DeltaTime;

        var leg = TrailerSupportObject;
        if (leg != null)
        {
            var local = leg.Transform.LocalPosition;
            if (Vector3.DistanceSquared(local, SupportTargetPos) >= 1e-10f)
                leg.Transform.LocalPosition = Mathx.MoveTowards(local, SupportTargetPos, SupportSpeed * dt);
        }

        bool hasJoint = HasJoint;
        if (!hasJoint) HitchJoint = null;
        if (!hasJoint && ConnectedToCar != null)
        {
            // The physics engine removed a joint loaded past its break values.
            var car = ConnectedToCar;
            if (car.ConnectedTrailer == this) car.TryConnectDisconnectTrailer();
            else ConnectVehicle(null);
        }
        if (hasJoint && ConnectedToCar == null)
        {
            SceneObject.Destroy(HitchJoint!);
            HitchJoint = null;
            hasJoint = false;
            AfterJointCreate = false;
        }

        var joint = HitchJoint;
        var towing = ConnectedToCar;
        if (AfterJointCreate && joint != null && towing != null)
        {
            RB.Velocity = Vector3.Zero;
            RB.AngularVelocity = Vector3.Zero;
            var a = TrailerConnectorPosition;
            var b = towing.TrailerConnectorPosition;
            if (a == null || b == null || Vector3.DistanceSquared(a.Position, b.Position) < 0.0025f) AfterJointCreate = false;
        }

        float brake, torque;
        if (joint != null && joint.LinearLimit.Limit > 0f)
        {
            float limit = joint.LinearLimit.Limit;
            limit -= limit * Math.Clamp(dt * ConnectSpeed, 0f, 1f);
            if (limit < 0.01f) limit = 0f;
            joint.LinearLimit = new SoftJointLimit(limit);
            brake = 0f;
            torque = IdleTorque;
        }
        else if (towing != null)
        {
            brake = towing.CurrentBrake;
            torque = towing.CurrentGear != 0 ? IdleTorque : 0f;
        }
        else
        {
            brake = 1f;
            torque = 0f;
        }
        WheelBrake = brake;
        WheelTorque = torque;
        var wheels = Wheels;
        for (int i = 0; i < wheels.Length; i++)
        {
            wheels[i].SetMotorTorque(torque, true);
            wheels[i].SetBrakeTorque(brake);
        }
    }

    protected override void OnDestroy()
    {
        if (ConnectedToCar != null && ConnectedToCar.ConnectedTrailer == this) ConnectedToCar.TryConnectDisconnectTrailer();
    }
}
