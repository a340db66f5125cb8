namespace Shell.PlatformServices;

/// <summary>The tracking events the shell itself sends to the attribution service, all without parameters.</summary>
public static class TrackConst
{
    /// <summary>The boot sequence is about to start the update stages.</summary>
    public const string AfObbStartCheck = "af_obb_start_check";

    /// <summary>The first update stage starts checking.</summary>
    public const string AfLuaUpdateStartEvent = "af_lua_update_start";

    /// <summary>The first stage starts loading its local version.</summary>
    public const string AfLuaLoadLocalVersionStartEvent = "af_lua_load_local_version_start";

    /// <summary>Extraction of the packaged resources ended without an error code.</summary>
    public const string AfObbUnzipEnd = "af_obb_unzip_end";

    /// <summary>Extraction of the packaged resources ended with an error code.</summary>
    public const string AfObbUnzipFailed = "af_obb_unzip_fail";

    /// <summary>The first stage asks the server for update information.</summary>
    public const string AfLuaCheckVersionStartEvent = "af_lua_check_version_start";

    /// <summary>The first stage's check failed.</summary>
    public const string AfLuaCheckVersionFailEvent = "af_lua_check_version_fail";

    /// <summary>The first stage's check succeeded.</summary>
    public const string AfLuaCheckVersionEndEvent = "af_lua_check_version_end";

    /// <summary>The first stage starts downloading.</summary>
    public const string AfLuaUpdateDownloadStartEvent = "af_lua_update_download_start";

    /// <summary>The first stage's download succeeded.</summary>
    public const string AfLuaUpdateDownloadEndEvent = "af_lua_update_download_end";

    /// <summary>The first stage's extraction starts.</summary>
    public const string AfLuaUnzipStartEvent = "af_lua_unzip_start";

    /// <summary>The first stage's extraction ended with error code 0.</summary>
    public const string AfLuaUnzipEndEvent = "af_lua_unzip_end";

    /// <summary>The first stage finished.</summary>
    public const string AfLuaUpdateEndEvent = "af_lua_update_end";

    /// <summary>The second stage starts checking.</summary>
    public const string AfSecondUpdateStartEvent = "af_second_update_start";

    /// <summary>The second stage starts loading its local version.</summary>
    public const string AfSecondLoadLocalVersionStartEvent = "af_second_load_local_version_start";

    /// <summary>The second stage asks the server for update information.</summary>
    public const string AfSecondCheckVersionStartEvent = "af_second_check_version_start";

    /// <summary>The second stage's check failed.</summary>
    public const string AfSecondCheckVersionFailEvent = "af_second_check_version_fail";

    /// <summary>The second stage's check succeeded.</summary>
    public const string AfSecondCheckVersionEndEvent = "af_second_check_version_end";

    /// <summary>The second stage starts downloading.</summary>
    public const string AfSecondUpdateDownloadStartEvent = "af_second_update_download_start";

    /// <summary>The second stage's download succeeded.</summary>
    public const string AfSecondUpdateDownloadEndEvent = "af_second_update_download_end";

    /// <summary>The second stage's extraction starts.</summary>
    public const string AfSecondUnzipStartEvent = "af_second_unzip_start";

    /// <summary>The second stage's extraction ended with error code 0.</summary>
    public const string AfSecondUnzipEndEvent = "af_second_unzip_end";

    /// <summary>The second stage finished.</summary>
    public const string AfSecondUpdateEndEvent = "af_second_update_end";
}
