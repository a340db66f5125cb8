using Engine.Core;
using Engine.Drawing;
using Engine.Logging;
using Engine.Platform;
using Engine.Serialization;
using Engine.UI;
using Shell.Frame;

namespace Shell.World;

/// <summary>
/// Shows a separate 3D scene (a hero on a turntable, say) inside the UI: when started, the camera of its
/// controller renders into an off-screen image of <see cref="renderWidth"/> × <see cref="renderHeight"/>
/// pixels (colour with alpha, 24-bit depth) that the raw image on this object shows. The view owns its
/// controller's object: destroying the view releases the image and destroys that object.
/// </summary>
public sealed class View3DNode : Behaviour
{
    private Base3DWorldCtler? _base3DWorldCtler;
    private RenderTexture? _renderTex;

    /// <summary>Width of the off-screen image in pixels; the screen's width when the view was created.</summary>
    public int renderWidth { get; set; } = Screen.Width;

    /// <summary>Height of the off-screen image in pixels; the screen's height when the view was created.</summary>
    public int renderHeight { get; set; } = Screen.Height;

    /// <summary>The controller whose camera renders the view.</summary>
    [LuaApi]
    public Base3DWorldCtler? Base3DWorldCtler
    {
        get => _base3DWorldCtler;
        set => _base3DWorldCtler = value;
    }

    /// <summary>Shows or hides the 3D scene by activating or deactivating the controller's object.</summary>
    [LuaApi]
    [NotSerialized]
    public bool visible3DWorld
    {
        set
        {
            if (EngineObject.IsAlive(_base3DWorldCtler))
            {
                _base3DWorldCtler!.GameObject.SetActive(value);
            }
        }
    }

    /// <summary>The off-screen image the view shows; null before it starts, without a controller, and once destroyed.</summary>
    public RenderTexture? RenderTexture => _renderTex;

    /// <summary>Sets the off-screen image's size; the image is made when the view starts, so a call after that changes nothing.</summary>
    [LuaApi]
    public void SetRenderTextureSize(int width, int height)
    {
        renderWidth = width;
        renderHeight = height;
    }

    protected override void Start()
    {
        if (!EngineObject.IsAlive(_base3DWorldCtler))
        {
            return;
        }

        _renderTex = new RenderTexture(Math.Max(1, renderWidth), Math.Max(1, renderHeight), 24) { Name = Name + " view" };
        _renderTex.Create();
        if (EngineObject.IsAlive(_base3DWorldCtler!.camera))
        {
            _base3DWorldCtler.camera!.TargetTexture = _renderTex;
        }
        else
        {
            Debug.LogWarning("View3DNode " + Name + ": its controller " + _base3DWorldCtler.Name + " names no camera, so the view stays empty");
        }

        if (GetComponent<RawImage>() is { } image)
        {
            image.Texture = _renderTex;
        }
    }

    protected override void OnDestroy()
    {
        if (_renderTex != null)
        {
            _renderTex.Release();
            EngineObject.Destroy(_renderTex);
            _renderTex = null;
        }

        if (EngineObject.IsAlive(_base3DWorldCtler))
        {
            EngineObject.Destroy(_base3DWorldCtler!.GameObject);
        }
    }
}
