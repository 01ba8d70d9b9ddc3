/*
 * Works out which cells a booster set off by a tap or by the leftover-move award takes with it,
 * and destroys them. DestroyBooster first has DestroyBoosterRecursive gather the whole area, then
 * destroys the pieces, passes on counts and score, and schedules the cascade. The gathering runs
 * on an explicit stack: Enter has Resolve fill one list of cells for a booster, and the boosters
 * found in that list are entered in turn. All the Add methods end in AddTile, which decides what
 * may be hit. Membership is kept as stamps in arrays indexed by cell, so a new run needs a new
 * stamp and not a clearing.
 */
using System.Runtime.CompilerServices;

namespace Game;

public sealed partial class BoardModel
{
    // Areas are built from cells: nothing moves while a booster resolves, so a cell names its piece.
    readonly List<int> _area = new(128);
    /// <summary>
    /// One list per depth of the chain, reused between runs: a parent's list must survive while its
    /// children resolve.
    /// </summary>
    readonly List<List<int>> _lists = [];
    /// <summary>
    /// Next is the index in the booster's list where the search for further boosters resumes.
    /// </summary>
    readonly List<(int Cell, int ListIndex, int Next)> _chain = new(16);
    /// <summary>
    /// A cell is in the area when its entry equals _areaMark; _usedMarks compares with the same
    /// stamp for boosters already entered.
    /// </summary>
    int[] _areaMarks = [];
    int[] _usedMarks = [];
    // The cells already in the list being resolved, so each goes in once without a search of the list.
    int[] _listMarks = [];
    int _areaMark;
    int _listMark;

    /// <summary>
    /// Sets the booster on <paramref name="cell"/> off: its area, and depth first the areas of the
    /// boosters inside it (not during the leftover-move award), are destroyed with their covers, the
    /// score counted once, and the move counted.
    /// </summary>
    void DestroyBooster(int cell)
    {
        // Raising the stamp makes all older marks stale at once. Before it can overflow both
        // arrays are zeroed and it restarts at 1, because 0 is what a cleared entry holds.
        if (++_areaMark == int.MaxValue)
        {
            Array.Clear(_areaMarks);
            Array.Clear(_usedMarks);
            _areaMark = 1;
        }
        _area.Clear();
        DestroyBoosterRecursive(cell);
        int score = 0;
        foreach (int c in _area)
        {
            if (_cells[c].IsNone) continue;
            // Ice does not shield a piece here: its score is added and the piece goes in the same
            // pass.
            if (_ice[c]) score += DestroyIce(c);
            score += DestroyTileEntity(c, false, DestroyCause.BoosterArea);
        }
        AddPendingCounts();
        ShowScoreText(score, cell);
        UpdateScore(score);
        // During the leftover-move award this returns at once, so boosters set off then cost no
        // move.
        PerformMove(true);
        StartCascade();
    }

    /// <summary>
    /// The chained set-off, with its own stack: each booster resolves its list, sets off the boosters
    /// of its list not yet used in list order, and after them appends its list to the area.
    /// </summary>
    void DestroyBoosterRecursive(int root)
    {
        _chain.Clear();
        Enter(root, 0);
        while (_chain.Count > 0)
        {
            var (cell, listIndex, next) = _chain[^1];
            var list = _lists[listIndex];
            int child = -1;
            // During the award no children are looked for; other boosters in the list are still
            // destroyed, but without areas of their own.
            if (!currentlyAwardingBoosters)
            {
                while (next < list.Count && child < 0)
                {
                    int c = list[next++];
                    // A booster's own cell is in its list, and two boosters can lie in each
                    // other's areas; without the used mark the chain would never end.
                    if (_cells[c].IsBooster && _usedMarks[c] != _areaMark) child = c;
                }
            }
            // The tuple is a copy, so the advanced index must be written back, or the same stretch
            // would be searched again after the child.
            _chain[^1] = (cell, listIndex, next);
            if (child >= 0)
            {
                Enter(child, _chain.Count);
                continue;
            }
            // Reached only when no child is left, so the deepest booster's cells come first in the
            // area and are destroyed first.
            foreach (int c in list)
            {
                if (_areaMarks[c] == _areaMark) continue;
                _areaMarks[c] = _areaMark;
                _area.Add(c);
            }
            _chain.RemoveAt(_chain.Count - 1);
        }
    }

    void Enter(int cell, int depth)
    {
        while (_lists.Count <= depth) _lists.Add(new List<int>(64));
        var list = _lists[depth];
        list.Clear();
        if (++_listMark == int.MaxValue)
        {
            Array.Clear(_listMarks);
            _listMark = 1;
        }
        // Stamped before the list is searched, so the booster cannot find itself as a child.
        _usedMarks[cell] = _areaMark;
        var combo = Resolve(cell, list);
        _chain.Add((cell, depth, 0));
        var booster = _cells[cell];
        // Raised while every piece of the area is still on the board, in the order the boosters
        // are entered.
        BoosterSetOff?.Invoke(new BoosterSetOff(booster, cell, combo));
        SoundRequested?.Invoke(booster.Booster switch
        {
            BoosterType.Dynamite => "Dynamite",
            BoosterType.ColorBomb => "ColorBomb",
            _ => "Bomb",
        });
    }

