/*
 * Carries the owning collider along with the shape, so a tree query that hits it can read that
 * collider back.
 */
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Korvaline.Engine;

/// <summary>A primitive placed in its body's frame.</summary>
internal sealed class OwnedShape : TransformedShape, IOwnedShape
{
    public Collider Owner { get; }
    public OwnedShape(Collider owner, RigidBodyShape shape, JVector translation, JMatrix rotation) : base(shape, translation, rotation) => Owner = owner;
}
