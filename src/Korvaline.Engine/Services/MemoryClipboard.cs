namespace Korvaline.Engine;

/// <summary>A clipboard private to the process.</summary>
public sealed class MemoryClipboard : IClipboard
{
    string? _text;
    public bool TrySetText(string text, out string? error) { _text = text; error = null; return true; }
    public string? GetText() => _text;
}
