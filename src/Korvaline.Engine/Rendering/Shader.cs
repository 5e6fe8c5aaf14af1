namespace Korvaline.Engine;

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
