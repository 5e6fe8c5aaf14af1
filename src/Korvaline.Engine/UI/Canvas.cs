using System.Numerics;

namespace Korvaline.Engine;

/// <summary>
/// Root of a screen-space UI tree drawn over the 3D view. Every child with a <see cref="RectTransform"/> is laid
/// out inside the canvas rectangle; canvases draw in <see cref="SortOrder"/> (higher on top). With
/// <see cref="CanvasScaleMode.ScaleWithScreenSize"/> the layout is made for <see cref="ReferenceResolution"/> and
/// scaled to the window, blending between matching its width and its height by <see cref="MatchWidthOrHeight"/>.
/// </summary>
public sealed class Canvas : Component
{
    public int SortOrder;
    public CanvasScaleMode ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
    public Vector2 ReferenceResolution = new(1280f, 720f);
    /// <summary>0 matches the width, 1 the height, between blends them logarithmically.</summary>
    public float MatchWidthOrHeight = 0.5f;
    /// <summary>Multiplier for <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ConstantScale = 1f;

    [NonSerialized] internal long Order;

    /// <summary>Screen pixels per canvas unit, from the last layout.</summary>
    public float ScaleFactor { get; internal set; } = 1f;

    public RectTransform RectTransform => Object.GetComponent<RectTransform>() ?? Object.AddComponent<RectTransform>();

    public static float ComputeScaleFactor(CanvasScaleMode mode, Vector2 reference, float match, float constant, int width, int height)
    {
        if (mode == CanvasScaleMode.ConstantPixelSize || reference.X <= 0f || reference.Y <= 0f)
            return constant > 0f && float.IsFinite(constant) ? constant : 1f;
        if (width <= 0 || height <= 0) return 1f;
        float m = Math.Clamp(float.IsFinite(match) ? match : 0.5f, 0f, 1f);
        float lw = MathF.Log2(width / reference.X);
        float lh = MathF.Log2(height / reference.Y);
        return MathF.Pow(2f, lw + (lh - lw) * m);
    }

    protected override void OnCreate()
    {
        if (Object.GetComponent<RectTransform>() == null) Object.AddComponent<RectTransform>();
    }

    protected override void OnEnable()
    {
        if (Object.OwnerHost is { } h) UiSystem.For(h).Register(this);
    }

    protected override void OnDisable()
    {
        if (Object.OwnerHost is { } h) UiSystem.For(h).Unregister(this);
    }
}
