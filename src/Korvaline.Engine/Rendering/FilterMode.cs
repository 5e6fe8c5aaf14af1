/*
 * Two filtering choices; Point is zero, so an unset field means Point.
 */
namespace Korvaline.Engine;

public enum FilterMode { Point, Bilinear }
