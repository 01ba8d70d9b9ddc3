using System.Collections;
using Engine.Scene;

namespace Engine.Loop;

/// <summary>
/// Runs the stepwise tasks of behaviours at their points in the frame. A task sits where its wait
/// says: a task waiting on a clock in that clock's heap, looked at only once it is due; a task
/// waiting for the next frame or polling a condition in the list walked each frame; end-of-frame
/// and fixed-step waits in lists of their own; a task waiting on another task in none (the other
/// resumes it). So a thousand tasks waiting for seconds cost the frame nothing until they are due.
/// </summary>
/// <remarks>
/// In a frame the tasks whose time has come resume first, earliest due first (equal times in start
/// order); then the polled ones in the order they began waiting there. A task that took up its wait
/// in this frame resumes in a later one.
/// </remarks>
internal static class StepwiseTasks
{
    private static readonly SlotList<Coroutine> _running = new(Coroutine.RunningSlot);
    private static readonly SlotList<Coroutine> _polled = new(Coroutine.WaitSlot);
    private static readonly SlotList<Coroutine> _endOfFrame = new(Coroutine.WaitSlot);
    private static readonly SlotList<Coroutine> _fixedStep = new(Coroutine.WaitSlot);
    private static readonly TaskHeap _scaledDue = new();
    private static readonly TaskHeap _realDue = new();
    private static readonly List<Coroutine> _dueScratch = new();
    private static readonly List<Coroutine> _laterScratch = new();
    private static long _seq;

    public static int Count => _running.Count;

    /// <summary>Tasks waiting on either clock.</summary>
    public static int TimedCount => _scaledDue.Count + _realDue.Count;

    /// <summary>Tasks looked at every frame (the next frame, a condition).</summary>
    public static int PolledCount => _polled.Count;

    public static Coroutine Start(Behaviour owner, IEnumerator routine, Coroutine? parent)
    {
        var task = new Coroutine(owner, routine, parent) { Seq = ++_seq };
        (owner.Coroutines ??= new SlotList<Coroutine>(Coroutine.OwnerSlot)).Add(task);
        _running.Add(task);
        Advance(task);
        return task;
    }

    public static void Stop(Coroutine task)
    {
        if (task.isDone)
        {
            return;
        }
        Finish(task, resumeWaitersNow: false);
    }

    /// <summary>Resumes tasks whose frame-level waits (next frame, time, conditions) are over.</summary>
    public static void RunFrameWaits()
    {
        var frame = Time.frameCount;
        // Everything due is taken out first, so a wait set while these run waits for a later frame.
        TakeDue(_scaledDue, Time.TimeD, frame);
        TakeDue(_realDue, Time.RealtimeD, frame);
        for (var i = 0; i < _dueScratch.Count; i++)
        {
            var task = _dueScratch[i];
            // Stopped meanwhile, or moved to another wait by a stop of what it waited on.
            if (!task.isDone && task.HeapIndex < 0 && task.Kind is WaitKind.ScaledTime or WaitKind.RealTime)
            {
                Advance(task);
            }
        }
        _dueScratch.Clear();
        foreach (var task in _laterScratch)
        {
            if (!task.isDone && task.HeapIndex < 0)
            {
                (task.Kind == WaitKind.RealTime ? _realDue : _scaledDue).Push(task);
            }
        }
        _laterScratch.Clear();

        var end = _polled.BeginWalk();
        try
        {
            for (var i = _polled.WalkFrom; i < end; i++)
            {
                var task = _polled.At(i);
                if (task is null || task.isDone || task.WaitFrame >= frame)
                {
                    continue;
                }
                if (task.Kind == WaitKind.NextFrame || !PollKeepWaiting(task))
                {
                    Advance(task);
                }
            }
        }
        finally
        {
            _polled.EndWalk();
        }
    }

    public static void RunEndOfFrame() => RunList(_endOfFrame);

    public static void RunFixedStep() => RunList(_fixedStep);

    public static void Clear()
    {
        _running.Clear();
        _polled.Clear();
        _endOfFrame.Clear();
        _fixedStep.Clear();
        _scaledDue.Clear();
        _realDue.Clear();
        _dueScratch.Clear();
        _laterScratch.Clear();
    }

    private static void TakeDue(TaskHeap heap, double now, int frame)
    {
        now += 1e-6;
        while (heap.Count > 0 && heap.Peek().ResumeAt <= now)
        {
            var task = heap.Pop();
            (task.WaitFrame >= frame ? _laterScratch : _dueScratch).Add(task);
        }
    }

    private static void RunList(SlotList<Coroutine> list)
    {
        // A task that waits here again, or comes to wait here while this runs, goes on next time.
        var end = list.BeginWalk();
        try
        {
            for (var i = list.WalkFrom; i < end; i++)
            {
                if (list.At(i) is { isDone: false } task)
                {
                    Advance(task);
                }
            }
        }
        finally
        {
            list.EndWalk();
        }
    }

