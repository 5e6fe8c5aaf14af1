using System.Numerics;

namespace Korvaline.Engine;

/// <summary>Surface description the renderer's lit shader understands.</summary>
public sealed class Material : ISharedAsset
{
    public string Name { get; set; }
    /// <summary>Albedo tint; its alpha is the opacity of a transparent material.</summary>
    public Color Color { get; set; } = Color.White;
    public Texture2D? Texture { get; set; }
    /// <summary>Texture repeats per UV unit.</summary>
    public Vector2 TextureScale { get; set; } = Vector2.One;
    /// <summary>Added light, not affected by lighting or shadow; channels may exceed 1.</summary>
    public Color EmissionColor { get; set; } = Color.Black;
    /// <summary>Blended over what is behind it, drawn after opaque objects, far to near (glass).</summary>
    public bool Transparent { get; set; }
    /// <summary>Drawn without culling back faces.</summary>
    public bool DoubleSided { get; set; }
    /// <summary>Specular highlight strength 0..1 (paint, glass).</summary>
    public float Smoothness { get; set; } = 0.3f;
    /// <summary>Metal-like tint of highlights 0..1.</summary>
    public float Metallic { get; set; }
    /// <summary>Ignores lights and shadow; drawn in its colour (plus emission) only.</summary>
    public bool Unlit { get; set; }

    public Material(string name = "Material") { Name = name; }

    public Material(string name, Color color) { Name = name; Color = color; }

    public Material(Material source)
    {
        Name = source.Name;
        Color = source.Color;
        Texture = source.Texture;
        TextureScale = source.TextureScale;
        EmissionColor = source.EmissionColor;
        Transparent = source.Transparent;
        DoubleSided = source.DoubleSided;
        Smoothness = source.Smoothness;
        Metallic = source.Metallic;
        Unlit = source.Unlit;
    }

    /// <summary>Reads a colour property by shader id ("_Color", "_EmissionColor"); black for others.</summary>
    public Color GetColor(int propertyId) =>
        propertyId == Shader.ColorId ? Color : propertyId == Shader.EmissionColorId ? EmissionColor : Color.Black;

    public Color GetColor(string property) => GetColor(Shader.PropertyToID(property));

    public void SetColor(int propertyId, Color value)
    {
        if (propertyId == Shader.ColorId) Color = value;
        else if (propertyId == Shader.EmissionColorId) EmissionColor = value;
    }

    public void SetColor(string property, Color value) => SetColor(Shader.PropertyToID(property), value);

    public override string ToString() => $"Material({Name})";
}
