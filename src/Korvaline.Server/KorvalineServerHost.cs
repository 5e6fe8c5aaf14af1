using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Korvaline.Server;

/// <summary>
/// A running gate and counter server. Start it with <see cref="StartAsync(ServerOptions, CancellationToken)"/>
/// (in-process, e.g. from the desktop game) and dispose it to stop.
/// </summary>
public sealed class KorvalineServerHost : IAsyncDisposable
{
    /// <summary>Port the stand-alone program listens on when neither --urls nor Server:Port is given.</summary>
    public const int StandalonePort = 5080;

    private readonly WebApplication _app;
    private readonly ServerState _state;
    private readonly HitStore _hits;
    private int _disposed;

    private KorvalineServerHost(WebApplication app, ServerState state, HitStore hits, Uri baseAddress, IReadOnlyList<Uri> listenAddresses)
    {
        _app = app;
        _state = state;
        _hits = hits;
        BaseAddress = baseAddress;
        ListenAddresses = listenAddresses;
    }

    /// <summary>Address clients use, scheme + host + port, always ending in "/".</summary>
    public Uri BaseAddress { get; }

    /// <summary>Every address the server actually listens on, as the server reports them.</summary>
    public IReadOnlyList<Uri> ListenAddresses { get; }

    /// <summary>Full path of the hit counter's SQLite file, or ":memory:".</summary>
    public string DatabasePath => _hits.DatabasePath;

