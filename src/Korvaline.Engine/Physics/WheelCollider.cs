using System.Numerics;

namespace Korvaline.Engine;

/// <summary>
/// A suspended ray wheel on an object under a <see cref="RigidBody"/>. Each physics step (in the world's wheel step,
/// in body and creation order, after the components' physics-step calls) it casts its suspension ray, pushes the
/// body up with the spring and damper, and works out the tyre forces from its friction curves while integrating the
/// wheel's spin from motor, brake and road torque. At low slip speed the tyre holds like static friction (up to the
/// curve's peak grip), so a parked or braked car stays put. The reaction goes to a moving body it stands on.
/// <para>The wheel's top is <see cref="Center"/> in the object's space; the wheel centre hangs up to
/// <see cref="SuspensionDistance"/> below it along the object's −y.</para>
/// </summary>
public sealed class WheelCollider : Component
{
    float _radius = 0.4f;
    float _mass = 20f;
    float _suspensionDistance = 0.3f;
    float _forceAppPointDistance;
    Vector3 _center;
    SuspensionSpring _spring = new(35000f, 4500f, 0.5f);
    WheelFrictionCurve _forward = WheelFrictionCurve.DefaultForward;
    WheelFrictionCurve _sideways = WheelFrictionCurve.DefaultSideways;
    float _motorTorque, _brakeTorque, _steerAngle;
    float _subSpeedThreshold = 5f;
    int _subStepsBelow = 10, _subStepsAbove = 5;

    [NonSerialized] internal PhysicsWorld? World;
    [NonSerialized] internal RigidBody? Body;
    [NonSerialized] internal bool Registered;
    [NonSerialized] internal float Omega;              // spin, rad/s, positive rolling forwards
    [NonSerialized] internal float SpinAngle;          // radians
    [NonSerialized] internal float CompressionValue;   // metres, 0 = fully extended
    [NonSerialized] internal bool Grounded;
    [NonSerialized] internal WheelHit Hit;
    [NonSerialized] internal float Sprung;
    [NonSerialized] internal RigidBody? GroundBody;
    // Scratch of the running step.
    [NonSerialized] internal float Load, MassFwd, MassSide;
    [NonSerialized] internal Vector3 ContactPoint, AppPoint, Fwd, Side, Up, GroundImpulse, GroundVelocity;
    // Fixed through a step's tyre sub-steps: lever arms across the tyre's axes, the body's turn per unit push along
    // them, the ground's speed along them, the slip-velocity change per unit impulse of the spinning wheel.
    [NonSerialized] internal Vector3 RaFwd, RaSide, AngFwd, AngSide;
    [NonSerialized] internal Vector3 TopWorld, TopLocal, SprungAt;
    [NonSerialized] internal float SteerCos = 1f, SteerSin, SteerCosSinAngle;   // kept until the steering moves     // suspension top this step (world, body axes from the centre of mass); where the share was worked out
    [NonSerialized] internal float GroundFwd, GroundSide, SpinResponse, TyreImpulseFwd, TyreImpulseSide, PendingFwd, PendingSide;

    /// <summary>Tyre radius, m (&gt; 0).</summary>
    public float Radius { get => _radius; set { if (float.IsFinite(value) && value > 0f) _radius = value; } }
    /// <summary>Wheel mass, kg (&gt; 0); its spin inertia is ½·m·r².</summary>
    public float Mass { get => _mass; set { if (float.IsFinite(value) && value > 0f) _mass = value; } }
    /// <summary>Suspension travel, m (≥ 0).</summary>
    public float SuspensionDistance { get => _suspensionDistance; set { if (float.IsFinite(value)) _suspensionDistance = MathF.Max(0f, value); } }
    /// <summary>Where the wheel's forces act: this far above the tyre's contact point along the suspension, m.</summary>
    public float ForceAppPointDistance { get => _forceAppPointDistance; set { if (float.IsFinite(value)) _forceAppPointDistance = value; } }
    /// <summary>Top of the suspension (the wheel centre at full compression) in the object's local space.</summary>
    public Vector3 Center { get => _center; set { if (JitterMath.IsFinite(value)) _center = value; } }
    /// <summary>Spring, damper and target position of the suspension.</summary>
    public SuspensionSpring SuspensionSpring { get => _spring; set => _spring = new SuspensionSpring(Fin(value.Spring, 0f), Fin(value.Damper, 0f), Math.Clamp(Fin(value.TargetPosition, 0.5f), 0f, 1f)); }
    /// <summary>Grip along the rolling direction.</summary>
    public WheelFrictionCurve ForwardFriction { get => _forward; set => _forward = Clean(value); }
    /// <summary>Grip across the rolling direction.</summary>
    public WheelFrictionCurve SidewaysFriction { get => _sideways; set => _sideways = Clean(value); }
    /// <summary>Drive torque on the wheel, N·m (positive drives forwards).</summary>
    public float MotorTorque { get => _motorTorque; set { if (float.IsFinite(value)) _motorTorque = value; } }
    /// <summary>Brake torque, N·m (≥ 0).</summary>
    public float BrakeTorque { get => _brakeTorque; set { if (float.IsFinite(value)) _brakeTorque = MathF.Max(0f, value); } }
    /// <summary>Steering angle about the object's up axis, degrees (positive turns right).</summary>
    public float SteerAngle { get => _steerAngle; set { if (float.IsFinite(value)) _steerAngle = value; } }

