/*
 * Answers HTTP requests in memory. SendAsync records each request, then either returns a finished
 * task built by Respond or, while Hold is set, parks an unfinished one that ReleaseAll or
 * cancellation completes. One lock guards both lists.
 */
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;

namespace Korvaline.Engine;

/// <summary>
/// Test double: records every request and answers from <see cref="Respond"/> (default: 200 with an empty body).
/// With <see cref="Hold"/> set, answers wait until <see cref="ReleaseAll"/>.
/// </summary>
public sealed class FakeHttpTransport : IHttpTransport
{
    readonly object _lock = new();
    readonly List<HttpTransportRequest> _requests = new();
    readonly List<(TaskCompletionSource<HttpTransportResult> Tcs, HttpTransportRequest Request)> _held = new();

    public Func<HttpTransportRequest, HttpTransportResult> Respond = static _ => HttpTransportResult.Ok(200, "");
    public bool Hold;

    /// <summary>
    /// Returns a copy, so a caller can loop over it while further requests arrive.
    /// </summary>
    public IReadOnlyList<HttpTransportRequest> Requests { get { lock (_lock) return _requests.ToArray(); } }

    public Task<HttpTransportResult> SendAsync(HttpTransportRequest request, CancellationToken cancellationToken)
    {
        lock (_lock)
        {
            _requests.Add(request);
            if (!Hold) return Task.FromResult(Respond(request));
            // Keeps awaiting code from running inside ReleaseAll or the cancelling call.
            var tcs = new TaskCompletionSource<HttpTransportResult>(TaskCreationOptions.RunContinuationsAsynchronously);
            // Cancelling yields a failed result, not a cancelled task. The entry stays in the held
            // list, and the later TrySetResult on it does nothing.
            cancellationToken.Register(() => tcs.TrySetResult(HttpTransportResult.Fail(WebRequestResult.ConnectionError, "Request aborted")));
            _held.Add((tcs, request));
            return tcs.Task;
        }
    }

    /// <summary>Answers every held request now.</summary>
    public void ReleaseAll()
    {
        List<(TaskCompletionSource<HttpTransportResult>, HttpTransportRequest)> held;
        // Taken out under the lock but answered outside it, so Respond may wait on other threads
        // that use this object.
        lock (_lock) { held = new(_held); _held.Clear(); }
        foreach (var (tcs, r) in held) tcs.TrySetResult(Respond(r));
    }
}
