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

    readonly PriorityQueue<BoardStep, (long Due, long Order)> _queue = new();
    long _order;

    /// <summary>The clock's time in microseconds since the board was made.</summary>
    public long Now { get; private set; }

    /// <summary>Steps waiting.</summary>
    public int Pending => _queue.Count;

    public static long ToTicks(double seconds) => seconds <= 0 || double.IsNaN(seconds) ? 0 : (long)Math.Round(seconds * TicksPerSecond);

    internal void Schedule(double seconds, BoardStep step) => _queue.Enqueue(step, (Now + ToTicks(seconds), _order++));

    internal void Clear() => _queue.Clear();

    /// <summary>Moves the clock to <paramref name="until"/>, handing each step that falls due to <paramref name="run"/> at its own moment.</summary>
    internal void RunUntil(long until, Action<BoardStep> run)
    {
        while (_queue.TryPeek(out var step, out var at) && at.Due <= until)
        {
            _queue.Dequeue();
            if (at.Due > Now) Now = at.Due;
            run(step);
        }
        if (until > Now) Now = until;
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
