using System.Numerics;

namespace Korvaline.Engine;

/// <summary>One live particle. Positions are in world space, or local to the system in local simulation.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public Color StartColor;
    public float StartSize;
    public float StartLifetime;
    public float Age;
    public float Rotation;
    public readonly float NormalizedAge => StartLifetime > 0 ? Age / StartLifetime : 1f;
}
