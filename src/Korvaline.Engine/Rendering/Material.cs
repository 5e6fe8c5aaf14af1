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

/// <summary>Identifiers of shader properties by name.</summary>
public static class Shader
{
    public static readonly int ColorId = PropertyToID("_Color");
    public static readonly int EmissionColorId = PropertyToID("_EmissionColor");

    /// <summary>A stable identifier for a property name (FNV-1a of the name).</summary>
    public static int PropertyToID(string name)
    {
        unchecked
        {
            uint h = 2166136261;
            foreach (char c in name ?? "") { h ^= c; h *= 16777619; }
            return (int)h;
        }
    }
}

/// <summary>
/// Per-renderer property overrides laid over its materials without touching them (a lamp's fading emission).
/// Holds a few colour values; setting one allocates nothing once its slot exists.
/// </summary>
public sealed class MaterialPropertyBlock
{
    int[] _ids = new int[4];
    Color[] _values = new Color[4];
    int _count;

    public bool IsEmpty => _count == 0;

    public void SetColor(int propertyId, Color value)
    {
        for (int i = 0; i < _count; i++)
            if (_ids[i] == propertyId) { _values[i] = value; return; }
        if (_count == _ids.Length)
        {
            Array.Resize(ref _ids, _count * 2);
            Array.Resize(ref _values, _count * 2);
        }
        _ids[_count] = propertyId;
        _values[_count++] = value;
    }

    public void SetColor(string property, Color value) => SetColor(Shader.PropertyToID(property), value);

    public bool TryGetColor(int propertyId, out Color value)
    {
        for (int i = 0; i < _count; i++)
            if (_ids[i] == propertyId) { value = _values[i]; return true; }
        value = default;
        return false;
    }

    public Color GetColor(int propertyId) => TryGetColor(propertyId, out var c) ? c : Color.Black;

    public Color GetColor(string property) => GetColor(Shader.PropertyToID(property));

    public bool HasProperty(int propertyId) => TryGetColor(propertyId, out _);

    public void Clear() => _count = 0;

    internal void CopyFrom(MaterialPropertyBlock other)
    {
        if (_ids.Length < other._count)
        {
            _ids = new int[other._ids.Length];
            _values = new Color[other._values.Length];
        }
        Array.Copy(other._ids, _ids, other._count);
        Array.Copy(other._values, _values, other._count);
        _count = other._count;
    }
}
