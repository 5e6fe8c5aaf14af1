/*
 * Answers HTTP requests for two HTML pages, a form-checked gate and a hit counter per product. Map
 * ties the routes to handlers, which share one ServerState holding the products, the gate answer,
 * the hit store and the logs. Handlers that take a slug check it against the known products before
 * anything else, and the POST handlers then read and check the form. The helpers report a refusal
 * as a value, so a handler returns it and goes no further.
 */
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Primitives;
using Microsoft.Net.Http.Headers;

namespace Korvaline.Server;

/// <summary>Routes of the gate, the counter and the two pages.</summary>
internal static class Endpoints
{
    /// <summary>
    /// The field names and the fixed value are what clients must send, compared exactly and with
    /// case, so changing one breaks existing callers.
    /// </summary>
    public const string GateFieldUnity = "unity";
    public const string GateUnityValue = "girisYapma";
    public const string GateFieldSlug = "uzanti";
    public const string CounterQuerySlug = "makale-link";
    public const string CounterFieldGame = "oyunadi";
    /// <summary>
    /// Counted in UTF-16 units, so a character outside the basic plane, such as most emoji, uses up
    /// two.
    /// </summary>
    public const int MaxGameNameLength = 100;

    private const string PlainText = "text/plain; charset=utf-8";
    private const string Html = "text/html; charset=utf-8";

    private static readonly string[] GetOrHead = [HttpMethods.Get, HttpMethods.Head];

    /// <summary>
    /// Handler parameters are bound by the framework: slug comes from the route or not at all,
    /// ServerState from the service container, and the token fires when the client disconnects.
    /// </summary>
    public static void Map(IEndpointRouteBuilder app)
    {
        // HEAD is answered like GET; the server sends the headers and leaves the body out.
        app.MapMethods("/", GetOrHead, SiteRoot);
        app.MapMethods("/yonlen/{slug}/index.php", GetOrHead, ReviewPage);
        app.MapPost("/veritabani/{slug}/login.php", GateAsync);
        app.MapPost("/onlinesay/makale.php", CounterHitAsync);
        app.MapMethods("/onlinesay/count", GetOrHead, CounterRead);
    }

    private static IResult SiteRoot(HttpResponse response)
    {
        // Set before the result is returned, because headers can no longer change once the body is
        // being written.
        response.Headers.ContentSecurityPolicy = Pages.ContentSecurityPolicy;
        return Results.Text(Pages.SiteRoot(ServerOptions.KorvalineName), Html);
    }

    private static IResult ReviewPage(string slug, HttpResponse response, ServerState state)
    {
        if (!state.TryGetProduct(slug, out ServerState.Product product))
        {
            return Results.NotFound();
        }

        response.Headers.ContentSecurityPolicy = Pages.ContentSecurityPolicy;
        // A product without a review address of its own sends the visitor to the site root.
        return Results.Text(Pages.ReviewRedirect(product.Name, product.ReviewUrl ?? state.SiteRoot), Html);
    }

    private static async Task<IResult> GateAsync(string slug, HttpRequest request, ServerState state, CancellationToken ct)
    {
        // Only slugs that passed the check are ever logged, so request text never reaches the log.
        if (!state.TryGetProduct(slug, out _))
        {
            return Results.NotFound();
        }

        // A null Form means the body was refused, with Status and Error ready to be logged and
        // returned.
        FormRead read = await ReadFormAsync(request, ct);
        if (read.Form is null)
        {
            Log.GateRejected(state.GateLog, slug, read.Status, read.Error);
            return Results.Text(read.Error, PlainText, statusCode: read.Status);
        }

        // Only the first failing field is reported. The form must repeat the path's slug exactly,
        // so a request whose two slugs disagree is refused.
        string? problem = null;
        if (!TryGetSingle(read.Form, GateFieldUnity, out string unity) || unity != GateUnityValue)
        {
            problem = $"field '{GateFieldUnity}' must be '{GateUnityValue}'";
        }
        else if (!TryGetSingle(read.Form, GateFieldSlug, out string formSlug) || formSlug != slug)
        {
            problem = $"field '{GateFieldSlug}' must repeat the slug of the path";
        }

        if (problem is not null)
        {
            // The problem text is built from constants and holds nothing the client sent, so it
            // can go to both the log and the reply.
            Log.GateRejected(state.GateLog, slug, StatusCodes.Status400BadRequest, problem);
            return Results.Text(problem, PlainText, statusCode: StatusCodes.Status400BadRequest);
        }

        // Read once, so the log line and the reply show the same answer even if the state changes
        // in between.
        string answer = state.GateAnswer;
        Log.GateAnswered(state.GateLog, slug, answer);
        return Results.Text(answer, PlainText);
    }

