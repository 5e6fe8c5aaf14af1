using System.Net;

namespace Korvaline.Engine;

/// <summary>Test double: a fixed host name and address list, or a failure.</summary>
public sealed class FixedHostNames : IHostNames
{
    public string HostName = "test-host";
    public IPAddress[] Addresses = Array.Empty<IPAddress>();
    public string? FailWith;
    public string GetHostName() => HostName;
    public IPAddress[] GetHostAddresses(string hostName)
    {
        if (FailWith != null) throw new System.Net.Sockets.SocketException((int)System.Net.Sockets.SocketError.HostNotFound, FailWith);
        return Addresses;
    }
}
