namespace Engine.Ui;

/// <summary>
/// A list of callbacks a control raises (a click, a new value). Listeners are called in the order
/// they were added, over a copy, so a listener may add or remove listeners; an exception is logged
/// and the next listener still runs.
/// </summary>
public class UiEvent
{
    readonly List<Action> listeners = [];

    public int listenerCount => listeners.Count;

    public void AddListener(Action? call)
    {
        if (call is not null) listeners.Add(call);
    }

    public void RemoveListener(Action? call)
    {
        if (call is not null) listeners.Remove(call);
    }

    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke()
    {
        if (listeners.Count == 0) return;
        foreach (var call in listeners.ToArray())
        {
            try
            {
                call();
            }
            catch (Exception ex)
            {
                EngineConsole.LogException(ex);
            }
        }
    }
}

/// <summary>A list of callbacks that take the control's new value; see <see cref="UiEvent"/>.</summary>
public class UiEvent<T>
{
    readonly List<Action<T>> listeners = [];

    public int listenerCount => listeners.Count;

    public void AddListener(Action<T>? call)
    {
        if (call is not null) listeners.Add(call);
    }

    public void RemoveListener(Action<T>? call)
    {
        if (call is not null) listeners.Remove(call);
    }

    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(T value)
    {
        if (listeners.Count == 0) return;
        foreach (var call in listeners.ToArray())
        {
            try
            {
                call(value);
            }
            catch (Exception ex)
            {
                EngineConsole.LogException(ex);
            }
        }
    }
}
