using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Korvaline.Engine;

/// <summary>Capsule collider: total <see cref="Height"/> (caps included) along <see cref="Direction"/> (0 = x, 1 = y, 2 = z).</summary>
public sealed class CapsuleCollider : Collider
{
    Vector3 _center;
    float _radius = 0.5f;
    float _height = 2f;
    int _direction = 1;

    /// <summary>Centre of the capsule in the object's local space.</summary>
    public Vector3 Center { get => _center; set { if (_center == value || !JitterMath.IsFinite(value)) return; _center = value; Rebuild(); } }
    /// <summary>Radius of the caps in local units.</summary>
    public float Radius { get => _radius; set { if (_radius == value || !float.IsFinite(value)) return; _radius = value; Rebuild(); } }
    /// <summary>Total height, caps included, in local units (never less than two radii).</summary>
    public float Height { get => _height; set { if (_height == value || !float.IsFinite(value)) return; _height = value; Rebuild(); } }
    /// <summary>Axis of the capsule in local space: 0 = x, 1 = y (default), 2 = z.</summary>
    public int Direction { get => _direction; set { value = Math.Clamp(value, 0, 2); if (_direction == value) return; _direction = value; Rebuild(); } }

    // Jitter's capsule lies along its local y axis.
    Quaternion AxisRotation => _direction switch
    {
        0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f),
        2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
        _ => Quaternion.Identity,
    };

    internal override void BuildShapes(List<RigidBodyShape> into, in ShapeFrame frame, bool dynamicBody)
    {
        var a = Vector3.Abs(frame.Scale);
        float axisScale = _direction == 0 ? a.X : _direction == 2 ? a.Z : a.Y;
        float radScale = _direction == 0 ? MathF.Max(a.Y, a.Z) : _direction == 2 ? MathF.Max(a.X, a.Y) : MathF.Max(a.X, a.Z);
        float r = MathF.Max(1e-3f, MathF.Abs(_radius) * radScale);
        float len = MathF.Max(0f, MathF.Abs(_height) * axisScale - 2f * r);
        into.Add(new OwnedShape(this, new CapsuleShape(r, len), frame.Apply(_center).ToJ(), JitterMath.ToMatrix(frame.Rotation * AxisRotation)));
    }

    internal override bool TryPlaceShapes(in ShapeFrame frame) => PlaceSingle(frame, _center, AxisRotation);
}
