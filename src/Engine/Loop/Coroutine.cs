using System.Collections;
using System.Runtime.CompilerServices;
using Engine.Scene;

namespace Engine.Loop;

/// <summary>Handle of a running stepwise task; yield it from another task to wait for it.</summary>
public sealed class Coroutine : IAsyncWait, ISlotted
{
    /// <summary>Slot kinds: the owner's list of tasks, the list of all running tasks, the list of the wait it is in.</summary>
    internal const int OwnerSlot = 0, RunningSlot = 1, WaitSlot = 2;

    private TaskSlots _slots;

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
    // Made when a first task waits on this one.
    internal List<Coroutine>? Waiters;
    internal WaitKind Kind;
    internal double ResumeAt;
    internal int WaitFrame;
    internal IAsyncWait? AsyncWait;

    /// <summary>Start order, which breaks ties between tasks due at the same time.</summary>
    internal long Seq;

    /// <summary>Where the task sits in the heap of its timed wait, or -1.</summary>
    internal int HeapIndex = -1;

    public bool isDone { get; internal set; }

    public bool keepWaiting => !isDone;

    internal static Coroutine Finished(Behaviour owner) =>
        new(owner, Array.Empty<object>().GetEnumerator(), null) { isDone = true };

    ref int ISlotted.Slot(int kind) => ref _slots[kind];

    [InlineArray(3)]
    private struct TaskSlots
    {
        private int _slot;
    }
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
