using Engine.Frame;
using Engine.Logging;
using Engine.UI;
using Engine.World;
using Raylib_cs;
using Image = Raylib_cs.Image;
using EngineColor = Engine.Core.Color;

namespace Engine.Drawing;

/// <summary>
/// Draws the player's frames into a native window with Raylib: the UI's render list (canvases in sorting
/// order, then the overlay) as textured triangles, pictures uploaded on first use and again when their
/// pixels change. Reports the window's close button, focus and minimising to the player. The window opens
/// hidden and shows with the first frame that draws something, so it never shows an empty frame first.
/// Main thread only.
/// </summary>
public sealed unsafe class RaylibDrawingBackend : IDrawingBackend, ITitledWindow
{
    /// <summary>The smallest width a window can be resized to.</summary>
    public const int MinWidth = 320;

    /// <summary>The smallest height a window can be resized to.</summary>
    public const int MinHeight = 240;

    // A program that draws nothing for this long still gets its window shown. Time, not frames: frames are
    // not paced while the window is hidden.
    private static readonly TimeSpan ShowEmptyAfter = TimeSpan.FromSeconds(2);
    private const int TrianglesPerChunk = 1024;
    private readonly RaylibWindowOptions _options;
    private readonly WindowOpener? _opener;
    private readonly Dictionary<Texture, NativeTexture> _textures = [];
    private readonly int _threadId = Environment.CurrentManagedThreadId;
    private readonly System.Diagnostics.Stopwatch _sinceOpened = System.Diagnostics.Stopwatch.StartNew();
    private RaylibWorldPass? _world;
    private Image _lastFrame;
    private bool _hasLastFrame;
    private bool _disposed;
    private bool _windowOpen;
    private bool _shown;
    private int _frames;
    private string _title;

    public RaylibDrawingBackend(RaylibWindowOptions? options = null)
    {
        _options = options ?? new RaylibWindowOptions();
        _title = _options.Title;
        RaylibLog.Install();
        _opener = _options.OpenOnThread ? WindowOpener.Start(Open) : null;
        if (_opener == null)
        {
            Open();
            _windowOpen = true;
        }
    }

    /// <summary>True once the window has been shown.</summary>
    public bool Shown => _shown;

    /// <summary>The window shows what is drawn once it has been shown.</summary>
    public bool IsShowing => _shown;

    public string Title
    {
        get => _title;
        set
        {
            _title = value ?? string.Empty;
            if (HasWindow)
            {
                Raylib.SetWindowTitle(_title);
            }
        }
    }

    /// <summary>
    /// A window size for a monitor: the size asked for when it fits within <paramref name="fraction"/> of the
    /// monitor on both sides, otherwise shrunk to fit with its aspect kept (never below the smallest size). An
    /// unknown monitor (a size of 0) keeps the size asked for.
    /// </summary>
    public static (int Width, int Height) FitSize(int width, int height, int monitorWidth, int monitorHeight, float fraction)
    {
        if (monitorWidth <= 0 || monitorHeight <= 0 || width <= 0 || height <= 0)
        {
            return (width, height);
        }

        var scale = Math.Min(1f, Math.Min(monitorWidth * fraction / width, monitorHeight * fraction / height));
        return (Math.Max(MinWidth, (int)MathF.Round(width * scale)), Math.Max(MinHeight, (int)MathF.Round(height * scale)));
    }

    public bool CloseRequested => HasWindow && Raylib.WindowShouldClose();

    /// <summary>The window's size; the size asked for while it is still opening (fitting it to the monitor may change it).</summary>
    public (int Width, int Height) ScreenSize => HasWindow ? (Raylib.GetScreenWidth(), Raylib.GetScreenHeight()) : (_options.Width, _options.Height);

    /// <summary>Dots per inch of the window's monitor: 96 at a content scale of 1, as desktops count; waits for a window that is still opening.</summary>
    public float Dpi => Opening ? _opener!.Dpi : HasWindow ? 96f * Math.Max(1f, Raylib.GetWindowScaleDPI().X) : 96f;

    /// <summary>Batches of triangles (one texture, clip and target each) drawn in the last frame, for the benchmark.</summary>
    public int LastRunCount { get; private set; }

    /// <summary>Sub-meshes drawn by the world pass in the last frame, for the benchmark.</summary>
    public int LastWorldDrawCount => _world?.LastDrawCount ?? 0;

