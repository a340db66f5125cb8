using Engine.Core;
using Engine.Logging;
using Engine.UI;
using Shell.Frame;

namespace Shell.UI;

/// <summary>
/// Puts a UI subtree at a fixed drawing order with a canvas of its own that overrides its parent's sorting.
/// The branch for 3D renderers waits for the world view's renderers.
/// </summary>
[LuaApi]
public sealed class UIDepth : Behaviour
{
    /// <summary>The sorting order.</summary>
    public int order;

    /// <summary>A UI subtree; renderers otherwise.</summary>
    public bool isUI = true;

    /// <summary>Applies the order again.</summary>
    public void Refresh()
    {
        Debug.Log("refresh");
        Apply();
    }

    protected override void Start() => Apply();

    private void Apply()
    {
        if (!isUI)
        {
            Debug.LogWarning("UIDepth " + GameObject.Name + ": sorting renderers needs the 3D renderers, which this build does not have");
            return;
        }

        var canvas = GetComponent<Canvas>() ?? GameObject.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = order;
    }
}
