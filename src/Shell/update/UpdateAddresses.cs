using Shell.Frame;

namespace Shell.Update;

/// <summary>
/// The second stage's check address as the first stage's address reader found it. It lives for the
/// process, so a relaunch keeps it; the scripts read it through the script bridge.
/// </summary>
public static class UpdateAddresses
{
    static UpdateAddresses() => ProcessState.OnReset(() => SecondCheckVersionUrl = null);

    /// <summary>The second stage's check address; null before the first stage's address reader has run.</summary>
    public static CommandUrl? SecondCheckVersionUrl { get; set; }
}
