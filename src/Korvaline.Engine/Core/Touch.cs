/*
 * Holds one finger's touch as a mutable value type; assignment copies it.
 */
using System.Numerics;

namespace Korvaline.Engine;

public struct Touch
{
    public int FingerId;
    public Vector2 Position;
    public Vector2 DeltaPosition;
    public TouchPhase Phase;
}
