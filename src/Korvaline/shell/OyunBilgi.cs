using Korvaline.Engine;

namespace Korvaline;

/// <summary>Base of the shell components that talk to the web server: the product's name and slug.</summary>
public abstract class OyunBilgi : Component
{
    /// <summary>Product name; sent as the game-name form field and put in front of review texts.</summary>
    public static readonly string oyun = "Korvaline";

    /// <summary>Product slug; inserted into web-server paths and sent as the slug form field.</summary>
    public static readonly string uzanti = "korvel";

    /// <summary>The web server's base address (scheme and host, ending in "/"); "" when none is set.</summary>
    protected static string BaseAddress => WebServer.BaseAddress;

    /// <summary>Opens an address in the user's browser; a failure is logged and the screen stays as it is.</summary>
    protected static void OpenInBrowser(string url)
    {
        var services = PlatformServices.Current;
        if (services == null) { Log.Error("Cannot open " + url + ": no platform services"); return; }
        if (!services.Browser.TryOpenUrl(url, out var error))
            Log.Error("Cannot open " + url + " in the browser: " + error);
    }
}

/// <summary>Holds the web server's base address chosen for this run (command line, environment or settings).</summary>
public sealed class WebServerAddress : IEngineSystem
{
    public string? BaseAddress;
}

/// <summary>The web server's base address and how it is chosen.</summary>
public static class WebServer
{
    public const string EnvironmentVariable = "KORVALINE_SERVER";

    /// <summary>The address for the running host: the one set for the run, else the settings record's; "" when none.</summary>
    public static string BaseAddress
    {
        get
        {
            var host = GameHost.Current;
            if (host?.GetSystem<WebServerAddress>() is { BaseAddress: { Length: > 0 } set }) return set;
            string fromSettings = host != null ? Normalize(B.GameSettings.ServerBaseAddress) ?? "" : "";
            return fromSettings;
        }
    }

    /// <summary>Sets the address for this host's run (normalised to end in "/"); null or invalid clears it.</summary>
    public static void SetBaseAddress(GameHost host, string? url)
        => host.GetOrAddSystem(() => new WebServerAddress()).BaseAddress = Normalize(url);

    /// <summary>An absolute http(s) address ending in "/", or null when <paramref name="url"/> is not one.</summary>
    public static string? Normalize(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return null;
        url = url.Trim();
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) || string.IsNullOrEmpty(uri.Host))
            return null;
        return url.EndsWith('/') ? url : url + "/";
    }

    /// <summary>
    /// Picks the first usable address of command line, environment and settings. Returns null when none is
    /// usable (the caller then hosts a server itself); an unusable value is named in <paramref name="problems"/>.
    /// </summary>
    public static string? Choose(string? commandLine, string? environment, string? settings, List<string>? problems = null, Func<string, string?>? normalize = null)
    {
        normalize ??= Normalize;
        foreach (var (value, source) in new[] { (commandLine, "--server"), (environment, EnvironmentVariable), (settings, "the settings record") })
        {
            if (string.IsNullOrWhiteSpace(value)) continue;
            var n = normalize(value);
            if (n != null) return n;
            problems?.Add($"Ignoring the server address from {source}: \"{value}\" is not an http(s) address");
        }
        return null;
    }
}
