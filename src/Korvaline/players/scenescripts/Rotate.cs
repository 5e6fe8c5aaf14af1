using System.Numerics;
using Korvaline.Engine;

namespace Korvaline;

/// <summary>Turns its object about the world's up axis (a turntable).</summary>
public class Rotate : Component
{
    /// <summary>Degrees per second.</summary>
    public float rotationSpeed = 10f;

    protected override void OnUpdate()
    {
        var t = Transform;
        t.Rotation = Mathx.AngleAxis(rotationSpeed * Time.DeltaTime, Vector3.UnitY) * t.Rotation;
    }
}
