namespace Engine.UI;

/// <summary>A component that rewrites the vertices of the graphic on its scene object after the graphic built them.</summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper vh);
}
