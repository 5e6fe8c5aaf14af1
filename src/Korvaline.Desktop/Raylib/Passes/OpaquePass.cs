/*
 * Gathers the opaque draws of one view into a reusable list, then sorts and issues them. Collect
 * runs first: it walks the whole-body copies, the merged groups and then the world's renderers,
 * and each helper tests visibility, picks a detail level and fills a slot from Next. Draw sorts
 * those slots by key, switches shader variant only when the next item needs another, and empties
 * the list, so each Draw needs its own Collect before it. The list arrays and the settings kept by
 * Collect are shared between the two steps.
 */
using System.Numerics;
using Korvaline.Engine;
using RL = Raylib_cs;
using E = Korvaline.Engine;

namespace Korvaline.Desktop.RaylibBackend.Passes;

/// <summary>
/// The lit opaque scene of one camera: meshes (at the detail their distance asks for) and terrain patches in
/// view, nearest first with the terrain last, so hidden pixels are rejected by the depth test before they are
/// shaded; no blending. Each draw takes the lamps that reach it. Transparent parts, particles, trails and signs
/// met on the way go to the <see cref="TransparentPass"/>.
/// </summary>
internal sealed class OpaquePass
{
    /// <summary>
    /// One pending draw. Slots are reused, so whoever takes one from Next sets every field that
    /// Draw reads for that kind of item. Draw tells the kinds apart by Group, then Body, then
    /// Layers; an item with none of these is an ordinary mesh part.
    /// </summary>
    struct Item
    {
        /// <summary>
        /// Null for a whole body, so Draw has to finish with body items before it reads this.
        /// </summary>
        public E.Renderer Renderer;
        public GpuMesh Mesh;
        public int Part;
        public E.Material? Material;
        public Matrix4x4 Model;
        public Bounds Bounds;
        public TerrainLayer[]? Layers;   // a terrain patch
        public RigidBatches.Group? Group; // merged parts, their surface per vertex
        public RL.Mesh GroupMesh;         // the group's mesh or one of its coarse copies, or a whole body's copy
        public int GroupTriangles;
        public bool Body;                 // a whole far body in one mesh
        public bool Fade;                 // reaches into the band where meshes dissolve
    }

    /// <summary>
    /// This and the next three fields are set by Collect for its helpers and hold the values of the
    /// latest call.
    /// </summary>
    AutoLod _autoLod = null!;
    RigidBatches _batches = null!;
    BodyCopies? _bodies;
    float _lodScale = 1f;
    /// <summary>
    /// The three arrays always have equal length and grow together in Next. Keys and order are
    /// sorted as pairs while the items stay where they were written.
    /// </summary>
    Item[] _items = new Item[256];
    float[] _keys = new float[256];
    int[] _order = new int[256];
    int _count;

    /// <summary>
    /// Both counters restart at zero in each Draw and cover only what this pass drew, not what was
    /// handed to the transparent pass.
    /// </summary>
    public int DrawCalls { get; private set; }
    public int Triangles { get; private set; }

    /// <summary>
    /// A slot past the end takes the last material: with two materials, slot 5 gives index 1. An
    /// empty array gives null, which SetSurface turns into a plain white surface.
    /// </summary>
    public static E.Material? MaterialFor(E.Material[] mats, int slot) => mats.Length == 0 ? null : mats[Math.Min(slot, mats.Length - 1)];

