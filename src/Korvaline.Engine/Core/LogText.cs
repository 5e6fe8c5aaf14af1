using System.Globalization;
using System.Text;

namespace Korvaline.Engine;

/// <summary>Text from outside (a server's answer, a file, a command line) made safe to put in one log line.</summary>
public static class LogText
{
    /// <summary>Longest outside value a log line carries by default.</summary>
    public const int DefaultMaxLength = 200;

    /// <summary>
    /// <paramref name="value"/> with every control, format and separator character written as an escape
    /// (\n, \t, \u001B, \u202E …), so it cannot break the line, move the cursor or reorder what a terminal
    /// shows, and cut after <paramref name="maxLength"/> characters with the length of the rest.
    /// </summary>
    public static string Clean(string? value, int maxLength = DefaultMaxLength)
    {
        if (string.IsNullOrEmpty(value)) return value ?? "";
        if (IsPlain(value, maxLength)) return value;
        var sb = new StringBuilder(Math.Min(value.Length, maxLength) + 16);
        int i = 0;
        for (; i < value.Length && i < maxLength; i++)
        {
            char c = value[i];
            if (char.IsHighSurrogate(c) && i + 1 < value.Length && char.IsLowSurrogate(value[i + 1]))
            {
                if (i + 1 >= maxLength) break;
                sb.Append(c).Append(value[++i]);
                continue;
            }
            switch (c)
            {
                case '\n': sb.Append("\\n"); continue;
                case '\r': sb.Append("\\r"); continue;
                case '\t': sb.Append("\\t"); continue;
            }
            if (NeedsEscape(c)) sb.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
            else sb.Append(c);
        }
        if (i < value.Length) sb.Append("… (").Append((value.Length - i).ToString(CultureInfo.InvariantCulture)).Append(" more characters)");
        return sb.ToString();
    }

    static bool IsPlain(string value, int maxLength)
    {
        if (value.Length > maxLength) return false;
        foreach (char c in value)
            if (c is '\n' or '\r' or '\t' || NeedsEscape(c)) return false;
        return true;
    }

    static bool NeedsEscape(char c) => char.GetUnicodeCategory(c) switch
    {
        UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator
            or UnicodeCategory.ParagraphSeparator or UnicodeCategory.Surrogate => true,
        _ => false,
    };
}
