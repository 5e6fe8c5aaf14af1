using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Korvaline.Engine;

/// <summary>A shape that knows its collider (so filters and contact reports find it without look-ups).</summary>
internal interface IOwnedShape
{
    Collider Owner { get; }
}
