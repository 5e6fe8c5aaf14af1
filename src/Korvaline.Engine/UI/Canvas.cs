using System.Numerics;

namespace Korvaline.Engine;

public enum CanvasScaleMode
{
    /// <summary>One canvas unit is one screen pixel.</summary>
    ConstantPixelSize,
    /// <summary>Canvas units are pixels of <see cref="Canvas.ReferenceResolution"/>, scaled to the window.</summary>
    ScaleWithScreenSize,
}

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

/// <summary>Fades and gates a whole UI subtree: its alpha multiplies every graphic below it.</summary>
public sealed class CanvasGroup : Component
{
    float _alpha = 1f;
    public bool Interactable = true;
    public bool BlocksRaycasts = true;

    [NonSerialized] float _fadeFrom, _fadeTo, _fadeTime, _fadeDuration;
    [NonSerialized] bool _fading, _fadeUnscaled;

    public float Alpha
    {
        get => _alpha;
        set { _alpha = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f; }
    }

    public bool IsFading => _fading;

    /// <summary>Fades <see cref="Alpha"/> to <paramref name="target"/> over <paramref name="duration"/> seconds (0: at once).</summary>
    public void FadeTo(float target, float duration, bool ignoreTimeScale = false)
    {
        target = float.IsFinite(target) ? Math.Clamp(target, 0f, 1f) : 1f;
        if (!(duration > 0f)) { Alpha = target; _fading = false; return; }
        _fadeFrom = _alpha; _fadeTo = target; _fadeTime = 0f; _fadeDuration = duration; _fadeUnscaled = ignoreTimeScale; _fading = true;
    }

    internal void TickFade(float scaledDt, float unscaledDt)
    {
        if (!_fading) return;
        _fadeTime += _fadeUnscaled ? unscaledDt : scaledDt;
        float t = Math.Clamp(_fadeTime / _fadeDuration, 0f, 1f);
        _alpha = _fadeFrom + (_fadeTo - _fadeFrom) * t;
        if (t >= 1f) _fading = false;
    }
}
