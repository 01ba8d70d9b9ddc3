namespace Game;

/// <summary>
/// The board's own clock: every wait of the board's rules is a step queued for a moment of this clock,
/// and only <see cref="BoardModel.Advance"/> moves it, so a test runs a whole cascade in one call and
/// the same steps come in the same order on every run. Moments are whole microseconds, so waits of
/// 0.1 s add up without drift. Steps due at the same moment run in the order they were queued.
/// </summary>
public sealed class BoardScheduler
{
    public const long TicksPerSecond = 1_000_000;

    // A binary heap ordered by moment, then by the order of queueing; a board queues a few steps a
    // move, so it is kept by hand with the comparison inline rather than through a general comparer.
    Entry[] _heap = new Entry[8];
    int _count;
    long _order;

    readonly record struct Entry(long Due, long Order, BoardStep Step)
    {
        public bool Before(in Entry other) => Due < other.Due || (Due == other.Due && Order < other.Order);
    }

    /// <summary>The clock's time in microseconds since the board was made.</summary>
    public long Now { get; private set; }

    /// <summary>Steps waiting.</summary>
    public int Pending => _count;

    public static long ToTicks(double seconds) => seconds <= 0 || double.IsNaN(seconds) ? 0 : (long)Math.Round(seconds * TicksPerSecond);

    internal void Schedule(double seconds, BoardStep step)
    {
        if (_count == _heap.Length) Array.Resize(ref _heap, _heap.Length * 2);
        var entry = new Entry(Now + ToTicks(seconds), _order++, step);
        var heap = _heap;
        int at = _count++;
        while (at > 0)
        {
            int parent = (at - 1) >> 1;
            if (!entry.Before(heap[parent])) break;
            heap[at] = heap[parent];
            at = parent;
        }
        heap[at] = entry;
    }

    internal void Clear()
    {
        Array.Clear(_heap, 0, _count);
        _count = 0;
    }

    /// <summary>Moves the clock to <paramref name="until"/>, handing each step that falls due to <paramref name="run"/> at its own moment.</summary>
    internal void RunUntil(long until, Action<BoardStep> run)
    {
        while (_count > 0 && _heap[0].Due <= until)
        {
            var first = TakeFirst();
            if (first.Due > Now) Now = first.Due;
            run(first.Step);
        }
        if (until > Now) Now = until;
    }

    Entry TakeFirst()
    {
        var heap = _heap;
        var first = heap[0];
        int count = --_count;
        var last = heap[count];
        heap[count] = default;
        if (count == 0) return first;
        int at = 0;
        while (true)
        {
            int child = 2 * at + 1;
            if (child >= count) break;
            if (child + 1 < count && heap[child + 1].Before(heap[child])) child++;
            if (!heap[child].Before(last)) break;
            heap[at] = heap[child];
            at = child;
        }
        heap[at] = last;
        return first;
    }
}

/// <summary>What a queued step of the board does when it falls due.</summary>
public enum BoardStepKind
{
    CascadeGravity = 0,
    CascadeEnd = 1,
    Countdown = 2,
    Penalty = 3,
    AwardStart = 4,
    AwardArm = 5,
    AwardPlace = 6,
    AwardSetOff = 7,
    Regenerate = 8,
}

/// <summary>
/// One queued step: its kind, the layout it belongs to (a step of a layout that has since been
/// replaced is dropped) and, for the countdown and the penalty, the run it belongs to.
/// </summary>
public readonly record struct BoardStep(BoardStepKind Kind, int Layout, int Run);
