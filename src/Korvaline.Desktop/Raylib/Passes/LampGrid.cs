using System.Numerics;
using System.Runtime.CompilerServices;
using Korvaline.Engine;
using RL = Raylib_cs;

namespace Korvaline.Desktop.RaylibBackend.Passes;

/// <summary>
/// Lamps that stand still (street lamps), sorted into a grid seen from above: each 4 m cell lists the up to four
/// lamps that reach it, strongest first. The lit shader looks its pixel's cell up and lights it with those only,
/// so a pixel pays for the lamps that light it rather than for every lamp its draw might meet. The grid and the
/// lamps' data live in two small textures, made again only when a lamp moves, switches or changes.
/// </summary>
internal sealed unsafe class LampGrid : IDisposable
{
    public const int PerCell = 4;
    public const float CellSize = 4f;
    const int MaxSide = 512, MaxLamps = 255;
    const int StillFrames = 30;

    sealed class Track
    {
        public int Version = int.MinValue;
        public int Still;
        public int SeenFrame;
    }

    readonly Dictionary<Light, Track> _tracks = new(ReferenceEqualityComparer.Instance);
    readonly List<Light> _drop = new();
    readonly List<Light> _lamps = new();
    readonly HashSet<Light> _inGrid = new(ReferenceEqualityComparer.Instance);
    uint _gridTex, _dataTex;
    int _hash = int.MinValue, _frame;
    bool _warned;
    Vector4 _area;      // origin x, origin z (engine world), 1 / cell size, cells a side

    public uint GridTexture => _gridTex;
    public uint DataTexture => _dataTex;
    public Vector4 Area => _area;
    public int LampCount => _lamps.Count;

    public void Initialize()
    {
        // an empty grid of one cell until there are lamps
        Upload(new byte[4], 1, new Vector4[3], 1);
        _area = new Vector4(0f, 0f, 0f, 1f);
    }

    /// <summary>Whether <paramref name="l"/> is lit through the grid (and so left out of the per-draw lights).</summary>
    public bool Holds(Light l) => _inGrid.Contains(l);

