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
    internal bool Chosen;
}

/// <summary>
/// The web server's base address. First one set for the host (<see cref="SetBaseAddress"/>); else the first
/// usable of the command line (<see cref="CommandLineAddress"/>), the KORVALINE_SERVER environment variable
/// and the settings record; else the address of the server this process starts itself (<see cref="LocalServer"/>,
/// the desktop's in-process server), once it is up. Nothing here waits for it.
/// </summary>
public static class WebServer
{
    public const string EnvironmentVariable = "KORVALINE_SERVER";

    /// <summary>The --server value of this process, if any.</summary>
    public static string? CommandLineAddress;

    /// <summary>
    /// The address of the server this process is starting when nothing is configured; completes with null
    /// when that server did not start.
    /// </summary>
    public static Task<string?>? LocalServer;

    /// <summary>How long the gate waits for <see cref="LocalServer"/> before it reports a failure.</summary>
    public const float LocalServerWaitSeconds = 15f;

    /// <summary>The address for the running host, ending in "/"; "" when there is none or it is not known yet.</summary>
    public static string BaseAddress => TryGetBaseAddress(out var address) ? address : "";

    /// <summary>
    /// The address for the running host ("" when there is none); false while the local server is still
    /// starting and the address is not known yet. Never blocks.
    /// </summary>
    public static bool TryGetBaseAddress(out string address)
    {
        address = "";
        var host = GameHost.Current;
        if (host == null) return true;
        var state = host.GetOrAddSystem(() => new WebServerAddress());
        if (!state.Resolved && !state.Chosen)
        {
            state.Chosen = true;
            var problems = new List<string>();
            state.BaseAddress = Choose(CommandLineAddress, Environment.GetEnvironmentVariable(EnvironmentVariable), B.GameSettings.ServerBaseAddress, problems);
            foreach (var p in problems) Log.Warning(p);
            state.Resolved = state.BaseAddress != null;
        }
        if (!state.Resolved)
        {
            var local = LocalServer;
            if (local != null && !local.IsCompleted) return false;
            state.Resolved = true;
            state.BaseAddress = local != null && local.IsCompletedSuccessfully ? Normalize(local.Result) : null;
            if (state.BaseAddress != null) Log.Info("Start-up gate uses the local web server at " + state.BaseAddress);
        }
        address = state.BaseAddress ?? "";
        return true;
    }

    /// <summary>Sets the address for this host's run (normalised to end in "/"); null or invalid clears it.</summary>
    public static void SetBaseAddress(GameHost host, string? url)
    {
        var state = host.GetOrAddSystem(() => new WebServerAddress());
        state.BaseAddress = Normalize(url);
        state.Resolved = state.BaseAddress != null;
        state.Chosen = true;
    }

    /// <summary>An absolute http(s) address ending in "/", or null when <paramref name="url"/> is not one.</summary>
    public static string? Normalize(string? url) => TryNormalize(url, out var n, out _) ? n : null;

    /// <summary>
    /// The base address <paramref name="url"/> names, ending in "/": scheme, host, optional port and path.
    /// False with <paramref name="problem"/> for anything else, including an address with user credentials,
    /// a query or a fragment (the endpoint paths are appended to it, so those would end up in the middle).
    /// </summary>
    public static bool TryNormalize(string? url, out string normalized, out string problem)
    {
        normalized = "";
        problem = "";
        if (string.IsNullOrWhiteSpace(url)) { problem = "is empty"; return false; }
        url = url.Trim();
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) || string.IsNullOrEmpty(uri.Host))
        {
            problem = "is not an http(s) address";
            return false;
        }
        if (uri.UserInfo.Length > 0) { problem = "carries a user name or password; give the address without them"; return false; }
        if (uri.Query.Length > 0 || url.Contains('?')) { problem = "has a query (?…); give the server's base address only"; return false; }
        if (uri.Fragment.Length > 0 || url.Contains('#')) { problem = "has a fragment (#…); give the server's base address only"; return false; }
        string s = uri.AbsoluteUri;
        normalized = s.EndsWith('/') ? s : s + "/";
        return true;
    }

    /// <summary><paramref name="url"/> with any password in it replaced by "***", for messages and logs.</summary>
    public static string Redact(string url)
    {
        int scheme = url.IndexOf("://", StringComparison.Ordinal);
        int at = url.IndexOf('@');
        if (scheme < 0 || at < scheme) return url;
        int end = url.IndexOfAny(['/', '?', '#'], scheme + 3);
        if (end >= 0 && end < at) return url;
        int colon = url.IndexOf(':', scheme + 3);
        return colon >= 0 && colon < at ? url[..(colon + 1)] + "***" + url[at..] : url;
    }

    /// <summary>
    /// Picks the first usable address of command line, environment and settings. Returns null when none is
    /// usable (the caller then hosts a server itself); an unusable value is named in <paramref name="problems"/>.
    /// </summary>
    public static string? Choose(string? commandLine, string? environment, string? settings, List<string>? problems = null)
    {
        foreach (var (value, source) in new[] { (commandLine, "--server"), (environment, EnvironmentVariable), (settings, "the settings record") })
        {
            if (string.IsNullOrWhiteSpace(value)) continue;
            if (TryNormalize(value, out var n, out var problem)) return n;
            problems?.Add($"Ignoring the server address from {source}: \"{LogText.Clean(Redact(value))}\" {problem}");
        }
        return null;
    }
}
