namespace Game;

/// <summary>
/// A recycling list's operations, one at a time. One that a script asks for from inside the list's own
/// events (or before the list can take it) waits until the running one is done, then runs. A handler
/// that asks for another at every event would multiply them for ever, so at most 16 wait and 8 rounds
/// of them run before the rest are dropped with a warning naming the list.
/// </summary>
sealed class ListOperations(string kind, Func<string> name)
{
    const int MaxWaiting = 16;
    const int MaxRounds = 8;

    readonly Queue<Action> _waiting = new();
    int _busy;

    public bool Busy => _busy > 0;

    /// <summary>Runs <paramref name="operation"/> now, or keeps it for later while another runs or the list is not <paramref name="ready"/>.</summary>
    public void Run(Action operation, bool ready = true)
    {
        if (!ready || !TryEnter())
        {
            Defer(operation);
            return;
        }
        try
        {
            operation();
        }
        finally
        {
            Leave();
        }
    }

    /// <summary>
    /// For a caller that does its work without a closure (a frame's scroll step): true when nothing runs,
    /// and then the caller's work must be followed by <see cref="Leave"/>.
    /// </summary>
    public bool TryEnter()
    {
        if (_busy > 0) return false;
        _busy++;
        return true;
    }

    /// <summary>Runs what waited on the work just done, then lets the next operation in.</summary>
    public void Leave()
    {
        try
        {
            Drain();
        }
        finally
        {
            _busy--;
        }
    }

    /// <summary>Keeps an operation for later.</summary>
    public void Defer(Action operation)
    {
        if (_waiting.Count >= MaxWaiting)
        {
            Debugger.LogWarning($"<{kind}> {name()}: its events keep asking for new operations ({MaxWaiting} waiting); they are dropped");
            return;
        }
        _waiting.Enqueue(operation);
    }

    void Drain()
    {
        for (int round = 0; _waiting.Count > 0; round++)
        {
            if (round >= MaxRounds)
            {
                Debugger.LogWarning($"<{kind}> {name()}: its events keep asking for new operations ({_waiting.Count} left after {MaxRounds} rounds); they are dropped");
                _waiting.Clear();
                break;
            }
            int n = _waiting.Count;
            for (int i = 0; i < n; i++) _waiting.Dequeue()();
        }
    }
}
