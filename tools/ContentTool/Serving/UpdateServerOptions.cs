using System.Net;

namespace ContentTool.Serving;

/// <summary>How an <see cref="UpdateServer"/> is started.</summary>
public sealed record UpdateServerOptions
{
    /// <summary>The address of the development update server that the shell's settings point at by default.</summary>
    public const string DefaultAddress = "127.0.0.1:20080";

    /// <summary>The packed content: one folder per stage, as the packer writes it.</summary>
    public required string ContentFolder { get; init; }

    /// <summary>Where to listen, "ip:port" on a loopback address; port 0 takes a free port.</summary>
    public string Address { get; init; } = DefaultAddress;

    /// <summary>The base address put into answers' "host" (ending with "/"); null to use the address the client asked.</summary>
    public string? PublicUrl { get; init; }

    /// <summary>The faults to play from the start.</summary>
    public ServerFaults Faults { get; init; } = ServerFaults.None;

    /// <summary>Where the error reports are appended, one line each; null for the content folder.</summary>
    public string? ErrorLogFolder { get; init; }

    /// <summary>Receives one line per request; null for none.</summary>
    public TextWriter? Log { get; init; }

    /// <summary>The listening end point; only loopback addresses are accepted, since this server has no access control.</summary>
    public IPEndPoint ParseEndPoint()
    {
        if (!IPEndPoint.TryParse(Address, out var endPoint))
        {
            throw new ArgumentException("not an address of the form ip:port: " + Address);
        }

        if (!IPAddress.IsLoopback(endPoint.Address))
        {
            throw new ArgumentException("the development update server listens on loopback addresses only, not " + Address);
        }

        return endPoint;
    }
}
