using System.Net.Sockets;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.Http;

namespace ContentTool.Serving;

/// <summary>
/// Plays the faults in force on the requests they hit: refusals, failure statuses, stalls and broken-off
/// bodies, with the budget of <see cref="ServerFaults.Times"/>.
/// </summary>
internal sealed class FaultPlayer
{
    private static readonly TimeSpan SendGrace = TimeSpan.FromMilliseconds(250);
    private static readonly TimeSpan DropGrace = TimeSpan.FromSeconds(2);

    private readonly RequestLog _log;
    private readonly CancellationToken _stopping;
    private readonly Lock _gate = new();
    private ServerFaults _faults;
    private int _failuresPlayed;

    public FaultPlayer(ServerFaults faults, RequestLog log, CancellationToken stopping)
    {
        _faults = faults;
        _log = log;
        _stopping = stopping;
    }

    /// <summary>The faults played from now on; a new set starts a new budget.</summary>
    public ServerFaults Faults
    {
        get
        {
            lock (_gate)
            {
                return _faults;
            }
        }

        set
        {
            lock (_gate)
            {
                _faults = value ?? ServerFaults.None;
                _failuresPlayed = 0;
            }
        }
    }

    /// <summary>
    /// The faults for one request. With a budget, each request a failure hits spends one play; once it is spent
    /// the server answers properly, so a client's retry succeeds as it would once a network comes back.
    /// </summary>
    public ServerFaults For(string? stage, FaultTarget kind)
    {
        lock (_gate)
        {
            if (_faults.Times is not int budget || !_faults.Fails(stage, kind))
            {
                return _faults;
            }

            if (_failuresPlayed >= budget)
            {
                return _faults.Healed();
            }

            _failuresPlayed++;
            return _faults;
        }
    }

    /// <summary>Plays refuse, failure status and (for checks and reports) stall; true when the request has been dealt with.</summary>
    public async Task<bool> PlayTransportFaultAsync(HttpContext context, ServerFaults faults, string? stage, FaultTarget kind)
    {
        if (!faults.InScope(stage) || !faults.Hits(kind))
        {
            return false;
        }

        if (faults.Refuse)
        {
            _log.Record(context, 0, "refused");
            context.Abort();
            return true;
        }

        if (faults.FailStatus is int status)
        {
            _log.Answer(context, status, "failure status played");
            return true;
        }

        if (faults.Stall && kind != FaultTarget.Archives)
        {
            _log.Record(context, 0, "stalled");
            await WaitUntilGoneAsync(context).ConfigureAwait(false);
            return true;
        }

        return false;
    }

    /// <summary>
    /// Breaks a connection after its flushed bytes. A reset that overtakes the bytes makes the client throw away
    /// what it has not read yet, headers included, and the server's transport sends flushed bytes a little later
    /// on its own. So the bytes get a moment to leave, then the sending side is ended (the client reads every byte
    /// and meets the end of the stream), and the connection is broken once the client has gone, or after a grace time.
    /// </summary>
    public async Task DropAsync(HttpContext context)
    {
        using (var stopping = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, _stopping))
        {
            try
            {
                await Task.Delay(SendGrace, stopping.Token).ConfigureAwait(false);
                context.Features.Get<IConnectionSocketFeature>()?.Socket.Shutdown(SocketShutdown.Send);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                // The client has gone already, or the server stops.
            }
        }

        await WaitUntilGoneAsync(context, DropGrace).ConfigureAwait(false);
    }

    /// <summary>Holds the request until the client leaves, the server stops or the time is up, then breaks the connection.</summary>
    public async Task WaitUntilGoneAsync(HttpContext context, TimeSpan? limit = null)
    {
        using var both = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, _stopping);
        try
        {
            await Task.Delay(limit ?? Timeout.InfiniteTimeSpan, both.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            // The client gave up or the server stops: that is how a stall ends.
        }

        context.Abort();
    }
}
