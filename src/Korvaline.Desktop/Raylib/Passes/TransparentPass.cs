/*
 * Queues the blended things of one camera and draws them in a single sorted sweep. Add stores an
 * item with its sort key; Draw sorts, draws with depth writes off and empties the queue, so the
 * same object can then serve the next camera. HasParticles looks at the queue, so it has to be
 * read after the Adds and before Draw. Meshes share the lit program's pass, while the other kinds
 * go to the effects or UI drawer.
 */
using System.Numerics;
using Korvaline.Engine;
using RL = Raylib_cs;
using E = Korvaline.Engine;

namespace Korvaline.Desktop.RaylibBackend.Passes;

/// <summary>Blended things of one camera, far to near over the opaque scene: glass, particles, trails and signs.</summary>
internal sealed class TransparentPass
{
    public enum Kind { Mesh, Particles, Trail, Text }

    struct Item
    {
        public Kind Kind;
        public E.Renderer Renderer;
        public GpuMesh? Mesh;
        public int Part;
        public Matrix4x4 Model;
    }

    /// <summary>
    /// Parallel arrays: _keys[i] is the sort key of _items[i], and only the first _count entries
    /// count, so both must grow and sort together.
    /// </summary>
    Item[] _items = new Item[64];
    float[] _keys = new float[64];
    int _count;

    public int DrawCalls { get; private set; }

    public bool HasParticles
    {
        get
        {
            for (int i = 0; i < _count; i++) if (_items[i].Kind == Kind.Particles) return true;
            return false;
        }
    }

    /// <summary>
    /// The renderer's type must match kind, because Draw casts by it; gm and part are read for
    /// Kind.Mesh only.
    /// </summary>
    public void Add(Kind kind, E.Renderer r, GpuMesh? gm, int part, in Matrix4x4 model, FrameView view)
    {
        if (_count == _items.Length)
        {
            Array.Resize(ref _items, _count * 2);
            Array.Resize(ref _keys, _count * 2);
        }
        // far to near: ascending by negative distance
        _keys[_count] = -Vector3.DistanceSquared(r.WorldBounds.Center, view.Position);
        _items[_count++] = new Item { Kind = kind, Renderer = r, Mesh = gm, Part = part, Model = model };
    }

    public void Draw(FrameView view, RenderSettingsData settings, LitProgram lit, LightLists lights, GpuResources gpu, EffectsDrawer effects)
    {
        DrawCalls = 0;
        if (_count == 0) return;
        // Distances 3 and 10 give keys -9 and -100, so the farther item comes first. The sort is
        // unstable: items at equal distance may swap.
        Array.Sort(_keys, _items, 0, _count);
        // Flushes what Raylib has batched so far, which would otherwise be drawn under the changed
        // depth mask.
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.DisableDepthMask();
        var v = lit.Get(false, true, lit.ShadowCascades);
        bool run = false;
        for (int i = 0; i < _count; i++)
        {
            ref var it = ref _items[i];
            // Neighbouring meshes share one lit pass; another kind closes it first. Mesh, Mesh,
            // Trail, Mesh opens it twice.
            if (run && it.Kind != Kind.Mesh) { LitProgram.EndPass(); run = false; }
            switch (it.Kind)
            {
                case Kind.Mesh:
                    if (v == null) break;
                    if (!run) { lit.BeginPass(v, gpu.White); run = true; }
                    var mr = (MeshRenderer)it.Renderer;
                    var gm = it.Mesh!;
                    var part = gm.Parts[it.Part];
                    var mat = OpaquePass.MaterialFor(mr.Materials, part.SubMesh);
                    OpaquePass.SetSurface(v, mr, mat, part.SubMesh, gpu);
                    lights.Apply(v, lights.MaskFor(mr.WorldBounds));
                    bool twoSided = mat != null && mat.DoubleSided;
                    if (twoSided) RL.Rlgl.DisableBackfaceCulling();
                    LitProgram.Draw(v, part.Mesh, it.Model, view.ViewProjection);
                    if (twoSided) RL.Rlgl.EnableBackfaceCulling();
                    break;
                case Kind.Particles: effects.DrawParticles((ParticleSystem)it.Renderer, settings, view); break;
                case Kind.Trail: effects.DrawTrail((TrailRenderer)it.Renderer, settings, view); break;
                default: DrawWorldText((WorldText)it.Renderer, view); break;
            }
            DrawCalls++;
        }
        if (run) LitProgram.EndPass();
        // Batched effects must go out before depth writes return.
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.EnableDepthMask();
        // the list holds renderer references; drop them so destroyed objects can go
        Array.Clear(_items, 0, _count);
        _count = 0;
    }

    /// <summary>A sign in the world: its lettering (top-left origin, y down, metres) placed facing the camera or
    /// along its object, then handed to the UI drawer, which owns the fonts.</summary>
    static void DrawWorldText(WorldText wt, FrameView view)
    {
        var size = wt.BlockSize;
        var (right, up, fwd) = wt.Axes(view.Position);
        var o = wt.Transform.Position - right * (size.X * 0.5f) + up * (size.Y * 0.5f);
        // Row vectors: text point (x, y) lands at o + x * right - y * up, so a 2 by 1 block's
        // middle (1, 0.5) falls on the object's position.
        var toWorld = new Matrix4x4(
            right.X, right.Y, right.Z, 0f,
            -up.X, -up.Y, -up.Z, 0f,
            fwd.X, fwd.Y, fwd.Z, 0f,
            o.X, o.Y, o.Z, 1f);
        Ui.UiDrawer.DrawWorldText(wt, toWorld * FrameView.MirrorMatrix);
    }
}
