using System.Numerics;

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

/// <summary>A region of a texture used by images.</summary>
public sealed class Sprite : ISharedAsset
{
    public readonly Texture2D Texture;
    /// <summary>Pixel rectangle in the texture: x, y (top-left), width, height.</summary>
    public readonly Vector4 Region;
    public string Name;

    public Sprite(Texture2D texture, Vector4? region = null, string? name = null)
    {
        Texture = texture;
        Region = region ?? new Vector4(0, 0, texture.Width, texture.Height);
        Name = name ?? texture.Name;
    }
}

public enum ImageType { Simple, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>Which edge a horizontal/vertical fill grows from, or where a radial fill starts.</summary>
public enum FillOrigin { Left = 0, Right = 1, Top = 2, Bottom = 3 }

/// <summary>A coloured or textured rectangle; as a filled image it shows <see cref="FillAmount"/> of itself.</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite;
    public ImageType Type = ImageType.Simple;
    public FillMethod FillMethod = FillMethod.Horizontal;
    public FillOrigin FillOrigin = FillOrigin.Left;
    /// <summary>Radial fills sweep clockwise on screen unless false.</summary>
    public bool FillClockwise = true;
    float _fillAmount = 1f;
    /// <summary>Rounded corners in canvas units (untextured, unrotated, unfilled images).</summary>
    public float CornerRadius;
    /// <summary>Keep the sprite's aspect ratio inside the rectangle.</summary>
    public bool PreserveAspect;

    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>
    /// The visible part of the image as a convex polygon in normalised coordinates (0..1 over the rectangle,
    /// y down), written to <paramref name="points"/> (room for 8). Returns the number of points, 0 when empty.
    /// </summary>
    public int GetFillPolygon(Span<Vector2> points) => ImageFill.Polygon(Type, FillMethod, FillOrigin, FillClockwise, _fillAmount, points);
}

/// <summary>The shape of a filled image.</summary>
public static class ImageFill
{
    public static int Polygon(ImageType type, FillMethod method, FillOrigin origin, bool clockwise, float amount, Span<Vector2> p)
    {
        if (type == ImageType.Simple || amount >= 1f)
        {
            p[0] = new(0, 0); p[1] = new(1, 0); p[2] = new(1, 1); p[3] = new(0, 1);
            return 4;
        }
        if (amount <= 0f) return 0;
        switch (method)
        {
            case FillMethod.Horizontal:
                if (origin == FillOrigin.Right) Quad(p, 1f - amount, 0f, 1f, 1f); else Quad(p, 0f, 0f, amount, 1f);
                return 4;
            case FillMethod.Vertical:
                if (origin == FillOrigin.Top) Quad(p, 0f, 0f, 1f, amount); else Quad(p, 0f, 1f - amount, 1f, 1f);
                return 4;
            default:
                return Radial(origin, clockwise, amount, p);
        }
    }

    static void Quad(Span<Vector2> p, float x0, float y0, float x1, float y1)
    {
        p[0] = new(x0, y0); p[1] = new(x1, y0); p[2] = new(x1, y1); p[3] = new(x0, y1);
    }

    // Sweep from the origin edge's middle around the centre; angles measured clockwise on screen from "up".
    static int Radial(FillOrigin origin, bool clockwise, float amount, Span<Vector2> p)
    {
        float start = origin switch { FillOrigin.Top => 0f, FillOrigin.Right => 90f, FillOrigin.Bottom => 180f, _ => 270f };
        float sweep = 360f * amount;
        int n = 0;
        p[n++] = new Vector2(0.5f, 0.5f);
        p[n++] = EdgePoint(start);
        // Square corners sit at 45, 135, 225 and 315 degrees; add those the sweep passes, in sweep order.
        float firstCorner = clockwise ? 45f + 90f * MathF.Floor((start - 45f) / 90f + 1f) : 45f + 90f * MathF.Ceiling((start - 45f) / 90f - 1f);
        for (int k = 0; k < 4; k++)
        {
            float corner = clockwise ? firstCorner + 90f * k : firstCorner - 90f * k;
            float rel = MathF.Abs(corner - start);
            if (rel >= sweep) break;
            p[n++] = EdgePoint(corner);
        }
        p[n++] = EdgePoint(clockwise ? start + sweep : start - sweep);
        return n;
    }

    /// <summary>Where a ray from the centre at <paramref name="deg"/> (clockwise from up) meets the unit square.</summary>
    static Vector2 EdgePoint(float deg)
    {
        float r = deg * (MathF.PI / 180f);
        float dx = MathF.Sin(r), dy = -MathF.Cos(r);
        float m = MathF.Max(MathF.Abs(dx), MathF.Abs(dy));
        return new Vector2(0.5f + 0.5f * dx / m, 0.5f + 0.5f * dy / m);
    }
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
public enum FontStyle { Normal, Bold }

/// <summary>
/// Text measuring. The desktop installs the real font's metrics in <see cref="Measurer"/>; without it an
/// approximation of a proportional sans-serif font is used (headless runs, tests).
/// </summary>
public static class TextMeasure
{
    public delegate float WidthFunc(ReadOnlySpan<char> text, float fontSize, FontStyle style);

