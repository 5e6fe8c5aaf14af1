/*
 * Draws particle systems and trails as textured quads through rlgl's batch, sharing one shader
 * between both. Initialize must succeed before either draw method runs, since it stores the GPU
 * resources and looks up the uniform locations. SetSceneDepth only records the depth copy and
 * camera range; DrawParticles hands them to the shader through SetSoft, while DrawTrail passes a
 * range of 0 to turn that fade off. Both draw methods work in the mirrored GL space of FrameView
 * and flush the batch before and after, so their shader, culling and blend state covers just their
 * own quads.
 */
using System.Numerics;
using Korvaline.Engine;
using RL = Raylib_cs;
using E = Korvaline.Engine;
using static Korvaline.Desktop.RaylibBackend.Passes.ShaderLoader;

namespace Korvaline.Desktop.RaylibBackend.Passes;

/// <summary>
/// Particles (camera-facing quads) and trails (ribbons along their points), batched through rlgl with the
/// particle shader: fog, a fade near the camera and, where a copy of the scene's depth is at hand, a fade
/// into the surfaces behind them.
/// </summary>
internal sealed unsafe class EffectsDrawer : IDisposable
{
    RL.Shader _shader;
    int _fogColor, _fogDensity, _additive, _sceneDepth, _depthViewport, _clipNearFar, _softRange;
    RL.Texture2D _depth;
    Vector2 _depthSize, _clipRange;
    bool _soft;
    GpuResources _gpu = null!;

    public bool Initialize(GpuResources gpu)
    {
        _gpu = gpu;
        _shader = ShaderLoader.Load(Shaders.ParticleVertex, Shaders.ParticleFragment);
        if (!IsUsable(_shader)) return false;
        _fogColor = Loc(_shader, "fogColorP"); _fogDensity = Loc(_shader, "fogDensityP"); _additive = Loc(_shader, "additive");
        _sceneDepth = Loc(_shader, "sceneDepth"); _depthViewport = Loc(_shader, "depthViewport");
        _clipNearFar = Loc(_shader, "clipNearFar"); _softRange = Loc(_shader, "softRange");
        return true;
    }

    /// <summary>The scene depth particles fade into for this camera, or none.</summary>
    public void SetSceneDepth(bool on, RL.Texture2D depth, int width, int height, float near, float far)
    {
        _soft = on;
        _depth = depth;
        _depthSize = new Vector2(width, height);
        _clipRange = new Vector2(near, far);
    }

    void SetSoft(float range)
    {
        // Softness needs both a recorded depth copy and a positive range. Otherwise the range
        // uniform is written as 0, which also clears a value left by an earlier draw, and the
        // depth uniforms are left alone.
        bool on = _soft && range > 0f;
        SetFloat(_shader, _softRange, on ? range : 0f);
        if (!on) return;
        RL.Raylib.SetShaderValueTexture(_shader, _sceneDepth, _depth);
        SetVec4(_shader, _depthViewport, new Vector4(0, 0, _depthSize.X, _depthSize.Y));
        SetVec2(_shader, _clipNearFar, _clipRange);
    }

    public void DrawParticles(ParticleSystem ps, RenderSettingsData s, FrameView view)
    {
        var tex = _gpu.Texture(ps.Texture ?? _gpu.SoftCircle);
        bool additive = ps.Additive;
        SetVec3(_shader, _fogColor, LitProgram.Rgb(s.FogColor));
        SetFloat(_shader, _fogDensity, s.Fog ? s.FogDensity : 0f);
        SetFloat(_shader, _additive, additive ? 1f : 0f);
        // Queued geometry is drawn with the state in force at the flush, so whatever is pending
        // goes out before culling is switched off.
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.DisableBackfaceCulling();
        RL.Raylib.BeginShaderMode(_shader);
        SetSoft(ps.SoftRange);
        if (additive) RL.Raylib.BeginBlendMode(RL.BlendMode.Additive);
        // smoke takes some of the scene's light so it does not glow at night
        Vector3 tint = additive ? Vector3.One : Vector3.Min(Vector3.One, LitProgram.Rgb(s.AmbientSkyColor) * s.AmbientIntensity + new Vector3(0.55f));
        var particles = ps.Particles;
        Vector3 right = view.RightGl, up = view.UpGl;
        int inBatch = 0;
        RL.Rlgl.SetTexture(tex.Id);
        RL.Rlgl.Begin(RL.DrawMode.Quads);
        for (int i = 0; i < particles.Length; i++)
        {
            // 512 quads of 4 vertices make 2048, the room asked of rlgl before the next group. The
            // check sits between End and Begin so a flush cannot split a quad; skipped particles
            // do not count.
            if (inBatch == 512)
            {
                RL.Rlgl.End();
                RL.Rlgl.CheckRenderBatchLimit(2048);
                RL.Rlgl.SetTexture(tex.Id);
                RL.Rlgl.Begin(RL.DrawMode.Quads);
                inBatch = 0;
            }
            ref readonly var q = ref particles[i];
            Vector3 pos = FrameView.M(ps.WorldPositionOf(q));
            // Half the size, because the corners are offset from the centre in both directions.
            float size = ps.SizeOf(q) * 0.5f;
            if (size <= 0f) continue;
            var c = ps.ColorOf(q);
            float rot = q.Rotation * Mathx.Deg2Rad;
            float cs = MathF.Cos(rot) * size, sn = MathF.Sin(rot) * size;
            // The quad's two half-axes, turned within the camera plane. With half size 1 and a
            // rotation of 90 degrees, cs is 0 and sn is 1, so a becomes up and b becomes -right.
            Vector3 a = right * cs + up * sn, b = up * cs - right * sn;
            RL.Rlgl.Color4ub(OpaquePass.ToByte(c.R * tint.X), OpaquePass.ToByte(c.G * tint.Y), OpaquePass.ToByte(c.B * tint.Z), OpaquePass.ToByte(c.A));
            RL.Rlgl.TexCoord2f(0, 0); V(pos - a + b);
            RL.Rlgl.TexCoord2f(0, 1); V(pos - a - b);
            RL.Rlgl.TexCoord2f(1, 1); V(pos + a - b);
            RL.Rlgl.TexCoord2f(1, 0); V(pos + a + b);
            inBatch++;
        }
        RL.Rlgl.End();
        RL.Rlgl.SetTexture(0);
        // Flush while the shader, blend mode and disabled culling still apply; ending them first
        // would draw the queued quads with the wrong state.
        RL.Rlgl.DrawRenderBatchActive();
        if (additive) RL.Raylib.EndBlendMode();
        RL.Raylib.EndShaderMode();
        RL.Rlgl.EnableBackfaceCulling();
    }

