using System.Runtime.InteropServices;
using Engine.Assets;
using Engine.Loop;
using Engine.Render;
using Engine.Scene;
using LibVLCSharp.Shared;

namespace Engine.Video;

public enum VideoRenderMode
{
    CameraFarPlane = 0,
    CameraNearPlane = 1,
    RenderTexture = 2,
    MaterialOverride = 3,
    APIOnly = 4,
}

public enum VideoAspectRatio
{
    NoScaling = 0,
    FitVertically = 1,
    FitHorizontally = 2,
    FitInside = 3,
    FitOutside = 4,
    Stretch = 5,
}

public enum VideoAudioOutputMode
{
    None = 0,
    AudioSource = 1,
    Direct = 2,
}

/// <summary>
/// Plays a clip from memory. Decoding runs on the decoder's own threads into a frame buffer; each
/// frame on the main thread the newest picture is copied into <see cref="texture"/> and the player's
/// events (prepared, started, loop point, error) are raised, never from another thread. Preparing
/// decodes the first picture and holds there, so Play shows it at once. Without the video library the
/// player reports an error and stays silent. In <see cref="VideoRenderMode.CameraNearPlane"/> with a
/// target camera, the picture is drawn over that camera's view after its UI, fitted inside keeping its
/// aspect (stretched over it with <see cref="VideoAspectRatio.Stretch"/>), while enabled and prepared.
/// </summary>
public sealed class VideoPlayer : Behaviour, ICameraOverlay
{
    static LibVLC? _library;
    static bool _libraryFailed;

    // Players whose decoder runs: held here so a player dropped without being destroyed (an engine reset)
    // is still stopped before its callbacks can be collected under the decoder's threads.
    static readonly HashSet<VideoPlayer> _running = [];

    static VideoPlayer() => EngineStatics.Register("video players", StopAll);

    /// <summary>Stops every running decoder (engine resets, shutdown).</summary>
    public static void StopAll()
    {
        foreach (var p in _running.ToArray()) p.Close();
        _running.Clear();
    }

    public VideoClip? clip;
    public bool isLooping;
    public bool playOnAwake;
    public bool waitForFirstFrame = true;
    public bool skipOnDrop = true;
    public VideoRenderMode renderMode = VideoRenderMode.CameraNearPlane;
    public Camera? targetCamera;
    public VideoAspectRatio aspectRatio = VideoAspectRatio.FitInside;
    public VideoAudioOutputMode audioOutputMode = VideoAudioOutputMode.None;

    float _playbackSpeed = 1f;

    public float playbackSpeed
    {
        get => _playbackSpeed;
        set
        {
            if (!float.IsFinite(value) || value <= 0f) return;
            _playbackSpeed = value;
            _player?.SetRate(value);
        }
    }

    public event Action<VideoPlayer>? prepareCompleted;
    public event Action<VideoPlayer>? started;
    public event Action<VideoPlayer>? loopPointReached;
    public event Action<VideoPlayer, string>? errorReceived;

    MediaPlayer? _player;
    Media? _media;
    StreamMediaInput? _input;
    VideoClip? _openedClip;

    // Shared with the decoder threads, under the lock.
    readonly object _gate = new();
    IntPtr _frameBuffer;
    int _bufferWidth, _bufferHeight;
    int _decodedFrames;
    int _shownFrames;
    bool _endReached;
    string? _errorText;

    bool _preparing;
    bool _wantPlay;

    // When the clip was opened (milliseconds of the monotonic clock): a prepare that shows no picture
    // within the start time-out is given up, since some streams neither decode nor report an end.
    long _openedAt;

    // The picture's own size: the decoder's buffer can be taller or wider (rounded up for its blocks).
    uint _visibleWidth, _visibleHeight;

    public bool isPrepared { get; private set; }

    public bool isPlaying { get; private set; }

    public bool isPaused => isPrepared && !isPlaying;

    /// <summary>The newest picture, RGBA, top row first; none until the first frame.</summary>
    public Texture2D? texture { get; private set; }

    public long frame => _shownFrames;

    public double length => clip?.length ?? 0;

    public double time
    {
        get => _player is null ? 0 : Math.Max(0, _player.Time) / 1000.0;
        set
        {
            if (_player is null || !double.IsFinite(value)) return;
            _player.Time = (long)(Math.Max(0, value) * 1000);
        }
    }

    static LibVLC? Library()
    {
        if (_library is not null || _libraryFailed) return _library;
        try
        {
            NativeLibrary.SetDllImportResolver(typeof(LibVLC).Assembly, static (name, _, _) =>
                name == "libvlc" && (NativeLibrary.TryLoad("libvlc.so.5", out var h) || NativeLibrary.TryLoad("libvlc", out h)) ? h : IntPtr.Zero);
        }
        catch (InvalidOperationException)
        {
            // A resolver is already set for the library's assembly: loading goes through it.
        }
        try
        {
            // No Lua plugins: the decoder's own Lua would bind to the script engine's symbols, loaded process-wide.
            _library = new LibVLC("--quiet", "--no-xlib", "--no-video-title-show", "--no-lua");
        }
        catch (Exception e) when (e is DllNotFoundException or VLCException or TypeInitializationException or EntryPointNotFoundException)
        {
            _libraryFailed = true;
            EngineConsole.LogError("video: the video library does not load (" + e.Message + "); videos stay blank");
        }
        return _library;
    }

