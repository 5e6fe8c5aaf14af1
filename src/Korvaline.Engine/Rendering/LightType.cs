/*
 * Names the kinds of light: directional, point and spot.
 */
namespace Korvaline.Engine;

public enum LightType { Directional, Point, Spot }