    public static WidthFunc? Measurer;

    /// <summary>Line height as a multiple of the font size.</summary>
    public const float LineSpacing = 1.2f;

    public static float Width(ReadOnlySpan<char> text, float fontSize, FontStyle style = FontStyle.Normal)
        => Measurer?.Invoke(text, fontSize, style) ?? Approximate(text, fontSize, style);

    public static float Approximate(ReadOnlySpan<char> text, float fontSize, FontStyle style)
    {
        float w = 0f;
        foreach (char c in text)
        {
            w += c switch
            {
                ' ' or '\u00A0' => 0.32f,
                'i' or 'l' or 'j' or '.' or ',' or ':' or ';' or '\'' or '!' or '|' or 'I' or 'ı' => 0.28f,
                'f' or 't' or 'r' or '(' or ')' or '-' => 0.38f,
                'm' or 'w' or 'M' or 'W' => 0.86f,
                >= 'A' and <= 'Z' => 0.68f,
                >= '0' and <= '9' => 0.64f,
                _ => 0.56f,
            };
        }
        return w * fontSize * (style == FontStyle.Bold ? 1.06f : 1f);
    }
}

/// <summary>A text label, wrapped to its rectangle's width when <see cref="WordWrap"/> is set.</summary>
public sealed class Text : Graphic
{
    string _value = "";
    public float FontSize = 24f;
    public FontStyle FontStyle = FontStyle.Normal;
    public TextAnchor Alignment = TextAnchor.UpperLeft;
    public bool WordWrap = true;
    /// <summary>Optional drop shadow (alpha 0 for none), offset in canvas units.</summary>
    public Color ShadowColor = Color.Clear;
    public Vector2 ShadowOffset = new(2f, 2f);

    [NonSerialized] readonly List<(int Start, int Length, float Width)> _lines = new();
    [NonSerialized] string? _linesFor;
    [NonSerialized] float _linesWidth = -1f, _linesSize = -1f;
    [NonSerialized] FontStyle _linesStyle;
    [NonSerialized] bool _linesWrap;
    [NonSerialized] object? _linesMeasurer;

    public Text() { RaycastTarget = false; }

    /// <summary>The shown string.</summary>
    public string Value
    {
        get => _value;
        set => _value = value ?? "";
    }

    /// <summary>
    /// The wrapped lines for the current rectangle: start, length in <see cref="Value"/> and measured width.
    /// Recomputed only when the text, size, style or width changed.
    /// </summary>
    public IReadOnlyList<(int Start, int Length, float Width)> GetLines()
    {
        float width = RectTransform.LayoutSize.X;
        if (!ReferenceEquals(_linesFor, _value) || _linesWidth != width || _linesSize != FontSize || _linesStyle != FontStyle
            || _linesWrap != WordWrap || !ReferenceEquals(_linesMeasurer, TextMeasure.Measurer))
        {
            _linesFor = _value; _linesWidth = width; _linesSize = FontSize; _linesStyle = FontStyle; _linesWrap = WordWrap;
            _linesMeasurer = TextMeasure.Measurer;
            BreakLines(_value, FontSize, FontStyle, WordWrap && width > 0f ? width : float.PositiveInfinity, _lines);
        }
        return _lines;
    }

    /// <summary>Width of the widest line and height of all lines, canvas units.</summary>
    public Vector2 PreferredSize
    {
        get
        {
            var lines = GetLines();
            float w = 0f;
            for (int i = 0; i < lines.Count; i++) w = MathF.Max(w, lines[i].Width);
            return new Vector2(w, lines.Count * FontSize * TextMeasure.LineSpacing);
        }
    }

    /// <summary>Greedy word wrap; explicit '\n' always breaks; a word wider than the line is split by characters.</summary>
    public static void BreakLines(string s, float size, FontStyle style, float maxWidth, List<(int, int, float)> lines)
    {
        lines.Clear();
        int lineStart = 0;
        int i = 0;
        while (lineStart <= s.Length)
        {
            int nl = s.IndexOf('\n', lineStart);
            int paraEnd = nl < 0 ? s.Length : nl;
            // Lay out one paragraph [lineStart, paraEnd).
            int start = lineStart;
            while (true)
            {
                var rest = s.AsSpan(start, paraEnd - start);
                float full = TextMeasure.Width(rest, size, style);
                if (full <= maxWidth || rest.Length == 0)
                {
                    lines.Add((start, rest.Length, full));
                    break;
                }
                int lastBreak = -1;
                int fit = 0;
                for (i = 1; i <= rest.Length; i++)
                {
                    if (TextMeasure.Width(rest[..i], size, style) > maxWidth) break;
                    fit = i;
                    if (i < rest.Length && rest[i] == ' ') lastBreak = i;
                }
                int take = lastBreak > 0 ? lastBreak : Math.Max(1, fit);
                var line = rest[..take];
                lines.Add((start, take, TextMeasure.Width(line, size, style)));
                start += take;
                while (start < paraEnd && s[start] == ' ') start++;
                if (start >= paraEnd) break;
            }
            if (nl < 0) break;
            lineStart = nl + 1;
        }
    }
}
