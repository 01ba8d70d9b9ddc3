namespace Engine.Loop;

/// <summary>
/// Runs the loop without a window on a clock stepped by the caller: nothing here reads the
/// wall clock, so the same steps give the same frames every time.
/// </summary>
public sealed class HeadlessHost : IHost
{
    private double _clock;
    private bool _stopRequested;
    private readonly Render.FrameRenderer _renderer;

    public HeadlessHost(float frameDelta = 1f / 60f)
    {
        FrameDelta = frameDelta;
        EngineLoop.Initialize();
        Renderer = new Render.NullBackend();
        _renderer = new Render.FrameRenderer(Renderer);
        EngineLoop.AddHook(LoopPhase.Render, _renderer.RenderFrame);
        Render.Graphics.Gpu = null;
        Render.Graphics.Recorder = Renderer;
        Render.Graphics.ScreenReader = ReadFrame;
    }

    /// <summary>The last submitted list drawn on the CPU: what a window would have shown.</summary>
    private bool ReadFrame(Assets.Texture2D into)
    {
        if (Renderer.Last is not { } list)
        {
            return false;
        }
        Render.WindowHost.CopyOpaque(Render.SoftwareRaster.Draw(list), Math.Max(1, list.Width), Math.Max(1, list.Height), into);
        return true;
    }

    /// <summary>Keeps the draw list of the last frame, so tests read what would have been drawn.</summary>
    public Render.NullBackend Renderer { get; }

    public bool IsHeadless => true;

    /// <summary>Delta used by <see cref="Run()"/>.</summary>
    public float FrameDelta { get; set; }

    /// <summary>Pause between frames in <see cref="Run()"/>, so a headless app does not spin a core.</summary>
    public TimeSpan SleepBetweenFrames { get; set; } = TimeSpan.Zero;

    /// <summary>True once the host stopped (Stop, Application.Quit); further steps do nothing.</summary>
    public bool IsStopped { get; private set; }

    /// <summary>Runs one frame of <paramref name="delta"/> seconds (before time scale); the real clock advances by <paramref name="unscaledDelta"/> or by delta.</summary>
    public void Step(float delta, float? unscaledDelta = null)
    {
        if (IsStopped)
        {
            return;
        }
        var real = unscaledDelta ?? delta;
        _clock += Math.Max(0f, real);
        EngineLoop.RunFrame(delta, real, _clock);
        if (_stopRequested || Platform.Application.isQuitting)
        {
            Finish();
        }
    }

    public void Run(int frames, float delta)
    {
        for (var i = 0; i < frames && !IsStopped; i++)
        {
            Step(delta);
            if (SleepBetweenFrames > TimeSpan.Zero)
            {
                Thread.Sleep(SleepBetweenFrames);
            }
        }
    }

    public void Run()
    {
        while (!IsStopped)
        {
            Step(FrameDelta);
            if (SleepBetweenFrames > TimeSpan.Zero)
            {
                Thread.Sleep(SleepBetweenFrames);
            }
        }
    }

    public void Stop() => _stopRequested = true;

    public void Pause(bool paused) => EngineLoop.BroadcastApplicationPause(paused);

    public void Focus(bool focused) => EngineLoop.BroadcastApplicationFocus(focused);

    private void Finish()
    {
        IsStopped = true;
        EngineLoop.Shutdown();
    }
}
