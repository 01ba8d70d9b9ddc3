using System.Globalization;
using Engine;
using Lua;

namespace Game;

/// <summary>
/// The texts the player reads, by positive id. The wording lives in the scripts: each id is asked of
/// "Data.TextData" once and cached until <see cref="Reload"/>, and placeholders are filled with
/// arguments. A language switch leaves the cache alone; only Reload drops what was fetched.
/// </summary>
[Lua.LuaExport]
public static class Localization
{
    static Localization() => Engine.EngineStatics.Register("Game.Localization", ResetForTests);

    static Dictionary<int, string?> _localization = [];

#pragma warning disable IDE1006 // named as the scripts and tools know it
    static LuaFunction? getString;
#pragma warning restore IDE1006

    public static bool isInited { get; set; }

    public static void Init()
    {
        if (isInited) return;
        isInited = true;
        _localization = [];
    }

    public static void Reload()
    {
        isInited = false;
        Init();
    }

    public static string Get(int id, params object?[]? args)
    {
        if (id <= 0) return "";
        string? text = GetText(id);
        args = TextFormat.Arguments(args);
        if (args.Length == 0) return text ?? "";
        try
        {
            if (text is null) throw new FormatException("the text is absent");
            // Filled no longer than a text can show, whatever widths or repeats the wording holds.
            string filled = TextFormat.ForShow(text, args, out bool cut);
            if (cut) Debugger.LogWarning("<Localization> 文字 " + id.ToString(CultureInfo.InvariantCulture) + " 超过" + TextFormat.ShownLength.ToString(CultureInfo.InvariantCulture) + "个字符, 已截断");
            return filled;
        }
        catch (FormatException e)
        {
            Debugger.LogError(e + "，字符串 = " + text + "，替换个数 = " + args.Length.ToString(CultureInfo.InvariantCulture));
            return text ?? "";
        }
    }

    internal static string? GetText(int id)
    {
        if (_localization.TryGetValue(id, out var cached)) return cached;
        if (getString is null || !getString.IsAlive) getString = LuaManager.instance?.GetFunction("Data.TextData", true);
        if (getString is null) return "";
        try
        {
            // A failed call gives no results at all; a nil answer is one result and is cached as absent.
            var answer = getString.CallWithResults(id);
            if (answer.Length == 0) return "";
            string? text = answer.Length > 0 ? answer[0] as string ?? (answer[0] is null ? null : Convert.ToString(answer[0], CultureInfo.InvariantCulture)) : null;
            _localization[id] = text;
            return text;
        }
        catch (Exception e)
        {
            Debugger.LogException(e);
            return "";
        }
    }

    /// <summary>Fills the cache from a tab table of id and text rows ("\n" in a text is a line break).</summary>
    internal static void ParseTxt(string fileName)
    {
        var table = new TableHandler();
        if (!table.OpenFormResmap(fileName)) return;
        for (int row = 0; row < table.GetRecordsNum(); row++)
        {
            string idCell = table.GetValue(row, 0);
            string text = table.GetValue(row, 1).Replace("\\n", "\n", StringComparison.Ordinal);
            if (!int.TryParse(idCell, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id) || !_localization.TryAdd(id, text))
                EngineConsole.LogError("<Localization> 重复的文字表ID：" + idCell + "--" + text);
        }
    }

    public static string GetTextEditor(int id) => "";

    internal static void ResetForTests()
    {
        _localization = [];
        isInited = false;
        getString = null;
    }
}