    /// <summary>The area of the booster on <paramref name="cell"/> into <paramref name="list"/>, with the combination it found.</summary>
    BombCombo Resolve(int cell, List<int> list)
    {
        // Cells are numbered row by row: with a width of 9, cell 30 is column 3, row 3.
        int x = cell % _width, y = cell / _width;
        var kind = _cells[cell].Booster;
        switch (kind)
        {
            case BoosterType.HorizontalBomb:
            case BoosterType.VerticalBomb:
                {
                    var combo = BombComboAt(x, y, kind);
                    if (kind == BoosterType.HorizontalBomb)
                    {
                        AddRow(list, y);
                        if (combo == BombCombo.Matching)
                        {
                            AddRow(list, y - 1);
                            AddRow(list, y + 1);
                        }
                        else if (combo == BombCombo.NonMatching)
                        {
                            AddColumn(list, x);
                        }
                    }
                    else
                    {
                        AddColumn(list, x);
                        if (combo == BombCombo.Matching)
                        {
                            AddColumn(list, x - 1);
                            AddColumn(list, x + 1);
                        }
                        else if (combo == BombCombo.NonMatching)
                        {
                            AddRow(list, y);
                        }
                    }
                    return combo;
                }
            case BoosterType.Dynamite:
                {
                    // Alone it takes 3 × 3 cells; beside another of its kind the surrounding ring
                    // makes it 5 × 5 (9 + 5 + 6 + 5 = 25), less whatever AddTile refuses.
                    bool combo = HasNeighbourBooster(cell, BoosterType.Dynamite);
                    for (int dy = -1; dy <= 1; dy++)
                    {
                        for (int dx = -1; dx <= 1; dx++) AddTile(list, x + dx, y + dy);
                    }
                    if (combo)
                    {
                        for (int dx = -2; dx <= 2; dx++) AddTile(list, x + dx, y - 2);
                        for (int dy = -1; dy <= 1; dy++)
                        {
                            AddTile(list, x - 2, y + dy);
                            AddTile(list, x + 2, y + dy);
                        }
                        for (int dx = -2; dx <= 2; dx++) AddTile(list, x + dx, y + 2);
                    }
                    return combo ? BombCombo.Matching : BombCombo.None;
                }
            default:
                {
                    bool combo = HasNeighbourBooster(cell, BoosterType.ColorBomb);
                    if (combo)
                    {
                        for (int i = 0; i < _cells.Length; i++)
                        {
                            if (_cells[i].IsColorBlock) AddTile(list, i % _width, i / _width);
                        }
                        AddTile(list, x, y);
                        for (int i = 0; i < 4; i++)
                        {
                            int n = Neighbour(cell, i);
                            // Adjacent partners join the list and so are entered as children; this
                            // booster is still in its cell then, so they resolve as combinations
                            // too.
                            if (n >= 0 && _cells[n].IsBooster && _cells[n].Booster == BoosterType.ColorBomb) AddTile(list, n % _width, n / _width);
                        }
                    }
                    else
                    {
                        var color = RandomColor();
                        for (int i = 0; i < _cells.Length; i++)
                        {
                            if (_cells[i].IsBlockOf(color)) AddTile(list, i % _width, i / _width);
                        }
                        AddTile(list, x, y);
                    }
                    return combo ? BombCombo.Matching : BombCombo.None;
                }
        }
    }

    BombCombo BombComboAt(int x, int y, BoosterType direction)
    {
        bool matching = false, nonMatching = false;
        int cell = y * _width + x;
        for (int i = 0; i < 4; i++)
        {
            int n = Neighbour(cell, i);
            if (n < 0 || !_cells[n].IsBooster) continue;
            var other = _cells[n].Booster;
            if (other != BoosterType.HorizontalBomb && other != BoosterType.VerticalBomb) continue;
            if (other == direction) matching = true;
            else nonMatching = true;
        }
        // NonMatching wins when both kinds adjoin: a horizontal bomb with a horizontal one on its
        // left and a vertical one above clears its row and column, not three rows.
        return nonMatching ? BombCombo.NonMatching : matching ? BombCombo.Matching : BombCombo.None;
    }

    bool HasNeighbourBooster(int cell, BoosterType kind)
    {
        for (int i = 0; i < 4; i++)
        {
            int n = Neighbour(cell, i);
            if (n >= 0 && _cells[n].IsBooster && _cells[n].Booster == kind) return true;
        }
        return false;
    }

    void AddRow(List<int> list, int y)
    {
        for (int x = 0; x < _width; x++) AddTile(list, x, y);
    }

    void AddColumn(List<int> list, int x)
    {
        for (int y = 0; y < _height; y++) AddTile(list, x, y);
    }

    /// <summary>Adds a cell of the board that holds a piece other than a placeholder or a collectable, once.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void AddTile(List<int> list, int x, int y)
    {
        // Callers pass coordinates off the board freely. Without this test column −1 would name
        // the last cell of the row above.
        if (!IsValidTile(x, y)) return;
        int cell = y * _width + x;
        var piece = _cells[cell];
        // Stones and balls are not excluded, so an area destroys them directly.
        if (piece.IsNone || piece.IsBlockOf(BlockType.Empty) || piece.IsBlockOf(BlockType.Collectable)) return;
        if (_listMarks[cell] == _listMark) return;
        _listMarks[cell] = _listMark;
        list.Add(cell);
    }
}
