namespace Korvaline.Engine;

/// <summary>Opens web addresses in the user's browser.</summary>
public interface IBrowser
{
    bool TryOpenUrl(string url, out string? error);
}
