using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Korvaline.Engine;

/// <summary>A joint spring: torque per radian (or force per metre) towards the target, with a damper.</summary>
[Serializable]
public struct JointSpring
{
    /// <summary>Stiffness: N·m per radian of angle error (hinge).</summary>
    public float Spring;
    /// <summary>Damping: N·m per rad/s of relative spin.</summary>
    public float Damper;
    /// <summary>Target angle, degrees (hinge).</summary>
    public float TargetPosition;
    public JointSpring(float spring, float damper, float targetPosition) { Spring = spring; Damper = damper; TargetPosition = targetPosition; }
}
