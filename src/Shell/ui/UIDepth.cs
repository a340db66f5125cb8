using Engine.Core;
using Engine.Logging;
using Engine.UI;
using Engine.World;
using Shell.Frame;

namespace Shell.UI;

/// <summary>
/// Puts a UI subtree at a fixed drawing order with a canvas of its own that overrides its parent's sorting,
/// or, for 3D content, gives every renderer of the subtree (inactive ones too, so they keep the order when
/// they appear) that sorting order.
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
            foreach (var renderer in GetComponentsInChildren<Renderer>(includeInactive: true))
            {
                renderer.SortingOrder = order;
            }

            return;
        }

        var canvas = GetComponent<Canvas>() ?? GameObject.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = order;
    }
}
