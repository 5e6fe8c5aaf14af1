using System.Numerics;
using Korvaline.Engine;
using RL = Raylib_cs;
using E = Korvaline.Engine;

namespace Korvaline.Desktop.RaylibBackend.Passes;

/// <summary>
/// One camera's view for the passes of a frame: where it is (engine world and the mirrored GL world), its
/// matrices in Raylib's convention, its viewport and its view volume. The engine's left-handed world is
/// mirrored in z here and only here (<see cref="M"/>, <see cref="ToGl"/>).
/// </summary>
internal sealed class FrameView
{
    public E.Camera Camera = null!;
    public Vector3 Position;          // engine world
    public Vector3 PositionGl, ForwardGl, RightGl, UpGl;
    public float FovRadians, Aspect, Near, Far;
    /// <summary>Viewport in pixels of the target: left, bottom (GL origin), width, height.</summary>
    public int X, Y, Width, Height;
    public int CullingMask;
    public Matrix4x4 View, Projection, ViewProjection;
    public readonly Plane[] Planes = new Plane[6];

    static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1, 1, -1);
    public static Vector3 M(Vector3 v) => new(v.X, v.Y, -v.Z);
    public static Matrix4x4 ToGl(in Matrix4x4 localToWorld) => Matrix4x4.Transpose(localToWorld * Mirror);
    public static Matrix4x4 MirrorMatrix => Mirror;

    /// <summary>Fills the view from <paramref name="cam"/> on a <paramref name="sw"/>×<paramref name="sh"/> screen; false when its viewport is empty.</summary>
    public bool Set(E.Camera cam, int sw, int sh, float drawDistance = 0f)
    {
        Camera = cam;
        var r = cam.Rect;
        float x0 = Mathx.Clamp01(r.X), y0 = Mathx.Clamp01(r.Y), x1 = Mathx.Clamp01(r.X + r.Width), y1 = Mathx.Clamp01(r.Y + r.Height);
        X = (int)(x0 * sw); Width = (int)((x1 - x0) * sw); Height = (int)((y1 - y0) * sh);
        Y = (int)(y0 * sh);
        if (Width <= 0 || Height <= 0) return false;
        Aspect = Width / (float)Height;
        FovRadians = Mathx.Clamp(cam.FieldOfView, 1f, 179f) * Mathx.Deg2Rad;
        Near = MathF.Max(0.01f, cam.NearClipPlane);
        Far = MathF.Max(Near + 0.1f, cam.FarClipPlane);
        Reach = drawDistance > 0f ? MathF.Min(drawDistance, Far) : Far;
        _reachSqr = Reach < Far ? Reach * Reach : float.PositiveInfinity;
        FadeStart = Reach < Far ? Reach * RenderQuality.FadeStart : float.PositiveInfinity;
        var t = cam.Transform;
        Position = t.Position;
        PositionGl = M(Position);
        ForwardGl = M(t.Forward);
        UpGl = M(t.Up);
        RightGl = Vector3.Cross(ForwardGl, UpGl);
        CullingMask = cam.CullingMask;
        View = RL.Raymath.MatrixLookAt(PositionGl, PositionGl + ForwardGl, UpGl);
        Projection = RL.Raymath.MatrixPerspective(FovRadians, Aspect, Near, Far);
        ViewProjection = MeshDraw.ViewProjection(View, Projection);
        cam.GetFrustumPlanes(Planes);
        return true;
    }

    /// <summary>Metres out to which meshes are drawn: the camera's far plane, or less at a quality level that dissolves them
    /// before (the ground goes on to the far plane).</summary>
    public float Reach;
    /// <summary>Metres from which meshes dissolve towards <see cref="Reach"/> (infinite when they reach the far plane).</summary>
    public float FadeStart = float.PositiveInfinity;
    float _reachSqr = float.PositiveInfinity;

    public bool Sees(in Bounds b) => E.Camera.Intersects(Planes, b);

    /// <summary>Whether <paramref name="b"/> is within <see cref="Reach"/>.</summary>
    public bool InReach(in Bounds b) => b.SqrDistance(Position) < _reachSqr;

    public bool DrawsLayer(int layer) => (CullingMask & (1 << layer)) != 0;

    /// <summary>Metres from the camera to the nearest point of <paramref name="b"/> (0 inside).</summary>
    public float DistanceTo(in Bounds b) => MathF.Sqrt(b.SqrDistance(Position));

    /// <summary>Sets the camera's matrices and viewport on rlgl for the 3D passes (after flushing what was batched).</summary>
    public void Begin3D()
    {
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.Viewport(X, Y, Width, Height);
        RL.Rlgl.MatrixMode(RL.MatrixMode.Projection);
        RL.Rlgl.PushMatrix();
        RL.Rlgl.SetMatrixProjection(Projection);
        RL.Rlgl.MatrixMode(RL.MatrixMode.ModelView);
        RL.Rlgl.LoadIdentity();
        RL.Rlgl.SetMatrixModelView(View);
    }

    public void End3D(int sw, int sh)
    {
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.MatrixMode(RL.MatrixMode.Projection);
        RL.Rlgl.PopMatrix();
        RL.Rlgl.MatrixMode(RL.MatrixMode.ModelView);
        RL.Rlgl.LoadIdentity();
        RL.Rlgl.Viewport(0, 0, sw, sh);
    }
}
