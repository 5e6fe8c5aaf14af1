using System.Numerics;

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

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    Mesh? _shared;
    // A copy's own instance is made afresh, never shared with the object it was copied from.
    [NonSerialized] Mesh? _instance;

    /// <summary>The mesh as assigned, possibly shared with other objects (this object's own copy once it has one).</summary>
    public Mesh? SharedMesh
    {
        get => _instance ?? _shared;
        set { _shared = value; _instance = null; }
    }

    /// <summary>
    /// This object's private copy of the mesh, made on first access, for in-place deformation. Assigning sets
    /// both the shared mesh and the instance (the object then owns the assigned mesh).
    /// </summary>
    public Mesh? Mesh
    {
        get
        {
            if (_instance == null && _shared != null) _instance = _shared.Clone();
            return _instance;
        }
        set { _shared = value; _instance = value; }
    }

    /// <summary>Whether this object already has its own copy.</summary>
    public bool HasInstance => _instance != null;
}

/// <summary>
/// A simpler stand-in a <see cref="MeshRenderer"/> draws from <paramref name="Distance"/> metres on (the camera's
/// distance to its bounds, scaled by the graphics quality); a null mesh draws nothing from there on.
/// </summary>
public readonly record struct MeshLod(Mesh? Mesh, float Distance);

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> with its material list (slot i draws sub-mesh i).</summary>
public sealed class MeshRenderer : Renderer
{
    MeshLod[] _lods = Array.Empty<MeshLod>();

    /// <summary>Simpler meshes for farther away, nearest first (they share the main mesh's sub-mesh slots).</summary>
    public MeshLod[] Lods
    {
        get => _lods;
        set => _lods = value ?? Array.Empty<MeshLod>();
    }

    /// <summary>The mesh to draw at <paramref name="distance"/> metres: the main one, a simpler one, or null (none).</summary>
    public Mesh? MeshAt(float distance)
    {
        var lods = _lods;
        Mesh? m = Mesh;
        for (int i = 0; i < lods.Length && distance >= lods[i].Distance; i++) m = lods[i].Mesh;
        return m;
    }

    [NonSerialized] MeshFilter? _filter;
    [NonSerialized] Mesh? _boundsMesh;
    [NonSerialized] int _boundsTransformVersion = -1;
    [NonSerialized] Bounds _worldBounds;
    [NonSerialized] Bounds _boundsLocal;

    public MeshFilter? Filter
    {
        get
        {
            if (_filter != null && _filter.IsAlive && _filter.Object == Object) return _filter;
            _filter = Object.GetComponent<MeshFilter>();
            return _filter;
        }
    }

    /// <summary>The mesh drawn (the filter's shared mesh, or its own instance once made). Setting adds a filter if needed.</summary>
    public Mesh? Mesh
    {
        get => Filter?.SharedMesh;
        set
        {
            var f = Filter ?? Object.AddComponent<MeshFilter>();
            f.SharedMesh = value;
        }
    }

    public override Bounds WorldBounds
    {
        get
        {
            var mesh = Mesh;
            if (mesh == null) return new Bounds(Transform.Position, Vector3.Zero);
            int tv = Transform.Version;
            if (!ReferenceEquals(mesh, _boundsMesh) || tv != _boundsTransformVersion || mesh.Bounds != _boundsLocal)
            {
                _boundsMesh = mesh;
                _boundsTransformVersion = tv;
                _boundsLocal = mesh.Bounds;
                _worldBounds = mesh.Bounds.Transformed(Transform.LocalToWorld);
            }
            return _worldBounds;
        }
    }
}

/// <summary>Short-hands content code uses to put a visible mesh on an object.</summary>
public static class RenderingExtensions
{
    /// <summary>Adds a mesh filter and a mesh renderer drawing <paramref name="mesh"/> with <paramref name="materials"/>.</summary>
    public static MeshRenderer AddMeshRenderer(this SceneObject o, Mesh mesh, params Material[] materials)
    {
        var f = o.GetComponent<MeshFilter>() ?? o.AddComponent<MeshFilter>();
        f.SharedMesh = mesh;
        var r = o.GetComponent<MeshRenderer>() ?? o.AddComponent<MeshRenderer>();
        r.Materials = materials;
        return r;
    }
}
