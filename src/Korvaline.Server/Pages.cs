/*
 * Builds two complete HTML pages as strings, keeping no state between calls. Each method
 * HTML-encodes the values it is given, then places them in a template together with the shared
 * stylesheet. The policy constant belongs with these pages: it permits inline styles and blocks
 * scripts, images and outside stylesheets, so a page that starts using one of those needs the
 * policy changed too.
 */
using System.Text.Encodings.Web;

namespace Korvaline.Server;

/// <summary>The two HTML pages a browser opens from the game.</summary>
internal static class Pages
{
    // Pages carry their own styles and load nothing else.
    public const string ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'; base-uri 'none'; form-action 'none'; frame-ancestors 'none'";

    /// <summary>
    /// Goes into both pages unencoded, because browsers do not decode entities inside a style
    /// element: an encoded quote around "Segoe UI" would break that rule. Keep it constant text,
    /// with no caller's value mixed in.
    /// </summary>
    private const string Style = """
        :root { color-scheme: dark; }
        * { box-sizing: border-box; }
        body { margin: 0; font-family: system-ui, "Segoe UI", Roboto, sans-serif; line-height: 1.55;
               color: #e8ecf2; background: radial-gradient(ellipse at top, #24344d 0%, #0d1320 60%) fixed; min-height: 100vh; }
        main { max-width: 46rem; margin: 0 auto; padding: 3.5rem 1.5rem 2rem; }
        h1 { font-size: clamp(2.4rem, 7vw, 3.6rem); margin: 0; letter-spacing: .04em;
             background: linear-gradient(90deg, #ffb347, #ff5f40); -webkit-background-clip: text; background-clip: text; color: transparent; }
        .tagline { font-size: 1.2rem; color: #aab6c8; margin: .4rem 0 2rem; }
        .cards { display: grid; grid-template-columns: repeat(auto-fit, minmax(18rem, 1fr)); gap: 1rem; }
        .card { background: rgba(255,255,255,.05); border: 1px solid rgba(255,255,255,.09); border-radius: .8rem; padding: 1rem 1.2rem; }
        .card h2 { font-size: 1.05rem; margin: 0 0 .35rem; color: #ffc27a; }
        .card p { margin: 0; color: #c7d0dd; font-size: .95rem; }
        a { color: #ffb347; }
        .button { display: inline-block; margin-top: 1.2rem; padding: .7rem 1.3rem; border-radius: .6rem;
                  background: linear-gradient(90deg, #ff9a3d, #ff5f40); color: #1b1208; font-weight: 600; text-decoration: none; }
        .address { word-break: break-all; font-family: ui-monospace, monospace; color: #c7d0dd; }
        footer { margin-top: 3rem; color: #6f7d92; font-size: .85rem; }
        """;

    public static string SiteRoot(string productName)
    {
        // Encoded once and used in the title, heading and footer; "A & B" becomes "A &amp; B",
        // which the browser shows as typed. A null name throws here, before any markup is built.
        string name = HtmlEncoder.Default.Encode(productName);
        // With two dollar signs a value needs double braces, so a single brace would be plain
        // text. The braces inside the stylesheet arrive as part of a value and are not scanned
        // again.
        return $$"""
            <!DOCTYPE html>
            <html lang="en">
            <head>
            <meta charset="utf-8">
            <meta name="viewport" content="width=device-width, initial-scale=1">
            <title>{{name}} — driving sandbox</title>
            <style>{{Style}}</style>
            </head>
            <body>
            <main>
            <h1>{{name}}</h1>
            <p class="tagline">A driving sandbox: take any car, find the limit, then go past it.</p>
            <section class="cards">
            <div class="card"><h2>Real car physics</h2><p>Suspension, tyre grip, turbo, boost and a gearbox that shifts for you; ABS and traction control when you want them.</p></div>
            <div class="card"><h2>Crashes that count</h2><p>Bodies dent, glass and lamps shatter, doors and bumpers tear off. Repair on the spot and go again.</p></div>
            <div class="card"><h2>Rivals on the road</h2><p>Computer drivers race you, drift beside you or chase you down.</p></div>
            <div class="card"><h2>On foot, too</h2><p>Step out, walk over to another car or a bus and drive off in it.</p></div>
            </section>
            <footer>{{name}} — thanks for playing.</footer>
            </main>
            </body>
            </html>
            """;
    }

    /// <param name="productName">Product shown on the page.</param>
    /// <param name="target">Absolute address the review goes to.</param>
    public static string ReviewRedirect(string productName, Uri target)
    {
        string name = HtmlEncoder.Default.Encode(productName);
        // AbsoluteUri throws InvalidOperationException for a relative address, so the target must
        // be absolute. Encoding turns "?a=1&b=2" into "?a=1&amp;b=2", which fits both the quoted
        // href attribute and the visible text; the browser decodes it before following the link.
        string href = HtmlEncoder.Default.Encode(target.AbsoluteUri);
        string host = HtmlEncoder.Default.Encode(target.Authority);
        // Nothing here forwards the browser by itself: the visitor reads where the link leads and
        // clicks it. The printed address and the button share one value, so they cannot differ.
        return $$"""
            <!DOCTYPE html>
            <html lang="en">
            <head>
            <meta charset="utf-8">
            <meta name="viewport" content="width=device-width, initial-scale=1">
            <title>Review {{name}}</title>
            <style>{{Style}}</style>
            </head>
            <body>
            <main>
            <h1>{{name}}</h1>
            <p class="tagline">Your review text has been copied. It goes to the {{name}} page on {{host}}: open it and paste the text there.</p>
            <p class="address">{{href}}</p>
            <a class="button" href="{{href}}" rel="noopener noreferrer">Go to the review page</a>
            </main>
            </body>
            </html>
            """;
    }
}
