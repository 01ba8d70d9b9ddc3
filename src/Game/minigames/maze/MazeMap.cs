using Engine;
using Engine.Scene;
using Lua;

namespace Game;

/// <summary>
/// The maze map: rows of islands crossed one row at a time. The scripts keep the rules; the map numbers
/// the items across the rows shown, shows what was chosen in the rows played, and hides the rows past the
/// end.
/// </summary>
[Lua.LuaExport]
public class MazeMap : Behaviour
{
    public List<MazeIslandRow> Rows = [];

#pragma warning disable IDE1006 // named as the design names it
    [Lua.LuaHide]
    public int _beginId = 1;
#pragma warning restore IDE1006

    /// <summary>
    /// Lays the map out from <paramref name="beginId"/> over <paramref name="maxRow"/> rows; entry k of
    /// <paramref name="finishedList"/> (a script array) is the id chosen in row k - 1.
    /// </summary>
    public void BuildMap(int beginId, int maxRow, LuaTable? finishedList)
    {
        var rows = Rows ?? [];
        // Only entries that can reach a row are read: the script's table may be any length.
        int wanted = Math.Min(Math.Max(maxRow, 0), rows.Count);
        int n = finishedList is null ? 0 : Math.Min(finishedList.Length, wanted);
        var finished = new int[n];
        for (int k = 0; k < n; k++)
        {
            object? v = finishedList![k + 1];
            if (v is double d && d >= int.MinValue && d <= int.MaxValue && d == Math.Floor(d))
            {
                finished[k] = (int)d;
            }
            else
            {
                Debugger.LogWarning("<MazeMap> \"{0}\": entry {1} of the finished list is {2}, not an id; row {3} is taken as unplayed", name, k + 1, v ?? "nil", k);
                finished[k] = -1;
            }
        }
        BuildMap(beginId, maxRow, finished);
    }

    /// <summary>As the script call, with the chosen ids as a list (entry k for row k).</summary>
    [Lua.LuaHide]
    public void BuildMap(int beginId, int maxRow, IReadOnlyList<int> finished)
    {
        _beginId = beginId;
        var rows = Rows ?? [];
        int id = beginId;
        int shown = Math.Min(Math.Max(maxRow, 0), rows.Count);
        for (int r = 0; r < shown; r++)
        {
            var row = rows[r];
            if (!EngineObject.IsAlive(row))
            {
                Debugger.LogWarning("<MazeMap> \"{0}\": row {1} is missing; skipped", name, r);
                continue;
            }
            row.Show();
            row.IsLastRow = r == maxRow - 1;
            int finishId = r < finished.Count ? finished[r] : -1;
            id = row.BuildRow(id, finishId);
        }
        for (int r = Math.Max(maxRow, 0); r < rows.Count; r++)
            if (EngineObject.IsAlive(rows[r])) rows[r].HideAll();
    }

    /// <summary>Marks row <paramref name="index"/> (from 0) played with item <paramref name="id"/> chosen.</summary>
    public void FinishGrid(int index, int id)
    {
        var rows = Rows ?? [];
        if ((uint)index >= (uint)rows.Count)
        {
            Debugger.LogError("<MazeMap> \"{0}\": FinishGrid({1}, {2}): no row {1} of {3}; nothing is marked", name, index, id, rows.Count);
            return;
        }
        if (!EngineObject.IsAlive(rows[index]))
        {
            Debugger.LogError("<MazeMap> \"{0}\": FinishGrid({1}, {2}): row {1} is missing; nothing is marked", name, index, id);
            return;
        }
        rows[index].FinishGrid(id);
    }
}
