/*
 * Refuses every request with a fixed reason, without throwing or reading the address.
 */
namespace Korvaline.Engine;

public sealed class NoBrowser : IBrowser
{
    public bool TryOpenUrl(string url, out string? error)
    {
        error = "no web browser is available";
        return false;
    }
}
