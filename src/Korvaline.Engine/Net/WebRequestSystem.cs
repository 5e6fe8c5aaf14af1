namespace Korvaline.Engine;

/// <summary>
/// The host's HTTP facility: which transport requests use, their default timeout, and the per-frame poll that
/// delivers completions on the main thread.
/// </summary>
public sealed class WebRequestSystem : IEngineSystem
{
    /// <inheritdoc />
    public int Order => SystemOrder.Network;

    readonly List<WebRequest> _pending = new();

    public IHttpTransport Transport { get; set; } = HttpClientTransport.Shared;
    public float DefaultTimeoutSeconds { get; set; } = 10f;
    public int MaxResponseBytes { get; set; } = 1 << 20;
    public int PendingCount => _pending.Count;

    public static WebRequestSystem For(GameHost host) => host.GetOrAddSystem(() => new WebRequestSystem());

    internal void Track(WebRequest r) { if (!_pending.Contains(r)) _pending.Add(r); }
    internal void Untrack(WebRequest r) => _pending.Remove(r);

    public void BeforeRender(float dt)
    {
        for (int i = _pending.Count - 1; i >= 0; i--)
        {
            if (i >= _pending.Count) continue;
            var r = _pending[i];
            if (r.IsDone) _pending.Remove(r);
        }
    }

    public void Shutdown()
    {
        foreach (var r in _pending.ToArray()) r.Abort();
        _pending.Clear();
    }
}
