using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;

namespace Korvaline.Engine;

/// <summary>What a transport reports back; a transport never throws, it describes the failure here.</summary>
public sealed class HttpTransportResult
{
    public WebRequestResult Result;
    public long ResponseCode;
    public string Text = "";
    public string? Error;

    public static HttpTransportResult Ok(long code, string text) => new() { Result = WebRequestResult.Success, ResponseCode = code, Text = text };
    public static HttpTransportResult Fail(WebRequestResult result, string error, long code = 0, string text = "") =>
        new() { Result = result, Error = error, ResponseCode = code, Text = text };
}