    /// <summary>Text returned to valid gate queries; may be changed while the server runs.</summary>
    public string GateAnswer
    {
        get => _state.GateAnswer;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _state.GateAnswer = value;
        }
    }

    /// <summary>
    /// Starts a server with exactly these options (no configuration files or environment are read).
    /// Later changes to <paramref name="options"/> do not affect the running server.
    /// </summary>
    /// <exception cref="IOException">The address is already in use.</exception>
    /// <exception cref="Microsoft.Data.Sqlite.SqliteException">The database file cannot be opened or created.</exception>
    public static Task<KorvalineServerHost> StartAsync(ServerOptions options, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        return StartCoreAsync(null, _ => options, cancellationToken);
    }

    /// <summary>
    /// Starts a server configured the usual ASP.NET way: command line, environment and appsettings.json.
    /// Without --urls or Server:Port it listens on 127.0.0.1:<see cref="StandalonePort"/>.
    /// </summary>
    public static Task<KorvalineServerHost> StartAsync(string[] args, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(args);
        return StartCoreAsync(args, c => ServerOptions.FromConfiguration(c, StandalonePort), cancellationToken);
    }

    /// <summary>Number of counter hits recorded for a product slug.</summary>
    /// <exception cref="ArgumentException">The slug is not 1..64 of [a-z0-9-_].</exception>
    public long GetHitCount(string slug)
    {
        if (!Slugs.IsValid(slug))
        {
            throw new ArgumentException("Slug must be 1..64 of [a-z0-9-_].", nameof(slug));
        }

        return _hits.CountHits(slug);
    }

    /// <summary>Completes when the server is asked to stop (Ctrl+C, SIGTERM or <see cref="StopAsync"/>).</summary>
    public Task WaitForShutdownAsync(CancellationToken cancellationToken = default) => _app.WaitForShutdownAsync(cancellationToken);

    /// <summary>Stops listening; in-flight requests get a short grace period.</summary>
    public Task StopAsync(CancellationToken cancellationToken = default) => _app.StopAsync(cancellationToken);

    /// <summary>Stops the server and releases the database.</summary>
    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            return;
        }

        try
        {
            await _app.StopAsync().ConfigureAwait(false);
        }
        finally
        {
            await _app.DisposeAsync().ConfigureAwait(false);
            _hits.Dispose();
        }
    }

    private static async Task<KorvalineServerHost> StartCoreAsync(string[]? args, Func<IConfiguration, ServerOptions> resolve, CancellationToken ct)
    {
        WebApplicationBuilder builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = args ?? [],
            ContentRootPath = AppContext.BaseDirectory,
            ApplicationName = typeof(KorvalineServerHost).Assembly.GetName().Name,
        });

        if (args is null)
        {
            // In-process hosts are configured only through ServerOptions, not the game's environment.
            builder.Configuration.Sources.Clear();
            builder.Configuration.AddInMemoryCollection();
        }

        ServerOptions options = resolve(builder.Configuration);
        var warnings = new List<string>(options.Warnings);
        // Per-request framework chatter hides the gate and counter lines; start-up lines stay.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        options.ConfigureLogging?.Invoke(builder.Logging);
        ConfigureListening(builder, options, warnings);

        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = 16 * 1024;
        });
        builder.Services.Configure<FormOptions>(f =>
        {
            f.ValueCountLimit = 16;
            f.KeyLengthLimit = 64;
            f.ValueLengthLimit = 1024;
        });

        var counterNotices = new List<string>();
        HitStore hits = HitStore.Open(options.DatabasePath, counterNotices);
        WebApplication? app = null;
        try
        {
            builder.Services.AddSingleton(sp => new ServerState(options, warnings, hits, sp.GetRequiredService<ILoggerFactory>()));
            app = builder.Build();
            ServerState state = app.Services.GetRequiredService<ServerState>();

            app.Use(static (context, next) =>
            {
                context.Response.Headers.XContentTypeOptions = "nosniff";
                context.Response.Headers["Referrer-Policy"] = "no-referrer";
                return next(context);
            });
            Endpoints.Map(app);

            await app.StartAsync(ct).ConfigureAwait(false);

            List<Uri> listening = ListeningAddresses(app);
            Uri baseAddress = ChooseBaseAddress(listening);
            state.SiteRoot = baseAddress;

            ILogger log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Korvaline.Server");
            foreach (string warning in warnings)
            {
                Log.ConfigurationProblem(log, warning);
            }

            foreach (string notice in counterNotices)
            {
                Log.CounterFileRepaired(state.CounterLog, notice);
            }

            hits.Notice = notice => Log.CounterFileRepaired(state.CounterLog, notice);

            Log.Started(log, baseAddress, hits.DatabasePath);
            return new KorvalineServerHost(app, state, hits, baseAddress, listening);
        }
        catch
        {
            if (app is not null)
            {
                await app.DisposeAsync().ConfigureAwait(false);
            }

            hits.Dispose();
            throw;
        }
    }

    private static void ConfigureListening(WebApplicationBuilder builder, ServerOptions options, List<string> warnings)
    {
        if (!string.IsNullOrWhiteSpace(options.Urls))
        {
            builder.WebHost.UseUrls(options.Urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
            return;
        }

        if (!IPAddress.TryParse(options.BindAddress, out IPAddress? address))
        {
            warnings.Add($"{ServerOptions.BindAddressKey} is not an IP address; listening on 127.0.0.1 instead.");
            address = IPAddress.Loopback;
        }

        int port = options.Port;
        if (port is < 0 or > IPEndPoint.MaxPort)
        {
            warnings.Add($"{ServerOptions.PortKey} {port} is out of range; picking a free port.");
            port = 0;
        }

        // Explicit endpoints take precedence over any ports the environment may carry.
        builder.WebHost.ConfigureKestrel(k => k.Listen(address, port));
    }

    private static List<Uri> ListeningAddresses(WebApplication app)
    {
        var result = new List<Uri>();
        IServerAddressesFeature? feature = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>();
        foreach (string a in feature?.Addresses ?? [])
        {
            if (Uri.TryCreate(a, UriKind.Absolute, out Uri? uri))
            {
                result.Add(uri);
            }
        }

        return result;
    }

    private static Uri ChooseBaseAddress(List<Uri> listening)
    {
        // Prefer plain http on IPv4: that is what the game's client and a browser reach most simply.
        Uri? pick = listening.FirstOrDefault(u => u.Scheme == Uri.UriSchemeHttp && u.HostNameType == UriHostNameType.IPv4)
            ?? listening.FirstOrDefault(u => u.Scheme == Uri.UriSchemeHttp)
            ?? listening.FirstOrDefault();
        if (pick is null)
        {
            throw new InvalidOperationException("The server started without reporting any listen address.");
        }

        var b = new UriBuilder(pick.Scheme, pick.Host, pick.Port, "/");
        // A wildcard listener is reached through loopback from this machine.
        if (IPAddress.TryParse(pick.Host.Trim('[', ']'), out IPAddress? ip) && (ip.Equals(IPAddress.Any) || ip.Equals(IPAddress.IPv6Any)))
        {
            b.Host = "127.0.0.1";
        }

        return b.Uri;
    }
}
