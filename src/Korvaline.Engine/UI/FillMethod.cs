/*
 * Selects how ImageFill.Polygon cuts partly filled images.
 */
namespace Korvaline.Engine;

/// <summary>
/// Radial360 is handled by that switch's default case.
/// </summary>
public enum FillMethod { Horizontal, Vertical, Radial360 }
