using System.Globalization;
using Engine.Logging;
using Shell.Frame;
using Shell.PlatformServices;

namespace Shell.Update;

/// <summary>
/// Checks a check answer against the publisher's signed release statement. With a publisher key in the
/// settings an answer is believed only where the statement covers it: the stage, this application build,
/// a release not expired and not older than the newest accepted, the members "host", "updateurl",
/// "showprompt" and "isinreview" as signed, and a list of archives that holds, in the signed order, every
/// archive of the chain above the local version. Listed archives at or below the local version are skipped,
/// so one static answer with the whole chain serves every client. Without a key every answer is taken as
/// the server protocol has it, and each check says so in the log.
/// </summary>
internal static class UpdateAuthenticator
{
    /// <summary>How far a device's clock may run ahead of the publisher's before a statement counts as expired.</summary>
    public static readonly TimeSpan ClockAllowance = TimeSpan.FromHours(1);

    /// <summary>The warning of every check made without a publisher key.</summary>
    public const string UnauthenticatedWarning = "update answers are not authenticated: no publisher public key in the deployment settings (updatePublicKey)";

    /// <summary>
    /// Why the answer cannot be trusted, or null. <paramref name="trusted"/> is the verified release and the
    /// archives to fetch, null when there is no key (nothing to check against).
    /// </summary>
    public static string? Check(CheckAnswer answer, string stage, int localVersion, long acceptedRelease, DateTimeOffset now, out TrustedRelease? trusted)
    {
        trusted = null;
        var keyText = DeploymentSettings.Current.UpdatePublicKey;
        if (string.IsNullOrWhiteSpace(keyText))
        {
            Debug.LogWarning(UnauthenticatedWarning);
            return null;
        }

        ReleaseStatement statement;
        try
        {
            using var key = UpdateSignature.FromPublicKey(keyText);
            if (answer.Statement == null || answer.Signature == null)
            {
                return "the answer carries no signed release statement";
            }

            if (ReleaseStatement.DecodeBytes(answer.Statement) is not { } signed)
            {
                return "the release statement is not Base64url text of a sane length";
            }

            if (!key.Verify(signed, answer.Signature))
            {
                return "the release statement's signature is not valid";
            }

            statement = ReleaseStatement.Parse(signed);
        }
        catch (FormatException e)
        {
            return e.Message;
        }

        List<DownloadFileInfo>? archives = null;
        var problem = CheckTerms(answer, statement, stage, acceptedRelease, now)
            ?? CheckArchives(answer.Info.resources ?? [], statement, localVersion, out archives);
        if (problem == null)
        {
            trusted = new TrustedRelease(statement, archives!);
        }

        return problem;
    }

    private static string? CheckTerms(CheckAnswer answer, ReleaseStatement statement, string stage, long acceptedRelease, DateTimeOffset now)
    {
        var build = PlatformUtils.GetVersionCode();
        if (statement.Stage != stage)
        {
            return "the release statement is for the stage of " + statement.Stage + ", not " + stage;
        }

        if (!statement.Builds.Contains(build))
        {
            return "the release statement is for application builds " + string.Join(",", statement.Builds) + ", not " + build;
        }

        if (now > statement.Expires + ClockAllowance)
        {
            return "the release statement expired at " + statement.Expires.ToString("u", CultureInfo.InvariantCulture);
        }

        if (statement.Release < acceptedRelease)
        {
            return "release " + statement.Release + " is older than release " + acceptedRelease + ", accepted before";
        }

        if (answer.Info.ResVersion != statement.ResVersion)
        {
            return "the answer's resversion " + answer.Info.ResVersion + " is not the signed " + statement.ResVersion;
        }

        if (answer.Host != statement.Host)
        {
            return "the answer's \"host\" is not the signed one";
        }

        if (answer.Info.updateurl != statement.UpdateUrl)
        {
            return "the answer's \"updateurl\" is not the signed one";
        }

        // An absent flag is the usual 0; any other value than the signed one is refused.
        if ((answer.ShowPrompt ?? 0) != statement.ShowPrompt || (answer.InReview ?? 0) != statement.InReview)
        {
            return "the answer's \"showprompt\" or \"isinreview\" is not the signed one";
        }

        return null;
    }

    private static string? CheckArchives(IReadOnlyList<DownloadFileInfo> listed, ReleaseStatement statement, int localVersion, out List<DownloadFileInfo>? archives)
    {
        archives = null;
        var chain = statement.Archives.ToDictionary(a => a.File, StringComparer.Ordinal);
        var previous = 0;
        var fetch = new List<DownloadFileInfo>();
        foreach (var entry in listed)
        {
            if (!chain.TryGetValue(entry.file, out var signed) || signed.Size != entry.size
                || !string.Equals(signed.Md5, entry.md5, StringComparison.OrdinalIgnoreCase))
            {
                return "archive " + entry.file + " is not in the signed release chain as listed";
            }

            if (signed.Version <= previous)
            {
                return "the answer lists the archives out of their signed order";
            }

            previous = signed.Version;
            if (signed.Version > localVersion)
            {
                fetch.Add(entry);
            }
            else
            {
                Debug.Log("skips archive " + entry.file + ": version " + signed.Version + " is not above the local version " + localVersion);
            }
        }

        if (statement.Archives.FirstOrDefault(a => a.Version > localVersion && fetch.All(f => f.file != a.File)) is { } missing)
        {
            return "the answer leaves out archive " + missing.File + " (version " + missing.Version + "), which the local version " + localVersion + " needs";
        }

        archives = fetch;
        return null;
    }
}
