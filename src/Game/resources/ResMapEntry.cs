namespace Game;

/// <summary>One row of a resource map: key, editor path and bundle. An empty editor path marks the key unusable.</summary>
[Lua.LuaExport]
public sealed class ResMapEntry
{
    public ResMapEntry(string key, string editorPath, string abName)
    {
        this.key = key;
        this.editorPath = editorPath;
        this.abName = abName;
    }

    public string key { get; }

    public string editorPath { get; }

    public string abName { get; }

    /// <summary>
    /// Builds a map from a tab table: column 0 key, 1 editor path, 2 bundle; later rows replace earlier
    /// ones of the same key; further columns are ignored. A table that did not open gives an empty map.
    /// </summary>
    public static Dictionary<string, ResMapEntry> ReadMap(TableHandler? table)
    {
        var map = new Dictionary<string, ResMapEntry>(StringComparer.Ordinal);
        if (table is null) return map;
        int rows = table.GetRecordsNum();
        for (int r = 0; r < rows; r++)
        {
            string key = table.GetValue(r, 0);
            if (key.Length == 0) continue;
            map[key] = new ResMapEntry(key, table.GetValue(r, 1), table.GetValue(r, 2));
        }
        return map;
    }
}
