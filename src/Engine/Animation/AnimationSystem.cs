namespace Engine.Animation;

/// <summary>Something the animation step moves each frame: animators, legacy players, directors on the clock.</summary>
internal interface IAnimationStepped
{
    /// <summary>Place in the step list while enabled; -1 outside it.</summary>
    int StepSlot { get; set; }

    void Step(float delta, float unscaledDelta);
}

/// <summary>
/// The frame's animation step, between Update and LateUpdate: every enabled animator, legacy player
/// and clock-driven director, in the order they were enabled. The list is walked over a copy, so a
/// director's notification may enable or disable others; the copy's room is kept, so a steady frame
/// allocates nothing.
/// </summary>
public static class AnimationSystem
{
    static IAnimationStepped?[] _items = new IAnimationStepped?[64];
    static IAnimationStepped?[] _walk = new IAnimationStepped?[64];
    static int _count;
    static int _holes;

    static AnimationSystem() => EngineStatics.Register("Engine.AnimationSystem", ResetForTests);

    /// <summary>Things stepped each frame.</summary>
    public static int Count => _count - _holes;

    internal static void Add(IAnimationStepped item)
    {
        if (item.StepSlot >= 0) return;
        if (_count == _items.Length) Compact(grow: true);
        item.StepSlot = _count;
        _items[_count++] = item;
    }

    internal static void Remove(IAnimationStepped item)
    {
        int slot = item.StepSlot;
        if (slot < 0 || slot >= _count || !ReferenceEquals(_items[slot], item)) return;
        _items[slot] = null;
        item.StepSlot = -1;
        _holes++;
        if (_holes > 32 && _holes * 2 > _count) Compact(grow: false);
    }

    static void Compact(bool grow)
    {
        int n = 0;
        for (int i = 0; i < _count; i++)
        {
            if (_items[i] is { } x)
            {
                x.StepSlot = n;
                _items[n++] = x;
            }
        }
        Array.Clear(_items, n, _count - n);
        _count = n;
        _holes = 0;
        if (grow && _count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
    }

    /// <summary>Steps everything once; the engine loop calls it after Update.</summary>
    public static void Step(float delta, float unscaledDelta)
    {
        int n = _count;
        if (n == 0) return;
        if (_walk.Length < n) _walk = new IAnimationStepped?[_items.Length];
        Array.Copy(_items, _walk, n);
        for (int i = 0; i < n; i++)
        {
            var x = _walk[i];
            _walk[i] = null;
            // One removed by an earlier one's notification this frame is not stepped.
            if (x is null || x.StepSlot < 0) continue;
            try
            {
                x.Step(delta, unscaledDelta);
            }
            catch (Exception e)
            {
                EngineConsole.LogException(e);
            }
        }
    }

    static void ResetForTests()
    {
        for (int i = 0; i < _count; i++)
            if (_items[i] is { } x) x.StepSlot = -1;
        Array.Clear(_items);
        _count = 0;
        _holes = 0;
    }
}