    /// <summary>True while the window opens on a thread of its own and this backend has not taken it over: there is no window to read yet.</summary>
    internal bool Opening => _opener is { TakenOver: false };

    // False before the window is this thread's, after a failed opening and once disposed: nothing of Raylib's window may be asked then.
    private bool HasWindow => _windowOpen && !_disposed;

    public void DrawFrame(Player player)
    {
        ArgumentNullException.ThrowIfNull(player);
        if (Environment.CurrentManagedThreadId != _threadId)
        {
            throw new InvalidOperationException("the window belongs to the main thread");
        }

        var world = WorldSystem.Current.Render();
        var show = UISystem.Current.RenderList.Runs.Count > 0 || world.Passes.Count > 0 || _sinceOpened.Elapsed >= ShowEmptyAfter;
        if (Opening)
        {
            // Frames with nothing to draw go on while the window opens; the first with a picture waits for it.
            if (!show)
            {
                return;
            }

            TakeOverWindow();
            if (ScreenSize != (_options.Width, _options.Height))
            {
                // Fitted to the monitor while it opened: this frame was laid out for the size asked for.
                return;
            }
        }
        else if (!HasWindow)
        {
            throw new WindowNotOpenedException();
        }

        player.SetFocused(Raylib.IsWindowFocused());
        player.SetPaused(Raylib.IsWindowMinimized());
        if (!_shown && !show)
        {
            // A picture nobody would see (the window is still hidden and there is nothing to draw) is not made;
            // the window's events are read as every frame reads them.
            Raylib.PollInputEvents();
            return;
        }

        Raylib.BeginDrawing();
        Raylib.ClearBackground(ToRaylib(_options.ClearColor));
        if (world.Passes.Count > 0)
        {
            // Made on first use: the shader needs the window's GL context.
            _world ??= new RaylibWorldPass(this);
            _world.Draw(world);
        }

        DrawList(UISystem.Current.RenderList);
        Rlgl.DrawRenderBatchActive();
        if (!_shown)
        {
            // Shown before this frame's buffers swap, so the first picture in the window is this frame.
            Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
            _shown = true;
        }

        foreach (var path in ScreenCapture.TakePending())
        {
            SaveScreen(path);
        }

        if (_options.LastFrameScreenshot != null)
        {
            KeepLastFrame();
        }

        Raylib.EndDrawing();
        if (++_frames % 120 == 0)
        {
            ReleaseUnused();
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        // A window still opening is taken over to be closed here.
        _windowOpen |= Opening && _opener!.TakeOver();
        if (!_windowOpen)
        {
            // Never opened, or already closed by the opener when it could not hand the window over.
            _disposed = true;
            return;
        }

        if (_hasLastFrame && _options.LastFrameScreenshot != null)
        {
            Export(_lastFrame, _options.LastFrameScreenshot);
            Raylib.UnloadImage(_lastFrame);
            _hasLastFrame = false;
        }

        foreach (var native in _textures.Values)
        {
            native.Unload();
        }

        _textures.Clear();
        _world?.Dispose();
        Raylib.CloseWindow();
        _disposed = true;
    }

    // Runs on the opener's thread when the window opens on a thread of its own, else on the player's.
    private void Open()
    {
        var flags = ConfigFlags.Msaa4xHint | ConfigFlags.HiddenWindow;
        if (_options.Resizable)
        {
            flags |= ConfigFlags.ResizableWindow;
        }

        using (var server = X11Connection.Open())
        {
            if (server is { Answered: false })
            {
                throw new WindowNotOpenedException();
            }

            Raylib.SetConfigFlags(flags);
            Raylib.InitWindow(_options.Width, _options.Height, _options.Title);
        }

        if (!Raylib.IsWindowReady())
        {
            throw new WindowNotOpenedException();
        }

        // Escape is the game's back key, not a request to close the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(MinWidth, MinHeight);
        if (_options.FitMonitor)
        {
            var monitor = Raylib.GetCurrentMonitor();
            var (width, height) = FitSize(_options.Width, _options.Height, Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor), _options.MonitorFraction);
            if ((width, height) != (_options.Width, _options.Height))
            {
                Raylib.SetWindowSize(width, height);
                Raylib.SetWindowPosition(Math.Max(0, (Raylib.GetMonitorWidth(monitor) - width) / 2), Math.Max(0, (Raylib.GetMonitorHeight(monitor) - height) / 2));
            }
        }
    }

