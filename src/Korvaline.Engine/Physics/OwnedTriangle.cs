using Jitter2.Collision.Shapes;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Korvaline.Engine;

/// <summary>One triangle of a static mesh or terrain.</summary>
internal sealed class OwnedTriangle : TriangleShape, IOwnedShape
{
    public Collider Owner { get; }
    public OwnedTriangle(Collider owner, TriangleMesh mesh, int index) : base(mesh, index) => Owner = owner;
}
