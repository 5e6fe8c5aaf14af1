using System.Numerics;
using System.Runtime.CompilerServices;
using Korvaline.Engine;
using RL = Raylib_cs;
using E = Korvaline.Engine;

namespace Korvaline.Desktop.RaylibBackend.Passes;

/// <summary>
/// The sun's shadow maps, two cascades. The far one covers the scene's shadow distance ahead of the camera on
/// a coarse grid; what stands still there (the town, without its cars and props) is drawn into a map that is
/// kept until the grid cell or that set of casters changes, and what rides on a rigid body or moves into a
/// second map each frame. The near one covers a few metres round the player's car at a finer texel for those
/// moving casters, so the car's own shadow is crisp, parked or driving. Casters are
/// culled against each map's box in light space, and sampled with hardware depth compare where the driver has it.
/// </summary>
internal sealed unsafe class ShadowPass : IDisposable
{
    sealed class Target
    {
        public uint Fbo, Color;
        public RL.Texture2D Depth;
        public int Size;
        public bool Ok => Fbo != 0 && Depth.Id != 0;
    }

    sealed class Caster
    {
        public int TransformVersion = int.MinValue, MeshVersion = int.MinValue;
        public E.Mesh? Mesh;
        public int StillFrames, SeenFrame;
        public bool Mover;   // rides on a rigid body: a car, a prop; drawn with what moves even while it rests
    }

    /// <summary>Casters on rigid bodies always count as moving (benchmarks switch it to compare).</summary>
    internal static bool MoversMove = true;

    /// <summary>Frames a caster must keep still before it counts as standing (and goes into the kept map).</summary>
    const int StillFramesForStatic = 30;

    readonly Target _near = new(), _farStatic = new(), _farDynamic = new();
    readonly Dictionary<MeshRenderer, Caster> _casters = new(ReferenceEqualityComparer.Instance);
    readonly List<MeshRenderer> _dropCasters = new();
    MeshRenderer[] _dynamic = new MeshRenderer[64];
    int _dynamicCount;
    RL.Texture2D _lit;       // 1×1 depth map at the far plane: everything lit
    uint _litFbo, _litColor;
    RL.Shader _shader;
    int _mvp;
    Matrix4x4 _viewProjection;
    bool _hwCompare, _warned;
    GpuResources _gpu = null!;
    AutoLod _autoLod = null!;
    FrameView _view = null!;
    QualityRow _row;
    int _frame;

    // the kept map's grid cell and caster set
    long _staticKey = long.MinValue;
    int _staticHash;
    bool _staticDirty = true;

    public bool Active { get; private set; }
    public bool NearActive { get; private set; }
    public Matrix4x4 NearViewProjection { get; private set; }
    public Matrix4x4 FarViewProjection { get; private set; }
    public RL.Texture2D NearMap => NearActive ? _near.Depth : _lit;
    public RL.Texture2D FarStaticMap => Active ? _farStatic.Depth : _lit;
    public RL.Texture2D FarDynamicMap => Active ? _farDynamic.Depth : _lit;
    public Vector4 Texels => new(_near.Size > 0 ? 1f / _near.Size : 0f, _farStatic.Size > 0 ? 1f / _farStatic.Size : 0f,
        _farDynamic.Size > 0 ? 1f / _farDynamic.Size : 0f, NearActive ? 1f : 0f);
    public int DrawCalls { get; private set; }
    /// <summary>Times the kept map was drawn again (diagnostics, benchmark).</summary>
    public int StaticRedraws { get; private set; }
    public bool HardwareCompare => _hwCompare;

