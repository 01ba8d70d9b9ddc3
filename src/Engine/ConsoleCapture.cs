/*
 * Collects the lines EngineConsole passes to Add on the logging thread, with one lock guarding
 * adds, reads and clears; Dispose only unregisters the capture, so lines already recorded stay
 * readable.
 */
namespace Engine;

/// <summary>Console lines recorded since <see cref="EngineConsole.StartCapture"/>.</summary>
public sealed class ConsoleCapture : IDisposable
{
    private readonly object _gate = new();
    private readonly List<(LogType Type, string Text)> _lines = new();

    internal ConsoleCapture()
    {
    }

    /// <summary>A snapshot of the lines recorded so far.</summary>
    public IReadOnlyList<(LogType Type, string Text)> Lines
    {
        get
        {
            lock (_gate)
            {
                // Copied while the lock is held, so a caller such as Contains can walk the result
                // while other threads keep adding.
                return _lines.ToArray();
            }
        }
    }

    public bool Contains(LogType type, string fragment) =>
        Lines.Any(l => l.Type == type && l.Text.Contains(fragment, StringComparison.Ordinal));

    public void Clear()
    {
        lock (_gate)
        {
            _lines.Clear();
        }
    }

    public void Dispose() => EngineConsole.StopCapture(this);

    internal void Add(LogType type, string text)
    {
        lock (_gate)
        {
            _lines.Add((type, text));
        }
    }
}
