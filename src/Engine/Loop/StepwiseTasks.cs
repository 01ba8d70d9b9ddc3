using System.Collections;
using Engine.Scene;

namespace Engine.Loop;

/// <summary>Runs the stepwise tasks of behaviours at their points in the frame.</summary>
internal static class StepwiseTasks
{
    private static readonly List<Coroutine> Running = new();

    public static int Count => Running.Count(c => !c.isDone);

    public static Coroutine Start(Behaviour owner, IEnumerator routine, Coroutine? parent)
    {
        var task = new Coroutine(owner, routine, parent);
        (owner.Coroutines ??= new List<Coroutine>()).Add(task);
        Running.Add(task);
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
        foreach (var task in Running.ToArray())
        {
            if (task.isDone || task.WaitFrame >= frame)
            {
                continue;
            }
            var ready = task.Kind switch
            {
                WaitKind.NextFrame => true,
                WaitKind.ScaledTime => Time.TimeD + 1e-6 >= task.ResumeAt,
                WaitKind.RealTime => Time.RealtimeD + 1e-6 >= task.ResumeAt,
                WaitKind.Async => !PollKeepWaiting(task),
                _ => false,
            };
            if (ready)
            {
                Advance(task);
            }
        }
        Running.RemoveAll(t => t.isDone);
    }

    public static void RunEndOfFrame() => RunKind(WaitKind.EndOfFrame);

    public static void RunFixedStep() => RunKind(WaitKind.FixedStep);

    public static void Clear() => Running.Clear();

    private static void RunKind(WaitKind kind)
    {
        foreach (var task in Running.ToArray())
        {
            if (!task.isDone && task.Kind == kind)
            {
                Advance(task);
            }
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
                var child = Start(task.Owner, nested, task);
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
    }

    private static void WaitOn(Coroutine task, Coroutine other)
    {
        if (other.isDone || ReferenceEquals(other, task))
        {
            task.Kind = WaitKind.NextFrame;
            return;
        }
        task.Kind = WaitKind.Task;
        other.Waiters.Add(task);
    }

    private static void Finish(Coroutine task, bool resumeWaitersNow)
    {
        task.isDone = true;
        task.Owner.Coroutines?.Remove(task);
        if (task.Child is { isDone: false } child)
        {
            Finish(child, resumeWaitersNow: false);
        }
        task.Child = null;
        var waiters = task.Waiters.ToArray();
        task.Waiters.Clear();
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
            }
        }
    }
}
