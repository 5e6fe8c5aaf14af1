/*
 * Forwards both look-ups straight to the system resolver, blocking the caller until it answers.
 */
using System.Net;

namespace Korvaline.Engine;

public sealed class DnsHostNames : IHostNames
{
    public string GetHostName() => Dns.GetHostName();
    public IPAddress[] GetHostAddresses(string hostName) => Dns.GetHostAddresses(hostName);
}
