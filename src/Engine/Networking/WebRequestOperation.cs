using Engine.Routines;

namespace Engine.Networking;

/// <summary>The running send of a <see cref="WebRequest"/>; a routine can yield it to wait for the end.</summary>
public sealed class WebRequestOperation : AsyncOperation
{
    internal WebRequestOperation(WebRequest request)
    {
        WebRequest = request;
    }

    /// <summary>The request being sent.</summary>
    public WebRequest WebRequest { get; }

    internal void Report(float progress) => ReportProgress(progress);
}
