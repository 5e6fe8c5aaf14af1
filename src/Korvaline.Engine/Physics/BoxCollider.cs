using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Korvaline.Engine;

/// <summary>Box collider: <see cref="Size"/> in local units around <see cref="Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 _center;
    Vector3 _size = Vector3.One;

    /// <summary>Centre of the box in the object's local space.</summary>
    public Vector3 Center { get => _center; set { if (_center == value || !JitterMath.IsFinite(value)) return; _center = value; Rebuild(); } }
    /// <summary>Full size of the box in the object's local space (each axis &gt; 0).</summary>
    public Vector3 Size { get => _size; set { if (_size == value || !JitterMath.IsFinite(value)) return; _size = value; Rebuild(); } }

    internal override void BuildShapes(List<RigidBodyShape> into, in ShapeFrame frame, bool dynamicBody)
    {
        var s = Vector3.Max(Vector3.Abs(_size * frame.Scale), new Vector3(1e-3f));
        into.Add(new OwnedShape(this, new BoxShape(s.X, s.Y, s.Z), frame.Apply(_center).ToJ(), JitterMath.ToMatrix(frame.Rotation)));
    }

    internal override bool TryPlaceShapes(in ShapeFrame frame) => PlaceSingle(frame, _center, Quaternion.Identity);
}
