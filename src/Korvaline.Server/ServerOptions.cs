using System.Globalization;
using System.Net;
using Microsoft.Extensions.Configuration;

namespace Korvaline.Server;

/// <summary>Settings of one server instance.</summary>
public sealed class ServerOptions
{
    /// <summary>Configuration key of the gate answer text.</summary>
    public const string GateAnswerKey = "Gate:Answer";

    /// <summary>Configuration key of the SQLite file path (":memory:" for a private in-memory database).</summary>
    public const string DatabasePathKey = "Counter:DatabasePath";

    /// <summary>Configuration key of the IP address to listen on.</summary>
    public const string BindAddressKey = "Server:BindAddress";

    /// <summary>Configuration key of the port to listen on (0 picks a free one).</summary>
    public const string PortKey = "Server:Port";

    /// <summary>Configuration key of explicit listen URLs (the standard ASP.NET "urls" / --urls setting).</summary>
    public const string UrlsKey = "urls";

    /// <summary>Configuration section of known products: Products:{slug}:Name and Products:{slug}:ReviewUrl.</summary>
    public const string ProductsSection = "Products";

    /// <summary>Database path value that keeps the hit table in memory for the host's lifetime.</summary>
    public const string InMemoryDatabase = ":memory:";

    /// <summary>Slug of the game this repository ships.</summary>
    public const string KorvalineSlug = "korvel";

    /// <summary>Product name of the game this repository ships.</summary>
    public const string KorvalineName = "Korvaline";

    /// <summary>IP address to listen on. Loopback by default; ignored when <see cref="Urls"/> is set.</summary>
    public string BindAddress { get; set; } = "127.0.0.1";

    /// <summary>Port to listen on; 0 picks a free port. Ignored when <see cref="Urls"/> is set.</summary>
    public int Port { get; set; }

    /// <summary>Explicit listen URLs separated by ';' (e.g. "http://127.0.0.1:5080"); overrides address and port.</summary>
    public string? Urls { get; set; }

    /// <summary>Text returned to every valid gate query ("1" by default).</summary>
    public string GateAnswer { get; set; } = "1";

    /// <summary>SQLite file for the hit counter; null uses the user's local data folder, ":memory:" keeps it in memory.</summary>
    public string? DatabasePath { get; set; }

    /// <summary>Known products by slug. Requests for any other slug get 404.</summary>
    public Dictionary<string, ProductInfo> Products { get; } = new(StringComparer.Ordinal)
    {
        [KorvalineSlug] = new ProductInfo(KorvalineName),
    };

    /// <summary>Extra logging set-up, run after the default providers are added (may clear them).</summary>
    public Action<Microsoft.Extensions.Logging.ILoggingBuilder>? ConfigureLogging { get; set; }

    // Problems found while reading configuration; logged once the host has a logger.
    internal List<string> Warnings { get; } = new();

    /// <summary>Default database file: %LOCALAPPDATA%/Korvaline/server/hits.db (or ~/.local/share/... on Linux).</summary>
    public static string DefaultDatabasePath()
    {
        string root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrWhiteSpace(root))
        {
            root = Path.GetTempPath();
        }

        return Path.Combine(root, "Korvaline", "server", "hits.db");
    }

    /// <summary>
    /// Reads options from configuration. Malformed values keep their defaults and are logged as
    /// warnings when the host starts.
    /// </summary>
    /// <param name="configuration">Source of the keys named by the constants of this class.</param>
    /// <param name="defaultPort">Port used when <see cref="PortKey"/> is absent.</param>
    public static ServerOptions FromConfiguration(IConfiguration configuration, int defaultPort = 0)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        var options = new ServerOptions { Port = defaultPort };

        string? urls = configuration[UrlsKey];
        if (!string.IsNullOrWhiteSpace(urls))
        {
            options.Urls = urls.Trim();
        }

        string? bind = configuration[BindAddressKey];
        if (!string.IsNullOrWhiteSpace(bind))
        {
            options.BindAddress = bind.Trim();
        }

        string? port = configuration[PortKey];
        if (!string.IsNullOrWhiteSpace(port))
        {
            if (int.TryParse(port, NumberStyles.None, CultureInfo.InvariantCulture, out int p) && p <= IPEndPoint.MaxPort)
            {
                options.Port = p;
            }
            else
            {
                options.Warnings.Add($"{PortKey} is not a port number 0..65535; using {defaultPort}.");
            }
        }

        // An empty answer is a legitimate setting (the gate then sends players to the site).
        string? answer = configuration[GateAnswerKey];
        if (answer is not null)
        {
            options.GateAnswer = answer;
        }

        string? db = configuration[DatabasePathKey];
        if (!string.IsNullOrWhiteSpace(db))
        {
            options.DatabasePath = db.Trim();
        }

        foreach (IConfigurationSection product in configuration.GetSection(ProductsSection).GetChildren())
        {
            if (!Slugs.IsValid(product.Key))
            {
                options.Warnings.Add($"{ProductsSection}: ignored an entry whose slug is not 1..{Slugs.MaxLength} of [a-z0-9-_].");
                continue;
            }

            string? name = product["Name"];
            if (string.IsNullOrWhiteSpace(name))
            {
                options.Warnings.Add($"{ProductsSection}:{product.Key} has no Name; entry ignored.");
                continue;
            }

            options.Products[product.Key] = new ProductInfo(name.Trim(), product["ReviewUrl"]);
        }

        return options;
    }
}
