/*
 * Orders waiting tasks in a binary min-heap held in an array, by ResumeAt and then by Seq. Push
 * appends a task and sifts it up; Pop and Remove both go through RemoveAt, which fills the hole
 * with the last item and sifts that. Each move also writes the task's HeapIndex, which is -1
 * outside a heap. ResumeAt must not change while a task is queued, since nothing re-sorts it.
 */
namespace Engine.Loop;

/// <summary>
/// The tasks waiting on one clock, the one due first on top (equal times in start order). Each task
/// keeps its place in the heap, so taking out a task that is stopped before it is due costs no search.
/// </summary>
internal sealed class TaskHeap
{
    private Coroutine?[] _items = Array.Empty<Coroutine?>();

    public int Count { get; private set; }

    public Coroutine Peek() => Count > 0 ? _items[0]! : throw new InvalidOperationException("the heap is empty");

    public void Push(Coroutine task)
    {
        // Only this heap's own entry is taken out here; a task queued in another heap must leave
        // that one first.
        if (task.HeapIndex >= 0)
        {
            Remove(task);
        }
        if (Count == _items.Length)
        {
            Array.Resize(ref _items, Math.Max(16, _items.Length * 2));
        }
        _items[Count] = task;
        task.HeapIndex = Count;
        Count++;
        Up(Count - 1);
    }

    public Coroutine Pop()
    {
        var top = Peek();
        RemoveAt(0);
        return top;
    }

    /// <summary>Takes the task out when it is in this heap.</summary>
    public bool Remove(Coroutine task)
    {
        // HeapIndex doesn't say which heap it belongs to, so the slot must hold this very task;
        // false lets the caller try the other clock's heap.
        var i = task.HeapIndex;
        if (i < 0 || i >= Count || !ReferenceEquals(_items[i], task))
        {
            return false;
        }
        RemoveAt(i);
        return true;
    }

    public void Clear()
    {
        for (var i = 0; i < Count; i++)
        {
            _items[i]!.HeapIndex = -1;
        }
        Array.Clear(_items, 0, Count);
        Count = 0;
    }

    private void RemoveAt(int i)
    {
        var last = --Count;
        var gone = _items[i]!;
        gone.HeapIndex = -1;
        var moved = _items[last]!;
        _items[last] = null;
        if (i == last)
        {
            return;
        }
        _items[i] = moved;
        moved.HeapIndex = i;
        // The moved item may come from another branch and be due before the hole's parent, so it
        // is sifted both ways; at most one moves it.
        Down(i);
        Up(moved.HeapIndex);
    }

    private static bool Before(Coroutine a, Coroutine b) =>
        a.ResumeAt < b.ResumeAt || (a.ResumeAt == b.ResumeAt && a.Seq < b.Seq);

    private void Up(int i)
    {
        var item = _items[i]!;
        while (i > 0)
        {
            // Slot 4 has parent (4 - 1) >> 1 = 1, whose children are 3 and 4.
            var parent = (i - 1) >> 1;
            var p = _items[parent]!;
            if (!Before(item, p))
            {
                break;
            }
            _items[i] = p;
            p.HeapIndex = i;
            i = parent;
        }
        _items[i] = item;
        item.HeapIndex = i;
    }

    private void Down(int i)
    {
        var item = _items[i]!;
        while (true)
        {
            var child = 2 * i + 1;
            if (child >= Count)
            {
                break;
            }
            if (child + 1 < Count && Before(_items[child + 1]!, _items[child]!))
            {
                child++;
            }
            var c = _items[child]!;
            if (!Before(c, item))
            {
                break;
            }
            _items[i] = c;
            c.HeapIndex = i;
            i = child;
        }
        _items[i] = item;
        item.HeapIndex = i;
    }
}
