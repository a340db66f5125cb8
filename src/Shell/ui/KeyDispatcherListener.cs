using Engine.Core;

namespace Shell.UI;

/// <summary>What a window does on the back key; found by <see cref="KeyDispatcher"/> on the window or a descendant.</summary>
public sealed class KeyDispatcherListener : Behaviour
{
    /// <summary>The back action; null swallows the key without doing anything.</summary>
    public Action? onKeyBackClick { get; set; }

    /// <summary>The listener of <paramref name="go"/>, added when it has none.</summary>
    public static KeyDispatcherListener Get(GameObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.GetComponent<KeyDispatcherListener>() ?? go.AddComponent<KeyDispatcherListener>();
    }

    /// <summary>Runs the back action when one is set.</summary>
    public void OnKeyBackClick() => onKeyBackClick?.Invoke();
}
