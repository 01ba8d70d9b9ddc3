namespace Game;

public partial class Level
{
    /// <summary>The text asset, and module, level <paramref name="number"/> is read from.</summary>
    public static string AssetName(int number) => "xxl" + number.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Level <paramref name="number"/> read from its text asset and checked; none, with an error line that
    /// names the level and what is wrong with it, when it is missing, unreadable or not a board that can start.
    /// </summary>
    public static Level? Load(int number)
    {
        string name = AssetName(number);
        var level = FileUtils.LoadJsonFile<Level>(FileUtils.Serializer, name);
        if (level is null) return null;
        if (Validate(level, out string reason)) return level;
        Debugger.LogError("<Level> " + name + " 不能开始: " + reason);
        return null;
    }

    /// <summary>
    /// Whether <paramref name="level"/> can start a board; when it cannot, <paramref name="reason"/> says why.
    /// The board relies on all of it: a full grid of known tiles, at least two columns and two rows within
    /// the settings, colours to draw refills from, a three-star score to fill the bar to, and no negative limit.
    /// </summary>
    public static bool Validate(Level? level, out string reason)
    {
        reason = Check(level) ?? "";
        return reason.Length == 0;
    }

    static string? Check(Level? level)
    {
        if (level is null) return "no level";
        int side = Math.Max(2, Match3Limits.MaxBoardSide);
        if (level.width < 2 || level.width > side) return "width " + level.width + " is not between 2 and " + side;
        if (level.height < 2 || level.height > side) return "height " + level.height + " is not between 2 and " + side;
        long cells = (long)level.width * level.height;
        if (cells > Match3Limits.MaxBoardCells) return cells + " cells, more than the " + Match3Limits.MaxBoardCells + " a board may have";
        if (level.tiles is null || level.tiles.Count != cells)
            return (level.tiles?.Count ?? 0) + " tiles for a board of " + level.width + " × " + level.height;
        for (int i = 0; i < level.tiles.Count; i++)
        {
            string? bad = CheckTile(level.tiles[i]);
            if (bad is not null) return "tile " + i + " (" + (i % level.width) + ", " + (i / level.width) + "): " + bad;
        }
        if (!Enum.IsDefined(level.limitType)) return "limit type " + (int)level.limitType + " is not known";
        if (level.limit < 0) return "the limit " + level.limit + " is negative";
        if (level.penalty < 0) return "the penalty " + level.penalty + " is negative";
        if (level.score3 <= 0) return "the three-star score " + level.score3 + " is not above 0";
        if (level.availableColors is null || level.availableColors.Count == 0) return "no colours to draw blocks from";
        foreach (var color in level.availableColors)
            if (!Enum.IsDefined(color)) return "colour " + (int)color + " is not known";
        if (!Enum.IsDefined(level.awardedBoosterType)) return "awarded booster " + (int)level.awardedBoosterType + " is not known";
        if (level.collectableChance < 0 || level.collectableChance > 100) return "the collectable chance " + level.collectableChance + " is not a percentage";
        if (level.goals is null) return "no goal list";
        for (int i = 0; i < level.goals.Count; i++)
        {
            string? bad = CheckGoal(level.goals[i]);
            if (bad is not null) return "goal " + i + ": " + bad;
        }
        return null;
    }

    static string? CheckTile(LevelTile? tile)
    {
        if (tile is null) return "no tile";
        if (!Enum.IsDefined(tile.blockerType)) return "cover " + (int)tile.blockerType + " is not known";
        return tile switch
        {
            BlockTile block when !Enum.IsDefined(block.type) => "block " + (int)block.type + " is not known",
            BoosterTile booster when !Enum.IsDefined(booster.type) => "booster " + (int)booster.type + " is not known",
            BlockTile or BoosterTile => null,
            _ when tile.GetType() == typeof(LevelTile) => null,
            _ => "a tile of kind " + tile.GetType().Name + " is not known",
        };
    }

    static string? CheckGoal(Goal? goal) => goal switch
    {
        null => "no goal",
        ReachScoreGoal => null,
        CollectBlockGoal collect when !Enum.IsDefined(collect.blockType) => "block " + (int)collect.blockType + " is not known",
        CollectBlockGoal => null,
        CollectBlockerGoal collect when !Enum.IsDefined(collect.blockerType) => "cover " + (int)collect.blockerType + " is not known",
        CollectBlockerGoal => null,
        _ => "a goal of kind " + goal.GetType().Name + " is not known",
    };
}
