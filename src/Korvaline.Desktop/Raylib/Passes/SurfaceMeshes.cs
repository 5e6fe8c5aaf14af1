using RL = Raylib_cs;
using E = Korvaline.Engine;

namespace Korvaline.Desktop.RaylibBackend.Passes;

/// <summary>
/// Meshes that carry their surface per vertex (merged parts, coarse copies, whole far bodies): colour in the vertex
/// colours, emission in the tangents, smoothness and metalness in the second texture coordinates.
/// </summary>
internal static unsafe class SurfaceMeshes
{
    /// <summary>A mesh with room for <paramref name="vertices"/> vertices and <paramref name="indices"/> 16-bit indices, in Raylib's memory.</summary>
    public static RL.Mesh Allocate(int vertices, int indices)
    {
        var mesh = new RL.Mesh { VertexCount = vertices, TriangleCount = indices / 3 };
        mesh.Vertices = (float*)RL.Raylib.MemAlloc((uint)(vertices * 3 * sizeof(float)));
        mesh.Normals = (float*)RL.Raylib.MemAlloc((uint)(vertices * 3 * sizeof(float)));
        mesh.TexCoords = (float*)RL.Raylib.MemAlloc((uint)(vertices * 2 * sizeof(float)));
        mesh.TexCoords2 = (float*)RL.Raylib.MemAlloc((uint)(vertices * 2 * sizeof(float)));
        mesh.Tangents = (float*)RL.Raylib.MemAlloc((uint)(vertices * 4 * sizeof(float)));
        mesh.Colors = (byte*)RL.Raylib.MemAlloc((uint)(vertices * 4));
        mesh.Indices = (ushort*)RL.Raylib.MemAlloc((uint)(indices * sizeof(ushort)));
        return mesh;
    }

    /// <summary>Vertex <paramref name="o"/>'s surface: its own colour <paramref name="vertex"/> tinted by <paramref name="color"/>, the emission, and the material's smoothness and metalness.</summary>
    public static void SetSurface(in RL.Mesh mesh, int o, E.Color vertex, E.Color color, E.Color emission, E.Material mat)
    {
        mesh.Colors[o * 4] = OpaquePass.ToByte(vertex.R * color.R);
        mesh.Colors[o * 4 + 1] = OpaquePass.ToByte(vertex.G * color.G);
        mesh.Colors[o * 4 + 2] = OpaquePass.ToByte(vertex.B * color.B);
        mesh.Colors[o * 4 + 3] = OpaquePass.ToByte(vertex.A * color.A);
        mesh.Tangents[o * 4] = emission.R; mesh.Tangents[o * 4 + 1] = emission.G; mesh.Tangents[o * 4 + 2] = emission.B; mesh.Tangents[o * 4 + 3] = 0f;
        mesh.TexCoords2[o * 2] = mat.Smoothness; mesh.TexCoords2[o * 2 + 1] = mat.Metallic;
    }

    /// <summary>Sends the colours, emission and surface values again (the positions stay).</summary>
    public static void UploadSurface(in RL.Mesh mesh)
    {
        int nv = mesh.VertexCount;
        RL.Raylib.UpdateMeshBuffer(mesh, 3, mesh.Colors, nv * 4, 0);
        RL.Raylib.UpdateMeshBuffer(mesh, 4, mesh.Tangents, nv * 4 * sizeof(float), 0);
        RL.Raylib.UpdateMeshBuffer(mesh, 5, mesh.TexCoords2, nv * 2 * sizeof(float), 0);
    }

    /// <summary>Frees the CPU arrays and, with <paramref name="gpu"/>, the GPU buffers (UnloadMesh frees both).</summary>
    public static void Free(in RL.Mesh m, bool gpu)
    {
        if (gpu && (m.VaoId != 0 || m.Vertices != null)) RL.Raylib.UnloadMesh(m);
        else if (!gpu && m.Vertices != null)
        {
            RL.Raylib.MemFree(m.Vertices); RL.Raylib.MemFree(m.Normals); RL.Raylib.MemFree(m.TexCoords); RL.Raylib.MemFree(m.TexCoords2);
            RL.Raylib.MemFree(m.Tangents); RL.Raylib.MemFree(m.Colors); RL.Raylib.MemFree(m.Indices);
        }
    }
}
