namespace Game;

/// <summary>What stands in a cell: the six colours, a colour picked at build time, a hole filler and the three special pieces.</summary>
[Lua.LuaExport("Quillbrook.Game.Common.BlockType")]
public enum BlockType
{
    Block1 = 0,
    Block2 = 1,
    Block3 = 2,
    Block4 = 3,
    Block5 = 4,
    Block6 = 5,
    RandomBlock = 6,
    Empty = 7,
    Ball = 8,
    Stone = 9,
    Collectable = 10,
}

/// <summary>The colours random and refill blocks are drawn from; each has the value of its block kind.</summary>
[Lua.LuaExport("Quillbrook.Game.Common.ColorBlockType")]
public enum ColorBlockType
{
    ColorBlock1 = 0,
    ColorBlock2 = 1,
    ColorBlock3 = 2,
    ColorBlock4 = 3,
    ColorBlock5 = 4,
    ColorBlock6 = 5,
}

/// <summary>A cover over a cell.</summary>
[Lua.LuaExport("Quillbrook.Game.Common.BlockerType")]
public enum BlockerType
{
    None = 0,
    Ice = 1,
}

[Lua.LuaExport("Quillbrook.Game.Common.BoosterType")]
public enum BoosterType
{
    HorizontalBomb = 0,
    VerticalBomb = 1,
    Dynamite = 2,
    ColorBomb = 3,
}

[Lua.LuaExport("Quillbrook.Game.Common.LimitType")]
public enum LimitType
{
    Moves = 0,
    Time = 1,
}

/// <summary>One cell of a level file: its cover.</summary>
[Lua.LuaExport("Quillbrook.Game.Common.LevelTile")]
public class LevelTile
{
    public BlockerType blockerType;
}

/// <summary>A cell that starts with a piece of the given kind.</summary>
[Lua.LuaExport("Quillbrook.Game.Common.BlockTile")]
public class BlockTile : LevelTile
{
    public BlockType type;
}

/// <summary>A cell that starts with a booster.</summary>
[Lua.LuaExport("Quillbrook.Game.Common.BoosterTile")]
public class BoosterTile : LevelTile
{
    public BoosterType type;
}

/// <summary>A column and a row; row 0 is the top row.</summary>
[Lua.LuaExport("Quillbrook.Game.Common.TileDef")]
public struct TileDef : IEquatable<TileDef>
{
    public int x;
    public int y;

    public TileDef(int x, int y)
    {
        this.x = x;
        this.y = y;
    }

    public readonly bool Equals(TileDef other) => x == other.x && y == other.y;
    public override readonly bool Equals(object? obj) => obj is TileDef other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(x, y);
    public static bool operator ==(TileDef a, TileDef b) => a.Equals(b);
    public static bool operator !=(TileDef a, TileDef b) => !a.Equals(b);
    public override readonly string ToString() => "(" + x + ", " + y + ")";
}

/// <summary>One aim of a level; the level is won when all of its goals are complete.</summary>
[Lua.LuaExport("Quillbrook.Game.Common.Goal")]
public abstract class Goal
{
    public abstract override string ToString();
    public abstract bool IsComplete(GameState state);
}

[Lua.LuaExport("Quillbrook.Game.Common.ReachScoreGoal")]
public class ReachScoreGoal : Goal
{
    public int score;

    public override string ToString() => "Reach " + score + " points";
    public override bool IsComplete(GameState state) => state.score >= score;
}

[Lua.LuaExport("Quillbrook.Game.Common.CollectBlockGoal")]
public class CollectBlockGoal : Goal
{
    public BlockType blockType;
    public int amount;

    public override string ToString() => "Collect " + amount + " " + blockType;
    public override bool IsComplete(GameState state) =>
        state.collectedBlocks.TryGetValue(blockType, out int n) && n >= amount;
}

[Lua.LuaExport("Quillbrook.Game.Common.CollectBlockerGoal")]
public class CollectBlockerGoal : Goal
{
    public BlockerType blockerType;
    public int amount;

    public override string ToString() => "Collect " + amount + " " + blockerType;
    public override bool IsComplete(GameState state) =>
        state.collectedBlockers.TryGetValue(blockerType, out int n) && n >= amount;
}

/// <summary>The score of a destroyed piece of one kind, in place of the default tile score.</summary>
[Lua.LuaExport("Quillbrook.Game.Common.TileScoreOverride")]
public abstract class TileScoreOverride
{
    public int score;
}

[Lua.LuaExport("Quillbrook.Game.Common.BlockScore")]
public class BlockScore : TileScoreOverride
{
    public BlockType type;
}

[Lua.LuaExport("Quillbrook.Game.Common.BlockerScore")]
public class BlockerScore : TileScoreOverride
{
    public BlockerType type;
}

[Lua.LuaExport("Quillbrook.Game.Common.BoosterScore")]
public class BoosterScore : TileScoreOverride
{
    public BoosterType type;
}

/// <summary>The camera zoom and canvas match for one exact screen size.</summary>
[Lua.LuaExport("Quillbrook.Game.Common.ResolutionOverride")]
public class ResolutionOverride
{
    public string name = "";
    public int width;
    public int height;
    public float zoomLevel;
    public float canvasScalingMatch;
}

/// <summary>One level file ("xxl" + level number).</summary>
[Lua.LuaExport("Quillbrook.Game.Common.Level")]
public partial class Level
{
    public int id;
    public int width;
    public int height;
    /// <summary>Row by row from the top: cell (x, y) is element y × width + x.</summary>
    public List<LevelTile> tiles = [];
    public LimitType limitType;
    public int limit;
    /// <summary>How much of the limit a tap on a lone block costs; 0 means none.</summary>
    public int penalty;
    public List<Goal> goals = [];
    public List<ColorBlockType> availableColors = [];
    public int score1;
    public int score2;
    public int score3;
    public bool awardBoostersWithRemainingMoves;
    public BoosterType awardedBoosterType;
    /// <summary>Percent chance that a refill block is a collectable while collectables are still needed.</summary>
    public int collectableChance;
    public Dictionary<BoosterType, bool> availableBoosters = [];

    /// <summary>The tile of cell (x, y), none outside the board or past the list.</summary>
    public LevelTile? TileAt(int x, int y)
    {
        if (x < 0 || y < 0 || x >= width || y >= height) return null;
        long index = (long)y * width + x;
        return index < tiles.Count ? tiles[(int)index] : null;
    }
}

/// <summary>The running level's score and counts; one per board, kept across levels.</summary>
[Lua.LuaExport("Quillbrook.Game.Common.GameState")]
public class GameState
{
    public int score;
    public Dictionary<BlockType, int> collectedBlocks = [];
    public Dictionary<BlockerType, int> collectedBlockers = [];

    public GameState() => Reset();

    /// <summary>Destroyed pieces of block kind <paramref name="type"/>.</summary>
    public int GetCollectedBlocks(BlockType type) => collectedBlocks.GetValueOrDefault(type);

    /// <summary>Destroyed covers of kind <paramref name="type"/>.</summary>
    public int GetCollectedBlockers(BlockerType type) => collectedBlockers.GetValueOrDefault(type);

    /// <summary>Score 0, and every kind of block and cover counted at 0.</summary>
    public void Reset()
    {
        score = 0;
        collectedBlocks.Clear();
        foreach (var kind in Enum.GetValues<BlockType>()) collectedBlocks[kind] = 0;
        collectedBlockers.Clear();
        foreach (var kind in Enum.GetValues<BlockerType>()) collectedBlockers[kind] = 0;
    }
}
