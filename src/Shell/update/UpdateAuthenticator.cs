using Engine.Logging;
using Shell.Frame;

namespace Shell.Update;

/// <summary>
/// With a publisher key in the settings, the answer's version and archive list (names, digests, sizes)
/// must carry its signature, so only content the publisher signed is ever downloaded and run.
/// </summary>
internal static class UpdateAuthenticator
{
    /// <summary>Why the answer cannot be trusted for the stage of <paramref name="downloadList"/>, or null.</summary>
    public static string? Check(CheckAnswer answer, string downloadList)
    {
        var keyText = DeploymentSettings.Current.UpdatePublicKey;
        if (string.IsNullOrWhiteSpace(keyText))
        {
            Debug.LogWarning("update answers are not authenticated: no publisher public key in the deployment settings (updatePublicKey)");
            return null;
        }

        UpdateSignature key;
        try
        {
            key = UpdateSignature.FromPublicKey(keyText);
        }
        catch (FormatException e)
        {
            return "the publisher public key in the deployment settings is unusable (" + e.Message + ")";
        }

        using (key)
        {
            var archives = (answer.Info.resources ?? []).Select(r => new SignedArchive(r.file, r.md5, r.size)).ToList();
            if (answer.Signature == null)
            {
                return "the answer carries no signature";
            }

            return key.Verify(downloadList, answer.Info.ResVersion, archives, answer.Signature) ? null : "the answer's signature is not valid";
        }
    }
}
