using Engine.Core;
using Engine.Drawing;
using Engine.Logging;
using Engine.Serialization;

namespace Engine.Video;

/// <summary>
/// Plays a <see cref="VideoClip"/> (frames from a folder of pictures) into <see cref="Texture"/>, a picture a
/// raw image shows, at <see cref="FrameRate"/> frames per second on the engine clock (unscaled). There is no
/// sound track. A looping clip starts over after its last frame; a clip that does not loop holds its last
/// frame, and <see cref="Frame"/> becomes <see cref="FrameCount"/>: it has played to its end while
/// <see cref="IsPlaying"/> stays true, so its end can be told from a pause, until Stop or Play. A frame that
/// cannot be read or decoded logs one error naming it and leaves the previous picture. Main thread only.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    /// <summary>The widest and tallest frame that is decoded.</summary>
    public const int MaxFrameSide = 4096;

    private readonly HashSet<int> _badFrames = [];
    private VideoClip? _clip;
    private string _url = string.Empty;
    private float _frameRate = 24f;
    private double _time;
    private int _shown = -1;

    /// <summary>The frames to play. Another clip stops the player and makes it unprepared.</summary>
    public VideoClip? Clip
    {
        get => _clip;
        set
        {
            if (value != _clip)
            {
                Unprepare();
                _clip = value;
            }
        }
    }

    /// <summary>
    /// A folder of frame pictures, relative to the player's data or content folder (see <see cref="VideoClip.FromFolder"/>),
    /// read when the player prepares; setting it clears <see cref="Clip"/>.
    /// </summary>
    public string Url
    {
        get => _url;
        set
        {
            Clip = null;
            Unprepare();
            _url = value ?? string.Empty;
        }
    }

    /// <summary>Frames per second, above 0.</summary>
    public float FrameRate
    {
        get => _frameRate;
        set => _frameRate = float.IsFinite(value) && value > 0 ? value : _frameRate;
    }

    /// <summary>Start over after the last frame.</summary>
    public bool IsLooping { get; set; }

    /// <summary>Prepare and play when the player is enabled.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>The picture of the current frame; created by <see cref="Prepare"/>, owned by the player.</summary>
    [NotSerialized]
    public Texture2D? Texture { get; private set; }

    [NotSerialized]
    public bool IsPrepared { get; private set; }

    [NotSerialized]
    public bool IsPlaying { get; private set; }

    [NotSerialized]
    public bool IsPaused { get; private set; }

    /// <summary>The frames of the clip; 0 until prepared.</summary>
    [NotSerialized]
    public int FrameCount => IsPrepared ? _clip!.FrameCount : 0;

    /// <summary>
    /// The frame shown, from 0; -1 until prepared; <see cref="FrameCount"/> once a clip that does not loop has played
    /// to its end. Setting it (while prepared) shows that frame.
    /// </summary>
    [NotSerialized]
    public int Frame
    {
        get => !IsPrepared ? -1 : AtEnd ? FrameCount : (int)FramePosition;
        set
        {
            if (IsPrepared)
            {
                _time = Math.Clamp(value, 0, FrameCount - 1) / (double)_frameRate;
                ShowCurrent();
            }
        }
    }

    /// <summary>Seconds since the first frame.</summary>
    [NotSerialized]
    public double Time => _time;

    /// <summary>Raised when the clip passes its last frame: each time round when looping, once at the end otherwise.</summary>
    public event Action<VideoPlayer>? LoopPointReached;

    private bool AtEnd => !IsLooping && FramePosition >= _clip!.FrameCount;

    /// <summary>
    /// Reads the clip's frame list (from <see cref="Url"/> when no clip is set) and shows its first frame; true when
    /// prepared. A missing folder or clip logs an error and leaves the player unprepared.
    /// </summary>
    public bool Prepare()
    {
        if (IsPrepared)
        {
            return true;
        }

        if (!EngineObject.IsAlive(_clip) && _url.Length > 0)
        {
            _clip = VideoClip.FromFolder(_url);
        }

        if (!EngineObject.IsAlive(_clip))
        {
            if (_url.Length == 0)
            {
                Debug.LogError("VideoPlayer on " + GameObject.Name + ": no clip or folder to play");
            }

            return false;
        }

        Texture ??= new Texture2D(1, 1) { Name = GameObject.Name + " video" };
        IsPrepared = true;
        _time = 0;
        _shown = -1;
        ShowCurrent();
        return true;
    }

    /// <summary>Plays from the current frame (from the start after the end or a stop); prepares first when needed.</summary>
    public void Play()
    {
        if (!Prepare())
        {
            return;
        }

        if (AtEnd)
        {
            _time = 0;
            ShowCurrent();
        }

        IsPlaying = true;
        IsPaused = false;
    }

    /// <summary>Holds the current frame.</summary>
    public void Pause()
    {
        if (IsPlaying)
        {
            IsPlaying = false;
            IsPaused = true;
        }
    }

    /// <summary>Stops and goes back to the first frame.</summary>
    public void Stop()
    {
        IsPlaying = false;
        IsPaused = false;
        if (IsPrepared)
        {
            _time = 0;
            ShowCurrent();
        }
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake && (EngineObject.IsAlive(_clip) || _url.Length > 0))
        {
            Play();
        }
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy() => DestroyImmediate(Texture);

    protected internal override void Update()
    {
        if (!IsPlaying || AtEnd)
        {
            return;
        }

        if (!EngineObject.IsAlive(_clip))
        {
            Unprepare();
            return;
        }

        var count = _clip!.FrameCount;
        _time += Engine.Frame.Time.UnscaledDeltaTime;
        if (FramePosition >= count)
        {
            LoopPointReached?.Invoke(this);
            if (IsLooping)
            {
                _time %= count / (double)_frameRate;
            }
        }

        ShowCurrent();
    }

    // A frame's start time times the rate can land a hair below its number.
    private double FramePosition => (_time * _frameRate) + 1e-6;

    private void ShowCurrent()
    {
        var index = Math.Min(_clip!.FrameCount - 1, (int)FramePosition);
        if (index == _shown)
        {
            return;
        }

        _shown = index;
        var (bytes, error) = _clip.ReadFrame(index);
        if (bytes != null)
        {
            error = bytes.Length > VideoClip.MaxFrameBytes
                ? bytes.Length + " bytes is more than the " + VideoClip.MaxFrameBytes + " a frame may have"
                : ImageHeader.Refusal(bytes, MaxFrameSide) ?? (Texture!.LoadImage(bytes) ? string.Empty : "the picture cannot be decoded");
        }

        if (error.Length > 0 && _badFrames.Add(index))
        {
            Debug.LogError("VideoPlayer on " + GameObject.Name + ": frame " + index + " (" + _clip.FrameNames[index] + " of " + _clip.Name + ") not shown: " + error);
        }
    }

    private void Unprepare()
    {
        IsPrepared = false;
        IsPlaying = false;
        IsPaused = false;
        _time = 0;
        _shown = -1;
        _badFrames.Clear();
    }
}
