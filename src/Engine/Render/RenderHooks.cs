namespace Engine.Render;

/// <summary>
/// Draw callbacks the window host walks each frame in the design coordinate space, lowest order first.
/// Under the headless host nothing is drawn and these never run.
/// </summary>
public static class RenderHooks
{
    private static readonly object _gate = new();
    private static readonly Loop.CallbackList<Action<Canvas2D>> _callbacks = new();

    static RenderHooks() => Loop.EngineLoop.RegisterReset(Clear);

    public static IDisposable Add(Action<Canvas2D> draw, int order = 0)
    {
        ArgumentNullException.ThrowIfNull(draw);
        lock (_gate)
        {
            return new Token(_callbacks.Add(draw, order));
        }
    }

    public static void Remove(Action<Canvas2D> draw)
    {
        lock (_gate)
        {
            _callbacks.RemoveAll(draw);
        }
    }

    public static int Count
    {
        get
        {
            lock (_gate)
            {
                return _callbacks.Count;
            }
        }
    }

    internal static void Clear()
    {
        lock (_gate)
        {
            _callbacks.Clear();
        }
    }

    internal static void DrawAll(Canvas2D canvas)
    {
        // No copy: a callback added meanwhile is first drawn next frame, one removed meanwhile still draws now.
        Loop.CallbackList<Action<Canvas2D>>.Walk walk;
        lock (_gate)
        {
            walk = _callbacks.BeginWalk();
        }
        try
        {
            for (var i = 0; i < walk.Count; i++)
            {
                try
                {
                    walk[i](canvas);
                }
                catch (Exception ex)
                {
                    EngineConsole.LogException(ex);
                }
            }
        }
        finally
        {
            lock (_gate)
            {
                _callbacks.EndWalk(walk);
            }
        }
    }

    private sealed class Token : IDisposable
    {
        private readonly long _seq;

        public Token(long seq) => _seq = seq;

        public void Dispose()
        {
            lock (_gate)
            {
                _callbacks.RemoveSeq(_seq);
            }
        }
    }
}
