using Engine.Assets;

namespace Game;

/// <summary>
/// How much content read from bundles and data files may make the shell hold: the cells of one table,
/// and, for the engine, the objects, nesting, components and array values of one object template and
/// the groups of one mixer. "app.txt" may set each one (a plain positive number); a value that is not
/// one keeps the default and says so in the log.
/// </summary>
public static class DataLimits
{
    public const int DefaultTableCells = 4_000_000;

    /// <summary>Cells of one table, its header included ("TableCellLimit").</summary>
    public static int TableCells = DefaultTableCells;

    public static void Read(ConfigHandler cfg)
    {
        TableCells = Positive(cfg, "TableCellLimit", DefaultTableCells);
        AssetLimits.TemplateObjects = Positive(cfg, "TemplateObjectLimit", AssetLimits.DefaultTemplateObjects);
        AssetLimits.TemplateDepth = Positive(cfg, "TemplateDepthLimit", AssetLimits.DefaultTemplateDepth);
        AssetLimits.TemplateComponents = Positive(cfg, "TemplateComponentLimit", AssetLimits.DefaultTemplateComponents);
        AssetLimits.TemplateAllComponents = Positive(cfg, "TemplateAllComponentLimit", AssetLimits.DefaultTemplateAllComponents);
        AssetLimits.TemplateArrayItems = Positive(cfg, "TemplateArrayLimit", AssetLimits.DefaultTemplateArrayItems);
        AssetLimits.MixerGroups = Positive(cfg, "MixerGroupLimit", AssetLimits.DefaultMixerGroups);
    }

    static int Positive(ConfigHandler cfg, string key, int fallback) =>
        (int)Math.Min(int.MaxValue, NetLimits.ReadPositive(cfg, key, fallback));

    public static void ResetForTests()
    {
        TableCells = DefaultTableCells;
        AssetLimits.ResetForTests();
    }
}
