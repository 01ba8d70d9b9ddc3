using Engine.Loop;

namespace Engine.Scene;

/// <summary>A background operation a stepwise task can wait on (scene loads; requests derive from it later).</summary>
public class AsyncOperation : IAsyncWait
{
    private Action<AsyncOperation>? _completed;

    public bool isDone { get; private set; }

    public float progress { get; protected set; }

    public int priority { get; set; }

    public bool allowSceneActivation { get; set; } = true;

    public bool keepWaiting => !isDone;

    /// <summary>Raised when done; a handler added after completion runs at once.</summary>
    public event Action<AsyncOperation> completed
    {
        add
        {
            if (isDone)
            {
                Safe(value);
                return;
            }
            _completed += value;
        }
        remove => _completed -= value;
    }

    public void Complete()
    {
        if (isDone)
        {
            return;
        }
        progress = 1f;
        isDone = true;
        var handlers = _completed;
        _completed = null;
        if (handlers == null)
        {
            return;
        }
        foreach (var h in handlers.GetInvocationList())
        {
            Safe((Action<AsyncOperation>)h);
        }
    }

    private void Safe(Action<AsyncOperation> handler)
    {
        try
        {
            handler(this);
        }
        catch (Exception ex)
        {
            EngineConsole.LogException(ex);
        }
    }
}
