using Korvaline.Engine;
using Korvaline.Server;
using Microsoft.Extensions.Logging;
using LogLevel = Microsoft.Extensions.Logging.LogLevel;

namespace Korvaline.Desktop;

/// <summary>
/// Gives the start-up gate its web server: --server, else KORVALINE_SERVER, else the settings record; when none
/// is set, a Korvaline.Server started in this process on 127.0.0.1 at a free port. It starts on a worker at
/// program start; the gate takes its address once it is up and never waits for it on a frame.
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
            setup._starting = Task.Run(() => StartLocalAsync(databasePath));
            WebServer.LocalServer = setup._starting.ContinueWith(t => t.IsCompletedSuccessfully ? t.Result?.BaseAddress.ToString() : null,
                CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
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
                ConfigureLogging = b =>
                {
                    b.ClearProviders();
                    // The server's own warnings (a counter file moved aside, ...) still reach the user.
                    b.AddProvider(new WarningsToStandardError());
                },
            };
            return await KorvalineServerHost.StartAsync(options).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or Microsoft.Data.Sqlite.SqliteException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("[error] The local web server for the start-up gate did not start: " + LogText.Clean(e.Message));
            return null;
        }
    }

    public void Dispose()
    {
        WebServer.LocalServer = null;
        if (_starting == null) return;
        try
        {
            if (_starting.Wait(TimeSpan.FromSeconds(5)) && _starting.Result is { } host)
                host.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException) { }
        _starting = null;
    }

    /// <summary>Warnings and errors of the in-process server, one line each on standard error.</summary>
    sealed class WarningsToStandardError : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new Writer();
        public void Dispose() { }

        sealed class Writer : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
            public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning && logLevel != LogLevel.None;
            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            {
                if (!IsEnabled(logLevel)) return;
                string text = formatter(state, exception) + (exception != null ? ": " + exception.Message : "");
                Console.Error.WriteLine((logLevel == LogLevel.Warning ? "[warn] " : "[error] ") + "Web server: " + LogText.Clean(text, 1000));
            }
        }
    }
}
