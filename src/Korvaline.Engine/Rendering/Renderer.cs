namespace Korvaline.Engine;

/// <summary>Base of everything drawn in the 3D world. Registers with the host's render world while enabled.</summary>
public abstract class Renderer : Component
{
    Material[] _materials = Array.Empty<Material>();
    [NonSerialized] MaterialPropertyBlock? _block;

    /// <summary>True when the renderer's world bounds touched the view of any enabled camera at the last render
    /// (computed by the engine before each render, so it also holds without a window).</summary>
    public bool IsVisible { get; internal set; }

    public bool CastShadows { get; set; } = true;
    public bool ReceiveShadows { get; set; } = true;

    /// <summary>
    /// This renderer's own material list (one per sub-mesh). The getter returns the live array; assigning a list
    /// replaces it. Copies of an object get their own array holding the same materials.
    /// </summary>
    public Material[] Materials
    {
        get => _materials;
        set => _materials = value ?? Array.Empty<Material>();
    }

    /// <summary>Same list as <see cref="Materials"/>.</summary>
    public Material[] SharedMaterials { get => Materials; set => Materials = value; }

    /// <summary>First material slot.</summary>
    public Material? Material
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            if (value == null) { _materials = Array.Empty<Material>(); return; }
            if (_materials.Length == 0) _materials = new[] { value };
            else _materials[0] = value;
        }
    }

    public Material? SharedMaterial { get => Material; set => Material = value; }

    /// <summary>World-space bounds used for visibility and shadow fitting.</summary>
    public abstract Bounds WorldBounds { get; }

    /// <summary>Alias of <see cref="WorldBounds"/>.</summary>
    public Bounds Bounds => WorldBounds;

    // ---- per-renderer overrides ----

    /// <summary>Copies <paramref name="block"/> into this renderer's overrides (an empty block clears them).</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block)
    {
        if (block == null || block.IsEmpty) { _block?.Clear(); return; }
        (_block ??= new MaterialPropertyBlock()).CopyFrom(block);
    }

    /// <summary>Copies this renderer's overrides into <paramref name="block"/>.</summary>
    public void GetPropertyBlock(MaterialPropertyBlock block)
    {
        if (_block == null) block.Clear();
        else block.CopyFrom(_block);
    }

    public bool HasPropertyBlock => _block != null && !_block.IsEmpty;

    /// <summary>Replaces every material's emission colour for this renderer only (lamps fading in and out).</summary>
    public void SetEmissionOverride(Color emission) => (_block ??= new MaterialPropertyBlock()).SetColor(Shader.EmissionColorId, emission);

    public void ClearEmissionOverride() => _block?.Clear();

    public bool HasEmissionOverride => _block != null && _block.HasProperty(Shader.EmissionColorId);

    /// <summary>Emission the renderer draws slot <paramref name="slot"/> with: the override if set, else the material's.</summary>
    public Color EffectiveEmission(int slot)
    {
        if (_block != null && _block.TryGetColor(Shader.EmissionColorId, out var e)) return e;
        var m = _materials;
        return (uint)slot < (uint)m.Length && m[slot] != null ? m[slot].EmissionColor : Color.Black;
    }

    /// <summary>Colour the renderer draws slot <paramref name="slot"/> with (a "_Color" override wins).</summary>
    public Color EffectiveColor(int slot)
    {
        if (_block != null && _block.TryGetColor(Shader.ColorId, out var c)) return c;
        var m = _materials;
        return (uint)slot < (uint)m.Length && m[slot] != null ? m[slot].Color : Color.White;
    }

    protected override void OnEnable() => RenderWorld.Of(Object)?.Add(this);

    protected override void OnDisable()
    {
        RenderWorld.Of(Object)?.Remove(this);
        IsVisible = false;
    }
}
