using System.Numerics;
using Engine.Core;
using Engine.Drawing;
using Engine.World;

namespace Engine.UI;

/// <summary>
/// The root of a drawn UI tree. A root canvas covers the screen: its rectangle is the screen size divided by
/// <see cref="ScaleFactor"/>, in units that its canvas scaler chooses. Canvases are drawn by sorting order;
/// a nested canvas draws with its parent unless it overrides the sorting. A root canvas with a
/// <see cref="TargetTexture"/> covers that off-screen image instead of the screen; a raw image shows it.
/// </summary>
[RequireComponent(typeof(RectTransform))]
public sealed class Canvas : Behaviour
{
    private int _sortingOrder;
    private bool _overrideSorting;
    private RenderTexture? _targetTexture;

    public RenderMode RenderMode { get; set; } = RenderMode.ScreenSpaceOverlay;

    /// <summary>The camera a canvas in a camera or world mode is seen through (pointer rays for drags use it).</summary>
    public Camera? WorldCamera { get; set; }

    public int SortingOrder
    {
        get => _sortingOrder;
        set
        {
            _sortingOrder = value;
            UISystem.Current.MarkOrderDirty();
        }
    }

    /// <summary>For a nested canvas: draw at its own <see cref="SortingOrder"/> instead of inside its parent.</summary>
    public bool OverrideSorting
    {
        get => _overrideSorting;
        set
        {
            _overrideSorting = value;
            UISystem.Current.MarkOrderDirty();
        }
    }

    /// <summary>
    /// For a root canvas: draw into this off-screen image (sized to it, drawn before the screen each frame)
    /// instead of the screen. Such a canvas takes no pointer rays: the pointer is on the screen, not on it.
    /// </summary>
    public RenderTexture? TargetTexture
    {
        get => _targetTexture;
        set
        {
            _targetTexture = value;
            UISystem.Current.MarkOrderDirty();
        }
    }

    /// <summary>Screen pixels per canvas unit; set by the canvas scaler.</summary>
    public float ScaleFactor { get; set; } = 1f;

    public float ReferencePixelsPerUnit { get; set; } = 100f;

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>True when no enabled canvas sits above this one.</summary>
    public bool IsRootCanvas => ParentCanvas == null;

    /// <summary>The top-most enabled canvas of this tree.</summary>
    public Canvas RootCanvas
    {
        get
        {
            var canvas = this;
            while (canvas.ParentCanvas is { } parent)
            {
                canvas = parent;
            }

            return canvas;
        }
    }

    /// <summary>The sorting order the canvas is drawn at: its own when root or overriding, else its parent's.</summary>
    public int EffectiveSortingOrder => IsRootCanvas || OverrideSorting ? SortingOrder : ParentCanvas!.EffectiveSortingOrder;

    private Canvas? ParentCanvas
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
            {
                if (t.GameObject.GetComponent<Canvas>() is { IsActiveAndEnabled: true } canvas)
                {
                    return canvas;
                }
            }

            return null;
        }
    }

    /// <summary>Fits a root canvas to the screen (or to its target's pixels): size in canvas units, scale, centre.</summary>
    internal void FitToScreen(Vector2 screen)
    {
        var rt = RectTransform;
        var scale = ScaleFactor <= 0 ? 1 : ScaleFactor;
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = screen / scale;
        rt.LocalRotation = Quaternion.Identity;
        var parentScale = rt.Parent?.LossyScale ?? Vector3.One;
        rt.LocalScale = new Vector3(scale / NonZero(parentScale.X), scale / NonZero(parentScale.Y), 1);
        rt.Position = new Vector3(screen / 2, 0);
    }

    protected internal override void OnEnable() => UISystem.Current.Register(this);

    protected internal override void OnDisable() => UISystem.Current.Unregister(this);

    private static float NonZero(float v) => MathF.Abs(v) < 1e-6f ? 1 : v;
}
