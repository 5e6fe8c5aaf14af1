namespace Korvaline.Engine;

/// <summary>Test double: remembers every text; can be told to fail.</summary>
public sealed class RecordingClipboard : IClipboard
{
    public readonly List<string> Texts = new();
    public string? FailWith;
    public bool TrySetText(string text, out string? error)
    {
        error = FailWith;
        if (FailWith != null) return false;
        Texts.Add(text);
        return true;
    }
    public string? GetText() => Texts.Count > 0 ? Texts[^1] : null;
}
