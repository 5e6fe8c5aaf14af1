using System.Net;

namespace Korvaline.Engine;

/// <summary>The system clipboard. Failures are reported, never thrown.</summary>
public interface IClipboard
{
    bool TrySetText(string text, out string? error);
    string? GetText();
}

/// <summary>Opens web addresses in the user's browser.</summary>
public interface IBrowser
{
    bool TryOpenUrl(string url, out string? error);
}

/// <summary>The device's own host name and name-to-address resolution.</summary>
public interface IHostNames
{
    /// <exception cref="System.Net.Sockets.SocketException">The look-up failed.</exception>
    string GetHostName();
    /// <exception cref="System.Net.Sockets.SocketException">The look-up failed.</exception>
    IPAddress[] GetHostAddresses(string hostName);
}

/// <summary>
/// The host's OS services. Headless defaults: a clipboard kept in memory, no browser (opening fails with a
/// reason), the real host-name look-up. The desktop installs its own; tests install recording doubles.
/// </summary>
public sealed class PlatformServices : IEngineSystem
{
    /// <inheritdoc />
    public int Order => SystemOrder.Settings;

    public IClipboard Clipboard { get; set; } = new MemoryClipboard();
    public IBrowser Browser { get; set; } = new NoBrowser();
    public IHostNames HostNames { get; set; } = new DnsHostNames();

    public static PlatformServices For(GameHost host) => host.GetOrAddSystem(() => new PlatformServices());

    public static PlatformServices? Current => GameHost.Current is { } h ? For(h) : null;

    /// <summary>Installed for every new host (the desktop sets these once at start-up).</summary>
    public static Func<IClipboard>? DefaultClipboard;
    public static Func<IBrowser>? DefaultBrowser;

    PlatformServices()
    {
        if (DefaultClipboard != null) Clipboard = DefaultClipboard();
        if (DefaultBrowser != null) Browser = DefaultBrowser();
    }
}

/// <summary>A clipboard private to the process.</summary>
public sealed class MemoryClipboard : IClipboard
{
    string? _text;
    public bool TrySetText(string text, out string? error) { _text = text; error = null; return true; }
    public string? GetText() => _text;
}

public sealed class NoBrowser : IBrowser
{
    public bool TryOpenUrl(string url, out string? error)
    {
        error = "no web browser is available";
        return false;
    }
}

public sealed class DnsHostNames : IHostNames
{
    public string GetHostName() => Dns.GetHostName();
    public IPAddress[] GetHostAddresses(string hostName) => Dns.GetHostAddresses(hostName);
}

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

/// <summary>Test double: a fixed host name and address list, or a failure.</summary>
public sealed class FixedHostNames : IHostNames
{
    public string HostName = "test-host";
    public IPAddress[] Addresses = Array.Empty<IPAddress>();
    public string? FailWith;
    public string GetHostName() => HostName;
    public IPAddress[] GetHostAddresses(string hostName)
    {
        if (FailWith != null) throw new System.Net.Sockets.SocketException((int)System.Net.Sockets.SocketError.HostNotFound, FailWith);
        return Addresses;
    }
}
