/*
 * Turns a request description into a result object, with network trouble reported as a value
 * rather than thrown. A send is pushed onto the thread pool, the URL is checked, and the exchange
 * runs under one token that joins the caller's cancellation with the request's own timeout. The
 * body is then read under a size cap and decoded to text, and the status code decides between
 * success and protocol error. The client is the state that sends share, so per-request settings
 * stay off it.
 */
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;

namespace Korvaline.Engine;

/// <summary>The real network, through one shared <see cref="HttpClient"/>.</summary>
public sealed class HttpClientTransport : IHttpTransport
{
    public static readonly HttpClientTransport Shared = new();

    readonly HttpClient _client;

    public HttpClientTransport()
    {
        // Recycling pooled connections after two minutes makes later requests resolve the host
        // again, so DNS changes are noticed.
        var handler = new SocketsHttpHandler
        {
            ConnectTimeout = TimeSpan.FromSeconds(10),
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 5,
        };
        // Per-request timeouts are enforced with cancellation so each request can have its own.
        _client = new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
        _client.DefaultRequestHeaders.UserAgent.ParseAdd("Korvaline/1.0");
    }

    /// <summary>
    /// The caller's token goes to the core method, not to Task.Run: an already cancelled token
    /// would otherwise yield a cancelled task instead of an "aborted" result.
    /// </summary>
    public Task<HttpTransportResult> SendAsync(HttpTransportRequest request, CancellationToken cancellationToken)
        // Task.Run keeps even the synchronous start of a send (name look-up set-up, pool locks) off the frame.
        => Task.Run(() => SendCoreAsync(request, cancellationToken), CancellationToken.None);

    async Task<HttpTransportResult> SendCoreAsync(HttpTransportRequest request, CancellationToken outer)
    {
        if (!Uri.TryCreate(request.Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return HttpTransportResult.Fail(WebRequestResult.ConnectionError, "Malformed URL: " + request.Url);

        // Zero or a negative timeout means no limit. The clock starts here and covers connecting,
        // headers and body together.
        using var timeout = new CancellationTokenSource(request.Timeout > TimeSpan.Zero ? request.Timeout : System.Threading.Timeout.InfiniteTimeSpan);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(outer, timeout.Token);
        try
        {
            using var msg = new HttpRequestMessage(new HttpMethod(request.Method), uri);
            // A GET goes out without content, so its Body and ContentType are ignored. For other
            // methods an unparsable content type throws FormatException, reported below as a
            // failed request.
            if (request.Method != "GET")
            {
                var content = new ByteArrayContent(request.Body);
                content.Headers.ContentType = MediaTypeHeaderValue.Parse(request.ContentType);
                msg.Content = content;
            }
            // Returning once the headers are in leaves the body unbuffered, so the size cap can
            // stop a large download early.
            using var response = await _client.SendAsync(msg, HttpCompletionOption.ResponseHeadersRead, linked.Token).ConfigureAwait(false);
            long code = (long)response.StatusCode;
            var (body, tooLarge) = await ReadLimitedAsync(response, request.MaxResponseBytes, linked.Token).ConfigureAwait(false);
            if (tooLarge)
                return HttpTransportResult.Fail(WebRequestResult.DataProcessingError, $"Response body is larger than {request.MaxResponseBytes} bytes", code);
            string text = Decode(body, response.Content.Headers.ContentType?.CharSet);
            // An error status still carries its code and body to the caller. TrimEnd drops the
            // space left by an empty reason phrase.
            if (!response.IsSuccessStatusCode)
                return HttpTransportResult.Fail(WebRequestResult.ProtocolError, $"HTTP/1.1 {code} {response.ReasonPhrase}".TrimEnd(), code, text);
            return HttpTransportResult.Ok(code, text);
        }
        catch (OperationCanceledException) when (timeout.IsCancellationRequested && !outer.IsCancellationRequested)
        {
            return HttpTransportResult.Fail(WebRequestResult.ConnectionError, $"Request timeout after {request.Timeout.TotalSeconds:0.###} s");
        }
        catch (OperationCanceledException)
        {
            return HttpTransportResult.Fail(WebRequestResult.ConnectionError, "Request aborted");
        }
        catch (HttpRequestException e)
        {
            return HttpTransportResult.Fail(WebRequestResult.ConnectionError, Describe(e, uri));
        }
        catch (Exception e) when (e is IOException or SocketException or InvalidOperationException or FormatException)
        {
            return HttpTransportResult.Fail(WebRequestResult.ConnectionError, "Request failed: " + e.Message);
        }
    }

    static string Describe(HttpRequestException e, Uri uri)
    {
        // The socket error may sit one or two levels down; if neither holds one, the switch falls
        // to its default arm.
        var socket = e.InnerException as SocketException ?? e.InnerException?.InnerException as SocketException;
        string where = uri.IsDefaultPort ? uri.Host : uri.Host + ":" + uri.Port;
        return socket?.SocketErrorCode switch
        {
            SocketError.ConnectionRefused => $"Cannot connect to destination host {where}: connection refused",
            SocketError.HostNotFound or SocketError.NoData or SocketError.TryAgain => $"Cannot resolve destination host {uri.Host}",
            SocketError.TimedOut => $"Cannot connect to destination host {where}: timed out",
            SocketError.NetworkUnreachable or SocketError.HostUnreachable => $"Cannot connect to destination host {where}: network unreachable",
            _ => $"Cannot connect to destination host {where}: {e.Message}",
        };
    }

    static async Task<(byte[] Body, bool TooLarge)> ReadLimitedAsync(HttpResponseMessage response, int limit, CancellationToken ct)
    {
        // A declared length over the limit is refused before any reading; a missing one is left to
        // the loop's count.
        if (response.Content.Headers.ContentLength is long declared && declared > limit) return (Array.Empty<byte>(), true);
        await using var stream = await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        using var ms = new MemoryStream();
        var buffer = new byte[16 * 1024];
        while (true)
        {
            int n = await stream.ReadAsync(buffer, ct).ConfigureAwait(false);
            if (n == 0) break;
            // Checked before writing, so the buffer never exceeds the limit. With a limit of
            // 20000, reads of 16384 and 3616 pass, and one more byte fails.
            if (ms.Length + n > limit) return (Array.Empty<byte>(), true);
            ms.Write(buffer, 0, n);
        }
        return (ms.ToArray(), false);
    }

    static string Decode(byte[] body, string? charset)
    {
        Encoding enc = Encoding.UTF8;
        if (!string.IsNullOrWhiteSpace(charset))
        {
            // The header may quote the charset, and GetEncoding rejects quotes. Unknown names fall
            // back to UTF-8.
            try { enc = Encoding.GetEncoding(charset.Trim('"')); }
            catch (ArgumentException) { enc = Encoding.UTF8; }
        }
        return enc.GetString(body);
    }
}
