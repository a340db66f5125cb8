namespace Shell.Update;

/// <summary>The stored-preference keys of the update system (integer values, and the accepted release counters as text).</summary>
public static class UpdatePreferenceKeys
{
    /// <summary>The first-stage controller's update step, 0 to 3.</summary>
    public const string UPDATE_STEP_KEY = "UPDATE_STEP_KEY";

    /// <summary>The second-stage controller's update step, 0 to 3.</summary>
    public const string SECOND_UPDATE_STEP_KEY = "SECOND_UPDATE_STEP_KEY";

    /// <summary>The version found in the older release's folder, kept after that folder is deleted.</summary>
    public const string OLD_APK_UPD_VERSION = "OLD_APK_UPD_VERSION";

    /// <summary>
    /// The key of the newest release counter a controller has accepted, beside its update step key: a
    /// signed statement below it is an old release replayed.
    /// </summary>
    public static string AcceptedRelease(string updateStepKey) => updateStepKey + "_RELEASE";
}
