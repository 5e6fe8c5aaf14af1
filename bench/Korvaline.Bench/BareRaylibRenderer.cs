/*
 * Draws a frame of the engine's world straight through Raylib, as the baseline the frame ratios
 * divide by. Render clears the screen once and hands each of the world's cameras to DrawCamera,
 * which sets viewport and matrices, culls, and draws what is left. GPU copies of meshes are made
 * on first sight, kept in one dictionary across frames, and released by Dispose. The engine's Z
 * axis is flipped on the way to Raylib, for the camera by M and for the models by Mirror, and both
 * must agree.
 */
using System.Numerics;
using Korvaline.Desktop.RaylibBackend;
using Korvaline.Engine;
using RL = Raylib_cs;
using E = Korvaline.Engine;

namespace Korvaline.Bench;

/// <summary>
/// The baseline of the frame ratios: every enabled camera draws the meshes and terrains in its view, culled the
/// same way the engine culls them, with Raylib's default material (vertex colours, no lighting), over a plain
/// clear. No sky, shadows, lights, transparency sorting, particles or UI.
/// </summary>
public sealed class BareRaylibRenderer : IRenderBackend, IDisposable
{
    /// <summary>
    /// Keyed by reference, so two meshes with equal contents still get a GPU copy each. Entries
    /// stay until Dispose.
    /// </summary>
    readonly Dictionary<E.Mesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Scratch space, refilled for each camera so that culling allocates no array.
    /// </summary>
    readonly Plane[] _planes = new Plane[6];
    RL.Material _material = RL.Raylib.LoadMaterialDefault();
    static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1, 1, -1);

    public int DrawCalls { get; private set; }

    public void Render(GameHost host)
    {
        var world = RenderWorld.For(host);
        RL.Raylib.BeginDrawing();
        RL.Raylib.ClearBackground(new RL.Color(200, 210, 225, 255));
        int sw = RL.Raylib.GetScreenWidth(), sh = RL.Raylib.GetScreenHeight();
        DrawCalls = 0;
        var cams = world.Cameras;
        for (int c = 0; c < cams.Count; c++) DrawCamera(world, cams[c], sw, sh);
        RL.Raylib.EndDrawing();
    }

    void DrawCamera(RenderWorld world, E.Camera cam, int sw, int sh)
    {
        var r = cam.Rect;
        // The far edge is clamped after the addition: X 0.75 with width 0.5 ends at 1, which
        // leaves a quarter of the screen.
        float x0 = Mathx.Clamp01(r.X), y0 = Mathx.Clamp01(r.Y), x1 = Mathx.Clamp01(r.X + r.Width), y1 = Mathx.Clamp01(r.Y + r.Height);
        int px = (int)(x0 * sw), pw = (int)((x1 - x0) * sw), ph = (int)((y1 - y0) * sh), py = (int)(y0 * sh);
        if (pw <= 0 || ph <= 0) return;
        var t = cam.Transform;
        Vector3 pos = M(t.Position), fwd = M(t.Forward), up = M(t.Up);
        // Keeps far above near, since the projection divides by their difference.
        float near = MathF.Max(0.01f, cam.NearClipPlane), far = MathF.Max(near + 0.1f, cam.FarClipPlane);
        var view = RL.Raymath.MatrixLookAt(pos, pos + fwd, up);
        var proj = RL.Raymath.MatrixPerspective(Mathx.Clamp(cam.FieldOfView, 1f, 179f) * Mathx.Deg2Rad, pw / (float)ph, near, far);
        // Flushes what is still batched, before the viewport and matrices change under it.
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.Viewport(px, py, pw, ph);
        RL.Rlgl.MatrixMode(RL.MatrixMode.Projection);
        RL.Rlgl.PushMatrix();
        RL.Rlgl.SetMatrixProjection(proj);
        RL.Rlgl.MatrixMode(RL.MatrixMode.ModelView);
        RL.Rlgl.LoadIdentity();
        RL.Rlgl.SetMatrixModelView(view);
        RL.Rlgl.EnableDepthTest();
        // Planes and bounds are both in engine space, so culling needs no mirroring.
        cam.GetFrustumPlanes(_planes);
        int mask = cam.CullingMask;
        var renderers = world.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var rd = renderers[i];
            if ((mask & (1 << rd.Object.Layer)) == 0) continue;
            E.Mesh? mesh;
            Matrix4x4 model;
            if (rd is MeshRenderer mr)
            {
                mesh = mr.Mesh;
                if (mesh == null || !E.Camera.Intersects(_planes, mr.WorldBounds)) continue;
                // Mirrored after the world transform, then transposed, because Raylib keeps the
                // translation in the last column.
                model = Matrix4x4.Transpose(mr.Transform.LocalToWorld * Mirror);
            }
            else if (rd is E.Terrain terrain)
            {
                if (terrain.Data == null || !E.Camera.Intersects(_planes, terrain.WorldBounds)) continue;
                mesh = terrain.GetRenderMesh();
                // Terrain takes only its position; rotation and scale are ignored.
                model = Matrix4x4.Transpose(Matrix4x4.CreateTranslation(terrain.Transform.Position) * Mirror);
            }
            else continue;
            if (mesh == null) continue;
            if (!_meshes.TryGetValue(mesh, out var gm)) _meshes.Add(mesh, gm = new GpuMesh(mesh));
            if (!gm.Sync()) continue;
            for (int p = 0; p < gm.Parts.Length; p++)
            {
                RL.Raylib.DrawMesh(gm.Parts[p].Mesh, _material, model);
                DrawCalls++;
            }
        }
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.MatrixMode(RL.MatrixMode.Projection);
        RL.Rlgl.PopMatrix();
        RL.Rlgl.MatrixMode(RL.MatrixMode.ModelView);
        RL.Rlgl.LoadIdentity();
        RL.Rlgl.DisableDepthTest();
        RL.Rlgl.Viewport(0, 0, sw, sh);
    }

    static Vector3 M(Vector3 v) => new(v.X, v.Y, -v.Z);

    public void Dispose()
    {
        foreach (var g in _meshes.Values) g.Release();
        _meshes.Clear();
    }
}
