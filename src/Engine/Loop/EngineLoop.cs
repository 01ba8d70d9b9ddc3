using Engine.Platform;
using Engine.Scene;

namespace Engine.Loop;

/// <summary>
/// The frame: main-thread posts → input hooks → Start of new behaviours → fixed steps →
/// Update → tweens → stepwise tasks → after-update hooks → LateUpdate → render hooks → end-of-frame
/// tasks → deferred destroys → pending scene load. Hosts call <see cref="RunFrame"/>.
/// </summary>
public static class EngineLoop
{
    private static readonly List<Behaviour> Behaviours = new();
    private static readonly List<Behaviour> PendingStart = new();
    private static readonly List<(EngineObject Target, double DueTime)> PendingDestroy = new();
    private static readonly Dictionary<LoopPhase, List<(int Order, long Seq, Action Hook)>> Hooks = new();
    private static Behaviour[] _snapshot = Array.Empty<Behaviour>();
    private static bool _snapshotDirty;
    private static long _hookSeq;
    private static double _accumulator;
    private static bool _shutDown;

    /// <summary>Fixed steps run by the last frame.</summary>
    public static int LastFixedSteps { get; private set; }

    /// <summary>Scaled seconds owed to the fixed step and carried into the next frame.</summary>
    public static double FixedAccumulator => _accumulator;

    public static int BehaviourCount => Behaviours.Count;

    public static int RunningTaskCount => StepwiseTasks.Count;

    /// <summary>True while a frame is being run.</summary>
    public static bool InFrame { get; private set; }

    /// <summary>Marks the calling thread as main and the application as playing.</summary>
    public static void Initialize()
    {
        MainThread.ClaimCurrentThread();
        Application.isPlaying = true;
        _shutDown = false;
    }

