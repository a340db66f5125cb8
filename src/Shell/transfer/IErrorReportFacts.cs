namespace Shell.Transfer;

/// <summary>
/// What an error report says about the player and the build, which the layers above the transfers know
/// (the scripts' identifiers, the update stages' versions, the platform's version code). The boot installs
/// them on <see cref="ReportErrorManager.Facts"/>.
/// </summary>
public interface IErrorReportFacts
{
    /// <summary>The application's version and the second stage's resource version, as "{app}_{second}".</summary>
    string Version { get; }

    /// <summary>The server id the scripts set, -1 before.</summary>
    int ServerId { get; }

    /// <summary>The player's id the scripts set, -1 before.</summary>
    int UserId { get; }

    /// <summary>Seconds between two reports.</summary>
    int ReportGap { get; }

    /// <summary>The platform's version code of the installed program.</summary>
    string ApkVersion { get; }
}
