using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Core;
using Engine.Drawing;
using Engine.World;

namespace Engine.UI;

/// <summary>
/// Base of everything a canvas draws. A graphic builds its vertices in its rectangle's local space when its
/// look, size or canvas scale changes; mesh effects on the same object then rewrite them. The UI system
/// draws graphics in hierarchy order, so later siblings cover earlier ones and receive the pointer first.
/// </summary>
[RequireComponent(typeof(RectTransform))]
public abstract class Graphic : Behaviour
{
    private VertexHelper? _helper;
    private readonly List<UIVertex> _writtenVertices = [];
    private readonly List<int> _writtenIndices = [];
    private bool _writtenOut;
    private Color _color = Color.White;
    private bool _verticesDirty = true;
    private Rect _builtRect;
    private float _builtScale;

    /// <summary>The tint of the whole graphic.</summary>
    public virtual Color Color
    {
        get => _color;
        set
        {
            if (_color != value)
            {
                _color = value;
                SetVerticesDirty();
            }
        }
    }

    /// <summary>A multiplier over <see cref="Color"/> applied when drawing; controls use it for their state tint.</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>Whether pointer ray casts can hit this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>The nearest enabled canvas above (or on) this object.</summary>
    public Canvas? Canvas
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
            {
                var canvas = t.GameObject.GetComponent<Canvas>();
                if (canvas is { Enabled: true })
                {
                    return canvas;
                }
            }

            return null;
        }
    }

    /// <summary>The texture sampled by slot 0 (null: plain colour).</summary>
    public virtual Texture? MainTexture => null;

    /// <summary>The material every graphic draws with unless given one: blended, in the transparent queue (3000).</summary>
    public static Material DefaultMaterial { get; } = new(ShaderKind.Transparent, "Default UI Material");

    /// <summary>The graphic's own material, or null for <see cref="DefaultMaterial"/>. The UI draws its own way; the material's queue is what 3D content placed among the UI reads.</summary>
    public Material? Material { get; set; }

    /// <summary>The material the graphic is drawn with.</summary>
    public Material MaterialForRendering => Material ?? DefaultMaterial;

    /// <summary>
    /// Local vertices of the last build, its copies written out (see <see cref="Copies"/>): written when first
    /// asked for after a build, since the UI system draws the copies from <see cref="OwnVertices"/>.
    /// </summary>
    internal List<UIVertex> MeshVertices => WrittenOut().Vertices;

    /// <summary>The vertices of the last build, after the mesh effects (empty until the UI system has built the graphic).</summary>
    public IReadOnlyList<UIVertex> BuiltVertices => MeshVertices;

    internal List<int> MeshIndices => WrittenOut().Indices;

    /// <summary>The vertices the graphic and its effects wrote, without the copies its effects put beneath them.</summary>
    internal List<UIVertex> OwnVertices { get; } = [];

    internal List<int> OwnIndices { get; } = [];

    /// <summary>The copies of <see cref="OwnVertices"/> the last build draws, in order, the vertices themselves last; empty when it has none.</summary>
    internal List<MeshCopy> Copies { get; } = [];

    /// <summary>The colour steps the entries of <see cref="Copies"/> point into.</summary>
    internal List<CopyStep> CopySteps { get; } = [];

    /// <summary>The vertices and indices the render list keeps for this graphic (see <see cref="UISystem"/>); none before it is first drawn.</summary>
    internal (int Vertices, int Indices) ListRoom { get; set; }

    /// <summary>Whether the vertices were built again since the graphic was last put into the render list.</summary>
    internal bool RebuiltSinceListed { get; set; }

    /// <summary>The scale factor of the canvas the graphic was last built for (texts rasterise at it).</summary>
    protected float BuildScale => _builtScale <= 0 ? 1 : _builtScale;

    /// <summary>The texture a vertex slot samples.</summary>
    public virtual Texture? GetTexture(int slot) => MainTexture;

    /// <summary>Asks for the vertices to be rebuilt before the next frame is drawn.</summary>
    public void SetVerticesDirty() => _verticesDirty = true;

    /// <summary>Asks for both vertices and layout to be refreshed.</summary>
    public virtual void SetAllDirty() => SetVerticesDirty();

    /// <summary>Extra hit test after the rectangle test (a sprite's transparent pixels, for example).</summary>
    public virtual bool Raycast(Vector2 screenPoint) => true;

    /// <summary>Rebuilds the vertices if the look, the rectangle or the scale changed since the last build; true when it did.</summary>
    internal bool EnsureMesh(float scale)
    {
        var rect = RectTransform.Rect;
        if (!_verticesDirty && rect == _builtRect && scale == _builtScale)
        {
            return false;
        }

        _verticesDirty = false;
        _builtRect = rect;
        _builtScale = scale;
        var vh = _helper ??= new VertexHelper(OwnVertices, OwnIndices);
        vh.Clear();
        OnPopulateMesh(vh);
        foreach (var component in GameObject.GetComponents<IMeshModifier>())
        {
            if (component is not Behaviour { IsActiveAndEnabled: false })
            {
                component.ModifyMesh(vh);
            }
        }

        vh.FlattenCopies(Copies, CopySteps);
        _writtenOut = false;
        RebuiltSinceListed = true;
        return true;
    }

    /// <summary>The last build with its copies written out; the own lists themselves when it has none.</summary>
    private (List<UIVertex> Vertices, List<int> Indices) WrittenOut()
    {
        if (Copies.Count == 0)
        {
            return (OwnVertices, OwnIndices);
        }

        if (!_writtenOut)
        {
            _writtenVertices.Clear();
            _writtenVertices.AddRange(OwnVertices);
            _writtenIndices.Clear();
            _writtenIndices.AddRange(OwnIndices);
            VertexHelper.WriteOut(_writtenVertices, _writtenIndices, CollectionsMarshal.AsSpan(Copies), CollectionsMarshal.AsSpan(CopySteps));
            _writtenOut = true;
        }

        return (_writtenVertices, _writtenIndices);
    }

    /// <summary>Builds the graphic's own vertices; the default is one quad over the rectangle in <see cref="Color"/>.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        ArgumentNullException.ThrowIfNull(vh);
        var r = RectTransform.Rect;
        AddQuad(vh, r, new Rect(0, 0, 1, 1), Color);
    }

    /// <summary>Adds one quad with texture coordinates (bottom-left origin) and a colour.</summary>
    protected static void AddQuad(VertexHelper vh, Rect position, Rect uv, Color32 color, int slot = 0)
    {
        ArgumentNullException.ThrowIfNull(vh);
        Span<UIVertex> quad =
        [
            new UIVertex(new Vector3(position.XMin, position.YMin, 0), color, new Vector2(uv.XMin, uv.YMin), slot),
            new UIVertex(new Vector3(position.XMin, position.YMax, 0), color, new Vector2(uv.XMin, uv.YMax), slot),
            new UIVertex(new Vector3(position.XMax, position.YMax, 0), color, new Vector2(uv.XMax, uv.YMax), slot),
            new UIVertex(new Vector3(position.XMax, position.YMin, 0), color, new Vector2(uv.XMax, uv.YMin), slot),
        ];
        vh.AddUIVertexQuad(quad);
    }

    protected internal override void OnEnable()
    {
        SetVerticesDirty();
        UISystem.Current.MarkOrderDirty();
    }

    protected internal override void OnDisable() => UISystem.Current.MarkOrderDirty();
}
