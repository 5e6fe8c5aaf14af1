using System.Numerics;
using Korvaline.Engine;

namespace Korvaline;

/// <summary>
/// The body of every vehicle: binds the rigid body, places the centre of mass, measures the vehicle once,
/// creates the box by which computer drivers see it, and publishes speed, velocity angle and grounding each
/// physics step. Cars and trailers derive from it.
/// </summary>
public class VehicleController : Component
{
    /// <summary>Name of the trigger child computer drivers cast against.</summary>
    public const string AiDetectionObjectName = "Collider for AI detection";

    public bool ShowBoundsOutline;
    public string VehicleName = "";
    /// <summary>Every wheel, in the order set by the vehicle's author.</summary>
    public Wheel[] Wheels = Array.Empty<Wheel>();
    /// <summary>Marker whose local position becomes the body's centre of mass.</summary>
    public Transform? COM;
    /// <summary>The main visible meshes, used by the visibility test; the largest renderer when left empty.</summary>
    public MeshRenderer[] BaseViews = Array.Empty<MeshRenderer>();
    public Transform? FirstPersonCameraPos;

    public event Action<VehicleController, Contact>? CollisionAction;
    public event Action<VehicleController, Contact>? CollisionStayAction;
    public event Action? BeforeResetVehicleAction;
    public event Action? AfterResetVehicleAction;
    /// <summary>A repair was asked for (before it runs).</summary>
    public event Action? RestoreVehicleAction;

    [NonSerialized] RigidBody? _rb;
    public RigidBody RB => _rb!;

    /// <summary>Visual extent: centre in the body's local space, extents measured unrotated.</summary>
    public Bounds Bounds { get; private set; }
    public float Size { get; private set; }

    public bool IsPlayerVehicle { get; set; }

    [NonSerialized] VehicleSFX? _VehicleSFX;

    /// <summary>The vehicle's sound component, found on this object or below it on first use and kept.</summary>
    public VehicleSFX? VehicleSFX
    {
        get
        {
            if (_VehicleSFX == null || !_VehicleSFX.IsAlive) _VehicleSFX = Object.GetComponentInChildren<VehicleSFX>();
            return _VehicleSFX;
        }
    }

    [field: NonSerialized] public float LastCheckVisibleTime { get; internal set; }
    [NonSerialized] bool _VehicleIsVisible;

    public bool VehicleIsGrounded { get; protected set; }
    /// <summary>Where the body last stood with a wheel on the ground (lost vehicles are put back near it).</summary>
    public Vector3 LastGroundedPosition { get; private set; }
    /// <summary>Times the vehicle left the world and was put back.</summary>
    public int RecoveredCount { get; private set; }
    [NonSerialized] bool _stoodSomewhere, _lost;
    public float CurrentSpeed { get; protected set; }
    public float VelocityAngle { get; protected set; }
    public float PrevVelocityAngle { get; protected set; }

    public float SpeedInHour => CurrentSpeed * (B.GameSettings.EnumMeasurementSystem == MeasurementSystem.KM ? 3.6f : 2.2369363f);

    /// <summary>0 below 1 m/s; −1 when moving backwards or sideways (|angle| ≥ 90), else +1.</summary>
    public int VehicleDirection => CurrentSpeed < 1f ? 0 : MathF.Abs(VelocityAngle) >= 90f ? -1 : 1;

    /// <summary>Whether the body is on screen; tested at most once per 0.5 s of game time.</summary>
    public bool VehicleIsVisible
    {
        get
        {
            float now = Time.GameTime;
            if (!(now - LastCheckVisibleTime > 0.5f)) return _VehicleIsVisible;
            _VehicleIsVisible = false;
            var views = BaseViews;
            for (int i = 0; i < views.Length; i++)
            {
                var r = views[i];
                if (r != null && r.IsVisible) { _VehicleIsVisible = true; break; }
            }
            LastCheckVisibleTime = now;
            return _VehicleIsVisible;
        }
    }

    protected override void OnCreate()
    {
        _rb = GetComponent<RigidBody>();
        // Cars are what cameras follow: show them blended between physics steps.
        if (_rb != null) _rb.Interpolate = true;
        if (_rb == null)
        {
            Log.Error($"[{Name}] {GetType().Name} without RigidBody");
            Enabled = false;
            return;
        }
        if (COM != null) _rb.CenterOfMass = COM.LocalPosition;
        else Log.Error($"[{Name}] {GetType().Name} without COM");

        var rotation = Transform.Rotation;
        Transform.Rotation = Quaternion.Identity;
        bool viewsGiven = BaseViews.Length > 0;

        var renderers = Object.GetComponentsInChildren<MeshRenderer>();
        MeshRenderer? largest = null;
        float largestSq = 0f;
        if (renderers.Length > 0)
        {
            var box = renderers[0].WorldBounds;
            for (int i = 0; i < renderers.Length; i++)
            {
                var b = renderers[i].WorldBounds;
                box.Encapsulate(b);
                if (!viewsGiven)
                {
                    float sq = b.Size.LengthSquared();
                    if (largest == null || sq > largestSq) { largest = renderers[i]; largestSq = sq; }
                }
            }
            Bounds = new Bounds { Center = Transform.InverseTransformPoint(box.Center), Extents = box.Extents };
        }
        else
        {
            Log.Error($"[{Name}] {GetType().Name} without any mesh renderer");
            Bounds = new Bounds(Vector3.Zero, Vector3.One);
        }
        var e = Bounds.Extents;
        Size = MathF.Max(2f * e.X, MathF.Max(2f * e.Y, 2f * e.Z));

        var trigger = new SceneObject(AiDetectionObjectName, Transform);
        trigger.Layer = B.GameSettings.LayerForAiDetection;
        trigger.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        var box2 = trigger.AddComponent<BoxCollider>();
        box2.IsTrigger = true;
        box2.Size = 2f * Bounds.Extents;
        box2.Center = Bounds.Center;

        if (!viewsGiven && largest != null) BaseViews = new[] { largest };
        Transform.Rotation = rotation;
    }

