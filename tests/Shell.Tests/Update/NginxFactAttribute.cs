namespace Shell.Tests.Update;

/// <summary>A test that needs nginx: skipped, with the reason, on a machine where it is not installed.</summary>
public sealed class NginxFactAttribute : FactAttribute
{
    public NginxFactAttribute() => Skip = NginxServer.SkipReason;
}
