namespace Korvaline.Engine;

/// <summary>Test double: remembers every address it was asked to open; can be told to fail.</summary>
public sealed class RecordingBrowser : IBrowser
{
    public readonly List<string> Urls = new();
    public string? FailWith;
    public bool TryOpenUrl(string url, out string? error)
    {
        error = FailWith;
        if (FailWith != null) return false;
        Urls.Add(url);
        return true;
    }
}
