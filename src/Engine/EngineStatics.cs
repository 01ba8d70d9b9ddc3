namespace Engine;

/// <summary>
/// The one list of process-wide state that must start empty for each test: every module holding
/// statics (the loop, scenes, clocks, device facts, renderers, input, pools of the layers above) puts
/// its reset here when it first loads, and <see cref="ResetAll"/> runs them in that order. A static
/// that is not registered survives from one test into the next, so new statics register too.
/// </summary>
public static class EngineStatics
{
    private static readonly object Gate = new();
    private static readonly List<(string Name, Action Reset)> Entries = new();

    /// <summary>Adds (or, under the same name, replaces in place) a reset.</summary>
    public static void Register(string name, Action reset)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(reset);
        lock (Gate)
        {
            var i = Entries.FindIndex(e => e.Name == name);
            if (i >= 0)
            {
                Entries[i] = (name, reset);
            }
            else
            {
                Entries.Add((name, reset));
            }
        }
    }

    /// <summary>The names registered so far, in reset order.</summary>
    public static IReadOnlyList<string> Names
    {
        get
        {
            lock (Gate)
            {
                return Entries.Select(e => e.Name).ToArray();
            }
        }
    }

    /// <summary>Runs every reset; one that fails is logged and the rest still run.</summary>
    public static void ResetAll()
    {
        (string Name, Action Reset)[] entries;
        lock (Gate)
        {
            entries = Entries.ToArray();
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