    /// <summary>Adds a system hook at a point of the frame; lower orders run first. Dispose to remove.</summary>
    public static IDisposable AddHook(LoopPhase phase, Action hook, int order = 0)
    {
        ArgumentNullException.ThrowIfNull(hook);
        if (!Hooks.TryGetValue(phase, out var list))
        {
            Hooks[phase] = list = new List<(int, long, Action)>();
        }
        var entry = (order, ++_hookSeq, hook);
        list.Add(entry);
        list.Sort((a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Seq.CompareTo(b.Seq));
        return new HookToken(phase, entry.Item2);
    }

    public static void RemoveHook(LoopPhase phase, Action hook)
    {
        if (Hooks.TryGetValue(phase, out var list))
        {
            list.RemoveAll(e => e.Hook == hook);
        }
    }

    /// <summary>Runs one frame. <paramref name="delta"/> is the frame's time before scaling.</summary>
    public static void RunFrame(float delta, float unscaledDelta, double realtimeSinceStartup)
    {
        if (InFrame)
        {
            EngineConsole.LogError("EngineLoop.RunFrame called from inside a frame; ignored");
            return;
        }
        InFrame = true;
        try
        {
            AdvanceClock(delta, unscaledDelta, realtimeSinceStartup);
            MainThread.Drain();
            RunHooks(LoopPhase.Input);
            RunStarts();
            RunFixedSteps();
            ForEachLive(static b => b.Update());
            Tween.TweenManager.Step(Time.deltaTime, Time.unscaledDeltaTime);
            StepwiseTasks.RunFrameWaits();
            RunHooks(LoopPhase.AfterUpdate);
            ForEachLive(static b => b.LateUpdate());
            RunHooks(LoopPhase.Render);
            StepwiseTasks.RunEndOfFrame();
            RunHooks(LoopPhase.EndOfFrame);
            RunDeferredDestroys();
            SceneManager.ProcessPendingLoad();
        }
        finally
        {
            Time.InFixedStep = false;
            InFrame = false;
        }
    }

    /// <summary>Tells every live behaviour the application was paused or resumed.</summary>
    public static void BroadcastApplicationPause(bool paused) => ForEachAwake(b => b.OnApplicationPause(paused));

    public static void BroadcastApplicationFocus(bool focused)
    {
        Application.isFocused = focused;
        ForEachAwake(b => b.OnApplicationFocus(focused));
    }

    /// <summary>Ends the session once: quit callbacks, then prefs saved if changed.</summary>
    public static void Shutdown()
    {
        if (_shutDown)
        {
            return;
        }
        _shutDown = true;
        Application.RaiseQuitting();
        ForEachAwake(static b => b.OnApplicationQuit());
        PlayerPrefs.SaveIfChanged();
        Application.isPlaying = false;
    }

    /// <summary>Clears all engine state so each test starts from an empty world.</summary>
    public static void ResetForTests()
    {
        SceneManager.ResetForTests();
        Behaviours.Clear();
        PendingStart.Clear();
        PendingDestroy.Clear();
        Hooks.Clear();
        _snapshot = Array.Empty<Behaviour>();
        _snapshotDirty = false;
        _accumulator = 0;
        _shutDown = false;
        LastFixedSteps = 0;
        InFrame = false;
        StepwiseTasks.Clear();
        MainThread.Clear();
        MainThread.ClaimCurrentThread();
        Time.Reset();
        Screen.ResetForTests();
        Device.ResetForTests();
        Application.ResetForTests();
        EngineConsole.ResetForTests();
        PlayerPrefs.ResetForTests();
        AppPaths.ResetForTests();
        ResetHandlers?.Invoke();
    }

    /// <summary>Other engine modules (render, input) register their own reset here.</summary>
    internal static event Action? ResetHandlers;

    internal static void RegisterReset(Action reset)
    {
        ResetHandlers -= reset;
        ResetHandlers += reset;
    }

    internal static void Register(Component component)
    {
        if (component is Behaviour b)
        {
            Behaviours.Add(b);
            _snapshotDirty = true;
            b.StartPending = true;
            PendingStart.Add(b);
        }
    }

    internal static void Unregister(Component component)
    {
        if (component is Behaviour b && Behaviours.Remove(b))
        {
            _snapshotDirty = true;
        }
    }

    internal static void ScheduleDestroy(EngineObject target, float delay)
    {
        var due = delay > 0f ? Time.TimeD + delay : double.NegativeInfinity;
        if (delay <= 0f) target.IsDestroying = true;
        PendingDestroy.Add((target, due));
    }

    /// <summary>Creation for a behaviour on an active object: Awake once, then OnEnable if enabled.</summary>
    internal static void Awaken(Behaviour b)
    {
        if (!b.Awoken)
        {
            b.Awoken = true;
            Invoke(b, static x => x.Awake());
        }
        if (b.enabled && !b.EnableCalled && !b.IsDestroyed && b.gameObject.activeInHierarchy)
        {
            CallEnable(b);
        }
    }

    internal static void CallEnable(Behaviour b)
    {
        if (b.EnableCalled)
        {
            return;
        }
        b.EnableCalled = true;
        Invoke(b, static x => x.OnEnable());
    }

    internal static void CallDisable(Behaviour b)
    {
        if (!b.EnableCalled)
        {
            return;
        }
        b.EnableCalled = false;
        Invoke(b, static x => x.OnDisable());
    }

    internal static void Invoke(Behaviour b, Action<Behaviour> call)
    {
        try
        {
            call(b);
        }
        catch (Exception ex)
        {
            EngineConsole.LogException(ex);
        }
    }

    private static void AdvanceClock(float delta, float unscaledDelta, double realtime)
    {
        if (!float.IsFinite(delta) || delta < 0f)
        {
            delta = 0f;
        }
        if (!float.IsFinite(unscaledDelta) || unscaledDelta < 0f)
        {
            unscaledDelta = 0f;
        }
        Time.frameCount++;
        Time.FrameUnscaledDelta = unscaledDelta;
        Time.FrameDelta = Math.Min(delta, Time.maximumDeltaTime) * Time.timeScale;
        Time.TimeD += Time.FrameDelta;
        Time.UnscaledTimeD += unscaledDelta;
        Time.RealtimeD = Math.Max(Time.RealtimeD, realtime);
    }

    private static void RunStarts()
    {
        if (PendingStart.Count == 0)
        {
            return;
        }
        foreach (var b in PendingStart.ToArray())
        {
            if (b.IsDestroyed)
            {
                PendingStart.Remove(b);
                b.StartPending = false;
                continue;
            }
            if (!b.isActiveAndEnabled || !b.Awoken)
            {
                continue;
            }
            PendingStart.Remove(b);
            b.StartPending = false;
            b.Started = true;
            Invoke(b, static x => x.Start());
        }
    }

    private static void RunFixedSteps()
    {
        var step = Time.fixedDeltaTime;
        _accumulator += Time.FrameDelta;
        // Never owe more than one capped frame's worth of steps: a long stall must not snowball.
        var cap = Time.maximumDeltaTime * Math.Max(Time.timeScale, 1f);
        if (_accumulator > cap)
        {
            _accumulator = cap;
        }
        var steps = 0;
        const double epsilon = 1e-5;
        while (_accumulator + epsilon >= step)
        {
            _accumulator -= step;
            steps++;
            Time.FixedTimeD += step;
            Time.InFixedStep = true;
            try
            {
                ForEachLive(static b => b.FixedUpdate());
                RunHooks(LoopPhase.FixedStep);
                StepwiseTasks.RunFixedStep();
            }
            finally
            {
                Time.InFixedStep = false;
            }
        }
        if (_accumulator < 0)
        {
            _accumulator = 0;
        }
        LastFixedSteps = steps;
    }

    private static void ForEachLive(Action<Behaviour> call)
    {
        foreach (var b in Snapshot())
        {
            if (b.Started && !b.IsDestroyed && b.EnableCalled && b.gameObject.activeInHierarchy)
            {
                Invoke(b, call);
            }
        }
    }

    private static void ForEachAwake(Action<Behaviour> call)
    {
        foreach (var b in Snapshot())
        {
            if (b.Awoken && !b.IsDestroyed)
            {
                Invoke(b, call);
            }
        }
    }

    private static Behaviour[] Snapshot()
    {
        // Walk a copy so a callback may add or remove components freely.
        if (_snapshotDirty)
        {
            _snapshot = Behaviours.ToArray();
            _snapshotDirty = false;
        }
        return _snapshot;
    }

    private static void RunHooks(LoopPhase phase)
    {
        if (!Hooks.TryGetValue(phase, out var list) || list.Count == 0)
        {
            return;
        }
        foreach (var (_, _, hook) in list.ToArray())
        {
            try
            {
                hook();
            }
            catch (Exception ex)
            {
                EngineConsole.LogException(ex);
            }
        }
    }

    private static void RunDeferredDestroys()
    {
        // Destroys asked for by OnDestroy handlers are honoured in the same pass, within reason.
        for (var round = 0; round < 16 && PendingDestroy.Count > 0; round++)
        {
            var now = Time.TimeD;
            var due = PendingDestroy.Where(p => p.DueTime <= now + 1e-6).ToList();
            if (due.Count == 0)
            {
                break;
            }
            PendingDestroy.RemoveAll(p => p.DueTime <= now + 1e-6);
            foreach (var (target, _) in due)
            {
                EngineObject.DestroyImmediate(target);
            }
        }
    }

    private sealed class HookToken : IDisposable
    {
        private readonly LoopPhase _phase;
        private readonly long _seq;

        public HookToken(LoopPhase phase, long seq)
        {
            _phase = phase;
            _seq = seq;
        }

        public void Dispose()
        {
            if (Hooks.TryGetValue(_phase, out var list))
            {
                list.RemoveAll(e => e.Seq == _seq);
            }
        }
    }
}
