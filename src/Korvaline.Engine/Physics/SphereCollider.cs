using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Korvaline.Engine;

/// <summary>Sphere collider of <see cref="Radius"/> around <see cref="Center"/>; the radius scales with the largest axis scale.</summary>
public sealed class SphereCollider : Collider
{
    Vector3 _center;
    float _radius = 0.5f;

    /// <summary>Centre of the sphere in the object's local space.</summary>
    public Vector3 Center { get => _center; set { if (_center == value || !JitterMath.IsFinite(value)) return; _center = value; Rebuild(); } }
    /// <summary>Radius in local units.</summary>
    public float Radius { get => _radius; set { if (_radius == value || !float.IsFinite(value)) return; _radius = value; Rebuild(); } }

    internal override void BuildShapes(List<RigidBodyShape> into, in ShapeFrame frame, bool dynamicBody)
    {
        var a = Vector3.Abs(frame.Scale);
        float r = MathF.Max(1e-3f, MathF.Abs(_radius) * MathF.Max(a.X, MathF.Max(a.Y, a.Z)));
        into.Add(new OwnedShape(this, new SphereShape(r), frame.Apply(_center).ToJ(), JitterMath.ToMatrix(frame.Rotation)));
    }

    internal override bool TryPlaceShapes(in ShapeFrame frame) => PlaceSingle(frame, _center, Quaternion.Identity);
}