    /// <summary>Wheel speed in revolutions per minute (positive rolling forwards).</summary>
    public float Rpm => Omega * (60f / (2f * MathF.PI));
    /// <summary>Wheel spin, rad/s (positive rolling forwards).</summary>
    public float AngularVelocity => Omega;
    /// <summary>True when the tyre touched the ground in the last step.</summary>
    public bool IsGrounded => Grounded;
    /// <summary>Mass the suspension carries (the body's mass shared by the wheels' positions around the centre of mass), kg.</summary>
    public float SprungMass => Sprung;
    /// <summary>Suspension compression of the last step, m (0 fully extended … <see cref="SuspensionDistance"/>).</summary>
    public float Compression => CompressionValue;
    /// <summary>The body this wheel pushes, or null while it has none.</summary>
    public RigidBody? AttachedRigidbody => Body;
    /// <summary>Spin inertia ½·m·r², kg·m².</summary>
    public float Inertia => 0.5f * _mass * _radius * _radius;

    /// <summary>Stops the wheel's spin (a vehicle put back on its wheels starts with them at rest).</summary>
    public void StopSpin() => Omega = 0f;

    /// <summary>The last ground contact; false (and an empty record) when the wheel is in the air.</summary>
    public bool GetGroundHit(out WheelHit hit)
    {
        hit = Grounded ? Hit : default;
        return Grounded;
    }

    /// <summary>World centre and rotation of the wheel: suspension travel, steering and spin applied.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        var t = Transform;
        var rot = t.Rotation;
        var up = Vector3.Transform(Vector3.UnitY, rot);
        position = t.TransformPoint(_center) - up * (_suspensionDistance - CompressionValue);
        rotation = rot * Quaternion.CreateFromAxisAngle(Vector3.UnitY, _steerAngle * (MathF.PI / 180f)) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, SpinAngle);
    }

    /// <summary>
    /// Sub-steps of the tyre model within one physics step for the whole vehicle: <paramref name="stepsBelowThreshold"/>
    /// while the body is slower than <paramref name="speedThreshold"/> m/s, else <paramref name="stepsAboveThreshold"/>.
    /// Light wheels need more to stay stable.
    /// </summary>
    public void ConfigureVehicleSubsteps(float speedThreshold, int stepsBelowThreshold, int stepsAboveThreshold)
    {
        _subSpeedThreshold = float.IsFinite(speedThreshold) ? MathF.Max(0f, speedThreshold) : 5f;
        _subStepsBelow = Math.Clamp(stepsBelowThreshold, 1, 1000);
        _subStepsAbove = Math.Clamp(stepsAboveThreshold, 1, 1000);
        if (Body != null)
            for (int i = 0; i < Body.Wheels.Count; i++)
            {
                var w = Body.Wheels[i];
                w._subSpeedThreshold = _subSpeedThreshold; w._subStepsBelow = _subStepsBelow; w._subStepsAbove = _subStepsAbove;
            }
    }

    internal int SubstepsFor(float speed) => speed < _subSpeedThreshold ? _subStepsBelow : _subStepsAbove;

    protected override void OnEnable()
    {
        var host = Object.Host;
        if (host == null) return;
        PhysicsWorld.For(host).AddWheel(this);
    }

    protected override void OnDisable()
    {
        World?.RemoveWheel(this);
        Grounded = false;
        Hit = default;
    }

    static float Fin(float v, float fallback) => float.IsFinite(v) ? MathF.Max(0f, v) : fallback;

    static WheelFrictionCurve Clean(WheelFrictionCurve c) => new(
        MathF.Max(1e-4f, Fin(c.ExtremumSlip, 0.4f)), Fin(c.ExtremumValue, 1f),
        MathF.Max(1e-4f, Fin(c.AsymptoteSlip, 0.8f)), Fin(c.AsymptoteValue, 0.5f), Fin(c.Stiffness, 1f));
}