    public void DrawTrail(TrailRenderer tr, RenderSettingsData s, FrameView view)
    {
        int n = tr.PositionCount;
        if (n < 1) return;
        bool head = tr.Emitting;
        // The object's current position counts as one extra point while emitting. A single stored
        // point therefore gives one segment when emitting and nothing otherwise.
        int total = n + (head ? 1 : 0);
        if (total < 2) return;
        var tex = tr.Texture != null ? _gpu.Texture(tr.Texture) : _gpu.White;
        SetVec3(_shader, _fogColor, LitProgram.Rgb(s.FogColor));
        SetFloat(_shader, _fogDensity, s.Fog ? s.FogDensity : 0f);
        SetFloat(_shader, _additive, 0f);
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.DisableBackfaceCulling();
        RL.Raylib.BeginShaderMode(_shader);
        SetSoft(0f);   // trails lie on surfaces (skid marks): no fading into them
        // Reserves room for the whole ribbon up front, as the loop never checks again. 10 points
        // need 9 quads, or 36 vertices, and 40 are requested.
        RL.Rlgl.CheckRenderBatchLimit(total * 4);
        RL.Rlgl.SetTexture(tex.Id);
        RL.Rlgl.Begin(RL.DrawMode.Quads);
        Vector3 prevP = default, prevSide = default;
        E.Color prevC = default;
        Vector3 headPos = FrameView.M(tr.Transform.Position);
        Vector3 cam = view.PositionGl;
        for (int i = 0; i < total; i++)
        {
            // oldest point first; the live head follows the object
            bool isHead = i == n;
            Vector3 p = isHead ? headPos : FrameView.M(tr.GetPoint(i).Position);
            float age = isHead ? 0f : tr.AgeFraction(i);
            // Half the width at this age: from 0.4 to 0 at age 0.5 gives 0.1 to each side of the
            // centre line.
            float w = Mathx.LerpUnclamped(tr.StartWidth, tr.EndWidth, age) * 0.5f;
            var c = E.Color.LerpUnclamped(tr.StartColor, tr.EndColor, age);
            Vector3 side;
            if (tr.Alignment == TrailAlignment.Local)
                side = isHead ? FrameView.M(tr.Transform.Right) : FrameView.M(tr.GetPoint(i).Side);
            else
            {
                Vector3 along;
                // The first point has no predecessor, so it looks ahead to the second point, or to
                // the head when only one is stored.
                if (i > 0) along = p - prevP;
                else along = (n > 1 ? FrameView.M(tr.GetPoint(1).Position) : headPos) - p;
                side = Vector3.Cross(along, cam - p);
            }
            float sl = side.Length();
            // The cross product vanishes when points coincide or the segment aims at the camera.
            // The previous side is then reused, width included; at the first point that is zero,
            // so the ribbon starts as a point.
            side = sl > 1e-6f ? side / sl * w : prevSide;
            if (i > 0)
            {
                // Texture u runs by point index, not by distance, from 0 at the oldest point to 1
                // at the newest. With 5 points, the segment ending at i = 2 spans 0.25 to 0.5.
                float u0 = (i - 1) / (float)(total - 1), u1 = i / (float)(total - 1);
                RL.Rlgl.Color4ub(OpaquePass.ToByte(prevC.R), OpaquePass.ToByte(prevC.G), OpaquePass.ToByte(prevC.B), OpaquePass.ToByte(prevC.A));
                RL.Rlgl.TexCoord2f(u0, 0); V(prevP - prevSide);
                RL.Rlgl.TexCoord2f(u0, 1); V(prevP + prevSide);
                RL.Rlgl.Color4ub(OpaquePass.ToByte(c.R), OpaquePass.ToByte(c.G), OpaquePass.ToByte(c.B), OpaquePass.ToByte(c.A));
                RL.Rlgl.TexCoord2f(u1, 1); V(p + side);
                RL.Rlgl.TexCoord2f(u1, 0); V(p - side);
            }
            // The next quad starts from exactly this edge and colour, which keeps the ribbon free
            // of gaps.
            prevP = p; prevSide = side; prevC = c;
        }
        RL.Rlgl.End();
        RL.Rlgl.SetTexture(0);
        RL.Rlgl.DrawRenderBatchActive();
        RL.Raylib.EndShaderMode();
        RL.Rlgl.EnableBackfaceCulling();
    }

    static void V(Vector3 p) => RL.Rlgl.Vertex3f(p.X, p.Y, p.Z);

    public void Dispose()
    {
        if (_shader.Id != 0) RL.Raylib.UnloadShader(_shader);
        // Clearing the handle makes a second Dispose do nothing.
        _shader = default;
    }
}
