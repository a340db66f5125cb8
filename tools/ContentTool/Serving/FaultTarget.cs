namespace ContentTool.Serving;

/// <summary>Which requests the transport faults (refuse, stall, failure status) hit.</summary>
public enum FaultTarget
{
    /// <summary>Checks, archives and error reports.</summary>
    Everything,

    /// <summary>Only the two check addresses.</summary>
    Checks,

    /// <summary>Only archive downloads.</summary>
    Archives,
}
