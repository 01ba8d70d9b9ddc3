using Engine.Platform;
using Engine.Scene;

namespace Engine.Loop;

/// <summary>
/// The frame: main-thread posts → input hooks → Start of new behaviours → fixed steps →
/// Update → animators → tweens → stepwise tasks → after-update hooks → LateUpdate → render hooks → end-of-frame
/// tasks → deferred destroys → pending scene load. Hosts call <see cref="RunFrame"/>.
/// The bookkeeping costs the same per object however many there are: a behaviour sits in the list of
/// each update step its type overrides (and no other), keeps its own place there, waits for Start in
/// a queue that is taken whole each frame, and destroys are queued (by due time when delayed).
/// </summary>
public static class EngineLoop
{
    private static readonly SlotList<Behaviour>[] _steps = CreateStepLists();
    private static readonly CallbackList<Action>[] _hooks = CreateHookLists();
    private static List<Behaviour> _pendingStart = new();
    private static List<Behaviour> _startBatch = new();
    private static List<EngineObject> _destroyNow = new();
    private static List<EngineObject> _destroyBatch = new();
    private static readonly PriorityQueue<EngineObject, (double Due, long Seq)> _destroyLater = new();
    private static long _destroySeq;
    private static int _behaviourCount;
    private static double _accumulator;
    private static bool _shutDown;

    /// <summary>Fixed steps run by the last frame.</summary>
    public static int LastFixedSteps { get; private set; }

    /// <summary>Scaled seconds owed to the fixed step and carried into the next frame.</summary>
    public static double FixedAccumulator => _accumulator;

