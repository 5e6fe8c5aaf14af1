/*
 * Turns the server options into the state that endpoints read while the host runs. The constructor
 * copies the products into its own table, skipping invalid slugs and appending each problem to the
 * caller's warning list rather than throwing. After that the table is only read, through
 * TryGetProduct, while GateAnswer and SiteRoot can still be replaced.
 */
using Microsoft.Extensions.Logging;

namespace Korvaline.Server;

/// <summary>Everything the endpoints share for one running host.</summary>
internal sealed class ServerState
{
    private readonly Dictionary<string, Product> _products;
    /// <summary>
    /// Volatile, so a thread reading GateAnswer sees the text another thread has just set.
    /// </summary>
    private volatile string _gateAnswer;

    public ServerState(ServerOptions options, List<string> warnings, HitStore hits, ILoggerFactory loggers)
    {
        _gateAnswer = options.GateAnswer ?? string.Empty;
        Hits = hits;
        GateLog = loggers.CreateLogger("Korvaline.Server.Gate");
        CounterLog = loggers.CreateLogger("Korvaline.Server.Counter");
        _products = new Dictionary<string, Product>(StringComparer.Ordinal);
        foreach ((string slug, ProductInfo info) in options.Products)
        {
            // Checked here too because code can fill the public Products dictionary without going
            // through FromConfiguration.
            if (!Slugs.IsValid(slug))
            {
                warnings.Add($"Products: ignored an entry whose slug is not 1..{Slugs.MaxLength} of [a-z0-9-_].");
                continue;
            }

            Uri? review = null;
            if (info.ReviewUrl is not null)
            {
                bool ok = Uri.TryCreate(info.ReviewUrl, UriKind.Absolute, out review)
                    && (review.Scheme == Uri.UriSchemeHttps || review.Scheme == Uri.UriSchemeHttp);
                if (!ok)
                {
                    warnings.Add($"Products:{slug}:ReviewUrl is not an absolute http(s) address; its review page links to the site root.");
                    review = null;
                }
            }

            _products[slug] = new Product(info.Name, review);
        }
    }

    public HitStore Hits { get; }

    public ILogger GateLog { get; }

    public ILogger CounterLog { get; }

    /// <summary>Root of this site as clients reach it; set once the server listens.</summary>
    public Uri SiteRoot { get; set; } = new("http://127.0.0.1/");

    public string GateAnswer
    {
        get => _gateAnswer;
        set => _gateAnswer = value;
    }

    /// <summary>
    /// On false, product is null despite its non-nullable type, so callers must test the result
    /// first.
    /// </summary>
    public bool TryGetProduct(string? slug, out Product product)
    {
        if (slug is not null && _products.TryGetValue(slug, out Product? found))
        {
            product = found;
            return true;
        }

        product = default!;
        return false;
    }

    internal sealed record Product(string Name, Uri? ReviewUrl);
}
