using System.Globalization;
using System.Net;

namespace ContentTool.Serving;

/// <summary>The server's address is taken: another program listens on its port.</summary>
public sealed class AddressInUseError(IPEndPoint endPoint, Exception inner)
    : IOException(string.Format(CultureInfo.InvariantCulture, "port {0} of {1} is in use by another program", endPoint.Port, endPoint.Address), inner)
{
    public IPEndPoint EndPoint { get; } = endPoint;
}
