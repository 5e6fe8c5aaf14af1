using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;

namespace Korvaline.Engine;

/// <summary>Sends HTTP requests off the main thread. The engine's default is <see cref="HttpClientTransport"/>; tests plug in doubles.</summary>
public interface IHttpTransport
{
    Task<HttpTransportResult> SendAsync(HttpTransportRequest request, CancellationToken cancellationToken);
}
