using Engine;
using Engine.Loop;
using Engine.Scene;

namespace Game;

/// <summary>
/// One row of the maze map: its items (the row object's children) are numbered and shown by
/// <see cref="BuildRow"/> and <see cref="FinishGrid"/>, and each bobs up and down with a rhythm of its own,
/// drawn anew every ten turns.
/// </summary>
[Lua.LuaExport]
public class MazeIslandRow : Behaviour
{
    public bool IsShake = true;
    public bool IsLastRow;
    public List<MazeItem>? Items;
    public float amplitude = 20f;
    public float shakeTime = 1.8f;

    /// <summary>The random source of the rhythms; a test may seed it.</summary>
    [Lua.LuaHide]
    public Random random { get; set; } = Random.Shared;

    static MazeIslandRow() => EngineStatics.Register("Game.MazeIslandRow", static () => NextRandom = null);

    /// <summary>When set, the random source that rows made from now on take (a test seeds their rhythms so).</summary>
    internal static Random? NextRandom;

    public override void Awake()
    {
        if (NextRandom is { } seeded) random = seeded;
        Items ??= [];
        if (Items.Count > 0) return;
        var t = transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i).gameObject;
            float r1 = Draw(), r2 = Draw(), r3 = Draw();
            Items.Add(new MazeItem
            {
                item = child,
                show = true,
                amplitudeRatio = 0.7f + 0.5f * r1,
                shakeTimeRatio = 0.7f + 0.5f * r2,
                tmpDirect = r3 >= 0.5f ? 1 : -1,
            });
        }
    }

    float Draw() => (float)random.NextDouble();

    string Label => $"<MazeIslandRow> \"{name}\"";

    /// <summary>Numbers the row's items from <paramref name="id"/> and shows them as played or not; returns the next free id.</summary>
    public int BuildRow(int id, int finishId)
    {
        var items = Items ?? [];
        if (IsLastRow)
        {
            var first = At(0);
            if (first is null)
            {
                Debugger.LogError("{0}: a last row needs an item, it has none; id {1} is left free", Label, id);
                return id;
            }
            if (items.Count > 1)
            {
                var goal = At(1);
                for (int i = 0; i < items.Count; i++)
                    if (i != 1 && items[i] is { } other) Show(other, false);
                if (goal is null) return id;
                goal.id = id;
                goal.finished = id == finishId;
                Show(goal, true);
                return id + 1;
            }
            first.id = id;
            first.finished = id == finishId;
            Show(first, true);
            return id + 1;
        }
        foreach (var item in items)
        {
            if (item is null) continue;
            item.id = id;
            id++;
            if (finishId < 0)
            {
                item.finished = false;
                Show(item, true);
            }
            else
            {
                item.finished = true;
                Show(item, item.id == finishId);
            }
        }
        return id;
    }

    /// <summary>Marks the row played with the item <paramref name="finishId"/> chosen: only that one stays shown.</summary>
    public void FinishGrid(int finishId)
    {
        var items = Items ?? [];
        if (IsLastRow)
        {
            var first = At(0);
            if (first is null)
            {
                Debugger.LogError("{0}: a last row needs an item, it has none; nothing is marked", Label);
                return;
            }
            if (items.Count > 1)
            {
                for (int i = 0; i < items.Count; i++)
                    if (i != 1 && items[i] is { } other) Show(other, false);
                if (At(1) is { } goal)
                {
                    goal.finished = finishId == goal.id;
                    Show(goal, true);
                }
            }
            first.finished = finishId == first.id;
            Show(first, true);
        }
        if (finishId < 0) return;
        foreach (var item in items)
        {
            if (item is null) continue;
            item.finished = true;
            Show(item, item.id == finishId);
        }
    }

    public void Show() => gameObject.SetActive(true);

    public void HideAll() => gameObject.SetActive(false);

    MazeItem? At(int index)
    {
        var items = Items;
        if (items is null || (uint)index >= (uint)items.Count) return null;
        return items[index];
    }

    static void Show(MazeItem item, bool on)
    {
        item.show = on;
        if (EngineObject.IsAlive(item.item)) item.item!.SetActive(on);
    }

    public override void Update()
    {
        if (!IsShake || Items is not { } items) return;
        Bob(items, Time.deltaTime);
    }

    void Bob(List<MazeItem> items, float dt)
    {
        if (!(dt > 0) || !float.IsFinite(dt)) return;
        float period = shakeTime, travel = amplitude;
        if (!float.IsFinite(period) || period <= 0 || !float.IsFinite(travel)) return;
        foreach (var it in items)
        {
            if (it is null) continue;
            // A script may write any number here: a rhythm that is not one is drawn anew, a clock that is not one restarts.
            if (!(it.shakeTimeRatio > 0) || !float.IsFinite(it.shakeTimeRatio) || !float.IsFinite(it.amplitudeRatio)) Redraw(it);
            if (!float.IsFinite(it.tmpTime) || it.tmpTime < 0) it.tmpTime = 0;
            it.tmpTime += dt;
            if (it.tmpTime > it.shakeTimeRatio * period)
            {
                // The overshoot of the turning frame is dropped: each half-period starts at nought.
                it.tmpTime = 0;
                it.tmpDirect = -it.tmpDirect;
                it.times++;
            }
            if (it.times > 9)
            {
                it.times = 0;
                Redraw(it);
            }
            if (!EngineObject.IsAlive(it.item)) continue;
            var t = it.item!.transform;
            var p = t.localPosition;
            p.Y += it.amplitudeRatio * travel * 0.5f / it.shakeTimeRatio / period * dt * Math.Sign(it.tmpDirect);
            t.localPosition = p;
        }
    }

    void Redraw(MazeItem it)
    {
        it.amplitudeRatio = 0.7f + 0.5f * Draw();
        it.shakeTimeRatio = 0.7f + 0.5f * Draw();
    }
}
