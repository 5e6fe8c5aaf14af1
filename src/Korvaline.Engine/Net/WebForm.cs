using System.Text;

namespace Korvaline.Engine;

/// <summary>Fields of an HTML form, kept in the order they were added, encoded as application/x-www-form-urlencoded.</summary>
public sealed class WebForm
{
    public const string ContentType = "application/x-www-form-urlencoded";

    readonly List<KeyValuePair<string, string>> _fields = new();

    public IReadOnlyList<KeyValuePair<string, string>> Fields => _fields;

    public WebForm AddField(string name, string value)
    {
        _fields.Add(new KeyValuePair<string, string>(name ?? "", value ?? ""));
        return this;
    }

    /// <summary>The body: name=value pairs joined by '&amp;', both sides percent-encoded as UTF-8 with '+' for spaces.</summary>
    public string Encode()
    {
        var sb = new StringBuilder();
        for (int i = 0; i < _fields.Count; i++)
        {
            if (i > 0) sb.Append('&');
            AppendEncoded(sb, _fields[i].Key);
            sb.Append('=');
            AppendEncoded(sb, _fields[i].Value);
        }
        return sb.ToString();
    }

    public byte[] EncodeBytes() => Encoding.ASCII.GetBytes(Encode());

    static void AppendEncoded(StringBuilder sb, string s)
    {
        Span<byte> buf = stackalloc byte[4];
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if ((c >= 'a' && c <= 'z') || (c >= 'A' && c <= 'Z') || (c >= '0' && c <= '9') || c == '-' || c == '_' || c == '.' || c == '*')
            {
                sb.Append(c);
                continue;
            }
            if (c == ' ') { sb.Append('+'); continue; }
            int len;
            if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            {
                len = Encoding.UTF8.GetBytes(s.AsSpan(i, 2), buf);
                i++;
            }
            else if (char.IsSurrogate(c))
            {
                // A lone surrogate cannot be encoded; send the replacement character like browsers do.
                len = Encoding.UTF8.GetBytes("\uFFFD", buf);
            }
            else len = Encoding.UTF8.GetBytes(s.AsSpan(i, 1), buf);
            for (int b = 0; b < len; b++)
            {
                sb.Append('%');
                sb.Append("0123456789ABCDEF"[buf[b] >> 4]);
                sb.Append("0123456789ABCDEF"[buf[b] & 15]);
            }
        }
    }
}