    /// <summary>Live behaviours, whether or not any update step calls them.</summary>
    public static int BehaviourCount => _behaviourCount;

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
        var list = HooksOf(phase);
        return new HookToken(list, list.Add(hook, order));
    }

    public static void RemoveHook(LoopPhase phase, Action hook) => HooksOf(phase).RemoveAll(hook);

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
            ForEachLive(BehaviourSteps.Update, static b => b.Update());
            Animation.AnimationSystem.Step(Time.deltaTime, Time.unscaledDeltaTime);
            Tween.TweenManager.Step(Time.deltaTime, Time.unscaledDeltaTime);
            StepwiseTasks.RunFrameWaits();
            RunHooks(LoopPhase.AfterUpdate);
            ForEachLive(BehaviourSteps.LateUpdate, static b => b.LateUpdate());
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
    public static void BroadcastApplicationPause(bool paused) =>
        ForEachAwake(BehaviourSteps.Pause, paused ? static b => b.OnApplicationPause(true) : static b => b.OnApplicationPause(false));

    public static void BroadcastApplicationFocus(bool focused)
    {
        Application.isFocused = focused;
        // Out of focus the game is not heard: the mix holds and resumes where it was.
        Audio.AudioDevice.FocusPaused = !focused;
        ForEachAwake(BehaviourSteps.Focus, focused ? static b => b.OnApplicationFocus(true) : static b => b.OnApplicationFocus(false));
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
        ForEachAwake(BehaviourSteps.Quit, static b => b.OnApplicationQuit());
        PlayerPrefs.SaveIfChanged();
        Application.isPlaying = false;
    }

    static EngineLoop()
    {
        // Scenes first: their objects' OnDestroy may still reach the rest while the world empties.
        EngineStatics.Register("Engine.SceneManager", SceneManager.ResetForTests);
        EngineStatics.Register("Engine.EngineLoop", ResetLoopState);
        EngineStatics.Register("Engine.StepwiseTasks", StepwiseTasks.Clear);
        EngineStatics.Register("Engine.MainThread", static () =>
        {
            MainThread.Clear();
            MainThread.ClaimCurrentThread();
        });
        EngineStatics.Register("Engine.Time", Time.Reset);
        EngineStatics.Register("Engine.Screen", Screen.ResetForTests);
        EngineStatics.Register("Engine.Device", Device.ResetForTests);
        EngineStatics.Register("Engine.Application", Application.ResetForTests);
        EngineStatics.Register("Engine.EngineConsole", EngineConsole.ResetForTests);
        EngineStatics.Register("Engine.PlayerPrefs", PlayerPrefs.ResetForTests);
        EngineStatics.Register("Engine.AppPaths", AppPaths.ResetForTests);
    }

    /// <summary>Clears all engine state (every entry of <see cref="EngineStatics"/>) so each test starts from an empty world.</summary>
    public static void ResetForTests() => EngineStatics.ResetAll();

    /// <summary>Other engine modules (render, input) register their own reset here.</summary>
    internal static void RegisterReset(Action reset)
    {
        var method = reset.Method;
        EngineStatics.Register($"{method.DeclaringType?.FullName}.{method.Name}", reset);
    }

    private static void ResetLoopState()
    {
        foreach (var list in _steps)
        {
            list.Clear();
        }
        _pendingStart.Clear();
        _startBatch.Clear();
        _destroyNow.Clear();
        _destroyBatch.Clear();
        _destroyLater.Clear();
        _destroySeq = 0;
        _behaviourCount = 0;
        foreach (var list in _hooks)
        {
            list.Clear();
        }
        _accumulator = 0;
        _shutDown = false;
        LastFixedSteps = 0;
        InFrame = false;
    }

    private static CallbackList<Action>[] CreateHookLists()
    {
        var phases = Enum.GetValues<LoopPhase>();
        var lists = new CallbackList<Action>[phases.Max(p => (int)p) + 1];
        for (var i = 0; i < lists.Length; i++)
        {
            lists[i] = new CallbackList<Action>();
        }
        return lists;
    }

    private static CallbackList<Action> HooksOf(LoopPhase phase) =>
        (uint)phase < (uint)_hooks.Length ? _hooks[(int)phase] : throw new ArgumentOutOfRangeException(nameof(phase));

    private static SlotList<Behaviour>[] CreateStepLists()
    {
        var lists = new SlotList<Behaviour>[BehaviourSteps.Count];
        for (var i = 0; i < lists.Length; i++)
        {
            lists[i] = new SlotList<Behaviour>(i);
        }
        return lists;
    }

    internal static void Register(Component component)
    {
        if (component is not Behaviour b)
        {
            return;
        }
        _behaviourCount++;
        var mask = b.StepMask = BehaviourSteps.MaskOf(b.GetType());
        for (var step = 0; step < BehaviourSteps.Count; step++)
        {
            if ((mask & (1 << step)) != 0)
            {
                _steps[step].Add(b);
            }
        }
        // Queued now, in creation order; one that cannot start yet is dropped and queued again when enabled.
        QueueStart(b);
    }

    private static void QueueStart(Behaviour b)
    {
        if (b.Started || b.StartPending || (b.StepMask & BehaviourSteps.StartGated) == 0)
        {
            return;
        }
        b.StartPending = true;
        _pendingStart.Add(b);
    }

    internal static void Unregister(Component component)
    {
        if (component is not Behaviour b || b.Unregistered)
        {
            return;
        }
        b.Unregistered = true;
        _behaviourCount--;
        var mask = b.StepMask;
        for (var step = 0; step < BehaviourSteps.Count; step++)
        {
            if ((mask & (1 << step)) != 0)
            {
                _steps[step].Remove(b);
            }
        }
    }

    internal static void ScheduleDestroy(EngineObject target, float delay)
    {
        if (delay > 0f)
        {
            _destroyLater.Enqueue(target, (Time.TimeD + delay, ++_destroySeq));
            return;
        }
        if (target.IsDestroying)
        {
            return;
        }
        target.IsDestroying = true;
        _destroyNow.Add(target);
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
        QueueStart(b);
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
        if (_pendingStart.Count == 0)
        {
            return;
        }
        // The whole queue is taken: behaviours enabled by these Starts wait for the next frame.
        (_startBatch, _pendingStart) = (_pendingStart, _startBatch);
        var batch = _startBatch;
        for (var i = 0; i < batch.Count; i++)
        {
            var b = batch[i];
            b.StartPending = false;
            if (b.Started || b.IsDestroyed || !b.isActiveAndEnabled || !b.Awoken)
            {
                continue;
            }
            b.Started = true;
            if ((b.StepMask & BehaviourSteps.StartBit) != 0)
            {
                Invoke(b, static x => x.Start());
            }
        }
        batch.Clear();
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
                ForEachLive(BehaviourSteps.FixedUpdate, static b => b.FixedUpdate());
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

    private static void ForEachLive(int step, Action<Behaviour> call)
    {
        // A callback may add or remove behaviours: removed ones read as null, added ones lie past the end.
        var list = _steps[step];
        var end = list.BeginWalk();
        try
        {
            for (var i = list.WalkFrom; i < end; i++)
            {
                var b = list.At(i);
                if (b is not null && b.Started && !b.IsDestroyed && b.EnableCalled && b.gameObject.activeInHierarchy)
                {
                    Invoke(b, call);
                }
            }
        }
        finally
        {
            list.EndWalk();
        }
    }

    private static void ForEachAwake(int step, Action<Behaviour> call)
    {
        var list = _steps[step];
        var end = list.BeginWalk();
        try
        {
            for (var i = list.WalkFrom; i < end; i++)
            {
                var b = list.At(i);
                if (b is not null && b.Awoken && !b.IsDestroyed)
                {
                    Invoke(b, call);
                }
            }
        }
        finally
        {
            list.EndWalk();
        }
    }

    private static void RunHooks(LoopPhase phase)
    {
        var list = _hooks[(int)phase];
        if (list.Count == 0)
        {
            return;
        }
        // Hooks may add or remove hooks: this walk calls the ones there when it began.
        var walk = list.BeginWalk();
        try
        {
            for (var i = 0; i < walk.Count; i++)
            {
                try
                {
                    walk[i]();
                }
                catch (Exception ex)
                {
                    EngineConsole.LogException(ex);
                }
            }
        }
        finally
        {
            list.EndWalk(walk);
        }
    }

    private static void RunDeferredDestroys()
    {
        // Destroys asked for by OnDestroy handlers are honoured in the same pass, within reason.
        var now = Time.TimeD + 1e-6;
        for (var round = 0; round < 16; round++)
        {
            while (_destroyLater.TryPeek(out var target, out var due) && due.Due <= now)
            {
                _destroyLater.Dequeue();
                if (!target.IsDestroyed)
                {
                    _destroyNow.Add(target);
                }
            }
            if (_destroyNow.Count == 0)
            {
                break;
            }
            (_destroyBatch, _destroyNow) = (_destroyNow, _destroyBatch);
            var batch = _destroyBatch;
            for (var i = 0; i < batch.Count; i++)
            {
                EngineObject.DestroyImmediate(batch[i]);
            }
            batch.Clear();
        }
    }

    private sealed class HookToken : IDisposable
    {
        private readonly CallbackList<Action> _list;
        private readonly long _seq;

        public HookToken(CallbackList<Action> list, long seq)
        {
            _list = list;
            _seq = seq;
        }

        public void Dispose() => _list.RemoveSeq(_seq);
    }
}
