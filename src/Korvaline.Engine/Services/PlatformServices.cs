namespace Korvaline.Engine;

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
