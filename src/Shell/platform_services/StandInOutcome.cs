namespace Shell.PlatformServices;

/// <summary>What a desktop stand-in plays for one call: the service's answer as a tester chose it.</summary>
public enum StandInOutcome
{
    /// <summary>The call succeeds.</summary>
    Success,

    /// <summary>The service answers with an error code and text.</summary>
    Failure,

    /// <summary>The player backs out (closes the store page, the sign-in page).</summary>
    Cancel,
}
