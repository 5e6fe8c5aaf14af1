namespace Korvaline.Engine;

/// <summary>One texture layer of a terrain.</summary>
public sealed class TerrainLayer : ISharedAsset
{
    public string Name { get; set; } = "Layer";
    public Color Color { get; set; } = Color.White;
    public Texture2D? Texture { get; set; }
    /// <summary>Metres one texture repeat covers.</summary>
    public float TileSize { get; set; } = 10f;
}
