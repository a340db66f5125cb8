namespace Shell.PlatformServices;

/// <summary>A question the store stand-in asks the player in the window; exactly one of the answers counts.</summary>
public sealed class StandInConfirmRequest(string text, Action accept, Action decline)
{
    private bool _answered;

    /// <summary>What the page says: the product and its price.</summary>
    public string Text { get; } = text;

    /// <summary>Set by the screen that shows the question.</summary>
    public bool Shown { get; set; }

    /// <summary>The player confirms.</summary>
    public void Accept() => Answer(accept);

    /// <summary>The player backs out.</summary>
    public void Decline() => Answer(decline);

    private void Answer(Action action)
    {
        if (_answered)
        {
            return;
        }

        _answered = true;
        action();
    }
}
