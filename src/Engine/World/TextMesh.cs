using System.Numerics;
using Engine.Core;
using Engine.Drawing;
using Engine.UI;

namespace Engine.World;

/// <summary>
/// Text in the 3D world, drawn by the <see cref="MeshRenderer"/> of its object: laid out and shaped like UI
/// text, rasterised at <see cref="FontSize"/> pixels, one font pixel being <see cref="CharacterSize"/> / 10
/// world units, in the object's x-y plane facing -z. <see cref="Anchor"/> says which point of the text block
/// sits at the object's origin (and how lines align). The renderer gets one transparent material per glyph
/// page; materials it already has are kept and only given the page, so a queue set on them stays.
/// </summary>
[RequireComponent(typeof(MeshRenderer))]
public sealed class TextMesh : Behaviour
{
    /// <summary>World units per font pixel at a character size of 1.</summary>
    public const float UnitsPerPixel = 0.1f;

    private readonly TextGenerator _generator = new();
    private Mesh? _mesh;
    private string _text = string.Empty;
    private Font? _font;
    private int _fontSize = 13;
    private float _characterSize = 1f;
    private float _lineSpacing = 1f;
    private Color _color = Color.White;
    private TextAnchor _anchor = TextAnchor.UpperLeft;
    private bool _dirty = true;

    public string Text
    {
        get => _text;
        set => Set(ref _text, value ?? string.Empty);
    }

    /// <summary>The font; null draws with the shipped default font.</summary>
    public Font? Font
    {
        get => _font;
        set => Set(ref _font, value);
    }

    /// <summary>The size glyphs are rasterised at, in pixels.</summary>
    public int FontSize
    {
        get => _fontSize;
        set => Set(ref _fontSize, Math.Max(1, value));
    }

    /// <summary>Scales the text: one font pixel is this many tenths of a world unit.</summary>
    public float CharacterSize
    {
        get => _characterSize;
        set => Set(ref _characterSize, value);
    }

    public float LineSpacing
    {
        get => _lineSpacing;
        set => Set(ref _lineSpacing, value);
    }

    public Color Color
    {
        get => _color;
        set => Set(ref _color, value);
    }

    public TextAnchor Anchor
    {
        get => _anchor;
        set => Set(ref _anchor, value);
    }

    /// <summary>The glyph quads of the last layout, in font pixels, for tests and tools.</summary>
    public IReadOnlyList<TextGenerator.GlyphQuad> Quads => _generator.Quads;

    protected internal override void Awake() => GetComponent<MeshRenderer>()?.Show(this);

    /// <summary>The text's mesh, laid out again after a change; the renderer's materials get the glyph pages.</summary>
    internal Mesh EnsureMesh(Renderer renderer)
    {
        _mesh ??= new Mesh(GameObject.Name + " text");
        if (!_dirty)
        {
            return _mesh;
        }

        _dirty = false;
        _generator.Populate(_text, new TextGenerationSettings
        {
            Font = _font ?? Drawing.Font.Default,
            FontSize = _fontSize,
            LineSpacing = _lineSpacing,
            Color = _color,
            Alignment = _anchor,
            HorizontalOverflow = HorizontalWrapMode.Overflow,
            VerticalOverflow = VerticalWrapMode.Overflow,
            ScaleFactor = 1,
        });
        Build(renderer);
        return _mesh;
    }

    private void Build(Renderer renderer)
    {
        var quads = _generator.Quads;
        var pages = GlyphAtlas.Current.Pages;
        var pageCount = quads.Count == 0 ? 1 : quads.Max(q => q.Page) + 1;
        var unit = _characterSize * UnitsPerPixel;
        var vertices = new Vector3[quads.Count * 4];
        var uv = new Vector2[vertices.Length];
        var colors = new Color32[vertices.Length];
        var triangles = new List<int>[pageCount];
        for (var page = 0; page < pageCount; page++)
        {
            triangles[page] = [];
        }

        for (var i = 0; i < quads.Count; i++)
        {
            var (p, t, v) = (quads[i].Position, quads[i].UV, i * 4);
            (vertices[v], vertices[v + 1], vertices[v + 2], vertices[v + 3]) = (
                new Vector3(p.XMin * unit, p.YMin * unit, 0), new Vector3(p.XMax * unit, p.YMin * unit, 0),
                new Vector3(p.XMin * unit, p.YMax * unit, 0), new Vector3(p.XMax * unit, p.YMax * unit, 0));
            (uv[v], uv[v + 1], uv[v + 2], uv[v + 3]) = (new(t.XMin, t.YMin), new(t.XMax, t.YMin), new(t.XMin, t.YMax), new(t.XMax, t.YMax));
            colors[v] = colors[v + 1] = colors[v + 2] = colors[v + 3] = quads[i].Color;
            // Clockwise seen from -z: bottom-left, top-left, bottom-right; top-left, top-right, bottom-right.
            triangles[quads[i].Page].AddRange([v, v + 2, v + 1, v + 2, v + 3, v + 1]);
        }

        _mesh!.Clear();
        _mesh.Vertices = vertices;
        _mesh.Normals = vertices.Select(_ => -Vector3.UnitZ).ToArray();
        _mesh.UV = uv;
        _mesh.Colors = colors;
        _mesh.SubMeshCount = pageCount;
        for (var page = 0; page < pageCount; page++)
        {
            _mesh.SetTriangles(triangles[page].ToArray(), page);
        }

        var materials = renderer.SharedMaterials;
        Array.Resize(ref materials, pageCount);
        for (var page = 0; page < pageCount; page++)
        {
            materials[page] ??= new Material(ShaderKind.Transparent, "Text");
            materials[page]!.MainTexture = page < pages.Count ? pages[page] : null;
        }

        renderer.SharedMaterials = materials;
    }

    private void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            _dirty = true;
        }
    }
}