    // Makes the window this thread's: taken over from the opener, or opened here when the opener could not hand it over.
    private void TakeOverWindow()
    {
        if (!_opener!.TakeOver())
        {
            if (!_opener.OpenOnCaller)
            {
                throw new WindowNotOpenedException();
            }

            Open();
        }

        _windowOpen = true;
        if (_title != _options.Title)
        {
            Raylib.SetWindowTitle(_title);
        }
    }

    private static Raylib_cs.Color ToRaylib(EngineColor c) => new(c.R8, c.G8, c.B8, c.A8);

    private static void Export(Image image, string path)
    {
        var folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        if (!Raylib.ExportImage(image, path))
        {
            Debug.LogError("screenshot not written: " + path);
        }
        else
        {
            Debug.Log("screenshot written: " + path);
        }
    }

    private void SaveScreen(string path)
    {
        var image = Raylib.LoadImageFromScreen();
        Export(image, path);
        Raylib.UnloadImage(image);
    }

    private void KeepLastFrame()
    {
        if (_hasLastFrame)
        {
            Raylib.UnloadImage(_lastFrame);
        }

        _lastFrame = Raylib.LoadImageFromScreen();
        _hasLastFrame = true;
    }

    private void DrawList(UIRenderList list)
    {
        var vertices = list.Vertices;
        var indices = list.Indices;
        var screenHeight = Raylib.GetScreenHeight();
        var height = screenHeight;
        var defaultTexture = Rlgl.GetTextureIdDefault();
        RenderTexture? target = null;
        var skip = false;
        Rlgl.DisableBackfaceCulling();
        LastRunCount = 0;
        foreach (var run in list.Runs)
        {
            if (run.Target != target)
            {
                // Runs of one target are consecutive and come before the screen's: each target is cleared and filled once per frame.
                if (target != null && !skip)
                {
                    Raylib.EndTextureMode();
                }

                target = run.Target;
                height = target == null ? screenHeight : BeginTarget(target, defaultTexture);
                skip = height < 0;
            }

            if (skip)
            {
                continue;
            }

            var (id, flipV) = Resolve(run.Texture, defaultTexture);
            if (run.Clip is { } clip)
            {
                Raylib.BeginScissorMode((int)clip.X, (int)(height - clip.YMax), (int)clip.Width, (int)clip.Height);
            }

            var end = run.IndexStart + run.IndexCount;
            for (var chunk = run.IndexStart; chunk < end; chunk += TrianglesPerChunk * 3)
            {
                var chunkEnd = Math.Min(end, chunk + (TrianglesPerChunk * 3));
                Rlgl.CheckRenderBatchLimit(chunkEnd - chunk);
                // Raylib's batch gives a draw that changes mode the default texture, and a draw that changes
                // texture the default (quad) mode: naming the texture on both sides of Begin gets triangles with it.
                Rlgl.SetTexture(id);
                Rlgl.Begin(DrawMode.Triangles);
                Rlgl.SetTexture(id);
                for (var i = chunk; i < chunkEnd; i += 3)
                {
                    // An empty triangle only keeps room in the list for a graphic that may grow.
                    if (list.IsEmpty(i))
                    {
                        continue;
                    }

                    for (var corner = i; corner < i + 3; corner++)
                    {
                        var v = run.CopyIndex < 0 ? vertices[indices[corner]] : list.Corner(run, corner);
                        Rlgl.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
                        Rlgl.TexCoord2f(v.U, flipV ? 1 - v.V : v.V);
                        Rlgl.Vertex2f(v.X, height - v.Y);
                    }
                }

                Rlgl.End();
                Rlgl.SetTexture(0);
                LastRunCount++;
            }

            if (run.Clip != null)
            {
                Raylib.EndScissorMode();
            }
        }

        if (target != null && !skip)
        {
            Raylib.EndTextureMode();
        }

        // The flip to Raylib's top-down y turns every triangle clockwise, and culling applies when the batch is
        // drawn, not when it is filled: draw it before culling is back on, or the whole UI is culled away.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>The GPU texture for an engine texture (see <see cref="Resolve"/>), for the world pass.</summary>
    internal (uint Id, bool FlipV) ResolveTexture(Texture? texture, uint fallback) => Resolve(texture, fallback);

    /// <summary>Starts the world pass's drawing into a camera's target, not cleared; false when it has no GPU target.</summary>
    internal bool BeginWorldTarget(RenderTexture target)
    {
        Resolve(target, 0);
        if (!_textures.TryGetValue(target, out var native) || native.Kind != NativeKind.Target || native.Target.Id == 0)
        {
            return false;
        }

        Raylib.BeginTextureMode(native.Target);
        return true;
    }

    /// <summary>Starts drawing into an off-screen target, cleared to transparent; returns its height in pixels, or -1 when it has been released.</summary>
    private int BeginTarget(RenderTexture target, uint fallback)
    {
        Resolve(target, fallback);
        if (!_textures.TryGetValue(target, out var native) || native.Kind != NativeKind.Target || native.Target.Id == 0)
        {
            return -1;
        }

        Raylib.BeginTextureMode(native.Target);
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        Rlgl.DisableBackfaceCulling();
        return target.Height;
    }

    /// <summary>The GPU texture for an engine texture, uploading pictures whose pixels changed; render targets are stored bottom-up.</summary>
    private (uint Id, bool FlipV) Resolve(Texture? texture, uint fallback)
    {
        if (texture == null || texture.IsDestroyed)
        {
            return (fallback, false);
        }

        _textures.TryGetValue(texture, out var native);
        if (native == null || native.Version != texture.Version)
        {
            native = Upload(texture, native);
            _textures[texture] = native;
        }

        return native.Id == 0 ? (fallback, false) : (native.Id, texture is not RenderTexture);
    }

    private static NativeTexture Upload(Texture texture, NativeTexture? existing)
    {
        switch (texture)
        {
            case Texture2D picture:
                fixed (byte* pixels = picture.Pixels)
                {
                    if (existing is { Kind: NativeKind.Picture } && existing.Width == picture.Width && existing.Height == picture.Height)
                    {
                        if (picture.ChangedRowsSince(existing.Version, out var top, out var bottom))
                        {
                            // Only the rows that changed (glyphs added to a page): a part of the picture, not all of it.
                            Raylib.UpdateTextureRec(existing.Picture, new Rectangle(0, top, picture.Width, bottom - top), pixels + ((long)top * picture.Width * 4));
                        }
                        else
                        {
                            Raylib.UpdateTexture(existing.Picture, pixels);
                        }

                        existing.Version = picture.Version;
                        return existing;
                    }

                    existing?.Unload();
                    var image = new Image { Data = pixels, Width = picture.Width, Height = picture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    var uploaded = Raylib.LoadTextureFromImage(image);
                    Raylib.SetTextureFilter(uploaded, picture.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
                    return new NativeTexture(NativeKind.Picture) { Picture = uploaded, Width = picture.Width, Height = picture.Height, Version = picture.Version };
                }

            case RenderTexture target:
                existing?.Unload();
                if (!target.IsCreated)
                {
                    return new NativeTexture(NativeKind.Target) { Version = target.Version };
                }

                var rt = Raylib.LoadRenderTexture(target.Width, target.Height);
                return new NativeTexture(NativeKind.Target) { Target = rt, Width = target.Width, Height = target.Height, Version = target.Version };

            default:
                return new NativeTexture(NativeKind.Picture) { Version = texture.Version };
        }
    }

    private void ReleaseUnused()
    {
        foreach (var (texture, native) in _textures.Where(t => t.Key.IsDestroyed).ToArray())
        {
            native.Unload();
            _textures.Remove(texture);
        }
    }

    private enum NativeKind
    {
        Picture,
        Target,
    }

    private sealed class NativeTexture(NativeKind kind)
    {
        public NativeKind Kind { get; } = kind;

        public Raylib_cs.Texture2D Picture { get; init; }

        public RenderTexture2D Target { get; init; }

        public int Width { get; init; }

        public int Height { get; init; }

        public int Version { get; set; }

        public uint Id => Kind == NativeKind.Picture ? Picture.Id : Target.Texture.Id;

        public void Unload()
        {
            if (Kind == NativeKind.Picture && Picture.Id != 0)
            {
                Raylib.UnloadTexture(Picture);
            }
            else if (Kind == NativeKind.Target && Target.Id != 0)
            {
                Raylib.UnloadRenderTexture(Target);
            }
        }
    }
}
