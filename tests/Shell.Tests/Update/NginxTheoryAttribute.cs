namespace Shell.Tests.Update;

/// <summary>A table of tests that need nginx: skipped, with the reason, on a machine where it is not installed.</summary>
public sealed class NginxTheoryAttribute : TheoryAttribute
{
    public NginxTheoryAttribute() => Skip = NginxServer.SkipReason;
}
