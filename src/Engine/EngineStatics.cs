namespace Engine;

/// <summary>
/// The one list of process-wide state that must start empty for each test: every module holding
/// statics (the loop, scenes, clocks, device facts, renderers, input, pools of the layers above) puts
/// its reset here when it first loads, and <see cref="ResetAll"/> runs them in that order. A static
/// that is not registered survives from one test into the next, so new statics register too.
/// </summary>
public static class EngineStatics
{
    private static readonly object _gate = new();
    private static readonly List<(string Name, Action Reset)> _entries = new();

    /// <summary>Adds (or, under the same name, replaces in place) a reset.</summary>
    public static void Register(string name, Action reset)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(reset);
        lock (_gate)
        {
            var i = _entries.FindIndex(e => e.Name == name);
            if (i >= 0)
            {
                _entries[i] = (name, reset);
            }
            else
            {
                _entries.Add((name, reset));
            }
        }
    }

    /// <summary>The names registered so far, in reset order.</summary>
    public static IReadOnlyList<string> Names
    {
        get
        {
            lock (_gate)
            {
                return _entries.Select(e => e.Name).ToArray();
            }
        }
    }

    /// <summary>Runs every reset; one that fails is logged and the rest still run.</summary>
    public static void ResetAll()
    {
        (string Name, Action Reset)[] entries;
        lock (_gate)
        {
            entries = _entries.ToArray();
        }
        foreach (var (name, reset) in entries)
        {
            try
            {
                reset();
            }
            catch (Exception ex)
            {
                EngineConsole.LogError($"EngineStatics: resetting {name} failed: {ex.Message}");
            }
        }
    }
}
