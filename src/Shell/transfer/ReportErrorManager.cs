using Shell.Frame;

namespace Shell.Transfer;

/// <summary>Reports client errors to the server.</summary>
public sealed class ReportErrorManager : Manager
{
}
