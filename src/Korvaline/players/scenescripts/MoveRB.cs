using System.Numerics;
using Korvaline.Engine;

namespace Korvaline;

/// <summary>A moving platform: shuttles its rigid body between two points for ever.</summary>
public class MoveRB : Component
{
    /// <summary>Start point, in the parent's space when the object has a parent.</summary>
    public Vector3 StartPosition;
    public Vector3 EndPosition;
    /// <summary>m/s.</summary>
    public float Speed = 10f;
    /// <summary>Move with the physics move (carries what stands on it) instead of placing the body.</summary>
    public bool UseRBMovePosition;

    public Vector3 GlobalStartPosition { get; private set; }
    public Vector3 GlobalEndPosition { get; private set; }
    public Vector3 TargetPosition;
    public RigidBody? RB;

    protected override void OnStart()
    {
        var parent = Transform.Parent;
        GlobalStartPosition = parent != null ? parent.TransformPoint(StartPosition) : StartPosition;
        GlobalEndPosition = parent != null ? parent.TransformPoint(EndPosition) : EndPosition;
        RB = GetComponent<RigidBody>();
        if (RB == null)
        {
            Log.Error($"[{Object.Name}] MoveRB without RigidBody");
            Enabled = false;
            return;
        }
        RB.MovePosition(GlobalStartPosition);
        TargetPosition = GlobalEndPosition;
    }

    protected override void OnPhysicsStep()
    {
        if (RB == null) return;
        var pos = RB.Position;
        if (Vector3.DistanceSquared(pos, TargetPosition) < 1e-10f)
            TargetPosition = TargetPosition == GlobalStartPosition ? GlobalEndPosition : GlobalStartPosition;
        var next = Mathx.MoveTowards(pos, TargetPosition, Speed * Time.DeltaTime);
        if (UseRBMovePosition) RB.MovePosition(next);
        else RB.Position = next;
    }
}
