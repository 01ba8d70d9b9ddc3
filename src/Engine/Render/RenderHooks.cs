namespace Engine.Render;

/// <summary>
/// Draw callbacks the window host walks each frame in the design coordinate space, lowest order first.
/// Under the headless host nothing is drawn and these never run.
/// </summary>
public static class RenderHooks
{
    private static readonly object Gate = new();
    private static readonly List<(int Order, long Seq, Action<Canvas2D> Draw)> Callbacks = new();
    private static long _seq;

    static RenderHooks() => Loop.EngineLoop.RegisterReset(Clear);

    public static IDisposable Add(Action<Canvas2D> draw, int order = 0)
    {
        ArgumentNullException.ThrowIfNull(draw);
        lock (Gate)
        {
            var seq = ++_seq;
            Callbacks.Add((order, seq, draw));
            Callbacks.Sort((a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Seq.CompareTo(b.Seq));
            return new Token(seq);
        }
    }

    public static void Remove(Action<Canvas2D> draw)
    {
        lock (Gate)
        {
            Callbacks.RemoveAll(c => c.Draw == draw);
        }
    }

    public static int Count
    {
        get
        {
            lock (Gate)
            {
                return Callbacks.Count;
            }
        }
    }

    internal static void Clear()
    {
        lock (Gate)
        {
            Callbacks.Clear();
        }
    }

    internal static void DrawAll(Canvas2D canvas)
    {
        (int, long, Action<Canvas2D> Draw)[] copy;
        lock (Gate)
        {
            copy = Callbacks.ToArray();
        }
        foreach (var c in copy)
        {
            try
            {
                c.Draw(canvas);
            }
            catch (Exception ex)
            {
                EngineConsole.LogException(ex);
            }
        }
    }

    private sealed class Token : IDisposable
    {
        private readonly long _seq;

        public Token(long seq) => _seq = seq;

        public void Dispose()
        {
            lock (Gate)
            {
                Callbacks.RemoveAll(c => c.Seq == _seq);
            }
        }
    }
}
