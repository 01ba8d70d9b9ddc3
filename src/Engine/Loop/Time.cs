namespace Engine.Loop;

/// <summary>
/// Frame clock. Every value is advanced by <see cref="EngineLoop"/> from what the host hands it,
/// so under the headless host the whole clock is deterministic.
/// </summary>
public static class Time
{
    internal const float DefaultFixedDeltaTime = 0.02f;
    internal const float DefaultMaximumDeltaTime = 1f / 3f;

    private static float _fixedDeltaTime = DefaultFixedDeltaTime;
    private static float _timeScale = 1f;
    private static float _maximumDeltaTime = DefaultMaximumDeltaTime;

    internal static double TimeD;
    internal static double UnscaledTimeD;
    internal static double FixedTimeD;
    internal static double RealtimeD;
    internal static float FrameDelta;
    internal static float FrameUnscaledDelta;
    internal static bool InFixedStep;

    /// <summary>Scaled time at the start of this frame (the fixed time while inside a fixed step).</summary>
    public static float time => (float)(InFixedStep ? FixedTimeD : TimeD);

    public static double timeAsDouble => InFixedStep ? FixedTimeD : TimeD;

    /// <summary>Scaled seconds of this frame (the fixed step while inside a fixed step).</summary>
    public static float deltaTime => InFixedStep ? _fixedDeltaTime : FrameDelta;

    public static float unscaledTime => (float)UnscaledTimeD;

    public static float unscaledDeltaTime => FrameUnscaledDelta;

    public static float fixedTime => (float)FixedTimeD;

    public static float fixedDeltaTime
    {
        get => _fixedDeltaTime;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
            {
                EngineConsole.LogWarning($"Time.fixedDeltaTime {value} refused: it must be a positive number");
                return;
            }
            _fixedDeltaTime = value;
        }
    }

    public static float timeScale
    {
        get => _timeScale;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value))
            {
                EngineConsole.LogWarning($"Time.timeScale {value} refused: it must be zero or positive");
                return;
            }
            _timeScale = value;
        }
    }

    /// <summary>Caps a frame's scaled delta, and so the fixed steps one frame may owe.</summary>
    public static float maximumDeltaTime
    {
        get => _maximumDeltaTime;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
            {
                EngineConsole.LogWarning($"Time.maximumDeltaTime {value} refused: it must be a positive number");
                return;
            }
            _maximumDeltaTime = value;
        }
    }

    public static int frameCount { get; internal set; }

    /// <summary>Seconds since start-up by the host's clock (summed frame deltas under the headless host).</summary>
    public static float realtimeSinceStartup => (float)RealtimeD;

    public static double realtimeSinceStartupAsDouble => RealtimeD;

    internal static void Reset()
    {
        _fixedDeltaTime = DefaultFixedDeltaTime;
        _timeScale = 1f;
        _maximumDeltaTime = DefaultMaximumDeltaTime;
        TimeD = UnscaledTimeD = FixedTimeD = RealtimeD = 0;
        FrameDelta = FrameUnscaledDelta = 0f;
        InFixedStep = false;
        frameCount = 0;
    }
}
