using System.Numerics;
using Korvaline.Engine;

namespace Korvaline;

/// <summary>One possible hinge of a body panel, in the panel's own space.</summary>
[Serializable]
public struct PartJoint
{
    public Vector3 hingeAnchor;
    public Vector3 hingeAxis;
    public bool useLimits;
    public float minLimit;
    public float maxLimit;
    public float bounciness;
    public bool useSpring;
    /// <summary>Spring target, degrees; with <see cref="UseDetachSpeed"/> the target while driving against <see cref="carDirection"/>.</summary>
    public float springTargetPosition;
    public float springForce;
    public float springDamper;
    /// <summary>Let vehicle speed drive the spring and tear the panel off.</summary>
    public bool UseDetachSpeed;
    /// <summary>Spring target while driving in <see cref="carDirection"/> (or standing).</summary>
    public float springTargetPositionMaxSpeed;
    public float springForceMaxSpeed;
    /// <summary>Vehicle speed (m/s) above which the tear-off timer runs.</summary>
    public float maxDetachSpeed;
    /// <summary>+1: driving forwards tears the panel off; −1: driving backwards.</summary>
    public int carDirection;
    /// <summary>Seconds above <see cref="maxDetachSpeed"/> before the panel falls off.</summary>
    public float DetachTime;
}

/// <summary>
/// A door, hood, boot lid or bumper. Fixed to the car until collision damage loosens it; then it swings on a
/// hinge picked from <see cref="Joints"/> and falls off when the hinge breaks, is torn out of place, or the car
/// drives fast enough in the tearing direction for long enough. Repair hangs it back exactly where it was.
/// </summary>
public class DetachableObject : Component
{
    public float Mass = 0.1f;
    public float Drag;
    public float AngularDrag = 0.05f;
    /// <summary>Damage needed to loosen the panel; 0 = loose from the first frame; negative = never by damage.</summary>
    public float LooseForce = 1f;
    public float BreakForce = 25f;
    public PartJoint[] Joints = Array.Empty<PartJoint>();
    /// <summary>Points in the panel's space where collision damage is sampled.</summary>
    public Vector3[] DamageCheckPoints = { Vector3.Zero };
    /// <summary>Damage adds up (true) or each hit is weighed alone (false).</summary>
    public bool UseLoseHealth = true;
    public bool DisableCollidersBeetwenLoseAndDetach;

    [field: NonSerialized] public bool ChildsIsDestroyed { get; private set; }
    [field: NonSerialized] public DamageableObject[] DestroyableChilds { get; private set; } = Array.Empty<DamageableObject>();
    [field: NonSerialized] public Dictionary<Collider, bool> CollidersWithState { get; private set; } = new();
    [NonSerialized] public Transform? TR;
    [NonSerialized] public RigidBody? RB;
    [field: NonSerialized] public RigidBody? ParentBody { get; private set; }
    [field: NonSerialized] public VehicleDamageController? VehicleDamageController { get; private set; }
    [NonSerialized] public VehicleController? Vehicle;
    [field: NonSerialized] public Vector3 OnStartJointPos { get; private set; }
    [field: NonSerialized] public float LooseHealth { get; private set; }
    [NonSerialized] public PartJoint chosenJoint;
    [field: NonSerialized] public float DetachTimer { get; private set; }
    [field: NonSerialized] public Quaternion InitialRot { get; private set; } = Quaternion.Identity;
    [field: NonSerialized] public Transform? InitialParent { get; private set; }
    [NonSerialized] bool _setUp;

    public bool IsLoose { get; set; }
    public bool IsDetached { get; set; }
    public HingeJoint? Hinge { get; set; }
    public Vector3 InitialPos { get; set; }

    protected override void OnStart() => SetUp();

    /// <summary>First-frame set-up; the damage controller runs it early when it reaches the panel first.</summary>
    internal void SetUp()
    {
        if (_setUp) return;
        _setUp = true;
        TR = Transform;
        DestroyableChilds = GetComponentsInChildren<DamageableObject>();
        CollidersWithState.Clear();
        foreach (var c in GetComponentsInChildren<Collider>(includeInactive: true)) CollidersWithState[c] = c.Enabled;

        ParentBody = null;
        for (var t = TR.Parent; t != null; t = t.Parent)
        {
            var rb = t.Object.GetComponent<RigidBody>();
            if (rb != null) ParentBody = rb;
        }

        VehicleDamageController = GetComponentInParent<VehicleDamageController>();
        if (VehicleDamageController != null) Vehicle = VehicleDamageController.GetComponent<VehicleController>();

        InitialPos = TR.LocalPosition;
        InitialRot = TR.LocalRotation;
        InitialParent = TR.Parent;

        LooseHealth = LooseForce;
        if (LooseForce == 0f) SetAsLoose();
    }

    /// <summary>One damage sample from the damage controller.</summary>
    public void SetDamageForce(float force)
    {
        if (IsLoose) return;
        if (LooseForce <= 0f) return;
        if (UseLoseHealth)
        {
            LooseHealth -= force;
            if (LooseHealth <= 0f) SetAsLoose();
        }
        else if (force >= LooseForce) SetAsLoose();
    }

