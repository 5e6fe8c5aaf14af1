using System.Numerics;

namespace Korvaline.Engine;

/// <summary>
/// What the physics world keeps of one <see cref="RigidBody"/> between steps, in the world's own array (see
/// <see cref="PhysicsWorld.StateOf"/>). A body keeps its slot from the first time it joins the world until it is
/// destroyed, so a body switched off and on again goes on where it stopped.
/// </summary>
internal struct BodyState
{
    public bool MassDirty;
    /// <summary>Body origin relative to the object origin, along the object's axes, metres.</summary>
    public Vector3 ComOffset;
    /// <summary>Parents above the body's object: outer bodies step first.</summary>
    public int Depth;
    public int BodyId;

    /// <summary>The transform as the world last wrote or read it: a change since is game code moving the body.</summary>
    public int WrittenVersion;
    public Vector3 WrittenPosition;
    public Quaternion WrittenRotation;

    /// <summary>World force and torque applied over the next step.</summary>
    public Vector3 ForceAccum, TorqueAccum;
    /// <summary>Velocities and centre just before the Jitter step (contact reports take relative speeds from them).</summary>
    public Vector3 PreStepVelocity, PreStepAngular, PreStepCom;
    /// <summary>Velocities at the start of the step, before its gravity and forces.</summary>
    public Vector3 StartVelocity, StartAngular;
    /// <summary>What Jitter's damping was last set for.</summary>
    public float DampingDrag, DampingAngular, DampingDt;
    /// <summary>Woken since the last step (Jitter applies it when it steps).</summary>
    public bool WakePending;

    /// <summary>Wheeled bodies: seconds at rest.</summary>
    public float QuietTime;
    /// <summary>Wheeled bodies: tyre sub-steps of the last step.</summary>
    public int TyreSubsteps;
    /// <summary>Wheeled bodies: mass and wheel count the wheels' shares of the mass were worked out for.</summary>
    public float SprungFor;
    public int SprungCount;

    /// <summary>Kinematic moves asked for the next step, and whether the last step moved the body so.</summary>
    public bool HasMoveTarget, HasRotateTarget, MovedKinematically;
    public Vector3 MoveTarget;
    public Quaternion RotateTarget;
    /// <summary>The body was placed by hand: its transform follows after the step.</summary>
    public bool WritePose;

    /// <summary>Interpolation: the last two step poses, whether they hold, and whether the transform shows a blend now.</summary>
    public Vector3 InterpPrevPosition, InterpPosition;
    public Quaternion InterpPrevRotation, InterpRotation;
    public bool InterpValid, InterpShown;

    public static BodyState Fresh => new()
    {
        MassDirty = true,
        WrittenVersion = int.MinValue,
        WrittenRotation = Quaternion.Identity,
        DampingDrag = -1f, DampingAngular = -1f, DampingDt = -1f,
        SprungFor = -1f,
        InterpPrevRotation = Quaternion.Identity, InterpRotation = Quaternion.Identity,
    };
}
