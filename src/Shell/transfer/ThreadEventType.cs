namespace Shell.Transfer;

/// <summary>The kinds of thread events; the worker runs only <see cref="EXTRAZIP"/>.</summary>
public static class ThreadEventType
{
    public const string EXTRAZIP = "ExtraZip";
}