    public bool Initialize(GpuResources gpu, AutoLod autoLod, bool hardwareCompare)
    {
        _gpu = gpu;
        _autoLod = autoLod;
        _hwCompare = hardwareCompare;
        _shader = ShaderLoader.Load(Shaders.DepthVertex, Shaders.DepthFragment);
        if (_shader.Id == 0) return false;
        _mvp = _shader.Locs[(int)RL.ShaderLocationIndex.MatrixMvp];
        // the stand-in when a map is off: one texel at the far plane, so every lookup says lit
        if (!Create(ref _litFbo, ref _litColor, ref _lit, 1)) return false;
        Clear(_litFbo, 1);
        return true;
    }

    /// <summary>(Re)makes the maps for <paramref name="row"/>.</summary>
    public void Configure(QualityRow row)
    {
        _row = row;
        int far = row.FarShadowMap > 0 ? Math.Clamp(row.FarShadowMap, 256, 8192) : 0;
        int dyn = far > 0 ? Math.Max(512, far / 2) : 0;
        int near = far > 0 && row.NearShadowMap > 0 ? Math.Clamp(row.NearShadowMap, 256, 8192) : 0;
        Resize(_farStatic, far);
        Resize(_farDynamic, dyn);
        Resize(_near, near);
        _staticDirty = true;
        if (far > 0 && (!_farStatic.Ok || !_farDynamic.Ok) && !_warned)
        {
            _warned = true;
            Log.Warning("Graphics: no depth render target; the sun casts no shadows");
        }
    }

    void Resize(Target t, int size)
    {
        if (t.Size == size && (size == 0 || t.Ok)) return;
        Release(t);
        t.Size = size;
        if (size > 0 && !Create(ref t.Fbo, ref t.Color, ref t.Depth, size)) Release(t);
        t.Size = size;
    }

    bool Create(ref uint fbo, ref uint color, ref RL.Texture2D depth, int size)
    {
        fbo = RL.Rlgl.LoadFramebuffer();
        if (fbo == 0) return false;
        uint depthId = RL.Rlgl.LoadTextureDepth(size, size, false);
        depth = new RL.Texture2D { Id = depthId, Width = size, Height = size, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR32 };
        RL.Rlgl.EnableFramebuffer(fbo);
        RL.Rlgl.FramebufferAttach(fbo, depthId, RL.FramebufferAttachType.Depth, RL.FramebufferAttachTextureType.Texture2D, 0);
        // a colour attachment too: some drivers call a depth-only target incomplete
        color = RL.Rlgl.LoadTexture(null, size, size, RL.PixelFormat.UncompressedGrayscale, 1);
        if (color != 0) RL.Rlgl.FramebufferAttach(fbo, color, RL.FramebufferAttachType.ColorChannel0, RL.FramebufferAttachTextureType.Texture2D, 0);
        bool ok = depthId != 0 && RL.Rlgl.FramebufferComplete(fbo);
        RL.Rlgl.DisableFramebuffer();
        if (ok)
        {
            if (_hwCompare) GlExtra.SetDepthCompare(depthId);
            else
            {
                RL.Rlgl.TextureParameters(depthId, GlExtra.TextureMinFilter, GlExtra.Nearest);
                RL.Rlgl.TextureParameters(depthId, GlExtra.TextureMagFilter, GlExtra.Nearest);
            }
        }
        return ok;
    }

    static void Clear(uint fbo, int size)
    {
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.EnableFramebuffer(fbo);
        RL.Rlgl.Viewport(0, 0, size, size);
        RL.Rlgl.ColorMask(false, false, false, false);
        RL.Rlgl.ClearScreenBuffers();
        RL.Rlgl.ColorMask(true, true, true, true);
        RL.Rlgl.DisableFramebuffer();
    }

    static void Release(Target t)
    {
        if (t.Fbo != 0) RL.Rlgl.UnloadFramebuffer(t.Fbo);   // frees the depth attachment too
        if (t.Color != 0) RL.Rlgl.UnloadTexture(t.Color);
        t.Fbo = t.Color = 0;
        t.Depth = default;
        t.Size = 0;
    }

