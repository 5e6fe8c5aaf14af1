namespace Korvaline.Engine;

/// <summary>The phases of one physics step, in the order the step runs them (see <see cref="PhysicsWorld.PhaseTicks"/>).</summary>
public enum PhysicsPhase
{
    /// <summary>Shapes and mass brought up to date; transforms moved by game code pushed into the bodies; kinematic targets.</summary>
    SyncIn,
    /// <summary>Joints whose bodies are ready are built.</summary>
    JointSetup,
    /// <summary>New wheels find their bodies; parked vehicles that are driven or pushed wake.</summary>
    WakeVehicles,
    /// <summary>Gravity of wheeled bodies, the forces and torques added since the last step, drag.</summary>
    Forces,
    /// <summary>Suspension rays and the tyre model in sub-steps, per wheeled body.</summary>
    Wheels,
    /// <summary>Motors, springs and limits of the joints.</summary>
    Joints,
    /// <summary>The Jitter2 step: broad and narrow phase, contact and constraint solve, integration, sleeping.</summary>
    Solve,
    /// <summary>Body poses written to their transforms; the poses that interpolation blends between recorded.</summary>
    SyncOut,
    /// <summary>Joints past their break force or torque break.</summary>
    JointBreaks,
    /// <summary>Contact begin, stay and exit reports.</summary>
    Contacts,
    /// <summary>Trigger enter, stay and exit reports.</summary>
    Triggers,
}
