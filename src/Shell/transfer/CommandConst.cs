namespace Shell.Transfer;

/// <summary>Result codes of transfers, passed with a message as (errorCode, errorMsg).</summary>
public static class CommandConst
{
    public const int COMMAND_SUCCEED = 0;

    /// <summary>A POST whose host name did not resolve.</summary>
    public const int NAME_RESOLUTION_FAILURE = 6;

    /// <summary>A POST that ended with an HTTP error but no status.</summary>
    public const int HTTP_STATES_NOT_OK = 1001;

    public const int DOWNLOAD_FILE_EXCEPTION = 1002;

    public const int HTTP_WEB_EXCEPTION = 1003;

    public const int HTTP_EXCEPTION = 1004;

    public const int DOWNLOAD_TRY_COUNT_ERROR = 1005;

    /// <summary>No network when an update archive was about to download.</summary>
    public const int NETWORK_UNREACHABLE = 1006;

    /// <summary>A POST that ended with a network error but no status (or could not be built).</summary>
    public const int NETWORK_ERROR = 1010;

    /// <summary>A downloaded file that does not match its digest.</summary>
    public const int MD5_ERROR = 2000;

    public const int JSON_ERROR = 2001;

    /// <summary>An extraction whose target folder cannot be created.</summary>
    public const int EXTRA_ERROR = 3000;

    /// <summary>An extraction that failed.</summary>
    public const int EXTRA_EXCEPTION = 3001;

    public const string JSON_CONTENTTYPE = "application/json";
}
