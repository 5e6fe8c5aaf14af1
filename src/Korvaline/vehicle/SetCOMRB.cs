using System.Numerics;
using Korvaline.Engine;

namespace Korvaline;

/// <summary>Places the centre of mass of a loose rigid body (one that is not a vehicle).</summary>
public class SetCOMRB : Component
{
    /// <summary>Centre of mass in the body's local space.</summary>
    public Vector3 ComPos;

    protected override void OnStart()
    {
        var rb = GetComponent<RigidBody>();
        if (rb == null)
        {
            Log.Error($"[{Name}.SetCOMRB] Without Rigidbody");
            SceneObject.Destroy(this);
            return;
        }
        rb.CenterOfMass = ComPos;
    }
}
