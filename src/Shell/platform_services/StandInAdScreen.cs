using Engine.Frame;

namespace Shell.PlatformServices;

/// <summary>
/// A rewarded ad the stand-in plays: a countdown on the engine clock after which the reward is earned, and
/// a close button that ends the ad at any time (before the countdown ends, without the reward).
/// </summary>
public sealed class StandInAdScreen
{
    private readonly double _start;
    private readonly Action<StandInAdScreen> _closed;

    internal StandInAdScreen(double seconds, Action<StandInAdScreen> closed)
    {
        Seconds = seconds;
        _closed = closed;
        _start = Player.RequireCurrent().Clock.Seconds;
    }

    /// <summary>How long the ad plays before the reward.</summary>
    public double Seconds { get; }

    /// <summary>Seconds left until the reward; 0 once earned.</summary>
    public double SecondsLeft => RewardEarned ? 0 : Math.Max(0, Seconds - (Player.RequireCurrent().Clock.Seconds - _start));

    /// <summary>Whether the viewer watched long enough.</summary>
    public bool RewardEarned { get; internal set; }

    /// <summary>Whether the ad has been closed.</summary>
    public bool Closed { get; private set; }

    /// <summary>Set by the screen that shows the ad.</summary>
    public bool Shown { get; set; }

    /// <summary>The line the screen shows.</summary>
    public string Caption => RewardEarned
        ? "Reward earned. Close the ad to go back to the game."
        : "Sample rewarded ad: reward in " + Math.Ceiling(SecondsLeft) + " s";

    /// <summary>The viewer closes the ad.</summary>
    public void Close()
    {
        if (Closed)
        {
            return;
        }

        Closed = true;
        _closed(this);
    }
}
