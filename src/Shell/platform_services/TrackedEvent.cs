namespace Shell.PlatformServices;

/// <summary>One event as a desktop stand-in of a tracking service recorded it.</summary>
/// <param name="Time">When it was sent (the engine's clock, UTC).</param>
/// <param name="Service">The service: "attribution" or "analytics".</param>
/// <param name="Name">The event name.</param>
/// <param name="Parameters">Its parameters, in the order given.</param>
public sealed record TrackedEvent(DateTimeOffset Time, string Service, string Name, IReadOnlyList<KeyValuePair<string, string>> Parameters)
{
    /// <summary>The value of the first parameter with this name, or null.</summary>
    public string? this[string name] => Parameters.FirstOrDefault(p => p.Key == name).Value;
}
