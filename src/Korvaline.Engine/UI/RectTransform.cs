using System.Numerics;

namespace Korvaline.Engine;

/// <summary>
/// Screen-space layout of a UI element, relative to the rectangle of its parent. Coordinates are in canvas
/// units (reference pixels, see <see cref="Canvas"/>), x to the right and y downwards: anchor (0,0) is the
/// parent's top-left corner and (1,1) its bottom-right. Rotation (degrees, clockwise on screen) and scale are
/// those of the object's <see cref="Transform"/> (z angle and x/y scale), applied about the pivot, so code that
/// scales or spins an object moves its UI element too.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    /// <summary>Offset of the pivot from the anchor reference point.</summary>
    public Vector2 AnchoredPosition;
    /// <summary>Size added to the distance between the anchors (the plain size when both anchors coincide).</summary>
    public Vector2 SizeDelta = new(100f, 100f);

    // Results of the last layout pass; recomputed each frame.
    [NonSerialized] internal Vector2 LayoutSize;
    [NonSerialized] internal Matrix3x2 LayoutToScreen = Matrix3x2.Identity;
    [NonSerialized] internal Matrix3x2 LayoutFromScreen = Matrix3x2.Identity;
    [NonSerialized] internal bool LayoutInvertible = true;
    [NonSerialized] internal int LayoutFrame = -1;
    [NonSerialized] internal float LayoutAlpha = 1f;
    [NonSerialized] internal bool LayoutBlocksRaycasts = true;
    [NonSerialized] internal bool LayoutInteractable = true;
    [NonSerialized] internal Canvas? LayoutCanvas;

    /// <summary>Rotation about the screen's depth axis in degrees (the object's local z angle).</summary>
    public float Rotation
    {
        get
        {
            float z = Transform.LocalEulerAngles.Z;
            return z > 180f ? z - 360f : z;
        }
        set => Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * (MathF.PI / 180f));
    }

    /// <summary>Scale about the pivot (the object's local x/y scale).</summary>
    public Vector2 Scale
    {
        get { var s = Transform.LocalScale; return new Vector2(s.X, s.Y); }
        set { var s = Transform.LocalScale; Transform.LocalScale = new Vector3(value.X, value.Y, s.Z); }
    }

    /// <summary>Size in canvas units from the last layout (before scale).</summary>
    public Vector2 Size => LayoutSize;

    /// <summary>Maps a point of this rectangle (0,0 top-left … Size bottom-right) to screen pixels.</summary>
    public Matrix3x2 LocalToScreen => LayoutToScreen;

    /// <summary>False until a layout pass has placed this element.</summary>
    public bool HasLayout => LayoutFrame >= 0;

    /// <summary>Canvas group alpha down the hierarchy, from the last layout.</summary>
    public float GroupAlpha => LayoutAlpha;

    public Vector2 LocalToScreenPoint(Vector2 local) => Vector2.Transform(local, LayoutToScreen);

    public Vector2 ScreenToLocalPoint(Vector2 screen) => Vector2.Transform(screen, LayoutFromScreen);

    /// <summary>Whether a screen point lies inside this element's (rotated, scaled) rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screen)
    {
        if (LayoutFrame < 0 || !LayoutInvertible) return false;
        var p = ScreenToLocalPoint(screen);
        return p.X >= 0f && p.Y >= 0f && p.X <= LayoutSize.X && p.Y <= LayoutSize.Y;
    }

    /// <summary>Axis-aligned screen bounds of the element: x, y, width, height in pixels.</summary>
    public Vector4 ScreenBounds
    {
        get
        {
            var a = LocalToScreenPoint(Vector2.Zero);
            var b = LocalToScreenPoint(new Vector2(LayoutSize.X, 0));
            var c = LocalToScreenPoint(LayoutSize);
            var d = LocalToScreenPoint(new Vector2(0, LayoutSize.Y));
            float minX = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
            float minY = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
            float maxX = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
            float maxY = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
            return new Vector4(minX, minY, maxX - minX, maxY - minY);
        }
    }

    // ---- set-up helpers ----

    /// <summary>Fills the parent, inset by the given margins (canvas units).</summary>
    public RectTransform Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2((left - right) * 0.5f, (top - bottom) * 0.5f);
        return this;
    }

    /// <summary>A fixed-size box anchored (and pivoted) at one point of the parent.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    public void SetAnchoredX(float v) => AnchoredPosition = new Vector2(v, AnchoredPosition.Y);
    public void SetAnchoredY(float v) => AnchoredPosition = new Vector2(AnchoredPosition.X, v);

    /// <summary>
    /// Computes this element's placement inside a parent of <paramref name="parentSize"/> whose local-to-screen
    /// map is <paramref name="parentToScreen"/>. Allocation-free; called by the layout pass.
    /// </summary>
    internal void ComputeLayout(Vector2 parentSize, in Matrix3x2 parentToScreen, int frame)
    {
        var anchorMinPt = parentSize * AnchorMin;
        var anchorMaxPt = parentSize * AnchorMax;
        var size = anchorMaxPt - anchorMinPt + SizeDelta;
        if (!float.IsFinite(size.X) || size.X < 0f) size.X = 0f;
        if (!float.IsFinite(size.Y) || size.Y < 0f) size.Y = 0f;
        var pivotPos = Vector2.Lerp(anchorMinPt, anchorMaxPt, Pivot) + AnchoredPosition;
        var s = Transform.LocalScale;
        float angle = Transform.LocalEulerAngles.Z * (MathF.PI / 180f);
        var local = Matrix3x2.CreateTranslation(-size * Pivot)
                    * Matrix3x2.CreateScale(s.X, s.Y)
                    * (angle != 0f ? Matrix3x2.CreateRotation(angle) : Matrix3x2.Identity)
                    * Matrix3x2.CreateTranslation(pivotPos);
        LayoutSize = size;
        LayoutToScreen = local * parentToScreen;
        LayoutInvertible = Matrix3x2.Invert(LayoutToScreen, out LayoutFromScreen);
        LayoutFrame = frame;
    }
}
