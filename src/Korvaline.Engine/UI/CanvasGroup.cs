namespace Korvaline.Engine;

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
