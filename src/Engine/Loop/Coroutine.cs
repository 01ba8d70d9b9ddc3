using System.Collections;
using Engine.Scene;

namespace Engine.Loop;

/// <summary>Handle of a running stepwise task; yield it from another task to wait for it.</summary>
public sealed class Coroutine : IAsyncWait
{
    internal Coroutine(Behaviour owner, IEnumerator routine, Coroutine? parent)
    {
        Owner = owner;
        Routine = routine;
        Parent = parent;
    }

    internal Behaviour Owner { get; }

    internal IEnumerator Routine { get; }

    /// <summary>The task that started this one by yielding its iterator; stopping it stops this too.</summary>
    internal Coroutine? Parent { get; }

    internal Coroutine? Child;
    internal readonly List<Coroutine> Waiters = new();
    internal WaitKind Kind;
    internal double ResumeAt;
    internal int WaitFrame;
    internal IAsyncWait? AsyncWait;

    public bool isDone { get; internal set; }

    public bool keepWaiting => !isDone;

    internal static Coroutine Finished(Behaviour owner) =>
        new(owner, Array.Empty<object>().GetEnumerator(), null) { isDone = true };
}

internal enum WaitKind
{
    NextFrame,
    ScaledTime,
    RealTime,
    Async,
    Task,
    EndOfFrame,
    FixedStep,
}
