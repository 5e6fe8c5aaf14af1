/*
 * Paints the sky behind a finished scene with one shader-driven quad. Initialize must succeed
 * before Draw, since it compiles the shader and stores the uniform locations that Draw fills from
 * the camera, the render settings and the sun. Draw changes shared render state and puts blending,
 * depth writes and culling back on before it returns.
 */
using System.Numerics;
using Korvaline.Engine;
using RL = Raylib_cs;
using static Korvaline.Desktop.RaylibBackend.Passes.ShaderLoader;

namespace Korvaline.Desktop.RaylibBackend.Passes;

/// <summary>
/// The sky gradient with the sun's glow and the haze band at the horizon. Drawn after the opaque scene as a
/// quad at the far plane with the depth test on, so only the pixels nothing covers are shaded.
/// </summary>
internal sealed class SkyPass : IDisposable
{
    RL.Shader _shader;
    int _viewport, _forward, _right, _up, _tanHalf, _top, _horizon, _ground, _sunDir, _sunTint, _fog, _fogOn;

    public bool Initialize()
    {
        _shader = ShaderLoader.Load(Shaders.SkyVertex, Shaders.SkyFragment);
        if (!IsUsable(_shader)) return false;
        _viewport = Loc(_shader, "viewport"); _forward = Loc(_shader, "camForward"); _right = Loc(_shader, "camRight"); _up = Loc(_shader, "camUp");
        _tanHalf = Loc(_shader, "tanHalf"); _top = Loc(_shader, "skyTop"); _horizon = Loc(_shader, "skyHorizon"); _ground = Loc(_shader, "skyGround");
        _sunDir = Loc(_shader, "sunDirSky"); _sunTint = Loc(_shader, "sunTint"); _fog = Loc(_shader, "skyFog"); _fogOn = Loc(_shader, "skyFogOn");
        return true;
    }

    public void Draw(FrameView view, RenderSettingsData s, Light? sun)
    {
        // Half the view's height at distance 1; times the aspect it gives half the width. A 60°
        // field of view at 16:9 gives about 0.577 and 1.026.
        float th = MathF.Tan(view.FovRadians * 0.5f);
        SetVec4(_shader, _viewport, new Vector4(view.X, view.Y, view.Width, view.Height));
        SetVec3(_shader, _forward, view.ForwardGl);
        SetVec3(_shader, _right, view.RightGl);
        SetVec3(_shader, _up, view.UpGl);
        SetVec2(_shader, _tanHalf, new Vector2(th * view.Aspect, th));
        SetVec3(_shader, _top, LitProgram.Rgb(s.SkyTopColor));
        SetVec3(_shader, _horizon, LitProgram.Rgb(s.SkyHorizonColor));
        SetVec3(_shader, _ground, LitProgram.Rgb(s.GroundColor));
        // Fog needs both the switch and a density above zero; otherwise the fog colour falls back
        // to the ground colour and the flag is 0.
        bool fog = s.Fog && s.FogDensity > 0f;
        SetVec3(_shader, _fog, fog ? LitProgram.Rgb(s.FogColor) : LitProgram.Rgb(s.GroundColor));
        SetFloat(_shader, _fogOn, fog ? 1f : 0f);
        // The light's forward runs away from the sun, hence the minus. Without a sun the direction
        // is straight down and the tint below is black.
        Vector3 toSun = sun != null ? -Vector3.Normalize(FrameView.M(sun.Transform.Forward)) : new Vector3(0, -1, 0);
        SetVec3(_shader, _sunDir, toSun);
        // Intensity is capped, so a sun of 3 tints the sky no more than one of 1.5.
        SetVec3(_shader, _sunTint, sun != null ? LitProgram.Rgb(sun.Color) * MathF.Min(1.5f, sun.Intensity) : Vector3.Zero);

        // Flushes queued geometry first, or it would be drawn under the state set below.
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.DisableColorBlend();
        RL.Rlgl.EnableDepthTest();
        RL.Rlgl.DisableDepthMask();
        RL.Rlgl.DisableBackfaceCulling();
        RL.Raylib.BeginShaderMode(_shader);
        // the vertex shader puts the corners at the far plane whatever the matrices say
        RL.Rlgl.Begin(RL.DrawMode.Quads);
        RL.Rlgl.Color4ub(255, 255, 255, 255);
        RL.Rlgl.Vertex3f(-1f, -1f, 0f);
        RL.Rlgl.Vertex3f(1f, -1f, 0f);
        RL.Rlgl.Vertex3f(1f, 1f, 0f);
        RL.Rlgl.Vertex3f(-1f, 1f, 0f);
        RL.Rlgl.End();
        // Ending shader mode flushes the quad, so it must come before the state is restored.
        RL.Raylib.EndShaderMode();
        RL.Rlgl.EnableBackfaceCulling();
        RL.Rlgl.EnableDepthMask();
        RL.Rlgl.EnableColorBlend();
    }

    public void Dispose()
    {
        if (_shader.Id != 0) RL.Raylib.UnloadShader(_shader);
        // With the id back at 0, a second call does nothing.
        _shader = default;
    }
}
