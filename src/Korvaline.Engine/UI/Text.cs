using System.Numerics;

namespace Korvaline.Engine;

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
