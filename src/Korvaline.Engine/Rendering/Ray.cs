/*
 * The constructor normalises the direction, so the distance given to GetPoint is a true length.
 */
using System.Numerics;

namespace Korvaline.Engine;

/// <summary>Half-line from an origin along a unit direction.</summary>
public struct Ray
{
    public Vector3 Origin;
    public Vector3 Direction;
    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        float l = direction.Length();
        // A near-zero or NaN length can't be divided by, so +z stands in.
        Direction = l > 1e-12f ? direction / l : Vector3.UnitZ;
    }
    public readonly Vector3 GetPoint(float distance) => Origin + Direction * distance;
}
