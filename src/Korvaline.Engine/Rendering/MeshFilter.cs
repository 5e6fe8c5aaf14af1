namespace Korvaline.Engine;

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
