/*
 * Stores a box as centre and half size and works out Min, Max and Size from them on each read.
 * Growing a box goes through SetMinMax, which rebuilds both fields from the corners, while the
 * overlap and distance tests only read. Nothing orders or clamps the extents, so callers must
 * supply non-negative sizes.
 */
using System.Numerics;

namespace Korvaline.Engine;

/// <summary>Axis-aligned box given by centre and half size.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 Center;
    public Vector3 Extents;

    public Bounds(Vector3 center, Vector3 size) { Center = center; Extents = size * 0.5f; }

    public Vector3 Size { readonly get => Extents * 2f; set => Extents = value * 0.5f; }
    public readonly Vector3 Min => Center - Extents;
    public readonly Vector3 Max => Center + Extents;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public void SetMinMax(Vector3 min, Vector3 max) { Center = (min + max) * 0.5f; Extents = (max - min) * 0.5f; }

    /// <summary>
    /// The present box counts too, so a default value also takes in the origin; start from a box
    /// around the first point.
    /// </summary>
    public void Encapsulate(Vector3 p) => SetMinMax(Vector3.Min(Min, p), Vector3.Max(Max, p));

    public void Encapsulate(Bounds b) => SetMinMax(Vector3.Min(Min, b.Min), Vector3.Max(Max, b.Max));

    public readonly bool Contains(Vector3 p)
    {
        Vector3 d = Vector3.Abs(p - Center);
        return d.X <= Extents.X && d.Y <= Extents.Y && d.Z <= Extents.Z;
    }

    public readonly bool Intersects(Bounds b)
    {
        Vector3 d = Vector3.Abs(b.Center - Center);
        // Boxes overlap on an axis when their centres are no further apart than the summed half
        // sizes; touching counts, as with centres 3 apart and extents 1 and 2.
        Vector3 e = Extents + b.Extents;
        return d.X <= e.X && d.Y <= e.Y && d.Z <= e.Z;
    }

    /// <summary>Squared distance from p to the box (0 inside).</summary>
    public readonly float SqrDistance(Vector3 p)
    {
        Vector3 q = Vector3.Clamp(p, Min, Max);
        return Vector3.DistanceSquared(p, q);
    }

    /// <summary>The axis-aligned box enclosing this box after the (row-vector) matrix m.</summary>
    public readonly Bounds Transformed(in Matrix4x4 m)
    {
        Vector3 c = Vector3.Transform(Center, m);
        // Absolute values add up the reach of each source axis so that signs can't cancel: a 90°
        // turn about Z takes extents (2, 1, 1) to (1, 2, 1). The fourth column is not read, so m
        // must be affine.
        Vector3 e = new(
            MathF.Abs(m.M11) * Extents.X + MathF.Abs(m.M21) * Extents.Y + MathF.Abs(m.M31) * Extents.Z,
            MathF.Abs(m.M12) * Extents.X + MathF.Abs(m.M22) * Extents.Y + MathF.Abs(m.M32) * Extents.Z,
            MathF.Abs(m.M13) * Extents.X + MathF.Abs(m.M23) * Extents.Y + MathF.Abs(m.M33) * Extents.Z);
        return new Bounds { Center = c, Extents = e };
    }

    public readonly bool Equals(Bounds o) => Center == o.Center && Extents == o.Extents;
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(Center, Extents);
    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);
    public override readonly string ToString() => $"Bounds(center {Center}, extents {Extents})";
}
