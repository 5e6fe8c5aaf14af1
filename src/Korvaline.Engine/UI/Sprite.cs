using System.Numerics;

namespace Korvaline.Engine;

/// <summary>A region of a texture used by images.</summary>
public sealed class Sprite : ISharedAsset
{
    public readonly Texture2D Texture;
    /// <summary>Pixel rectangle in the texture: x, y (top-left), width, height.</summary>
    public readonly Vector4 Region;
    public string Name;

    public Sprite(Texture2D texture, Vector4? region = null, string? name = null)
    {
        Texture = texture;
        Region = region ?? new Vector4(0, 0, texture.Width, texture.Height);
        Name = name ?? texture.Name;
    }
}
