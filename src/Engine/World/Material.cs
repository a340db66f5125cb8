using Engine.Assets;
using Engine.Core;
using Engine.Drawing;

namespace Engine.World;

/// <summary>
/// How a renderer's triangles are drawn: a shader kind, a colour, a main texture with its tiling, and a render
/// queue (the shader kind's default until one is set: 2000 for opaque kinds, 3000 for transparent).
/// </summary>
public sealed class Material : Asset
{
    private int? _renderQueue;

    public Material(ShaderKind shader = ShaderKind.Lit, string name = "")
    {
        Shader = shader;
        Name = name;
    }

    /// <summary>A copy of another material's settings (its queue too, when it had one set).</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Name = source.Name;
        Shader = source.Shader;
        Color = source.Color;
        MainTexture = source.MainTexture;
        MainTextureScale = source.MainTextureScale;
        MainTextureOffset = source.MainTextureOffset;
        _renderQueue = source._renderQueue;
    }

    public ShaderKind Shader { get; set; }

    /// <summary>Multiplies the texture (and the vertex colours); its alpha blends transparent materials.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>The picture sampled with the mesh's first texture coordinates; null samples white.</summary>
    public Texture? MainTexture { get; set; }

    /// <summary>Tiling of the main texture's coordinates.</summary>
    public System.Numerics.Vector2 MainTextureScale { get; set; } = System.Numerics.Vector2.One;

    public System.Numerics.Vector2 MainTextureOffset { get; set; }

    /// <summary>The queue this material draws in: the shader kind's default until set; setting -1 goes back to it.</summary>
    public int RenderQueue
    {
        get => _renderQueue ?? World.RenderQueue.DefaultFor(Shader);
        set => _renderQueue = value < 0 ? null : value;
    }

    /// <summary>True when the material blends (drawn back to front, no depth writes).</summary>
    public bool IsTransparent => Shader == ShaderKind.Transparent;
}
