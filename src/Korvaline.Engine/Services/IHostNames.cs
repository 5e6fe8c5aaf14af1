using System.Net;

namespace Korvaline.Engine;

/// <summary>The device's own host name and name-to-address resolution.</summary>
public interface IHostNames
{
    /// <exception cref="System.Net.Sockets.SocketException">The look-up failed.</exception>
    string GetHostName();
    /// <exception cref="System.Net.Sockets.SocketException">The look-up failed.</exception>
    IPAddress[] GetHostAddresses(string hostName);
}
