namespace Korvaline.Server;

/// <summary>A game this server knows: its shown name and where its reviews go.</summary>
public sealed class ProductInfo
{
    /// <summary>Creates a product entry.</summary>
    /// <param name="name">Product name shown on pages, e.g. "Korvaline".</param>
    /// <param name="reviewUrl">Absolute http(s) address the review page links to; null links to the site root.</param>
    public ProductInfo(string name, string? reviewUrl = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        Name = name;
        ReviewUrl = reviewUrl;
    }

    /// <summary>Product name shown on pages.</summary>
    public string Name { get; }

    /// <summary>Absolute http(s) address the review page links to; null means the site root.</summary>
    public string? ReviewUrl { get; }
}
