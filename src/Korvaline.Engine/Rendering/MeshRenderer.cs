using System.Numerics;

namespace Korvaline.Engine;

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
