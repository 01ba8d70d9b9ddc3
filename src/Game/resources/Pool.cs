namespace Game;

/// <summary>
/// A free list of plain records of one type (timer entries, battle records), newest released first.
/// Records are handed out as they were left: the taker re-initialises them. Each record type's pool
/// empties with the engine's other statics (<see cref="Engine.EngineStatics"/>).
/// </summary>
public static class Pool<T> where T : class, new()
{
    static Pool() => Engine.EngineStatics.Register("Game.Pool<" + typeof(T).FullName + ">", Clear);

    /// <summary>Free records, the one released last on top.</summary>
    private static readonly Stack<T> _objectPool = new();

    // The stack alone can only see a double release of its top record; a record released twice with
    // others in between would be handed out twice and shared by two owners.
    private static readonly HashSet<T> _free = new(ReferenceEqualityComparer.Instance);

    public static int FreeCount => _objectPool.Count;

    static void Clear()
    {
        _objectPool.Clear();
        _free.Clear();
    }

    public static T Get()
    {
        if (_objectPool.Count == 0) return new T();
        var element = _objectPool.Pop();
        _free.Remove(element);
        return element;
    }

    public static void Release(T? element)
    {
        if (element is null) return;
        if (!_free.Add(element))
        {
            Engine.EngineConsole.LogError("Internal error. Trying to destroy object that is already released to pool.");
            return;
        }
        _objectPool.Push(element);
    }
}
