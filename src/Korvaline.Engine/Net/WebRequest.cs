namespace Korvaline.Engine;

/// <summary>
/// An HTTP request whose network work runs in the background while the game goes on. Its state changes only on
/// the main thread (when polled through <see cref="IsDone"/> or by the frame loop), so game code reads it freely.
/// A timed sequence waits for it with <c>yield return request.SendWebRequest();</c>. Dispose it when done: that
/// also cancels a request still on its way.
/// </summary>
public sealed class WebRequest : IWaitCondition, IDisposable
{
    readonly HttpTransportRequest _request;
    readonly WebRequestSystem? _system;
    CancellationTokenSource? _cts;
    Task<HttpTransportResult>? _task;
    bool _sent;
    bool _disposed;

    public string Url => _request.Url;
    public string Method => _request.Method;
    /// <summary>Seconds before the request gives up; 0 takes the system's default.</summary>
    public float Timeout { get; set; }
    /// <summary>Largest accepted response body in bytes; 0 takes the system's limit.</summary>
    public int MaxResponseBytes { get; set; }
    public bool IsDone { get { Poll(); return Result != WebRequestResult.InProgress; } }
    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;
    /// <summary>Readable failure text; null while running and on success.</summary>
    public string? Error { get; private set; }
    /// <summary>The response body as text ("" when there is none).</summary>
    public string Text { get; private set; } = "";
    public long ResponseCode { get; private set; }
    /// <summary>Raised once on the main thread when the request finishes (not when it is disposed first).</summary>
    public event Action<WebRequest>? Completed;

    bool IWaitCondition.KeepWaiting => !IsDone;

    WebRequest(string method, string url, string contentType, byte[] body)
    {
        _system = GameHost.Current is { } h ? WebRequestSystem.For(h) : null;
        _request = new HttpTransportRequest { Method = method, Url = url ?? "", ContentType = contentType, Body = body };
    }

    /// <summary>A POST of <paramref name="form"/>, URL-encoded, fields in the order they were added.</summary>
    public static WebRequest Post(string url, WebForm form) => new("POST", url, WebForm.ContentType, form.EncodeBytes());

    public static WebRequest Get(string url) => new("GET", url, "", Array.Empty<byte>());

    /// <summary>The body as sent (for logging and test doubles).</summary>
    public byte[] Body => _request.Body;

    /// <summary>Starts the request (once); returns itself so a sequence can wait on it.</summary>
    public WebRequest SendWebRequest()
    {
        if (_sent || _disposed) return this;
        _sent = true;
        var transport = _system?.Transport ?? HttpClientTransport.Shared;
        float t = Timeout > 0 ? Timeout : _system?.DefaultTimeoutSeconds ?? 10f;
        _request.Timeout = TimeSpan.FromSeconds(t);
        _request.MaxResponseBytes = MaxResponseBytes > 0 ? MaxResponseBytes : _system?.MaxResponseBytes ?? _request.MaxResponseBytes;
        _cts = new CancellationTokenSource();
        try
        {
            _task = transport.SendAsync(_request, _cts.Token);
        }
        catch (Exception e)
        {
            // A transport that throws instead of reporting is still a failed request, not a crashed frame.
            _task = Task.FromResult(HttpTransportResult.Fail(WebRequestResult.ConnectionError, "Request failed: " + e.Message));
        }
        _system?.Track(this);
        return this;
    }

    /// <summary>Moves a finished background result into this object; main thread only.</summary>
    internal bool Poll()
    {
        if (Result != WebRequestResult.InProgress || _task == null || !_task.IsCompleted) return false;
        HttpTransportResult r;
        if (_task.IsCompletedSuccessfully) r = _task.Result;
        else
        {
            string why = _task.Exception?.GetBaseException().Message ?? "Request aborted";
            r = HttpTransportResult.Fail(WebRequestResult.ConnectionError, "Request failed: " + why);
        }
        Result = r.Result == WebRequestResult.InProgress ? WebRequestResult.DataProcessingError : r.Result;
        ResponseCode = r.ResponseCode;
        Text = r.Text ?? "";
        Error = Result == WebRequestResult.Success ? null : r.Error ?? Result.ToString();
        var handlers = Completed;
        Completed = null;
        handlers?.Invoke(this);
        return true;
    }

    /// <summary>Cancels a running request; it finishes as a connection error "Request aborted".</summary>
    public void Abort()
    {
        if (Result != WebRequestResult.InProgress) return;
        try { _cts?.Cancel(); } catch (ObjectDisposedException) { }
        if (_task == null)
        {
            Result = WebRequestResult.ConnectionError;
            Error = "Request aborted";
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Completed = null;
        if (Result == WebRequestResult.InProgress)
        {
            try { _cts?.Cancel(); } catch (ObjectDisposedException) { }
        }
        _system?.Untrack(this);
        // The token source may still be observed by the background task; it is left for the collector.
        _cts = null;
    }
}