    /// <summary>Gathers what <paramref name="view"/> sees; transparent things go to <paramref name="transparent"/>.</summary>
    public void Collect(RenderWorld world, FrameView view, GpuResources gpu, TransparentPass transparent, AutoLod autoLod, float lodScale, RigidBatches batches,
        BodyCopies? bodies = null, int viewIndex = 0)
    {
        // Items left by a Collect that was not followed by Draw are dropped here; their slots are
        // simply overwritten.
        _count = 0;
        _batches = batches;
        _autoLod = autoLod;
        _lodScale = lodScale;
        _bodies = bodies;
        if (bodies != null)
        {
            var seen = bodies.Seen;
            for (int i = 0; i < seen.Count; i++) AddBody(bodies, seen[i], view, viewIndex);
        }
        var groups = batches.Groups;
        for (int i = 0; i < groups.Count; i++) AddGroup(groups[i], view);
        // Distances are multiplied by this before a detail level is picked, so a scale of 0.5
        // makes 100 m count as 200 m and brings coarse meshes nearer. The floor of 0.1 avoids a
        // division by zero and limits the factor to 10.
        float inv = 1f / MathF.Max(0.1f, lodScale);
        var renderers = world.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var rd = renderers[i];
            if (!view.DrawsLayer(rd.Object.Layer)) continue;
            // Particles, trails and texts are passed on only when they have something to show and
            // are in view. A renderer of a type not named here is skipped.
            switch (rd)
            {
                case MeshRenderer mr: AddMesh(mr, view, gpu, transparent, inv); break;
                case E.Terrain terrain: AddTerrain(terrain, view, gpu, inv); break;
                case ParticleSystem ps:
                    if (ps.ParticleCount > 0 && view.Sees(ps.WorldBounds)) transparent.Add(TransparentPass.Kind.Particles, ps, null, 0, default, view);
                    break;
                case TrailRenderer tr:
                    if (tr.PositionCount > 0 && view.Sees(tr.WorldBounds)) transparent.Add(TransparentPass.Kind.Trail, tr, null, 0, default, view);
                    break;
                case WorldText wt:
                    if (wt.Value.Length > 0 && wt.Color.A > 0.002f && view.Sees(wt.WorldBounds)) transparent.Add(TransparentPass.Kind.Text, wt, null, 0, default, view);
                    break;
            }
        }
    }

    void AddBody(BodyCopies bodies, BodyCopies.Body body, FrameView view, int viewIndex)
    {
        if (!view.DrawsLayer(body.Transform.Object.Layer)) return;
        var b = BodyCopies.WorldBounds(body);
        if (!view.InReach(b) || !view.Sees(b)) return;
        var chosen = bodies.Choose(body, viewIndex, AutoLod.PixelsPerMetre(view, b) * _lodScale, AutoLod.MaxCellPixels * AutoLod.PixelBias);
        // When no copy is chosen, the body adds no item.
        if (chosen is not { } c) return;
        float dist = view.DistanceTo(b);
        ref var it = ref Next(dist + 0.01f);
        it.Renderer = null!; it.Mesh = null!; it.Part = 0; it.Material = null; it.Bounds = b; it.Layers = null; it.Group = null;
        // Twice the length of Extents is added so that an object is marked before its far side
        // enters the fade band: at distance 90 with a length of 6 the sum is 102, which is past a
        // FadeStart of 100. The fading variant is used only for marked items.
        it.Fade = dist + 2f * b.Extents.Length() > view.FadeStart;
        it.Model = FrameView.ToGl(body.Transform.LocalToWorld);
        it.GroupMesh = c.Mesh; it.GroupTriangles = c.Triangles; it.Body = true;
    }

    void AddGroup(RigidBatches.Group g, FrameView view)
    {
        if (!view.DrawsLayer(g.Key.Layer)) return;
        // A group is left out only if body copies stand in for all of its members. With a single
        // member uncovered the whole merged mesh is still drawn, as it can't be drawn in part.
        if (_bodies != null && CoveredWhole(g)) return;
        var b = g.Bounds;
        float ppm = AutoLod.PixelsPerMetre(view, b);
        // Besides reach and view, a group must be large enough on screen: the length of its
        // extents in metres times pixels per metre has to reach CullPixels.
        if (!view.InReach(b) || !view.Sees(b) || b.Extents.Length() * ppm < AutoLod.CullPixels) return;
        float dist = view.DistanceTo(b);
        ref var it = ref Next(dist + 0.01f);
        // Reading the first member requires a group that is not empty.
        it.Renderer = g.Members[0].Renderer; it.Mesh = null!; it.Part = 0; it.Material = null; it.Bounds = b; it.Layers = null;
        it.Fade = dist + 2f * b.Extents.Length() > view.FadeStart;
        it.Model = FrameView.ToGl(g.Key.Parent.LocalToWorld);
        it.Group = g; it.Body = false;
        (it.GroupMesh, it.GroupTriangles) = RigidBatches.MeshFor(g, ppm * _lodScale, AutoLod.MaxCellPixels * AutoLod.PixelBias);
    }

    /// <summary>
    /// Stops at the first member without a body copy. Call it only while _bodies is set.
    /// </summary>
    bool CoveredWhole(RigidBatches.Group g)
    {
        var members = g.Members;
        for (int i = 0; i < members.Count; i++) if (!_bodies!.Covers(members[i].Renderer)) return false;
        return true;
    }

    void AddMesh(MeshRenderer mr, FrameView view, GpuResources gpu, TransparentPass transparent, float inv)
    {
        // A renderer already in a merged group or covered by a body copy must not be added again,
        // or its surfaces would be drawn twice.
        if (mr.Mesh == null || _batches.Merged(mr) || (_bodies != null && _bodies.Covers(mr))) return;
        var b = mr.WorldBounds;
        if (!view.InReach(b) || !view.Sees(b)) return;
        float dist = view.DistanceTo(b);
        var mesh = ChooseMesh(mr, view, b, dist * inv, _autoLod, _lodScale);
        if (mesh == null) return;
        var gm = gpu.Mesh(mesh);
        if (gm == null) return;
        var model = FrameView.ToGl(mr.Transform.LocalToWorld);
        var mats = mr.Materials;
        bool fade = dist + 2f * b.Extents.Length() > view.FadeStart;
        for (int p = 0; p < gm.Parts.Length; p++)
        {
            var mat = MaterialFor(mats, gm.Parts[p].SubMesh);
            // Leaves before Next is called, so a transparent part takes no slot in this list.
            if (mat != null && mat.Transparent) { transparent.Add(TransparentPass.Kind.Mesh, mr, gm, p, model, view); continue; }
            // within one renderer: what stands in front first (panes on walls, walls), what lies under it last (textured ground)
            float rank = mat == null ? 1f : mat.Smoothness >= 0.5f ? 0f : mat.Texture != null ? 2f : 1f;
            // Parts of a renderer share one distance, so the rank decides their order. At 12 m a
            // smooth part gets key 12.00, a plain one 12.01 and a rough textured one 12.02. The
            // steps are small enough that distance still rules between renderers more than 2 cm
            // apart.
            ref var it = ref Next(dist + rank * 0.01f);
            it.Renderer = mr; it.Mesh = gm; it.Part = p; it.Material = mat; it.Model = model; it.Bounds = b; it.Layers = null; it.Group = null; it.Body = false;
            it.Fade = fade;
        }
    }

    /// <summary>The mesh a renderer draws from here: its own levels of detail if it has them, else the automatic ones.</summary>
    public static E.Mesh? ChooseMesh(MeshRenderer mr, FrameView view, in Bounds b, float scaledDistance, AutoLod autoLod, float lodScale)
    {
        // A renderer's own levels are picked by scaled distance, the automatic ones by size on
        // screen. That is why the first takes a distance already multiplied by the inverse scale
        // and the second multiplies its pixels by the scale.
        if (mr.Lods.Length > 0) return mr.MeshAt(scaledDistance);
        var mesh = mr.Mesh;
        // a level's detail scale moves the switch to a coarser copy nearer (under 1) or further out (over 1)
        return mesh == null ? null : autoLod.Choose(mr, mesh, b.Extents.Length(), AutoLod.PixelsPerMetre(view, b) * lodScale);
    }

    void AddTerrain(E.Terrain terrain, FrameView view, GpuResources gpu, float inv)
    {
        var data = terrain.Data;
        if (data == null || !view.Sees(terrain.WorldBounds)) return;
        var patches = terrain.GetRenderPatches();
        var origin = terrain.Transform.Position;
        // Only the terrain's position enters the matrix, and the patch bounds below are shifted by
        // the same origin, so culling and drawing agree.
        var model = FrameView.ToGl(Matrix4x4.CreateTranslation(origin));
        for (int i = 0; i < patches.Count; i++)
        {
            var pb = patches[i].LocalBounds;
            var b = new Bounds { Center = pb.Center + origin, Extents = pb.Extents };
            if (!view.Sees(b)) continue;
            float dist = view.DistanceTo(b);
            // The switch distance follows the detail scale: at scale 2 the far mesh starts beyond
            // 440 m instead of 220 m.
            var gm = gpu.Mesh(dist * inv > TerrainFarDistance ? patches[i].Far : patches[i].Near);
            if (gm == null) continue;
            for (int p = 0; p < gm.Parts.Length; p++)
            {
                // the ground goes after everything standing on it: it is hidden wherever they are
                ref var it = ref Next(dist + 1e6f);
                // The renderer is kept for its shadow setting and the layers select the ground
                // program in Draw. Terrain never takes a fading variant.
                it.Renderer = terrain; it.Mesh = gm; it.Part = p; it.Material = null; it.Model = model; it.Bounds = b; it.Layers = data.Layers; it.Group = null; it.Body = false; it.Fade = false;
            }
        }
    }

    /// <summary>Metres from which terrain patches are drawn with every other sample.</summary>
    public const float TerrainFarDistance = 220f;

    /// <summary>
    /// Reserves the next slot and returns a reference into _items. Fill it before calling Next
    /// again, because growing replaces the array and an older reference would then write to the
    /// abandoned one. The slot may still hold old values.
    /// </summary>
    ref Item Next(float key)
    {
        if (_count == _items.Length)
        {
            Array.Resize(ref _items, _count * 2);
            Array.Resize(ref _keys, _count * 2);
            Array.Resize(ref _order, _count * 2);
        }
        _keys[_count] = key;
        // The order starts as the identity, so that after sorting each entry still names the slot
        // its key belongs to.
        _order[_count] = _count;
        return ref _items[_count++];
    }

    /// <summary>Draws what was gathered, nearest first (camera matrices and frame values already set).</summary>
    public void Draw(LitProgram lit, LightLists lights, GpuResources gpu, FrameView view)
    {
        DrawCalls = 0;
        Triangles = 0;
        // Sorts only the used range and carries the order along: keys 30, 10, 20 give the order 1,
        // 2, 0. Items with equal keys may come out in any order.
        Array.Sort(_keys, _order, 0, _count);
        // Flushes what raylib has batched so far, so that it is drawn under the old state and not
        // under the one set next.
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.DisableColorBlend();
        RL.Rlgl.EnableDepthTest();
        RL.Rlgl.EnableDepthMask();
        RL.Rlgl.EnableBackfaceCulling();
        int cascades = lit.ShadowCascades;
        var meshes = lit.Get(false, false, cascades);
        var ground = lit.Get(true, false, cascades);
        var merged = lit.Get(false, false, cascades, vertexSurface: true);
        // the dissolving variants only once something reaches that far
        LitProgram.Variant? meshesFade = null, mergedFade = null;
        var white = gpu.White;
        LitProgram.Variant? current = null;
        TerrainLayer[]? layers = null;
        for (int k = 0; k < _count; k++)
        {
            ref var it = ref _items[_order[k]];
            bool perVertex = it.Group != null || it.Body;
            if (it.Fade)
            {
                if (perVertex) mergedFade ??= lit.Get(false, false, cascades, vertexSurface: true, fade: true);
                else meshesFade ??= lit.Get(false, false, cascades, fade: true);
            }
            var v = perVertex ? (it.Fade ? mergedFade : merged) : it.Layers != null ? ground : it.Fade ? meshesFade : meshes;
            // An item whose variant is not available is skipped and not counted.
            if (v == null) continue;
            if (v != current)
            {
                // Items are sorted by distance and not by program, so the variant can change many
                // times in a run; each pass is closed before the next is opened.
                if (current != null) LitProgram.EndPass();
                lit.BeginPass(v, white);
                current = v;
                // Forgetting the layers makes the next terrain patch set its surface again, since
                // the values were set for the program in use before.
                layers = null;
            }
            if (it.Group != null)
            {
                DrawGroup(v, it.Group, it.GroupMesh, it.GroupTriangles, lights, gpu, it.Model, view);
                continue;
            }
            if (it.Body)
            {
                // A body is drawn lit, receiving shadows and with back faces culled.
                DrawMerged(v, it.GroupMesh, it.GroupTriangles, false, true, false, it.Bounds, lights, gpu, it.Model, view);
                continue;
            }
            var part = it.Mesh.Parts[it.Part];
            if (it.Layers != null)
            {
                // Consecutive patches with the same layer array share one setup; the array is
                // compared by reference, not by content.
                if (!ReferenceEquals(layers, it.Layers)) { LitProgram.SetTerrain(v, it.Layers, gpu, it.Renderer.ReceiveShadows, white); layers = it.Layers; }
            }
            else SetSurface(v, it.Renderer, it.Material, part.SubMesh, gpu);
            // The lamps are chosen per item from its world bounds, so this runs for each draw even
            // when the program stays the same.
            lights.Apply(v, lights.MaskFor(it.Bounds));
            bool twoSided = it.Material != null && it.Material.DoubleSided;
            if (twoSided) RL.Rlgl.DisableBackfaceCulling();
            LitProgram.Draw(v, part.Mesh, it.Model, view.ViewProjection);
            // Culling is restored at once, because the following items rely on it being on.
            if (twoSided) RL.Rlgl.EnableBackfaceCulling();
            DrawCalls++;
            Triangles += part.Mesh.TriangleCount;
        }
        if (current != null) LitProgram.EndPass();
        // Blending was turned off for this pass only; the depth test, depth writes and culling
        // stay on.
        RL.Rlgl.EnableColorBlend();
        // the list holds renderer references; drop them so destroyed objects can go
        Array.Clear(_items, 0, _count);
        _count = 0;
    }

    void DrawGroup(LitProgram.Variant v, RigidBatches.Group g, RL.Mesh mesh, int triangles, LightLists lights, GpuResources gpu, in Matrix4x4 model, FrameView view)
    {
        var k = g.Key;
        DrawMerged(v, mesh, triangles, k.Unlit, k.ReceiveShadows, k.DoubleSided, g.Bounds, lights, gpu, model, view);
    }

    /// <summary>A mesh that carries its surface per vertex (merged parts, a whole body).</summary>
    void DrawMerged(LitProgram.Variant v, RL.Mesh mesh, int triangles, bool unlit, bool receiveShadows, bool doubleSided, in Bounds bounds,
        LightLists lights, GpuResources gpu, in Matrix4x4 model, FrameView view)
    {
        // The per-draw values are neutral (white texture and colour, no emission, zero smoothness
        // and metallic) because the surface comes from the vertices. Only the unlit and shadow
        // flags, 1 or 0 in the last two components, are given per draw.
        LitProgram.SetSurface(v, gpu.White, new RL.Color(255, 255, 255, 255), Vector3.Zero,
            new Vector4(0f, 0f, unlit ? 1f : 0f, receiveShadows ? 1f : 0f), Vector2.One);
        lights.Apply(v, lights.MaskFor(bounds));
        if (doubleSided) RL.Rlgl.DisableBackfaceCulling();
        LitProgram.Draw(v, mesh, model, view.ViewProjection);
        if (doubleSided) RL.Rlgl.EnableBackfaceCulling();
        DrawCalls++;
        Triangles += triangles;
    }

    /// <summary>Colour, texture, emission and material values of slot <paramref name="slot"/> of <paramref name="r"/>.</summary>
    public static void SetSurface(LitProgram.Variant v, E.Renderer r, E.Material? mat, int slot, GpuResources gpu)
    {
        // The renderer's colour is used only where there is a material. Without one the surface is
        // white, lit, not metallic and of smoothness 0.3.
        var color = r.EffectiveColor(slot);
        LitProgram.SetSurface(v,
            mat?.Texture != null ? gpu.Texture(mat.Texture) : gpu.White,
            ToRl(mat != null ? color : E.Color.White),
            LitProgram.Rgb(r.EffectiveEmission(slot)),
            new Vector4(mat?.Smoothness ?? 0.3f, mat?.Metallic ?? 0f, mat != null && mat.Unlit ? 1f : 0f, r.ReceiveShadows ? 1f : 0f),
            mat?.TextureScale ?? Vector2.One);
    }

    /// <summary>
    /// Clamps to 0..1 first, so the cast can't wrap around, then rounds to the nearest step by
    /// adding a half: 0.5 becomes 128.
    /// </summary>
    public static byte ToByte(float v) => (byte)(v <= 0f ? 0 : v >= 1f ? 255 : (int)(v * 255f + 0.5f));
    public static RL.Color ToRl(E.Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));
}
