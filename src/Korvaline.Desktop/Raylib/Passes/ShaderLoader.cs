/*
 * Turns shader source text into GPU programs and writes their uniforms, holding no state of its
 * own. A caller loads a shader, tests it with IsUsable, looks up each uniform's location once,
 * then passes those locations to the setters.
 */
using System.Text;
using RL = Raylib_cs;

namespace Korvaline.Desktop.RaylibBackend.Passes;

/// <summary>Compiles shader sources; a failed compile comes back as Raylib's default shader, which <see cref="IsUsable"/> tells apart.</summary>
internal static unsafe class ShaderLoader
{
    public static RL.Shader Load(string? vertex, string fragment)
    {
        // Raylib reads C strings, so each source needs a closing zero byte. A null vertex source
        // stays a null pointer, which makes Raylib use its default vertex shader.
        byte[]? v = vertex == null ? null : Encoding.UTF8.GetBytes(vertex + "\0");
        byte[] f = Encoding.UTF8.GetBytes(fragment + "\0");
        fixed (byte* pv = v)
        fixed (byte* pf = f)
            return RL.Raylib.LoadShaderFromMemory((sbyte*)pv, (sbyte*)pf);
    }

    public static bool IsUsable(RL.Shader s) => s.Id != 0 && s.Id != RL.Rlgl.GetShaderIdDefault();

    /// <summary>
    /// Gives -1 when the linked program has no active uniform of that name.
    /// </summary>
    public static int Loc(RL.Shader s, string name) => RL.Raylib.GetShaderLocation(s, name);

    public static void SetFloat(RL.Shader s, int loc, float v) => RL.Raylib.SetShaderValue(s, loc, &v, RL.ShaderUniformDataType.Float);
    public static void SetInt(RL.Shader s, int loc, int v) => RL.Raylib.SetShaderValue(s, loc, &v, RL.ShaderUniformDataType.Int);
    public static void SetVec2(RL.Shader s, int loc, System.Numerics.Vector2 v) => RL.Raylib.SetShaderValue(s, loc, &v, RL.ShaderUniformDataType.Vec2);
    public static void SetVec3(RL.Shader s, int loc, System.Numerics.Vector3 v) => RL.Raylib.SetShaderValue(s, loc, &v, RL.ShaderUniformDataType.Vec3);
    public static void SetVec4(RL.Shader s, int loc, System.Numerics.Vector4 v) => RL.Raylib.SetShaderValue(s, loc, &v, RL.ShaderUniformDataType.Vec4);
}
