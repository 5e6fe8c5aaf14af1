using Korvaline.Engine;
using Korvaline.Server;
using Microsoft.Extensions.Logging;

namespace Korvaline.Desktop;

/// <summary>
/// Gives the start-up gate its web server: --server, else KORVALINE_SERVER, else the settings record; when none
/// is set, a Korvaline.Server started in this process on 127.0.0.1 at a free port.
/// </summary>
public sealed class WebServerSetup : IDisposable
{
    Task<KorvalineServerHost?>? _starting;

    /// <param name="cl">The program's command line (its --server value).</param>
    /// <param name="databasePath">Hit-counter file of a local server; null for the user's data folder.</param>
    public static WebServerSetup Install(CommandLine cl, string? databasePath = null)
    {
        var setup = new WebServerSetup();
        WebServer.CommandLineAddress = cl.Server;
        bool configured = WebServer.Normalize(cl.Server) != null || WebServer.Normalize(Environment.GetEnvironmentVariable(WebServer.EnvironmentVariable)) != null;
        if (!configured)
        {
            // Start early in the background; the gate only waits for it if it asks before it is up.
            setup._starting = Task.Run(() => StartLocalAsync(databasePath));
            WebServer.Fallback = setup.LocalAddress;
        }
        return setup;
    }

    /// <summary>True when this run hosts its own server (nothing else was configured).</summary>
    public bool HostsLocalServer => _starting != null;

    static async Task<KorvalineServerHost?> StartLocalAsync(string? databasePath)
    {
        try
        {
            var options = new ServerOptions
            {
                BindAddress = "127.0.0.1",
                Port = 0,
                DatabasePath = databasePath,
                ConfigureLogging = b => b.ClearProviders(),
            };
            return await KorvalineServerHost.StartAsync(options).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or Microsoft.Data.Sqlite.SqliteException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("[error] The local web server for the start-up gate did not start: " + e.Message);
            return null;
        }
    }

    string? LocalAddress()
    {
        if (_starting == null) return null;
        if (!_starting.Wait(TimeSpan.FromSeconds(15)))
        {
            Log.Error("The local web server for the start-up gate is not up after 15 s; the gate stays offline");
            return null;
        }
        var host = _starting.Result;
        if (host == null) return null;
        string address = host.BaseAddress.ToString();
        Log.Info("Start-up gate uses the local web server at " + address);
        return address;
    }

    public void Dispose()
    {
        WebServer.Fallback = null;
        if (_starting == null) return;
        try
        {
            if (_starting.Wait(TimeSpan.FromSeconds(5)) && _starting.Result is { } host)
                host.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException) { }
        _starting = null;
    }
}
