using System.Runtime.CompilerServices;
using Engine.Frame;
using Engine.Logging;

namespace Engine.Networking;

/// <summary>
/// Hands the bodies of the player's running requests to their handlers at the start of each frame and
/// whenever a reader wakes the frame loop's wait between frames, and aborts them when the player quits so
/// no background read outlives it.
/// </summary>
internal sealed class WebRequestPump
{
    private static readonly ConditionalWeakTable<Player, WebRequestPump> Pumps = new();
    private readonly Player _player;
    private readonly List<WebRequest> _active = [];

    private WebRequestPump(Player player)
    {
        _player = player;
        player.EarlyUpdate += Tick;
        player.Idle += Tick;
        player.Quitting += AbortAll;
    }

    public static void Track(Player player, WebRequest request) =>
        Pumps.GetValue(player, static p => new WebRequestPump(p))._active.Add(request);

    private void Tick()
    {
        if (_active.Count == 0)
        {
            return;
        }

        var now = _player.Clock.Seconds;

        // A snapshot: handlers and completion callbacks may start new requests while this runs.
        foreach (var request in _active.ToArray())
        {
            try
            {
                request.Pump(now);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }

        _active.RemoveAll(static r => r.IsDone);
    }

    private void AbortAll()
    {
        foreach (var request in _active.ToArray())
        {
            request.Abort();
        }

        _active.Clear();
    }
}
