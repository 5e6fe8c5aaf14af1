using System.Numerics;
using Korvaline.Engine;

namespace Korvaline;

/// <summary>
/// A picture of the world from above, north (+z) up: which world square it covers and how big a pixel is. Pixel
/// (0, 0) is the top-left (north-west) corner of the texture.
/// </summary>
public sealed class MapRaster
{
    public readonly Texture2D Texture;
    /// <summary>World x of the left edge and z of the top edge, m.</summary>
    public readonly float MinX, MaxZ;
    public readonly float MetresPerPixel;

    public MapRaster(Texture2D texture, float minX, float maxZ, float metresPerPixel)
    {
        Texture = texture;
        MinX = minX;
        MaxZ = maxZ;
        MetresPerPixel = metresPerPixel > 0f ? metresPerPixel : 1f;
    }

    public float WidthMetres => Texture.Width * MetresPerPixel;
    public float HeightMetres => Texture.Height * MetresPerPixel;

    /// <summary>Texture pixel coordinates (fractional, x right, y down) of a world point.</summary>
    public Vector2 WorldToPixel(Vector3 world) => new((world.X - MinX) / MetresPerPixel, (MaxZ - world.Z) / MetresPerPixel);

    /// <summary>Where on the picture a world point lies, 0..1 across and down.</summary>
    public Vector2 WorldToUnit(Vector3 world) => new((world.X - MinX) / WidthMetres, (MaxZ - world.Z) / HeightMetres);
}
