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
    static LibVLC? library;
    static bool libraryFailed;

    // Players whose decoder runs: held here so a player dropped without being destroyed (an engine reset)
    // is still stopped before its callbacks can be collected under the decoder's threads.
    static readonly HashSet<VideoPlayer> Running = [];

    static VideoPlayer() => EngineStatics.Register("video players", StopAll);

    /// <summary>Stops every running decoder (engine resets, shutdown).</summary>
    public static void StopAll()
    {
        foreach (var p in Running.ToArray()) p.Close();
        Running.Clear();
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
            player?.SetRate(value);
        }
    }

    public event Action<VideoPlayer>? prepareCompleted;
    public event Action<VideoPlayer>? started;
    public event Action<VideoPlayer>? loopPointReached;
    public event Action<VideoPlayer, string>? errorReceived;

    MediaPlayer? player;
    Media? media;
    StreamMediaInput? input;
    VideoClip? openedClip;

    // Shared with the decoder threads, under the lock.
    readonly object gate = new();
    IntPtr frameBuffer;
    int bufferWidth, bufferHeight;
    int decodedFrames;
    int shownFrames;
    bool endReached;
    string? errorText;

    bool preparing;
    bool wantPlay;

    // When the clip was opened (milliseconds of the monotonic clock): a prepare that shows no picture
    // within the start time-out is given up, since some streams neither decode nor report an end.
    long openedAt;

    // The picture's own size: the decoder's buffer can be taller or wider (rounded up for its blocks).
    uint visibleWidth, visibleHeight;

    public bool isPrepared { get; private set; }

    public bool isPlaying { get; private set; }

    public bool isPaused => isPrepared && !isPlaying;

    /// <summary>The newest picture, RGBA, top row first; none until the first frame.</summary>
    public Texture2D? texture { get; private set; }

    public long frame => shownFrames;

    public double length => clip?.length ?? 0;

    public double time
    {
        get => player is null ? 0 : Math.Max(0, player.Time) / 1000.0;
        set
        {
            if (player is null || !double.IsFinite(value)) return;
            player.Time = (long)(Math.Max(0, value) * 1000);
        }
    }

    static LibVLC? Library()
    {
        if (library is not null || libraryFailed) return library;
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
            library = new LibVLC("--quiet", "--no-xlib", "--no-video-title-show", "--no-lua");
        }
        catch (Exception e) when (e is DllNotFoundException or VLCException or TypeInitializationException or EntryPointNotFoundException)
        {
            libraryFailed = true;
            EngineConsole.LogError("video: the video library does not load (" + e.Message + "); videos stay blank");
        }
        return library;
    }

    /// <summary>Starts decoding the clip and holds at its first picture; <see cref="prepareCompleted"/> follows.</summary>
    public void Prepare()
    {
        if (isPrepared && ReferenceEquals(openedClip, clip)) return;
        wantPlay = false;
        Open();
    }

    public void Play()
    {
        if (!isActiveAndEnabled) return;
        wantPlay = true;
        if ((isPrepared || preparing) && ReferenceEquals(openedClip, clip) && player is not null)
        {
            if (isPrepared && !isPlaying)
            {
                player.SetPause(false);
                isPlaying = true;
                started?.Invoke(this);
            }
            return;
        }
        Open();
    }

    public void Pause()
    {
        wantPlay = false;
        if (player is null || !isPlaying) return;
        player.SetPause(true);
        isPlaying = false;
    }

    public void Stop()
    {
        wantPlay = false;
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
        openedClip = clip;
        input = new StreamMediaInput(new MemoryStream(clip.Data, writable: false));
        media = new Media(vlc, input);
        if (audioOutputMode != VideoAudioOutputMode.Direct) media.AddOption(":no-audio");
        player = new MediaPlayer(media);
        player.SetVideoFormatCallbacks(OnFormat, OnCleanup);
        player.SetVideoCallbacks(OnLock, OnUnlock, OnDisplay);
        player.EndReached += OnEndReached;
        player.EncounteredError += OnError;
        player.SetRate(_playbackSpeed);
        preparing = true;
        openedAt = Environment.TickCount64;
        Running.Add(this);
        player.Play();
    }

    void Close()
    {
        Running.Remove(this);
        var p = player;
        player = null;
        if (p is not null)
        {
            p.EndReached -= OnEndReached;
            p.EncounteredError -= OnError;
            p.Stop();
            p.Dispose();
        }
        media?.Dispose();
        media = null;
        input?.Dispose();
        input = null;
        lock (gate)
        {
            if (frameBuffer != IntPtr.Zero) Marshal.FreeHGlobal(frameBuffer);
            frameBuffer = IntPtr.Zero;
            decodedFrames = 0;
            endReached = false;
            errorText = null;
        }
        shownFrames = 0;
        visibleWidth = visibleHeight = 0;
        isPrepared = false;
        isPlaying = false;
        preparing = false;
        openedClip = null;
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
            lock (gate)
            {
                if (frameBuffer != IntPtr.Zero) Marshal.FreeHGlobal(frameBuffer);
                frameBuffer = IntPtr.Zero;
                frameBuffer = Marshal.AllocHGlobal((nint)(pixels * 4));
                bufferWidth = (int)width;
                bufferHeight = (int)height;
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
        lock (gate) errorText ??= why;
    }

    void OnCleanup(ref IntPtr opaque) { }

    IntPtr OnLock(IntPtr opaque, IntPtr planes)
    {
        Monitor.Enter(gate);
        Marshal.WriteIntPtr(planes, frameBuffer);
        return IntPtr.Zero;
    }

    void OnUnlock(IntPtr opaque, IntPtr picture, IntPtr planes) => Monitor.Exit(gate);

    void OnDisplay(IntPtr opaque, IntPtr picture) => Interlocked.Increment(ref decodedFrames);

    void OnEndReached(object? sender, EventArgs e)
    {
        lock (gate) endReached = true;
    }

    void OnError(object? sender, EventArgs e)
    {
        // A refusal of the picture's size comes first and says more.
        lock (gate) errorText ??= "the clip does not decode";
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
        if (player is null) return;
        bool ended;
        string? error;
        int decoded = Volatile.Read(ref decodedFrames);
        if (decoded > shownFrames && visibleWidth == 0 && !player.Size(0, ref visibleWidth, ref visibleHeight)) visibleWidth = visibleHeight = 0;
        lock (gate)
        {
            ended = endReached;
            endReached = false;
            error = errorText;
            errorText = null;
            if (decoded > shownFrames && frameBuffer != IntPtr.Zero) CopyFrame();
        }
        if (error is null && preparing && decoded == 0 && Environment.TickCount64 - openedAt > VideoLimits.StartTimeOutMs)
            error = $"no picture came within {VideoLimits.StartTimeOutMs} ms";
        if (error is not null)
        {
            Close();
            Fail(error);
            return;
        }
        if (decoded > shownFrames)
        {
            shownFrames = decoded;
            if (preparing)
            {
                preparing = false;
                isPrepared = true;
                if (clip is not null && media is not null && media.Duration > 0) clip.length = clip.Bounded(media.Duration / 1000.0);
                if (!wantPlay) player.SetPause(true);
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
            if (clip is not null && clip.length <= 0 && media is not null) clip.length = clip.Bounded(Math.Max(0, media.Duration) / 1000.0);
            loopPointReached?.Invoke(this);
            if (isLooping && player is not null && wantPlay)
            {
                // The decoder cannot restart from its own end event; it starts again here.
                var again = clip;
                Close();
                clip = again;
                wantPlay = true;
                Open();
                isPlaying = player is not null;
            }
            else isPlaying = false;
        }
    }

    void CopyFrame()
    {
        int w = bufferWidth, h = bufferHeight;
        if (visibleWidth > 0 && visibleHeight > 0)
        {
            w = Math.Min(w, (int)visibleWidth);
            h = Math.Min(h, (int)visibleHeight);
        }
        if (texture is null || texture.width != w || texture.height != h)
            texture = new Texture2D(clip?.Name ?? "video", new GpuTexture(w, h, new byte[w * h * 4]));
        var pixels = texture.Gpu.Pixels;
        // Rows are a buffer's width apart; only the picture's own part of each is kept.
        for (int y = 0; y < h; y++) Marshal.Copy(frameBuffer + y * bufferWidth * 4, pixels, y * w * 4, w * 4);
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
        if (preparing) openedAt = Environment.TickCount64;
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
