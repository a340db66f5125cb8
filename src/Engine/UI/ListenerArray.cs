namespace Engine.UI;

/// <summary>
/// The listeners of an event, in the order they were added. The array is replaced, never changed in place:
/// an invoke walks the array it started with, so listeners may add or remove listeners while it runs, and
/// invoking allocates nothing.
/// </summary>
internal sealed class ListenerArray<TDelegate>
    where TDelegate : Delegate
{
    public TDelegate[] Items { get; private set; } = [];

    public void Add(TDelegate listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        Items = [.. Items, listener];
    }

    public void Remove(TDelegate listener)
    {
        var index = Array.IndexOf(Items, listener);
        if (index >= 0)
        {
            Items = [.. Items[..index], .. Items[(index + 1)..]];
        }
    }

    public void Clear() => Items = [];
}