    /// <summary>Starts decoding the clip and holds at its first picture; <see cref="prepareCompleted"/> follows.</summary>
    public void Prepare()
    {
        if (isPrepared && ReferenceEquals(_openedClip, clip)) return;
        _wantPlay = false;
        Open();
    }

    public void Play()
    {
        if (!isActiveAndEnabled) return;
        _wantPlay = true;
        if ((isPrepared || _preparing) && ReferenceEquals(_openedClip, clip) && _player is not null)
        {
            if (isPrepared && !isPlaying)
            {
                _player.SetPause(false);
                isPlaying = true;
                started?.Invoke(this);
            }
            return;
        }
        Open();
    }

    public void Pause()
    {
        _wantPlay = false;
        if (_player is null || !isPlaying) return;
        _player.SetPause(true);
        isPlaying = false;
    }

    public void Stop()
    {
        _wantPlay = false;
        Close();
    }

    void Open()
    {
        Close();
        if (clip is null) return;
        var vlc = Library();
        if (vlc is null)
        {
            Fail("the video library is missing");
            return;
        }
        // The picture size a header claims is checked before a decoder is made to allocate for it.
        if ((ulong)clip.ClaimedWidth * (ulong)clip.ClaimedHeight > (ulong)Math.Max(0, VideoLimits.MaxFramePixels))
        {
            Fail($"the clip claims a {clip.ClaimedWidth}x{clip.ClaimedHeight} picture, more than {VideoLimits.MaxFramePixels} pixels");
            return;
        }
        _openedClip = clip;
        _input = new StreamMediaInput(new MemoryStream(clip.Data, writable: false));
        _media = new Media(vlc, _input);
        if (audioOutputMode != VideoAudioOutputMode.Direct) _media.AddOption(":no-audio");
        _player = new MediaPlayer(_media);
        _player.SetVideoFormatCallbacks(OnFormat, OnCleanup);
        _player.SetVideoCallbacks(OnLock, OnUnlock, OnDisplay);
        _player.EndReached += OnEndReached;
        _player.EncounteredError += OnError;
        _player.SetRate(_playbackSpeed);
        _preparing = true;
        _openedAt = Environment.TickCount64;
        _running.Add(this);
        _player.Play();
    }

    void Close()
    {
        _running.Remove(this);
        var p = _player;
        _player = null;
        if (p is not null)
        {
            p.EndReached -= OnEndReached;
            p.EncounteredError -= OnError;
            p.Stop();
            p.Dispose();
        }
        _media?.Dispose();
        _media = null;
        _input?.Dispose();
        _input = null;
        lock (_gate)
        {
            if (_frameBuffer != IntPtr.Zero) Marshal.FreeHGlobal(_frameBuffer);
            _frameBuffer = IntPtr.Zero;
            _decodedFrames = 0;
            _endReached = false;
            _errorText = null;
        }
        _shownFrames = 0;
        _visibleWidth = _visibleHeight = 0;
        isPrepared = false;
        isPlaying = false;
        _preparing = false;
        _openedClip = null;
    }

    /// <summary>
    /// The most pixels this player's picture may have, when it is to allow fewer than the engine-wide
    /// <see cref="VideoLimits.MaxFramePixels"/>: the picture's size is the clip's own word, and the
    /// decoder's frame buffer is made that size. A larger clip is refused with an error, nothing allocated.
    /// </summary>
    public long? MaxPicturePixels { get; set; }

    // Called on the decoder's thread: an exception thrown back into the decoder would end the process, so
    // none leaves; refusing the format (0) stops the picture and the error reaches the main thread.
    uint OnFormat(ref IntPtr opaque, IntPtr chroma, ref uint width, ref uint height, ref uint pitches, ref uint lines)
    {
        long pixels = (long)width * height;
        long most = Math.Min(MaxPicturePixels ?? long.MaxValue, VideoLimits.MaxFramePixels);
        // The frame is copied with 32-bit sizes, so no setting may let its bytes pass that either.
        if (width == 0 || height == 0 || pixels > most || pixels * 4 > int.MaxValue)
        {
            Refuse($"its picture ({width} x {height}) is larger than the {most} pixels a video may have");
            return 0;
        }
        try
        {
            lock (_gate)
            {
                if (_frameBuffer != IntPtr.Zero) Marshal.FreeHGlobal(_frameBuffer);
                _frameBuffer = IntPtr.Zero;
                _frameBuffer = Marshal.AllocHGlobal((nint)(pixels * 4));
                _bufferWidth = (int)width;
                _bufferHeight = (int)height;
            }
        }
        catch (OutOfMemoryException)
        {
            Refuse($"no memory for its picture ({width} x {height})");
            return 0;
        }
        Marshal.Copy("RV32"u8.ToArray(), 0, chroma, 4);
        pitches = width * 4;
        lines = height;
        return 1;
    }

