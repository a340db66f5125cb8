using Engine.Core;

namespace Engine.World;

/// <summary>Draws the mesh of its object's <see cref="MeshFilter"/> (or the text of its <see cref="TextMesh"/>).</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? _filter;
    private TextMesh? _text;

    internal override Mesh? MeshForDrawing()
    {
        if (!IsAlive(_text))
        {
            _text = GetComponent<TextMesh>();
        }

        if (_text != null)
        {
            return _text.EnsureMesh(this);
        }

        if (!IsAlive(_filter))
        {
            _filter = GetComponent<MeshFilter>();
        }

        return _filter?.SharedMesh;
    }
}