    /// <summary>Lets the panel swing on a hinge (or fall when it has nowhere to hang).</summary>
    public void SetAsLoose()
    {
        if (IsLoose) return;
        IsLoose = true;
        TR ??= Transform;

        RB = GetComponent<RigidBody>() ?? AddComponent<RigidBody>();
        RB.Mass = Mass;
        RB.Drag = Drag;
        RB.AngularDrag = AngularDrag;

        if (DisableCollidersBeetwenLoseAndDetach)
            foreach (var c in CollidersWithState.Keys) if (c.Alive()) c.Enabled = false;

        if (ParentBody == null || !ParentBody.IsAlive)
        {
            TR.SetParent(null, true);
            return;
        }

        // The body keeps its total weight honest: the panel now carries its own mass.
        if (ParentBody.Mass - Mass > 0f) ParentBody.Mass -= Mass;

        RB.Velocity = ParentBody.GetPointVelocity(TR.Position);
        RB.AngularVelocity = ParentBody.AngularVelocity;

        if (Joints.Length == 0) return;
        chosenJoint = Joints[Rng.Range(0, Joints.Length)];
        var j = chosenJoint;
        var hinge = AddComponent<HingeJoint>();
        hinge.AutoConfigureConnectedAnchor = false;
        hinge.ConnectedBody = ParentBody;
        hinge.Anchor = j.hingeAnchor;
        hinge.Axis = j.hingeAxis;
        hinge.ConnectedAnchor = InitialPos + j.hingeAnchor;
        hinge.EnableCollision = false;
        hinge.UseLimits = j.useLimits;
        hinge.Limits = new JointLimits(j.minLimit, j.maxLimit, j.bounciness);
        hinge.UseSpring = j.useSpring;
        hinge.Spring = new JointSpring(j.springForce, j.springDamper, j.springTargetPosition);
        hinge.BreakForce = BreakForce;
        hinge.BreakTorque = float.PositiveInfinity;
        Hinge = hinge;

        var parent = TR.Parent;
        if (parent != null) OnStartJointPos = parent.InverseTransformPoint(TR.TransformPoint(j.hingeAnchor));
    }

    protected override void OnUpdate()
    {
        if (!IsLoose) return;
        if (!ChildsIsDestroyed)
        {
            for (int i = 0; i < DestroyableChilds.Length; i++)
                if (DestroyableChilds[i].Alive()) DestroyableChilds[i].Kill();
            ChildsIsDestroyed = true;
        }

        var hinge = Hinge.Alive() ? Hinge : null;
        bool torn = true;
        if (hinge != null)
        {
            torn = false;
            var parent = TR!.Parent;
            if (parent != null)
                torn = Vector3.DistanceSquared(parent.TransformPoint(OnStartJointPos), TR.TransformPoint(hinge.Anchor)) > 0.25f;
        }

        if (hinge != null && chosenJoint.UseDetachSpeed)
        {
            var j = chosenJoint;
            float speed = Vehicle != null ? Vehicle.CurrentSpeed : 0f;
            float t = j.maxDetachSpeed == 0f ? 0f : Mathx.Clamp01(speed / j.maxDetachSpeed);
            int d = j.carDirection * (Vehicle != null ? Vehicle.VehicleDirection : 0);
            var spring = hinge.Spring;
            spring.Spring = j.springForce + t * (j.springForceMaxSpeed - j.springForce);
            spring.TargetPosition = d < 0 ? j.springTargetPosition : j.springTargetPositionMaxSpeed;
            hinge.Spring = spring;
            hinge.UseSpring = true;

            if (speed > j.maxDetachSpeed && d >= 0)
            {
                DetachTimer += Time.DeltaTime;
                if (DetachTimer >= j.DetachTime || torn) JointBreak();
                return;
            }
            DetachTimer = 0f;
        }

        if (torn) JointBreak();
    }

    protected override void OnJointBreak(float breakForce) => JointBreak();

    /// <summary>The panel leaves the car and falls freely.</summary>
    public void JointBreak()
    {
        Enabled = false;
        IsDetached = true;
        if (Hinge != null)
        {
            if (Hinge.IsAlive) SceneObject.Destroy(Hinge);
            Hinge = null;
            if (RB.Alive()) RB!.Velocity *= 0.5f;
        }
        foreach (var c in CollidersWithState.Keys) if (c.Alive()) c.Enabled = true;
        (TR ?? Transform).SetParent(null, true);
    }

    protected override void OnContactBegin(Contact contact)
    {
        if (!IsLoose || IsDetached) return;
        VehicleDamageController?.HandleCollision(contact, false);
        Vehicle?.OnCollisionEnter(contact);
    }

    /// <summary>Hangs the panel back in its place, fixed again.</summary>
    public void RestoreObject()
    {
        if (!_setUp) return;
        // Hinge and body leave the physics now, not at the end of the frame: a step in between would find the
        // hinge stretched between the panel and a car the repair has just moved, break it and drop the panel again.
        if (Hinge != null)
        {
            if (Hinge.IsAlive)
            {
                Hinge.Enabled = false;
                SceneObject.Destroy(Hinge);
            }
            Hinge = null;
        }
        if (RB != null && LooseForce > 0f)
        {
            if (RB.IsAlive)
            {
                RB.Enabled = false;
                SceneObject.Destroy(RB);
            }
            RB = null;
        }
        Enabled = true;
        IsLoose = false;
        ChildsIsDestroyed = false;
        DetachTimer = 0f;
        TR!.SetParent(InitialParent, false);
        IsDetached = false;
        foreach (var kv in CollidersWithState) if (kv.Key.Alive()) kv.Key.Enabled = kv.Value;
        TR.LocalPosition = InitialPos;
        TR.LocalRotation = InitialRot;
        LooseHealth = LooseForce;
        if (LooseForce == 0f) SetAsLoose();
    }
}