    /// <summary>
    /// Checks run in the order query, body, game name, and the hit is recorded last, so a refused
    /// request does not change the count.
    /// </summary>
    private static async Task<IResult> CounterHitAsync(HttpRequest request, ServerState state, CancellationToken ct)
    {
        if (!TryGetSlugQuery(request, state, out string slug, out IResult? refusal))
        {
            return refusal;
        }

        FormRead read = await ReadFormAsync(request, ct);
        if (read.Form is null)
        {
            Log.HitRejected(state.CounterLog, read.Status, read.Error);
            return Results.Text(read.Error, PlainText, statusCode: read.Status);
        }

        if (!TryGetSingle(read.Form, CounterFieldGame, out string game) || !IsGameName(game))
        {
            string problem = $"field '{CounterFieldGame}' must be 1..{MaxGameNameLength} printable characters";
            Log.HitRejected(state.CounterLog, StatusCodes.Status400BadRequest, problem);
            return Results.Text(problem, PlainText, statusCode: StatusCodes.Status400BadRequest);
        }

        long total;
        try
        {
            // Stores the hit under UTC time and yields the total for the reply. A database error
            // becomes a 503; other exceptions pass through to the framework.
            total = state.Hits.RecordHit(slug, game, DateTimeOffset.UtcNow);
        }
        catch (SqliteException e)
        {
            Log.DatabaseFailed(state.CounterLog, e);
            return Results.Text("counter unavailable", PlainText, statusCode: StatusCodes.Status503ServiceUnavailable);
        }

        Log.HitRecorded(state.CounterLog, slug, game, total);
        // The invariant culture keeps the number's text independent of the server's regional
        // settings.
        return Results.Text(total.ToString(System.Globalization.CultureInfo.InvariantCulture), PlainText);
    }

    /// <summary>
    /// Reads the count without recording a hit. Refusals and database errors are logged here too, a
    /// successful read is not.
    /// </summary>
    private static IResult CounterRead(HttpRequest request, ServerState state)
    {
        if (!TryGetSlugQuery(request, state, out string slug, out IResult? refusal))
        {
            return refusal;
        }

        try
        {
            long count = state.Hits.CountHits(slug);
            return Results.Text(count.ToString(System.Globalization.CultureInfo.InvariantCulture), PlainText);
        }
        catch (SqliteException e)
        {
            Log.DatabaseFailed(state.CounterLog, e);
            return Results.Text("counter unavailable", PlainText, statusCode: StatusCodes.Status503ServiceUnavailable);
        }
    }

    /// <summary>
    /// On true, slug is well formed and names a known product, and refusal is null. On false,
    /// refusal is the finished response and slug must not be used. A malformed slug gives 400, an
    /// unknown one 404; both are logged.
    /// </summary>
    private static bool TryGetSlugQuery(HttpRequest request, ServerState state, out string slug, [System.Diagnostics.CodeAnalysis.NotNullWhen(false)] out IResult? refusal)
    {
        StringValues values = request.Query[CounterQuerySlug];
        // A missing or repeated parameter becomes an empty string, which falls outside the
        // permitted length, so no value is picked from several.
        slug = values.Count == 1 ? values[0] ?? string.Empty : string.Empty;
        if (!Slugs.IsValid(slug))
        {
            string problem = $"query '{CounterQuerySlug}' must be one slug of 1..{Slugs.MaxLength} of [a-z0-9-_]";
            Log.HitRejected(state.CounterLog, StatusCodes.Status400BadRequest, problem);
            refusal = Results.Text(problem, PlainText, statusCode: StatusCodes.Status400BadRequest);
            return false;
        }

        if (!state.TryGetProduct(slug, out _))
        {
            // The slug may be logged here because it has passed the format check above; the 400
            // branch leaves the client's text out.
            Log.HitRejected(state.CounterLog, StatusCodes.Status404NotFound, "unknown product " + slug);
            refusal = Results.NotFound();
            return false;
        }

        refusal = null;
        return true;
    }

