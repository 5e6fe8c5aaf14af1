namespace Korvaline.Engine;

public enum TrailAlignment
{
    /// <summary>The ribbon turns to face the camera.</summary>
    View,
    /// <summary>The ribbon spreads along the object's right axis as it was when each point was laid (skid marks).</summary>
    Local,
}
