using System.Text.Json;
using System.Text.Json.Serialization;

namespace Game;

public enum BoosterType
{
    HorizontalBomb = 0,
    VerticalBomb = 1,
    Dynamite = 2,
    ColorBomb = 3,
}

/// <summary>
/// The match-3 settings of the whole application, read from the text asset "game_configuration".
/// A member the file leaves out keeps the value given here; members this record does not know are
/// read past.
/// </summary>
public sealed class GameConfiguration
{
    public int maxLives { get; set; }
    public int timeToNextLife { get; set; }
    public int initialCoins { get; set; }
    public int numExtraMoves { get; set; }
    public int numExtraTime { get; set; }
    public int defaultTileScore { get; set; }

    public Dictionary<BoosterType, int> boosterNeededMatches { get; set; } = new()
    {
        [BoosterType.HorizontalBomb] = 5,
        [BoosterType.VerticalBomb] = 5,
        [BoosterType.Dynamite] = 6,
        [BoosterType.ColorBomb] = 7,
    };

    public float defaultZoomLevel { get; set; }
    public float defaultCanvasScalingMatch { get; set; }
}

/// <summary>Reads records from JSON text assets that live in a module of their own name.</summary>
public static class FileUtils
{
    /// <summary>Member names as written, enumerations by member name, unknown members skipped.</summary>
    public static readonly JsonSerializerOptions Serializer = new()
    {
        Converters = { new JsonStringEnumConverter(allowIntegerValues: true) },
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>
    /// The record in the text asset with key <paramref name="name"/> (object map, module of the same
    /// name, released again after the read); none, with an error line, when the asset is missing or
    /// its text is not such a record.
    /// </summary>
    public static T? LoadJsonFile<T>(JsonSerializerOptions serializer, string name) where T : class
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
        try
        {
            var record = JsonSerializer.Deserialize<T>(text, serializer);
            if (record is null) Debugger.LogError("<FileUtils> " + name + " 是空的");
            return record;
        }
        catch (JsonException e)
        {
            Debugger.LogError("<FileUtils> " + name + " 不是有效的JSON: " + Engine.Assets.JsonErrorText.Describe(e));
            return null;
        }
    }
}