    private static bool IsGameName(string value)
    {
        // Testing the length first also bounds the loop below. A name of nothing but spaces is
        // refused, though single spaces inside a name are fine.
        if (value.Length == 0 || value.Length > MaxGameNameLength || string.IsNullOrWhiteSpace(value))
        {
            return false;
        }

        // Only what a name is written with: letters, marks, digits, punctuation, symbols and plain spaces.
        // Control and format characters (line breaks, escape codes, bidirectional overrides such as U+202E),
        // line and paragraph separators (U+2028, U+2029), lone surrogates and unassigned code points would let
        // a client forge or disguise lines in the log.
        foreach (System.Text.Rune r in value.EnumerateRunes())
        {
            // EnumerateRunes yields U+FFFD for a lone surrogate, so a name that really contains
            // U+FFFD is refused as well.
            if (r == System.Text.Rune.ReplacementChar)
            {
                return false; // what a lone surrogate or undecodable bytes read as
            }

            // The condition belongs to the space case alone: a plain space matches no case and
            // passes, while a no-break space (U+00A0) is refused. Categories not listed pass, so a
            // new restriction needs its own case.
            switch (System.Text.Rune.GetUnicodeCategory(r))
            {
                case System.Globalization.UnicodeCategory.SpaceSeparator when r.Value != ' ':
                case System.Globalization.UnicodeCategory.Control:
                case System.Globalization.UnicodeCategory.Format:
                case System.Globalization.UnicodeCategory.LineSeparator:
                case System.Globalization.UnicodeCategory.ParagraphSeparator:
                case System.Globalization.UnicodeCategory.Surrogate:
                case System.Globalization.UnicodeCategory.PrivateUse:
                case System.Globalization.UnicodeCategory.OtherNotAssigned:
                    return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Requires the field exactly once: "a=1&amp;a=2" holds two values and fails. A field sent
    /// empty still succeeds with an empty string, so callers must check the content themselves.
    /// </summary>
    private static bool TryGetSingle(IFormCollection form, string key, out string value)
    {
        if (form.TryGetValue(key, out StringValues values) && values.Count == 1 && values[0] is string v)
        {
            value = v;
            return true;
        }

        value = string.Empty;
        return false;
    }

    private static async Task<FormRead> ReadFormAsync(HttpRequest request, CancellationToken ct)
    {
        // Only the media type is compared, so a charset parameter after it does no harm. An absent
        // or unparsable Content-Type gives 415 before the body is read.
        bool urlEncoded = MediaTypeHeaderValue.TryParse(request.ContentType, out MediaTypeHeaderValue? type)
            && type.MediaType.Equals("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase);
        if (!urlEncoded)
        {
            return new FormRead(null, StatusCodes.Status415UnsupportedMediaType, "body must be application/x-www-form-urlencoded");
        }

        // Failures while reading become values, so callers need no try of their own. The server's
        // own status is passed on, for example 413 for a body that is too large.
        try
        {
            return new FormRead(await request.ReadFormAsync(ct), StatusCodes.Status200OK, string.Empty);
        }
        catch (InvalidDataException)
        {
            return new FormRead(null, StatusCodes.Status400BadRequest, "form body is malformed or over the size limits");
        }
        catch (BadHttpRequestException e)
        {
            return new FormRead(null, e.StatusCode, "request body rejected");
        }
    }

    /// <summary>
    /// Form is null exactly when the body was refused, and Status and Error then describe the
    /// reply. Test Form rather than Status.
    /// </summary>
    private readonly record struct FormRead(IFormCollection? Form, int Status, string Error);
}
