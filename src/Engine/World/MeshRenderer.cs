using Engine.Core;

namespace Engine.World;

/// <summary>Draws the mesh of its object's <see cref="MeshFilter"/> (or the text of its <see cref="TextMesh"/>).</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? _filter;
    private TextMesh? _text;

    /// <summary>Draws a text mesh's glyphs instead of the filter's mesh; the text says so when it wakes.</summary>
    internal void Show(TextMesh text) => _text = text;

    internal override Mesh? MeshForDrawing()
    {
        if (IsAlive(_text))
        {
            return _text!.EnsureMesh(this);
        }

        if (!IsAlive(_filter))
        {
            _filter = GetComponent<MeshFilter>();
        }

        return _filter?.SharedMesh;
    }
}
