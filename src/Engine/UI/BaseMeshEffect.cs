using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Base of mesh effects: components whose <see cref="ModifyMesh"/> runs, in component order, each time
/// the graphic on the same scene object rebuilds its vertices, and only while the effect is active.
/// </summary>
public abstract class BaseMeshEffect : Behaviour, IMeshModifier
{
    /// <summary>The graphic this effect modifies.</summary>
    public Graphic? Graphic => GetComponent<Graphic>();

    public abstract void ModifyMesh(VertexHelper vh);

    protected internal override void OnEnable() => Graphic?.SetVerticesDirty();

    protected internal override void OnDisable()
    {
        if (!GameObject.IsDestroyed)
        {
            Graphic?.SetVerticesDirty();
        }
    }
}
