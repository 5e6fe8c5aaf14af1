using System.Numerics;
using Korvaline.Engine;
using RL = Raylib_cs;
using static Korvaline.Desktop.RaylibBackend.Passes.ShaderLoader;

namespace Korvaline.Desktop.RaylibBackend.Passes;

/// <summary>
/// Which moving point and spot lights (car lamps) each draw gets; standing lamps come from the
/// <see cref="LampGrid"/>. Per camera the lights that matter are picked (near ones first, weighed by their
/// reach); each draw then takes, up to the quality level's number, only those whose reach touches its bounds.
/// </summary>
internal sealed unsafe class LightLists
{
    const int MaxCandidates = 32;
    readonly Vector4[] _candPosRange = new Vector4[MaxCandidates];
    readonly Vector4[] _candColor = new Vector4[MaxCandidates];
    readonly Vector4[] _candDirCos = new Vector4[MaxCandidates];
    readonly Vector3[] _candWorldPos = new Vector3[MaxCandidates];
    readonly Vector3[] _candWorldDir = new Vector3[MaxCandidates];
    readonly float[] _candRange = new float[MaxCandidates];
    readonly float[] _candCosOuter = new float[MaxCandidates];
    readonly bool[] _candDirectional = new bool[MaxCandidates];
    readonly Vector4[] _posRange = new Vector4[Shaders.MaxLights];
    readonly Vector4[] _color = new Vector4[Shaders.MaxLights];
    readonly Vector4[] _dirCos = new Vector4[Shaders.MaxLights];
    float[] _scores = new float[64];
    int[] _order = new int[64];
    int _count;
    int _perDraw = Shaders.MaxLights;

    /// <summary>Lights handed to draws in the last frame (diagnostics: the cost of lamps is this times the pixels).</summary>
    public int LightsHandedOut { get; private set; }

    public void SetPerDraw(int n) => _perDraw = Math.Clamp(n, 0, Shaders.MaxLights);

    public void BeginFrame() => LightsHandedOut = 0;

    /// <summary>The candidates for a camera at <paramref name="camPos"/> (engine world).</summary>
    public void Select(RenderWorld world, Vector3 camPos, Light? sun, LampGrid grid)
    {
        var lights = world.Lights;
        if (_scores.Length < lights.Count)
        {
            _scores = new float[lights.Count * 2];
            _order = new int[lights.Count * 2];
        }
        int n = 0;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l == sun || l.Intensity <= 0f || grid.Holds(l)) continue;
            _scores[n] = l.Type == LightType.Directional ? -1e9f : Vector3.Distance(camPos, l.Transform.Position) - MathF.Max(0.1f, l.Range) * 2f;
            _order[n] = i;
            n++;
        }
        Array.Sort(_scores, _order, 0, n);
        _count = Math.Min(n, MaxCandidates);
        for (int k = 0; k < _count; k++)
        {
            var l = lights[_order[k]];
            var c = LitProgram.Rgb(l.Color) * l.Intensity;
            Vector3 dir = Vector3.Normalize(FrameView.M(l.Transform.Forward));
            float range = MathF.Max(0.1f, l.Range);
            _candWorldPos[k] = l.Transform.Position;
            _candWorldDir[k] = l.Transform.Forward;
            _candRange[k] = range;
            _candDirectional[k] = l.Type == LightType.Directional;
            _candCosOuter[k] = -2f;
            switch (l.Type)
            {
                case LightType.Directional:
                    _candPosRange[k] = Vector4.Zero;
                    _candColor[k] = new Vector4(c, 1f);
                    _candDirCos[k] = new Vector4(dir, -2f);
                    break;
                case LightType.Point:
                    _candPosRange[k] = new Vector4(FrameView.M(l.Transform.Position), range);
                    _candColor[k] = new Vector4(c, 1f);
                    _candDirCos[k] = new Vector4(dir, -2f);
                    break;
                default:
                    float halfAngle = Mathx.Clamp(l.SpotAngle, 1f, 179f) * 0.5f * Mathx.Deg2Rad;
                    float cosOuter = MathF.Cos(halfAngle);
                    float cosInner = MathF.Cos(halfAngle * Mathx.Clamp01(l.SpotInnerFraction));
                    _candPosRange[k] = new Vector4(FrameView.M(l.Transform.Position), range);
                    _candColor[k] = new Vector4(c, cosInner);
                    _candDirCos[k] = new Vector4(dir, cosOuter);
                    _candCosOuter[k] = cosOuter;
                    break;
            }
        }
    }

    /// <summary>Candidates whose light can reach <paramref name="bounds"/>, as a bit mask, at most the level's number.</summary>
    public uint MaskFor(in Bounds bounds)
    {
        uint mask = 0;
        int chosen = 0;
        for (int k = 0; k < _count && chosen < _perDraw; k++)
        {
            if (!_candDirectional[k] && !Reaches(k, bounds)) continue;
            mask |= 1u << k;
            chosen++;
        }
        return mask;
    }

    /// <summary>Whether light k's sphere of reach touches the box and, for a spot, the box is not wholly behind its cone.</summary>
    bool Reaches(int k, in Bounds b)
    {
        float r = _candRange[k];
        var p = _candWorldPos[k];
        if (b.SqrDistance(p) >= r * r) return false;
        float cosOuter = _candCosOuter[k];
        if (cosOuter < 0f) return true;   // a point light (-2), or a cone wider than a half-space
        // a spot narrower than a half-space: the box must reach in front of the plane its cone opens from
        var d = _candWorldDir[k];
        var e = b.Extents;
        float along = Vector3.Dot(b.Center - p, d) + e.X * MathF.Abs(d.X) + e.Y * MathF.Abs(d.Y) + e.Z * MathF.Abs(d.Z);
        return along > 0f;
    }

    /// <summary>Uploads the lights of <paramref name="mask"/> to a lit variant, unless it holds them already.</summary>
    public void Apply(LitProgram.Variant v, uint mask)
    {
        int cnt = System.Numerics.BitOperations.PopCount(mask);
        LightsHandedOut += cnt;
        if (v.LightsValid && mask == v.LastLightMask) return;
        int j = 0;
        for (int k = 0; k < _count && j < cnt; k++)
        {
            if ((mask & (1u << k)) == 0) continue;
            _posRange[j] = _candPosRange[k];
            _color[j] = _candColor[k];
            _dirCos[j] = _candDirCos[k];
            j++;
        }
        var sh = v.Shader;
        SetInt(sh, v.LightCount, cnt);
        if (cnt > 0)
        {
            fixed (Vector4* p = _posRange) RL.Raylib.SetShaderValueV(sh, v.LightPosRange, p, RL.ShaderUniformDataType.Vec4, cnt);
            fixed (Vector4* p = _color) RL.Raylib.SetShaderValueV(sh, v.LightColor, p, RL.ShaderUniformDataType.Vec4, cnt);
            fixed (Vector4* p = _dirCos) RL.Raylib.SetShaderValueV(sh, v.LightDirCos, p, RL.ShaderUniformDataType.Vec4, cnt);
        }
        v.LastLightMask = mask;
        v.LightsValid = true;
    }
}
