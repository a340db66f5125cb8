namespace Shell.Update;

/// <summary>Result codes with which the update controller refuses to go on, beside the transfer codes of <c>CommandConst</c>.</summary>
public static class UpdateRefusal
{
    /// <summary>A check answer that the publisher's signed release statement does not cover.</summary>
    public const int UNTRUSTED_ANSWER = 2002;

    /// <summary>Too little free disk space for the next archive and its unpacked files.</summary>
    public const int DISK_FULL = 2003;
}
