namespace Engine.Input;

/// <summary>
/// The presses and releases of one button as they happened between two frames, handed out one change a
/// frame. A frame's poll sees only whether the button is held at that moment, so a press and release that
/// both fall between two polls (a quick tap, or a click sent by a tool) would never be seen; kept as edges
/// they become a frame held and a frame released, in order. Main thread only.
/// </summary>
public sealed class ButtonEdges
{
    /// <summary>Changes kept for frames to come; beyond this the oldest go (a stalled frame, not a person).</summary>
    public const int MaxPending = 16;

    readonly Queue<bool> _pending = new();
    bool _reported;

    /// <summary>The button went down (true) or up (false).</summary>
    public void Record(bool down)
    {
        _pending.Enqueue(down);
        while (_pending.Count > MaxPending) _pending.Dequeue();
    }

    /// <summary>
    /// Whether the button counts as held this frame: the next recorded change that differs from what was
    /// reported last, or, with none left, what the poll sees now.
    /// </summary>
    public bool Next(bool heldNow)
    {
        while (_pending.TryDequeue(out bool down))
        {
            if (down == _reported) continue;
            _reported = down;
            return _reported;
        }
        _reported = heldNow;
        return _reported;
    }

    /// <summary>Forgets the recorded changes and what was reported (a window closed).</summary>
    public void Clear()
    {
        _pending.Clear();
        _reported = false;
    }
}
