namespace Korvaline.Engine;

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
