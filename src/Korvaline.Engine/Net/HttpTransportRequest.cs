using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;

namespace Korvaline.Engine;

/// <summary>One request handed to a transport.</summary>
public sealed class HttpTransportRequest
{
    public string Method = "POST";
    public string Url = "";
    public string ContentType = WebForm.ContentType;
    public byte[] Body = Array.Empty<byte>();
    public TimeSpan Timeout = TimeSpan.FromSeconds(10);
    /// <summary>Bodies longer than this fail as a data-processing error instead of filling memory.</summary>
    public int MaxResponseBytes = 1 << 20;
}