    void Refuse(string why)
    {
        lock (_gate) _errorText ??= why;
    }

    void OnCleanup(ref IntPtr opaque) { }

    IntPtr OnLock(IntPtr opaque, IntPtr planes)
    {
        Monitor.Enter(_gate);
        Marshal.WriteIntPtr(planes, _frameBuffer);
        return IntPtr.Zero;
    }

    void OnUnlock(IntPtr opaque, IntPtr picture, IntPtr planes) => Monitor.Exit(_gate);

    void OnDisplay(IntPtr opaque, IntPtr picture) => Interlocked.Increment(ref _decodedFrames);

    void OnEndReached(object? sender, EventArgs e)
    {
        lock (_gate) _endReached = true;
    }

    void OnError(object? sender, EventArgs e)
    {
        // A refusal of the picture's size comes first and says more.
        lock (_gate) _errorText ??= "the clip does not decode";
    }

    void Fail(string why)
    {
        EngineConsole.LogError($"video: '{clip?.Name}': {why}");
        errorReceived?.Invoke(this, why);
    }

    public override void Awake()
    {
        if (playOnAwake && clip is not null) Play();
    }

    public override void Update()
    {
        if (_player is null) return;
        bool ended;
        string? error;
        int decoded = Volatile.Read(ref _decodedFrames);
        if (decoded > _shownFrames && _visibleWidth == 0 && !_player.Size(0, ref _visibleWidth, ref _visibleHeight)) _visibleWidth = _visibleHeight = 0;
        lock (_gate)
        {
            ended = _endReached;
            _endReached = false;
            error = _errorText;
            _errorText = null;
            if (decoded > _shownFrames && _frameBuffer != IntPtr.Zero) CopyFrame();
        }
        if (error is null && _preparing && decoded == 0 && Environment.TickCount64 - _openedAt > VideoLimits.StartTimeOutMs)
            error = $"no picture came within {VideoLimits.StartTimeOutMs} ms";
        if (error is not null)
        {
            Close();
            Fail(error);
            return;
        }
        if (decoded > _shownFrames)
        {
            _shownFrames = decoded;
            if (_preparing)
            {
                _preparing = false;
                isPrepared = true;
                if (clip is not null && _media is not null && _media.Duration > 0) clip.length = clip.Bounded(_media.Duration / 1000.0);
                if (!_wantPlay)
                {
                    _player.SetPause(true);
                }
                else if (!isPlaying)
                {
                    isPlaying = true;
                    started?.Invoke(this);
                }
                prepareCompleted?.Invoke(this);
            }
        }
        if (ended && !isPrepared)
        {
            Close();
            Fail("the clip has no picture");
            return;
        }
        if (ended)
        {
            if (clip is not null && clip.length <= 0 && _media is not null) clip.length = clip.Bounded(Math.Max(0, _media.Duration) / 1000.0);
            loopPointReached?.Invoke(this);
            if (isLooping && _player is not null && _wantPlay)
            {
                // The decoder cannot restart from its own end event; it starts again here.
                var again = clip;
                Close();
                clip = again;
                _wantPlay = true;
                Open();
                isPlaying = _player is not null;
            }
            else
            {
                isPlaying = false;
            }
        }
    }

    void CopyFrame()
    {
        int w = _bufferWidth, h = _bufferHeight;
        if (_visibleWidth > 0 && _visibleHeight > 0)
        {
            w = Math.Min(w, (int)_visibleWidth);
            h = Math.Min(h, (int)_visibleHeight);
        }
        if (texture is null || texture.width != w || texture.height != h)
            texture = new Texture2D(clip?.Name ?? "video", new GpuTexture(w, h, new byte[w * h * 4]));
        var pixels = texture.Gpu.Pixels;
        // Rows are a buffer's width apart; only the picture's own part of each is kept.
        for (int y = 0; y < h; y++) Marshal.Copy(_frameBuffer + y * _bufferWidth * 4, pixels, y * w * 4, w * 4);
        // The decoder writes blue, green, red, unused; the texture is red, green, blue, alpha.
        for (int i = 0; i < pixels.Length; i += 4)
        {
            (pixels[i], pixels[i + 2]) = (pixels[i + 2], pixels[i]);
            pixels[i + 3] = 255;
        }
        texture.Gpu.MarkChanged();
    }

    Camera? ICameraOverlay.OverlayCamera => renderMode == VideoRenderMode.CameraNearPlane ? targetCamera : null;

    GpuTexture? ICameraOverlay.OverlayTexture => isPrepared && !IsDestroyed && isActiveAndEnabled ? texture?.Gpu : null;

    bool ICameraOverlay.OverlayKeepsAspect => aspectRatio != VideoAspectRatio.Stretch;

    public override void OnEnable()
    {
        CameraOverlays.Add(this);
        // A disabled player is not updated: its start time-out counts from when it is back.
        if (_preparing) _openedAt = Environment.TickCount64;
    }

    public override void OnDisable()
    {
        CameraOverlays.Remove(this);
        Pause();
    }

    public override void OnDestroy()
    {
        CameraOverlays.Remove(this);
        Close();
    }
}
