/*
 * Copies vectors and quaternions component by component between the engine's and Jitter's types,
 * and adds the small vector and quaternion helpers that the joints use to reject bad input, build
 * unit axes and compare anchors.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.LinearMath;

namespace Korvaline.Engine;

/// <summary>Conversions between System.Numerics and Jitter2 maths types (same conventions, column vectors inside Jitter).</summary>
internal static class JitterMath
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector ToJ(this Vector3 v) => new(v.X, v.Y, v.Z);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 ToV(this JVector v) => new(v.X, v.Y, v.Z);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JQuaternion ToJ(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion ToQ(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static JMatrix ToMatrix(Quaternion q) => JMatrix.CreateFromQuaternion(q.ToJ());

    /// <summary>Symmetric 3×3 times vector.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 Mul(in JSymmetricMatrix m, Vector3 v) => new(
        m.M11 * v.X + m.M12 * v.Y + m.M13 * v.Z,
        m.M12 * v.X + m.M22 * v.Y + m.M23 * v.Z,
        m.M13 * v.X + m.M23 * v.Y + m.M33 * v.Z);

    /// <summary>
    /// False as soon as one component is NaN or infinite; the joint setters use it to ignore such
    /// values.
    /// </summary>
    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    public static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    /// <summary>
    /// A length of 1e-9 or less gives the fallback, and so does a NaN length because the comparison
    /// is then false. The fallback is returned as passed, so it should already be a unit vector.
    /// </summary>
    public static Vector3 SafeNormalize(Vector3 v, Vector3 fallback)
    {
        float l = v.Length();
        return l > 1e-9f ? v / l : fallback;
    }

    /// <summary>
    /// Compares squares to avoid a square root: the default eps of 1e-4 tests against 1e-8, and NaN
    /// is never near.
    /// </summary>
    public static bool Near(Vector3 a, Vector3 b, float eps = 1e-4f) => Vector3.DistanceSquared(a, b) <= eps * eps;

    /// <summary>Same orientation within a small angle (q and −q are the same turn).</summary>
    public static bool Near(Quaternion a, Quaternion b, float eps = 1e-5f) => 1f - MathF.Abs(Quaternion.Dot(a, b)) <= eps;
}
