using System.Numerics;
using RL = Raylib_cs;

namespace Korvaline.Desktop.RaylibBackend.Passes;

/// <summary>
/// Draws mesh parts with a program that stays bound over a run of draws. Raylib's DrawMesh binds the program,
/// every material texture and the matrices anew for each mesh and unbinds them after it; with hundreds of draws a
/// frame that is much of a software GPU's time. Here the program and the shared textures are bound once per run,
/// and a draw sets only its matrices (and what its caller changed) before the vertex array is drawn.
/// </summary>
internal static unsafe class MeshDraw
{
    /// <summary>Raylib's matrices are its own column-major ones held in .NET matrices: its MatrixMultiply(a, b) is b * a here.</summary>
    public static Matrix4x4 ViewProjection(in Matrix4x4 view, in Matrix4x4 projection) => projection * view;

    /// <summary>Starts a run with <paramref name="shader"/> (the caller binds its shared textures next).</summary>
    public static void Begin(RL.Shader shader)
    {
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.EnableShader(shader.Id);
    }

    public static void BindTexture(int unit, uint id)
    {
        RL.Rlgl.ActiveTextureSlot(unit);
        RL.Rlgl.EnableTexture(id);
    }

    /// <summary>Draws one part. <paramref name="normalLoc"/> and <paramref name="modelLoc"/> may be -1 (a depth-only program).</summary>
    public static void Draw(in RL.Mesh mesh, in Matrix4x4 model, in Matrix4x4 viewProjection, int mvpLoc, int modelLoc, int normalLoc)
    {
        if (modelLoc >= 0) RL.Rlgl.SetUniformMatrix(modelLoc, model);
        if (normalLoc >= 0)
        {
            Matrix4x4.Invert(model, out var inv);
            RL.Rlgl.SetUniformMatrix(normalLoc, Matrix4x4.Transpose(inv));
        }
        RL.Rlgl.SetUniformMatrix(mvpLoc, viewProjection * model);
        if (!RL.Rlgl.EnableVertexArray(mesh.VaoId)) return;
        if (mesh.Indices != null) RL.Rlgl.DrawVertexArrayElements(0, mesh.TriangleCount * 3, null);
        else RL.Rlgl.DrawVertexArray(0, mesh.VertexCount);
    }

    /// <summary>Ends a run: textures on units 0..<paramref name="units"/>-1 unbound, no vertex array, no program.</summary>
    public static void End(int units)
    {
        for (int i = units - 1; i >= 0; i--)
        {
            RL.Rlgl.ActiveTextureSlot(i);
            RL.Rlgl.DisableTexture();
        }
        RL.Rlgl.DisableVertexArray();
        RL.Rlgl.DisableShader();
    }
}
