namespace Korvaline.Engine;

public enum CanvasScaleMode
{
    /// <summary>One canvas unit is one screen pixel.</summary>
    ConstantPixelSize,
    /// <summary>Canvas units are pixels of <see cref="Canvas.ReferenceResolution"/>, scaled to the window.</summary>
    ScaleWithScreenSize,
}