    private static bool PollKeepWaiting(Coroutine task)
    {
        try
        {
            return task.AsyncWait!.keepWaiting;
        }
        catch (Exception ex)
        {
            // A broken wait would otherwise hold the task for ever.
            EngineConsole.LogException(ex);
            return false;
        }
    }

    private static void Advance(Coroutine task)
    {
        if (task.isDone)
        {
            return;
        }
        if (!EngineObject.IsAlive(task.Owner) || task.Owner.gameObject is null || !task.Owner.gameObject.activeInHierarchy)
        {
            Finish(task, resumeWaitersNow: false);
            return;
        }
        bool more;
        try
        {
            more = task.Routine.MoveNext();
        }
        catch (Exception ex)
        {
            EngineConsole.LogException(ex);
            more = false;
        }
        if (task.isDone)
        {
            // The routine stopped itself (or its behaviour) while running.
            return;
        }
        if (!more)
        {
            Finish(task, resumeWaitersNow: true);
            return;
        }
        SetWait(task, task.Routine.Current);
    }

    private static void SetWait(Coroutine task, object? yielded)
    {
        task.WaitFrame = Time.frameCount;
        task.AsyncWait = null;
        switch (yielded)
        {
            case null:
                task.Kind = WaitKind.NextFrame;
                break;
            case WaitForSeconds w:
                task.Kind = WaitKind.ScaledTime;
                task.ResumeAt = Time.timeAsDouble + w.seconds;
                break;
            case WaitForSecondsRealtime r:
                task.Kind = WaitKind.RealTime;
                task.ResumeAt = Time.RealtimeD + r.waitTime;
                break;
            case WaitForEndOfFrame:
                task.Kind = WaitKind.EndOfFrame;
                break;
            case WaitForFixedUpdate:
                task.Kind = WaitKind.FixedStep;
                break;
            case Coroutine other:
                WaitOn(task, other);
                break;
            case IEnumerator nested:
                // The child runs to its first yield inside Start: the parent is put in no list meanwhile.
                Place(task, WaitKind.Task);
                var child = Start(task.Owner, nested, task);
                if (task.isDone)
                {
                    return;
                }
                task.Child = child;
                WaitOn(task, child);
                break;
            case IAsyncWait wait:
                task.Kind = WaitKind.Async;
                task.AsyncWait = wait;
                break;
            default:
                // Any other value just waits a frame.
                task.Kind = WaitKind.NextFrame;
                break;
        }
        Place(task, task.Kind);
    }

    /// <summary>Puts the task where its wait is looked at, out of wherever it was; a task staying in one list keeps its place.</summary>
    private static void Place(Coroutine task, WaitKind kind)
    {
        var target = kind switch
        {
            WaitKind.NextFrame or WaitKind.Async => _polled,
            WaitKind.EndOfFrame => _endOfFrame,
            WaitKind.FixedStep => _fixedStep,
            _ => null,
        };
        if (target is null || !target.Contains(task))
        {
            Leave(task);
            target?.Add(task);
        }
        if (kind == WaitKind.ScaledTime)
        {
            _scaledDue.Push(task);
        }
        else if (kind == WaitKind.RealTime)
        {
            _realDue.Push(task);
        }
    }

    private static void Leave(Coroutine task)
    {
        if (!_polled.Remove(task) && !_endOfFrame.Remove(task))
        {
            _fixedStep.Remove(task);
        }
        if (task.HeapIndex >= 0 && !_scaledDue.Remove(task))
        {
            _realDue.Remove(task);
        }
    }

    private static void WaitOn(Coroutine task, Coroutine other)
    {
        if (other.isDone || ReferenceEquals(other, task))
        {
            task.Kind = WaitKind.NextFrame;
            return;
        }
        task.Kind = WaitKind.Task;
        (other.Waiters ??= new List<Coroutine>()).Add(task);
    }

    private static void Finish(Coroutine task, bool resumeWaitersNow)
    {
        task.isDone = true;
        task.Owner.Coroutines?.Remove(task);
        _running.Remove(task);
        Leave(task);
        if (task.Child is { isDone: false } child)
        {
            Finish(child, resumeWaitersNow: false);
        }
        task.Child = null;
        var waiters = task.Waiters;
        task.Waiters = null;
        if (waiters is null)
        {
            return;
        }
        foreach (var waiter in waiters)
        {
            if (waiter.isDone || waiter.Kind != WaitKind.Task)
            {
                continue;
            }
            if (ReferenceEquals(waiter.Child, task))
            {
                waiter.Child = null;
            }
            if (resumeWaitersNow)
            {
                Advance(waiter);
            }
            else
            {
                // Stopped rather than finished: the waiter goes on next frame, outside the stop call.
                waiter.Kind = WaitKind.NextFrame;
                waiter.WaitFrame = Time.frameCount;
                Place(waiter, WaitKind.NextFrame);
            }
        }
    }
}