    /// <summary>Sorts the lights once per frame; rebuilds the grid when the set of standing lamps or one of them changed.</summary>
    public void Update(RenderWorld world, Light? sun)
    {
        _frame++;
        var lights = world.Lights;
        int hash = 17;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l == sun || l.Type == LightType.Directional || l.Intensity <= 0f) continue;
            if (!_tracks.TryGetValue(l, out var t)) _tracks.Add(l, t = new Track());
            int v = l.Transform.Version;
            if (v != t.Version) { t.Version = v; t.Still = 0; }
            else if (t.Still < int.MaxValue) t.Still++;
            t.SeenFrame = _frame;
            if (t.Still < StillFrames) continue;
            hash = hash * 31 + RuntimeHelpers.GetHashCode(l);
            hash = hash * 31 + BitConverter.SingleToInt32Bits(l.Intensity) + 7 * BitConverter.SingleToInt32Bits(l.Range)
                + 13 * BitConverter.SingleToInt32Bits(l.Color.R + 2f * l.Color.G + 4f * l.Color.B) + 17 * BitConverter.SingleToInt32Bits(l.SpotAngle);
        }
        if ((_frame & 255) == 0)
        {
            foreach (var kv in _tracks) if (_frame - kv.Value.SeenFrame > 60) _drop.Add(kv.Key);
            foreach (var l in _drop) _tracks.Remove(l);
            _drop.Clear();
        }
        if (hash == _hash) return;
        _hash = hash;
        Rebuild(lights, sun);
    }

    void Rebuild(IReadOnlyList<Light> lights, Light? sun)
    {
        _lamps.Clear();
        _inGrid.Clear();
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        for (int i = 0; i < lights.Count && _lamps.Count < MaxLamps; i++)
        {
            var l = lights[i];
            if (l == sun || l.Type == LightType.Directional || l.Intensity <= 0f) continue;
            if (!_tracks.TryGetValue(l, out var t) || t.Still < StillFrames) continue;
            _lamps.Add(l);
            var p = l.Transform.Position;
            float r = MathF.Max(0.1f, l.Range);
            minX = MathF.Min(minX, p.X - r); maxX = MathF.Max(maxX, p.X + r);
            minZ = MathF.Min(minZ, p.Z - r); maxZ = MathF.Max(maxZ, p.Z + r);
        }
        if (_lamps.Count == MaxLamps && !_warned)
        {
            _warned = true;
            Log.Warning($"Graphics: more than {MaxLamps} standing lamps; the others light each draw as moving lights do");
        }
        if (_lamps.Count == 0)
        {
            Upload(new byte[4], 1, new Vector4[3], 1);
            _area = new Vector4(0f, 0f, 0f, 1f);
            return;
        }
        var spots = new (Vector3 Position, float Range, float Intensity)[_lamps.Count];
        for (int k = 0; k < _lamps.Count; k++)
        {
            _inGrid.Add(_lamps[k]);
            spots[k] = (_lamps[k].Transform.Position, MathF.Max(0.1f, _lamps[k].Range), _lamps[k].Intensity);
        }
        var ids = Cells(spots, minX, minZ, maxX, maxZ, out float cell, out int side);
        var data = new Vector4[_lamps.Count * 3];
        for (int k = 0; k < _lamps.Count; k++)
        {
            var l = _lamps[k];
            var c = LitProgram.Rgb(l.Color) * l.Intensity;
            var dir = Vector3.Normalize(FrameView.M(l.Transform.Forward));
            float range = MathF.Max(0.1f, l.Range);
            float cosOuter = -2f, cosInner = 1f;
            if (l.Type == LightType.Spot)
            {
                float half = Mathx.Clamp(l.SpotAngle, 1f, 179f) * 0.5f * Mathx.Deg2Rad;
                cosOuter = MathF.Cos(half);
                cosInner = MathF.Cos(half * Mathx.Clamp01(l.SpotInnerFraction));
            }
            // rows: position and range, colour and inner cone, direction and outer cone
            data[k] = new Vector4(FrameView.M(l.Transform.Position), range);
            data[_lamps.Count + k] = new Vector4(c, cosInner);
            data[2 * _lamps.Count + k] = new Vector4(dir, cosOuter);
        }
        Upload(ids, side, data, _lamps.Count);
        _area = new Vector4(minX, minZ, 1f / cell, side);
    }

    /// <summary>
    /// The grid over [<paramref name="minX"/>, <paramref name="maxX"/>] × [<paramref name="minZ"/>, <paramref name="maxZ"/>]:
    /// per cell (row by row, four bytes each) the numbers (1-based) of up to <see cref="PerCell"/> lamps whose
    /// reach touches the cell seen from above, strongest at the cell first, 0 for none.
    /// </summary>
    internal static byte[] Cells(IReadOnlyList<(Vector3 Position, float Range, float Intensity)> lamps, float minX, float minZ, float maxX, float maxZ,
        out float cell, out int side)
    {
        cell = MathF.Max(CellSize, MathF.Max(maxX - minX, maxZ - minZ) / MaxSide);
        side = Math.Clamp((int)MathF.Ceiling(MathF.Max(maxX - minX, maxZ - minZ) / cell), 1, MaxSide);
        var ids = new byte[side * side * 4];
        var strength = new float[side * side * PerCell];
        for (int k = 0; k < lamps.Count && k < MaxLamps; k++)
        {
            var (p, r, intensity) = lamps[k];
            int x0 = Math.Max(0, (int)((p.X - r - minX) / cell)), x1 = Math.Min(side - 1, (int)((p.X + r - minX) / cell));
            int z0 = Math.Max(0, (int)((p.Z - r - minZ) / cell)), z1 = Math.Min(side - 1, (int)((p.Z + r - minZ) / cell));
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                {
                    // nearest point of the cell to the lamp, seen from above
                    float cx = Math.Clamp(p.X, minX + x * cell, minX + (x + 1) * cell), cz = Math.Clamp(p.Z, minZ + z * cell, minZ + (z + 1) * cell);
                    float d2 = (cx - p.X) * (cx - p.X) + (cz - p.Z) * (cz - p.Z);
                    if (d2 >= r * r) continue;
                    float s = intensity * (1f - d2 / (r * r));
                    int c = z * side + x;
                    // keep the strongest four, strongest first
                    for (int slot = 0; slot < PerCell; slot++)
                    {
                        if (ids[c * 4 + slot] != 0 && strength[c * PerCell + slot] >= s) continue;
                        for (int m = PerCell - 1; m > slot; m--)
                        {
                            ids[c * 4 + m] = ids[c * 4 + m - 1];
                            strength[c * PerCell + m] = strength[c * PerCell + m - 1];
                        }
                        ids[c * 4 + slot] = (byte)(k + 1);
                        strength[c * PerCell + slot] = s;
                        break;
                    }
                }
        }
        return ids;
    }

    void Upload(byte[] ids, int side, Vector4[] data, int lamps)
    {
        Release();
        fixed (byte* p = ids) _gridTex = RL.Rlgl.LoadTexture(p, side, side, RL.PixelFormat.UncompressedR8G8B8A8, 1);
        fixed (Vector4* p = data) _dataTex = RL.Rlgl.LoadTexture(p, lamps, 3, RL.PixelFormat.UncompressedR32G32B32A32, 1);
        foreach (var t in new[] { _gridTex, _dataTex })
        {
            RL.Rlgl.TextureParameters(t, GlExtra.TextureMinFilter, GlExtra.Nearest);
            RL.Rlgl.TextureParameters(t, GlExtra.TextureMagFilter, GlExtra.Nearest);
        }
    }

    void Release()
    {
        if (_gridTex != 0) RL.Rlgl.UnloadTexture(_gridTex);
        if (_dataTex != 0) RL.Rlgl.UnloadTexture(_dataTex);
        _gridTex = _dataTex = 0;
    }

    public void Dispose() => Release();
}