    /// <summary>Draws this frame's maps around <paramref name="view"/>; afterwards <see cref="Active"/> says whether there are shadows.</summary>
    public void Draw(RenderWorld world, FrameView view, Light? sun, RenderSettingsData settings, int sw, int sh, RigidBatches batches, BodyCopies? bodies = null)
    {
        _frame++;
        _view = view;
        DrawCalls = 0;
        Active = NearActive = false;
        if (sun == null || !sun.Shadows || settings.ShadowStrength <= 0f || !_farStatic.Ok || !_farDynamic.Ok) return;

        Vector3 dir = Vector3.Normalize(FrameView.M(sun.Transform.Forward));
        Vector3 upRef = MathF.Abs(dir.Y) > 0.95f ? Vector3.UnitZ : Vector3.UnitY;
        Vector3 right = Vector3.Normalize(Vector3.Cross(dir, upRef));
        Vector3 up = Vector3.Cross(right, dir);

        // far cascade: ahead of the camera, on a grid of a quarter of its side so the kept map rarely moves
        float half = MathF.Max(5f, settings.ShadowDistance * _row.ShadowDistanceScale);
        float depthHalf = half + 100f;
        var farCentre = view.PositionGl + view.ForwardGl * (half * 0.6f);
        float grid = half * 0.25f;
        int gr = (int)MathF.Round(Vector3.Dot(farCentre, right) / grid);
        int gu = (int)MathF.Round(Vector3.Dot(farCentre, up) / grid);
        int gd = (int)MathF.Round(Vector3.Dot(farCentre, dir) / grid);
        var far = new Box(right, up, dir, gr * grid, gu * grid, gd * grid, half, depthHalf);
        FarViewProjection = far.ViewProjection();
        long key = ((long)(gr & 0xFFFFF) << 40) | ((long)(gu & 0xFFFFF) << 20) | (long)(gd & 0xFFFFF);
        key ^= (long)_farStatic.Size << 60;

        // near cascade: round the point a chase camera looks at, snapped to its texels
        bool nearOn = _near.Ok;
        Box near = default;
        if (nearOn)
        {
            float nh = _row.NearShadowHalfSize;
            var nc = view.PositionGl + view.ForwardGl * (nh * 0.5f);
            float texel = 2f * nh / _near.Size;
            near = new Box(right, up, dir, MathF.Round(Vector3.Dot(nc, right) / texel) * texel, MathF.Round(Vector3.Dot(nc, up) / texel) * texel,
                Vector3.Dot(nc, dir), nh, nh + 100f);
            NearViewProjection = near.ViewProjection();
        }

        // sort the casters in reach into standing and moving
        _dynamicCount = 0;
        int hash = 17;
        var renderers = world.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is not MeshRenderer mr || !mr.CastShadows || mr.Mesh == null || batches.Merged(mr)) continue;
            var b = mr.WorldBounds;
            var c = Track(mr);
            if (!far.Touches(b)) continue;
            if (c.StillFrames >= StillFramesForStatic) hash = hash * 31 + RuntimeHelpers.GetHashCode(mr);
            else { AddDynamic(mr); bodies?.MarkMoving(mr, _frame); }
        }
        if ((_frame & 255) == 0) ForgetGoneCasters();

        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.DisableColorBlend();
        if (_staticDirty || key != _staticKey || hash != _staticHash)
        {
            Begin(_farStatic, far);
            for (int i = 0; i < renderers.Count; i++)
            {
                if (renderers[i] is not MeshRenderer mr || !mr.CastShadows || mr.Mesh == null) continue;
                if (!_casters.TryGetValue(mr, out var c) || c.StillFrames < StillFramesForStatic || batches.Merged(mr)) continue;
                var b = mr.WorldBounds;
                if (far.Touches(b)) DrawCaster(mr, far.DistanceFromCentre(b), _farStatic.Size / (2f * half));
            }
            End(sw, sh);
            _staticKey = key;
            _staticHash = hash;
            _staticDirty = false;
            StaticRedraws++;
        }
        Begin(_farDynamic, far);
        int stamp = _frame * 2;
        DrawBodies(bodies, far, _farDynamic.Size / (2f * half), stamp);
        for (int i = 0; i < _dynamicCount; i++)
            if (bodies == null || !bodies.CoversInShadow(_dynamic[i], stamp)) DrawCaster(_dynamic[i], view.DistanceTo(_dynamic[i].WorldBounds), _farDynamic.Size / (2f * half));
        DrawGroups(batches, far, _farDynamic.Size / (2f * half), bodies, stamp);
        End(sw, sh);
        if (nearOn)
        {
            Begin(_near, near);
            int nearStamp = _frame * 2 + 1;
            DrawBodies(bodies, near, _near.Size / (2f * _row.NearShadowHalfSize), nearStamp);
            for (int i = 0; i < _dynamicCount; i++)
            {
                var b = _dynamic[i].WorldBounds;
                if (near.Touches(b) && (bodies == null || !bodies.CoversInShadow(_dynamic[i], nearStamp)))
                    DrawCaster(_dynamic[i], view.DistanceTo(b), _near.Size / (2f * _row.NearShadowHalfSize));
            }
            DrawGroups(batches, near, _near.Size / (2f * _row.NearShadowHalfSize), bodies, nearStamp);
            End(sw, sh);
        }
        RL.Rlgl.EnableColorBlend();
        Array.Clear(_dynamic, 0, _dynamicCount);
        _dynamicCount = 0;
        Active = true;
        NearActive = nearOn;
    }

    Caster Track(MeshRenderer mr)
    {
        if (!_casters.TryGetValue(mr, out var c))
        {
            _casters.Add(mr, c = new Caster());
            c.Mover = MoversMove && mr.GetComponentInParent<RigidBody>() != null;
        }
        var mesh = mr.Mesh;
        int tv = mr.Transform.Version, mv = mesh?.Version ?? 0;
        if (tv != c.TransformVersion || mv != c.MeshVersion || !ReferenceEquals(mesh, c.Mesh))
        {
            c.TransformVersion = tv;
            c.MeshVersion = mv;
            c.Mesh = mesh;
            c.StillFrames = 0;
        }
        else if (c.StillFrames < int.MaxValue && !c.Mover) c.StillFrames++;
        c.SeenFrame = _frame;
        return c;
    }

    void AddDynamic(MeshRenderer mr)
    {
        if (_dynamicCount == _dynamic.Length) Array.Resize(ref _dynamic, _dynamic.Length * 2);
        _dynamic[_dynamicCount++] = mr;
    }

    void ForgetGoneCasters()
    {
        foreach (var kv in _casters) if (_frame - kv.Value.SeenFrame > 120 || !kv.Key.IsAlive) _dropCasters.Add(kv.Key);
        foreach (var r in _dropCasters) _casters.Remove(r);
        _dropCasters.Clear();
    }

    void Begin(Target t, in Box box)
    {
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.EnableFramebuffer(t.Fbo);
        RL.Rlgl.Viewport(0, 0, t.Size, t.Size);
        RL.Rlgl.ColorMask(false, false, false, false);
        RL.Rlgl.ClearScreenBuffers();
        RL.Rlgl.MatrixMode(RL.MatrixMode.Projection);
        RL.Rlgl.PushMatrix();
        RL.Rlgl.SetMatrixProjection(box.Projection());
        RL.Rlgl.MatrixMode(RL.MatrixMode.ModelView);
        RL.Rlgl.LoadIdentity();
        RL.Rlgl.SetMatrixModelView(box.View());
        RL.Rlgl.EnableDepthTest();
        RL.Rlgl.DisableBackfaceCulling();
        _viewProjection = box.ViewProjection();
        MeshDraw.Begin(_shader);
    }

    static void End(int sw, int sh)
    {
        MeshDraw.End(1);
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.EnableBackfaceCulling();
        RL.Rlgl.ColorMask(true, true, true, true);
        RL.Rlgl.MatrixMode(RL.MatrixMode.Projection);
        RL.Rlgl.PopMatrix();
        RL.Rlgl.MatrixMode(RL.MatrixMode.ModelView);
        RL.Rlgl.LoadIdentity();
        RL.Rlgl.DisableFramebuffer();
        RL.Rlgl.Viewport(0, 0, sw, sh);
    }

    /// <summary>Shadow texels a coarse copy's grid cell may span: the map's own softness hides that much.</summary>
    const float CasterCellTexels = 3.5f;

    /// <summary>Casters smaller than this many texels (bounds radius) leave no shadow worth a draw call.</summary>
    const float SmallestCasterTexels = 3f;

    void DrawCaster(MeshRenderer mr, float distance, float texelsPerMetre)
    {
        if (mr.WorldBounds.Extents.Length() * texelsPerMetre < SmallestCasterTexels) return;
        E.Mesh? mesh;
        if (mr.Lods.Length > 0) mesh = mr.MeshAt(distance / MathF.Max(0.1f, _row.LodDistanceScale));
        else
        {
            mesh = mr.Mesh;
            // as small as on screen, or as coarse as the map's texels allow, whichever is the coarser
            var b = mr.WorldBounds;
            float screen = AutoLod.PixelsPerMetre(_view, b) * _row.LodDistanceScale;
            if (mesh != null) mesh = _autoLod.Choose(mr, mesh, b.Extents.Length(), MathF.Min(texelsPerMetre / CasterCellTexels * AutoLod.MaxCellPixels, screen));
        }
        if (mesh == null) return;
        var gm = _gpu.Mesh(mesh);
        if (gm == null) return;
        var model = FrameView.ToGl(mr.Transform.LocalToWorld);
        var mats = mr.Materials;
        for (int p = 0; p < gm.Parts.Length; p++)
        {
            var mat = OpaquePass.MaterialFor(mats, gm.Parts[p].SubMesh);
            if (mat != null && (mat.Transparent || mat.Unlit)) continue;
            MeshDraw.Draw(gm.Parts[p].Mesh, model, _viewProjection, _mvp, -1, -1);
            DrawCalls++;
        }
    }

    /// <summary>The merged parts of moving bodies that cast shadows and reach <paramref name="box"/>.</summary>
    /// <summary>Far bodies whole, in one draw each, where a copy made for the screen is fine enough for the map.</summary>
    void DrawBodies(BodyCopies? bodies, in Box box, float texelsPerMetre, int stamp)
    {
        if (bodies == null) return;
        var seen = bodies.Seen;
        for (int i = 0; i < seen.Count; i++)
        {
            var body = seen[i];
            // what stands still is in the kept map already
            if (!BodyCopies.Moving(body, _frame)) continue;
            var b = BodyCopies.WorldBounds(body);
            if (!box.Touches(b)) continue;
            // as coarse as the map's texels allow, or as on screen, whichever is the coarser
            float screen = AutoLod.PixelsPerMetre(_view, b) * _row.LodDistanceScale;
            float density = MathF.Min(texelsPerMetre / CasterCellTexels * AutoLod.MaxCellPixels, screen);
            if (bodies.ChooseForShadow(body, stamp, density, AutoLod.MaxCellPixels * AutoLod.PixelBias) is not { } mesh) continue;
            MeshDraw.Draw(mesh, FrameView.ToGl(body.Transform.LocalToWorld), _viewProjection, _mvp, -1, -1);
            DrawCalls++;
        }
    }

    void DrawGroups(RigidBatches batches, in Box box, float texelsPerMetre, BodyCopies? bodies = null, int stamp = 0)
    {
        var groups = batches.Groups;
        for (int i = 0; i < groups.Count; i++)
        {
            var g = groups[i];
            if (!g.Key.CastShadows || g.Key.Unlit) continue;
            if (bodies != null && CoveredWhole(bodies, g, stamp)) continue;
            var b = g.Bounds;
            if (!box.Touches(b) || g.LargestPart * texelsPerMetre < SmallestCasterTexels) continue;
            // as coarse as the map's texels allow, or as on screen, whichever is the coarser
            float screen = AutoLod.PixelsPerMetre(_view, b) * _row.LodDistanceScale;
            var (mesh, _) = RigidBatches.MeshFor(g, MathF.Min(texelsPerMetre / CasterCellTexels * AutoLod.MaxCellPixels, screen), AutoLod.MaxCellPixels * AutoLod.PixelBias);
            MeshDraw.Draw(mesh, FrameView.ToGl(g.Key.Parent.LocalToWorld), _viewProjection, _mvp, -1, -1);
            DrawCalls++;
        }
    }

    static bool CoveredWhole(BodyCopies bodies, RigidBatches.Group g, int stamp)
    {
        var members = g.Members;
        for (int i = 0; i < members.Count; i++) if (!bodies.CoversInShadow(members[i].Renderer, stamp)) return false;
        return true;
    }

    /// <summary>A square box in the light's frame: its axes, its centre along each, half its side and half its depth.</summary>
    readonly struct Box
    {
        readonly Vector3 _right, _up, _dir;
        readonly float _r, _u, _d, _half, _depthHalf;

        public Box(Vector3 right, Vector3 up, Vector3 dir, float r, float u, float d, float half, float depthHalf)
        {
            _right = right; _up = up; _dir = dir; _r = r; _u = u; _d = d; _half = half; _depthHalf = depthHalf;
        }

        Vector3 Centre => _right * _r + _up * _u + _dir * _d;

        public Matrix4x4 View()
        {
            var c = Centre;
            return RL.Raymath.MatrixLookAt(c - _dir * _depthHalf, c, _up);
        }

        public Matrix4x4 Projection() => RL.Raymath.MatrixOrtho(-_half, _half, -_half, _half, 0.0, 2.0 * _depthHalf);

        public Matrix4x4 ViewProjection() => RL.Raymath.MatrixMultiply(View(), Projection());

        /// <summary>Whether an engine-world box can throw a shadow into this box (overlaps it in the light's frame).</summary>
        public bool Touches(in Bounds b)
        {
            var c = FrameView.M(b.Center);
            var e = b.Extents;
            return Overlaps(c, e, _right, _r, _half) && Overlaps(c, e, _up, _u, _half) && Overlaps(c, e, _dir, _d, _depthHalf);
        }

        static bool Overlaps(Vector3 c, Vector3 e, Vector3 axis, float centre, float half)
        {
            float r = e.X * MathF.Abs(axis.X) + e.Y * MathF.Abs(axis.Y) + e.Z * MathF.Abs(axis.Z);
            return MathF.Abs(Vector3.Dot(c, axis) - centre) <= half + r;
        }

        /// <summary>Metres across the light from the box's centre line to an engine-world box (for choosing its detail).</summary>
        public float DistanceFromCentre(in Bounds b)
        {
            var c = FrameView.M(b.Center);
            float dr = MathF.Abs(Vector3.Dot(c, _right) - _r), du = MathF.Abs(Vector3.Dot(c, _up) - _u);
            return MathF.Max(0f, MathF.Sqrt(dr * dr + du * du) - b.Extents.Length());
        }
    }

    public void Dispose()
    {
        Release(_near);
        Release(_farStatic);
        Release(_farDynamic);
        if (_litFbo != 0) RL.Rlgl.UnloadFramebuffer(_litFbo);
        if (_litColor != 0) RL.Rlgl.UnloadTexture(_litColor);
        _litFbo = _litColor = 0;
        if (_shader.Id != 0) RL.Raylib.UnloadShader(_shader);
        _shader = default;
    }
}