    protected override void OnPhysicsStep() => VehicleStep();

    /// <summary>Speed, velocity angle and grounding; derived cars run it first in their own step.</summary>
    protected void VehicleStep()
    {
        var rb = _rb;
        if (rb == null) return;
        var velocity = rb.Velocity;
        CurrentSpeed = velocity.Length();
        PrevVelocityAngle = VelocityAngle;
        VelocityAngle = ComputeVelocityAngle(Transform.InverseTransformDirection(velocity));

        bool grounded = false;
        var wheels = Wheels;
        for (int i = 0; i < wheels.Length; i++) grounded = wheels[i].IsGrounded || grounded;
        VehicleIsGrounded = grounded;

        var position = rb.Position;
        if (grounded || !_stoodSomewhere) { LastGroundedPosition = position; _stoodSomewhere = true; }
        if (WorldBounds.IsLost(position)) PutBack();
    }

    /// <summary>
    /// A vehicle that has left the world goes back on its wheels near where it last stood: on the nearest road, else
    /// at a respawn point. It runs the vehicle's own reset (derived vehicles reset their state as for the driver's R).
    /// </summary>
    protected void PutBack()
    {
        RecoveredCount++;
        _lost = true;
        try { ResetVehicle(); }
        finally { _lost = false; }
    }

    /// <summary>Puts the vehicle at a pose at rest, raising the reset events around the move.</summary>
    protected void Place(Vector3 position, Quaternion rotation)
    {
        BeforeResetVehicleAction.SafeInvoke();
        if (_rb != null)
        {
            _rb.Velocity = Vector3.Zero;
            _rb.AngularVelocity = Vector3.Zero;
        }
        for (int i = 0; i < Wheels.Length; i++) if (Wheels[i] != null) Wheels[i].PhysicsWheel?.StopSpin();
        Transform.SetPositionAndRotation(position, rotation);
        if (_rb != null) { _rb.Rotation = rotation; _rb.Position = position; }
        LastGroundedPosition = position;
        AfterResetVehicleAction.SafeInvoke();
    }

    /// <summary>Signed degrees from the forward axis to the horizontal part of a local velocity: + to the right, −180 straight back, 0 below 0.1 m/s.</summary>
    public static float ComputeVelocityAngle(Vector3 localVelocity)
    {
        localVelocity.Y = 0f;
        if (localVelocity.LengthSquared() <= 0.01f) return 0f;
        var n = Vector3.Normalize(localVelocity);
        return -Mathx.SignedAngle(n, Vector3.UnitZ, Vector3.UnitY);
    }

    protected override void OnContactBegin(Contact contact) => OnCollisionEnter(contact);

    /// <summary>Raises <see cref="CollisionAction"/>; loose panels of this vehicle forward their contacts here.</summary>
    public virtual void OnCollisionEnter(Contact contact) => CollisionAction.SafeInvoke(this, contact);

    protected override void OnContactStay(Contact contact) => CollisionStayAction.SafeInvoke(this, contact);

    /// <summary>
    /// Puts the vehicle back on its wheels, at rest, at a free spot near where it stands: on the road when one is
    /// near (facing along it), else right there or beside it keeping its heading, else at a respawn point. Only when
    /// no spot is free is it lifted 2 m where it is, upright with its heading.
    /// </summary>
    public virtual void ResetVehicle()
    {
        var here = _lost ? LastGroundedPosition : Transform.Position;
        if (VehicleRecovery.FindSpot(this, here, _lost, out var position, out var rotation)) Place(position, rotation);
        else Place(here + Vector3.UnitY * 2f, Mathx.AngleAxis(Transform.EulerAngles.Y, Vector3.UnitY));
    }

    /// <summary>Repairs the vehicle through its damage controller.</summary>
    public virtual void RestoreVehicle()
    {
        RestoreVehicleAction.SafeInvoke();
        var damage = GetComponent<VehicleDamageController>();
        if (damage == null)
        {
            Log.Error("VehicleDamageController component not found");
            return;
        }
        damage.RestoreCar();
    }
}
