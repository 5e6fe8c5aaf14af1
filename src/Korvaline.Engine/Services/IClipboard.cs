namespace Korvaline.Engine;

/// <summary>The system clipboard. Failures are reported, never thrown.</summary>
public interface IClipboard
{
    bool TrySetText(string text, out string? error);
    string? GetText();
}
