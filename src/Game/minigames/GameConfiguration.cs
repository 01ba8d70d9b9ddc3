namespace Game;

/// <summary>
/// The match-3 settings of the whole application, read from the text asset "game_configuration".
/// A member the file leaves out keeps the value given here; members this record does not know are
/// read past.
/// </summary>
[Lua.LuaExport("Quillbrook.Game.Common.GameConfiguration")]
public sealed class GameConfiguration
{
    public int maxLives;
    public int timeToNextLife;
    public int initialCoins;
    public int numExtraMoves;
    public int numExtraTime;
    public int defaultTileScore;
    public List<TileScoreOverride> tileScoreOverrides = [];

    public Dictionary<BoosterType, int> boosterNeededMatches = new()
    {
        [BoosterType.HorizontalBomb] = 5,
        [BoosterType.VerticalBomb] = 5,
        [BoosterType.Dynamite] = 6,
        [BoosterType.ColorBomb] = 7,
    };

    public float defaultZoomLevel;
    public float defaultCanvasScalingMatch;
    public List<ResolutionOverride> resolutionOverrides = [];

    /// <summary>The score of a destroyed block of kind <paramref name="type"/>: the first override naming it, else the default.</summary>
    public int GetScore(BlockType type)
    {
        foreach (var entry in tileScoreOverrides)
            if (entry is BlockScore block && block.type == type) return block.score;
        return defaultTileScore;
    }

    /// <summary>The score of a destroyed board piece: a block's or a booster's by its kind, anything else the default.</summary>
    [Lua.LuaHide]
    public int GetScore(TileEntity? entity) => entity switch
    {
        Block block => GetScore(block.type),
        Booster booster => GetBoosterScore(booster.type),
        _ => defaultTileScore,
    };

    /// <summary>The score of a destroyed booster of kind <paramref name="type"/>: the first override naming it, else the default.</summary>
    // Scripts pass kinds as numbers, so for them the booster form has a name of its own.
    [Lua.LuaHide]
    public int GetScore(BoosterType type) => GetBoosterScore(type);

    /// <summary>The score of a destroyed booster of kind <paramref name="type"/>: the first override naming it, else the default.</summary>
    public int GetBoosterScore(BoosterType type)
    {
        foreach (var entry in tileScoreOverrides)
            if (entry is BoosterScore booster && booster.type == type) return booster.score;
        return defaultTileScore;
    }

    /// <summary>The score of a broken cover of kind <paramref name="type"/>: the first override naming it, else the default.</summary>
    public int GetBlockerScore(BlockerType type)
    {
        foreach (var entry in tileScoreOverrides)
            if (entry is BlockerScore blocker && blocker.type == type) return blocker.score;
        return defaultTileScore;
    }

    /// <summary>The group size that earns a booster of kind <paramref name="type"/>; 0 when the configuration names none.</summary>
    public int GetNeededMatches(BoosterType type) => boosterNeededMatches.GetValueOrDefault(type);

    /// <summary>The camera zoom for the current screen.</summary>
    public float GetZoomLevel() => GetZoomLevel(Engine.Platform.Screen.width, Engine.Platform.Screen.height);

    /// <summary>The zoom of the first override made for exactly this screen size (both sides), else the default.</summary>
    public float GetZoomLevel(int screenWidth, int screenHeight)
    {
        foreach (var entry in resolutionOverrides)
            if (entry != null && entry.width == screenWidth && entry.height == screenHeight) return entry.zoomLevel;
        return defaultZoomLevel;
    }
}

/// <summary>Reads records from JSON text assets that live in a module of their own name.</summary>
public static class FileUtils
{
    /// <summary>The full names the match-3 files give the records of their lists.</summary>
    public const string RecordNamespace = "Quillbrook.Game.Common.";

    /// <summary>
    /// The reader of the match-3 files: "$type" may name only these nine records; the tiles, the goals and
    /// every other list are bounded by <see cref="Match3Limits"/>.
    /// </summary>
    public static readonly JsonRecordSerializer Serializer = new(
        new[]
        {
            typeof(LevelTile), typeof(BlockTile), typeof(BoosterTile),
            typeof(ReachScoreGoal), typeof(CollectBlockGoal), typeof(CollectBlockerGoal),
            typeof(BlockScore), typeof(BlockerScore), typeof(BoosterScore),
        }.Select(t => KeyValuePair.Create(RecordNamespace + t.Name, t)),
        field => field.Name switch
        {
            nameof(Level.tiles) => Match3Limits.MaxBoardCells,
            nameof(Level.goals) => Match3Limits.Goals,
            _ => Match3Limits.ListItems,
        },
        () => Match3Limits.TextChars);

    /// <summary>
    /// The record in the text asset with key <paramref name="name"/> (object map, module of the same
    /// name, released again after the read); none, with an error line, when the asset is missing or
    /// its text is not such a record.
    /// </summary>
    public static T? LoadJsonFile<T>(JsonRecordSerializer serializer, string name) where T : class
    {
        var manager = ResourceManager.instance;
        if (manager is null)
        {
            Debugger.LogError("<FileUtils> 没有资源管理器, 无法读取 " + name);
            return null;
        }
        var asset = manager.LoadAsset<Engine.Assets.TextAsset>(name, ResType.Object, name, false);
        string? text = asset?.text;
        manager.OnModuleDestroy(name, false, false);
        if (text is null)
        {
            Debugger.LogError("<FileUtils> 找不到文本资源 " + name);
            return null;
        }
        return ReadJson<T>(serializer, name, text);
    }

    /// <summary>The record in <paramref name="text"/>; none, with an error line naming <paramref name="name"/> and the reason, when it is not one.</summary>
    public static T? ReadJson<T>(JsonRecordSerializer serializer, string name, string text) where T : class
    {
        var record = serializer.Read<T>(text, out string reason);
        if (record is null) Debugger.LogError("<FileUtils> " + name + " 不是有效的记录: " + reason);
        return record;
    }
}
