namespace Korvaline.Engine;

/// <summary>
/// Something a canvas draws on its element's rectangle. The colour actually drawn is
/// <see cref="Color"/> × the state tint of a button using it × <see cref="RenderAlpha"/> × the canvas-group alpha.
/// </summary>
public abstract class Graphic : Component
{
    public Color Color = Color.White;
    /// <summary>Whether pointer hit tests see this graphic.</summary>
    public bool RaycastTarget = true;

    [NonSerialized] internal Color Tint = Color.White;
    [NonSerialized] float _alpha = 1f;
    [NonSerialized] float _fadeFrom, _fadeTo = 1f, _fadeTime, _fadeDuration;
    [NonSerialized] bool _fading, _fadeUnscaled;
    [NonSerialized] Color _tintFrom, _tintTo = Color.White;
    [NonSerialized] float _tintTime, _tintDuration;
    [NonSerialized] bool _tinting, _tintUnscaled;
    [NonSerialized] RectTransform? _rect;

    public RectTransform RectTransform
    {
        get
        {
            if (_rect == null || !_rect.IsAlive)
                _rect = Object.GetComponent<RectTransform>() ?? Object.AddComponent<RectTransform>();
            return _rect;
        }
    }

    /// <summary>The alpha the renderer applies on top of <see cref="Color"/> (changed by <see cref="CrossFadeAlpha"/>).</summary>
    public float RenderAlpha => _alpha;

    /// <summary>Alpha as it will be drawn this frame: colour alpha × render alpha × groups above, from the last layout.</summary>
    public float DrawnAlpha => Color.A * Tint.A * _alpha * RectTransform.LayoutAlpha;

    /// <summary>Colour as it will be drawn (tint, render alpha and groups applied).</summary>
    public Color DrawnColor
    {
        get
        {
            var c = Color * Tint;
            c.A *= _alpha * RectTransform.LayoutAlpha;
            return c;
        }
    }

    public bool IsFading => _fading;

    /// <summary>Fades the render alpha to <paramref name="alpha"/> over <paramref name="duration"/> seconds (0: at once).</summary>
    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale)
    {
        alpha = float.IsFinite(alpha) ? Math.Clamp(alpha, 0f, 1f) : 1f;
        if (!(duration > 0f)) { _alpha = alpha; _fading = false; return; }
        _fadeFrom = _alpha; _fadeTo = alpha; _fadeTime = 0f; _fadeDuration = duration; _fadeUnscaled = ignoreTimeScale; _fading = true;
    }

    /// <summary>Sets the render alpha at once (stops a running fade).</summary>
    public void SetRenderAlpha(float alpha) => CrossFadeAlpha(alpha, 0f, true);

    /// <summary>Fades the state tint to <paramref name="target"/>; used by buttons for their visual states.</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale)
    {
        if (!(duration > 0f)) { Tint = target; _tinting = false; return; }
        _tintFrom = Tint; _tintTo = target; _tintTime = 0f; _tintDuration = duration; _tintUnscaled = ignoreTimeScale; _tinting = true;
    }

    internal void TickFades(float scaledDt, float unscaledDt)
    {
        if (_fading)
        {
            _fadeTime += _fadeUnscaled ? unscaledDt : scaledDt;
            float t = Math.Clamp(_fadeTime / _fadeDuration, 0f, 1f);
            _alpha = _fadeFrom + (_fadeTo - _fadeFrom) * t;
            if (t >= 1f) _fading = false;
        }
        if (_tinting)
        {
            _tintTime += _tintUnscaled ? unscaledDt : scaledDt;
            float t = Math.Clamp(_tintTime / _tintDuration, 0f, 1f);
            Tint = Color.Lerp(_tintFrom, _tintTo, t);
            if (t >= 1f) _tinting = false;
        }
    }

    protected override void OnCreate() => _ = RectTransform;
}
