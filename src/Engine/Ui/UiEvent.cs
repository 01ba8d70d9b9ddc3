namespace Engine.Ui;

/// <summary>
/// A list of callbacks a control raises (a click, a new value). Listeners are called in the order
/// they were added, as they stood when the event was raised: a listener may add or remove listeners
/// (one added is first called next time, one removed is still called this time); an exception is logged
/// and the next listener still runs.
/// </summary>
public class UiEvent
{
    readonly Loop.CallbackList<Action> _listeners = new();

    public int listenerCount => _listeners.Count;

    public void AddListener(Action? call)
    {
        if (call is not null) _listeners.Add(call);
    }

    public void RemoveListener(Action? call)
    {
        if (call is not null) _listeners.RemoveFirst(call);
    }

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        if (_listeners.Count == 0) return;
        var walk = _listeners.BeginWalk();
        try
        {
            for (int i = 0; i < walk.Count; i++)
            {
                var call = walk[i];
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
        finally
        {
            _listeners.EndWalk(walk);
        }
    }
}

/// <summary>A list of callbacks that take the control's new value; see <see cref="UiEvent"/>.</summary>
public class UiEvent<T>
{
    readonly Loop.CallbackList<Action<T>> _listeners = new();

    public int listenerCount => _listeners.Count;

    public void AddListener(Action<T>? call)
    {
        if (call is not null) _listeners.Add(call);
    }

    public void RemoveListener(Action<T>? call)
    {
        if (call is not null) _listeners.RemoveFirst(call);
    }

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        if (_listeners.Count == 0) return;
        var walk = _listeners.BeginWalk();
        try
        {
            for (int i = 0; i < walk.Count; i++)
            {
                var call = walk[i];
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
        finally
        {
            _listeners.EndWalk(walk);
        }
    }
}
