namespace Korvaline.Engine;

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
