namespace ContentTool.Serving;

/// <summary>What the server's addresses share: how it was started, the faults it plays and its request log.</summary>
/// <param name="Options">The server's options.</param>
/// <param name="Faults">The fault player.</param>
/// <param name="Log">The request log.</param>
internal sealed record ServingContext(UpdateServerOptions Options, FaultPlayer Faults, RequestLog Log);
