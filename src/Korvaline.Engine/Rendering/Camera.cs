using System.Numerics;

namespace Korvaline.Engine;

/// <summary>
/// Perspective camera looking along its transform's forward axis. Matrices are left-handed, row-vector, with
/// clip depth 0..1; the renderer converts them for OpenGL.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;
    /// <summary>Viewport as fractions of the screen (x, y from the bottom-left, width, height).</summary>
    public Rect Rect { get; set; } = new(0, 0, 1, 1);
    /// <summary>Cameras draw in increasing depth order.</summary>
    public float Depth
    {
        get => _depth;
        set { if (_depth == value) return; _depth = value; if (IsActiveAndEnabled) RenderWorld.Of(Object)?.SortCameras(); }
    }
    float _depth;
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);
    /// <summary>Layers this camera draws (bit per layer).</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public static Camera? Main
    {
        get
        {
            var w = RenderWorld.Current;
            if (w == null) return null;
            foreach (var c in w.Cameras)
                if (c.Object.CompareTag(MainCameraTag)) return c;
            return null;
        }
    }

    /// <summary>Enabled cameras of the running scene.</summary>
    public static IReadOnlyList<Camera> AllCameras => RenderWorld.Current?.Cameras ?? (IReadOnlyList<Camera>)Array.Empty<Camera>();

    // The screen the camera draws to: the window size the input backend reports for this frame.
    static int ScreenW => Math.Max(1, Input.ScreenWidth);
    static int ScreenH => Math.Max(1, Input.ScreenHeight);

    /// <summary>Viewport in pixels, origin top-left.</summary>
    public Rect PixelRect
    {
        get
        {
            var r = Rect;
            float x0 = Mathx.Clamp01(r.X), y0 = Mathx.Clamp01(r.Y);
            float x1 = Mathx.Clamp01(r.X + r.Width), y1 = Mathx.Clamp01(r.Y + r.Height);
            return new Rect(x0 * ScreenW, (1 - y1) * ScreenH, (x1 - x0) * ScreenW, (y1 - y0) * ScreenH);
        }
    }

    public float Aspect
    {
        get { var p = PixelRect; return p.Height > 0 ? p.Width / p.Height : 1f; }
    }

    public Matrix4x4 ViewMatrix
    {
        get
        {
            Vector3 pos = Transform.Position;
            Quaternion rot = Transform.Rotation;
            var world = Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(pos);
            Matrix4x4.Invert(world, out var view);
            return view;
        }
    }

    public Matrix4x4 ProjectionMatrix =>
        Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(Mathx.Clamp(FieldOfView, 1f, 179f) * Mathx.Deg2Rad, Aspect,
            MathF.Max(1e-4f, NearClipPlane), MathF.Max(NearClipPlane + 1e-3f, FarClipPlane));

    public Matrix4x4 ViewProjectionMatrix => ViewMatrix * ProjectionMatrix;

    /// <summary>World point to screen pixels (origin top-left) and z = distance along the view axis.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1), ViewProjectionMatrix);
        var pr = PixelRect;
        if (MathF.Abs(clip.W) < 1e-8f) return new Vector3(float.NaN, float.NaN, 0);
        float nx = clip.X / clip.W, ny = clip.Y / clip.W;
        return new Vector3(pr.X + (nx * 0.5f + 0.5f) * pr.Width, pr.Y + (0.5f - ny * 0.5f) * pr.Height, clip.W);
    }

    /// <summary>Ray from the camera through a screen pixel (origin top-left).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var pr = PixelRect;
        float nx = (screen.X - pr.X) / MathF.Max(1, pr.Width) * 2 - 1;
        float ny = 1 - (screen.Y - pr.Y) / MathF.Max(1, pr.Height) * 2;
        float t = MathF.Tan(FieldOfView * 0.5f * Mathx.Deg2Rad);
        var local = Vector3.Normalize(new Vector3(nx * t * Aspect, ny * t, 1));
        return new Ray(Transform.Position, Vector3.Transform(local, Transform.Rotation));
    }

    /// <summary>The six planes (normal pointing inside, n·p + d ≥ 0 inside) of the view volume.</summary>
    public void GetFrustumPlanes(Span<Plane> planes)
    {
        var m = ViewProjectionMatrix;
        // Row-vector clip = p * M: plane coefficients come from the matrix columns.
        Vector4 c1 = new(m.M11, m.M21, m.M31, m.M41), c2 = new(m.M12, m.M22, m.M32, m.M42);
        Vector4 c3 = new(m.M13, m.M23, m.M33, m.M43), c4 = new(m.M14, m.M24, m.M34, m.M44);
        planes[0] = Norm(c4 + c1); planes[1] = Norm(c4 - c1);
        planes[2] = Norm(c4 + c2); planes[3] = Norm(c4 - c2);
        planes[4] = Norm(c3); planes[5] = Norm(c4 - c3);
        static Plane Norm(Vector4 v) => Plane.Normalize(new Plane(v.X, v.Y, v.Z, v.W));
    }

    /// <summary>Whether an axis-aligned box touches this camera's view volume.</summary>
    public bool Sees(Bounds b)
    {
        Span<Plane> planes = stackalloc Plane[6];
        GetFrustumPlanes(planes);
        return Intersects(planes, b);
    }

    /// <summary>Whether an axis-aligned box touches the volume inside six planes (as from <see cref="GetFrustumPlanes"/>).</summary>
    public static bool Intersects(ReadOnlySpan<Plane> planes, Bounds b)
    {
        foreach (var p in planes)
        {
            float r = b.Extents.X * MathF.Abs(p.Normal.X) + b.Extents.Y * MathF.Abs(p.Normal.Y) + b.Extents.Z * MathF.Abs(p.Normal.Z);
            if (Vector3.Dot(p.Normal, b.Center) + p.D < -r) return false;
        }
        return true;
    }

    protected override void OnEnable() => RenderWorld.Of(Object)?.Add(this);
    protected override void OnDisable() => RenderWorld.Of(Object)?.Remove(this);
}
