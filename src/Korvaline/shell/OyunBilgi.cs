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

/// <summary>Holds the web server's base address chosen for one host's run.</summary>
public sealed class WebServerAddress : IEngineSystem
{
    public string? BaseAddress;
    internal bool Resolved;
}

/// <summary>
/// The web server's base address. First one set for the host (<see cref="SetBaseAddress"/>); else the first
/// usable of the command line (<see cref="CommandLineAddress"/>), the KORVALINE_SERVER environment variable
/// and the settings record; else what <see cref="Fallback"/> provides (the desktop's in-process server).
/// </summary>
public static class WebServer
{
    public const string EnvironmentVariable = "KORVALINE_SERVER";

    /// <summary>The --server value of this process, if any.</summary>
    public static string? CommandLineAddress;

    /// <summary>Supplies an address when nothing is configured; may start a local server on first use.</summary>
    public static Func<string?>? Fallback;

    /// <summary>The address for the running host, ending in "/"; "" when there is none.</summary>
    public static string BaseAddress
    {
        get
        {
            var host = GameHost.Current;
            if (host == null) return "";
            var state = host.GetOrAddSystem(() => new WebServerAddress());
            if (!state.Resolved)
            {
                state.Resolved = true;
                if (state.BaseAddress == null)
                {
                    var problems = new List<string>();
                    state.BaseAddress = Choose(CommandLineAddress, Environment.GetEnvironmentVariable(EnvironmentVariable), B.GameSettings.ServerBaseAddress, problems);
                    foreach (var p in problems) Log.Warning(p);
                    if (state.BaseAddress == null && Fallback != null) state.BaseAddress = Normalize(Fallback());
                }
            }
            return state.BaseAddress ?? "";
        }
    }

    /// <summary>Sets the address for this host's run (normalised to end in "/"); null or invalid clears it.</summary>
    public static void SetBaseAddress(GameHost host, string? url)
    {
        var state = host.GetOrAddSystem(() => new WebServerAddress());
        state.BaseAddress = Normalize(url);
        state.Resolved = state.BaseAddress != null;
    }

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
