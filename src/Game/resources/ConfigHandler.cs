using System.Globalization;
using System.Text;

namespace Game;

/// <summary>
/// A key=value text file: "app.txt", "version.txt", "userGraphic.txt" and the scripts' own files. Keys
/// keep the order they were first inserted in, and every write rewrites the whole file in that order.
/// </summary>
[Lua.LuaExport]
public sealed class ConfigHandler : LineFileHandler
{
    static ConfigHandler() => Engine.EngineStatics.Register("Game.ConfigHandler", static () => KeyAsked = null);

    private readonly OrderedDictionary<string, string> _dict = new(StringComparer.Ordinal);

    public ConfigHandler()
    {
    }

    /// <summary>The write target of <see cref="Flush"/>, <see cref="WriteValue"/> and <see cref="Copy"/>.</summary>
    public string FileName => _fileName;

    public int Count => _dict.Count;

    private protected override string Tag => "ConfigHandler";

    private protected override void ClearLines() => _dict.Clear();

    // Key and value are not trimmed again: "a = b" keeps the blanks beside "=". A damaged line is still
    // read as before (the whole line a key with an empty value) so nothing that relied on it changes, but
    // it is named with its line number: a hand-edited or truncated file otherwise fails in silence.
    private protected override void AddLine(string line, int number)
    {
        if (HasJunk(line))
            Engine.EngineConsole.LogWarning($"<ConfigHandler> {Source} line {number}: control characters or bytes that are not UTF-8; the file looks damaged");
        int eq = line.IndexOf('=');
        if (eq > 0)
        {
            _dict[line[..eq]] = line[(eq + 1)..];
            return;
        }
        Engine.EngineConsole.LogWarning(eq == 0
            ? $"<ConfigHandler> {Source} line {number}: no key before \"=\"; read as a key with an empty value"
            : $"<ConfigHandler> {Source} line {number}: no \"=\" (key=value expected); read as a key with an empty value");
        _dict[line] = "";
    }

    private static bool HasJunk(string line)
    {
        foreach (char c in line)
        {
            if ((c < ' ' && c != '\t') || c == '\u007f' || c == '\ufffd')
                return true;
        }
        return false;
    }

    /// <summary>Merges the text of a resource key: from the bundle store when there is one, else the package's data folder.</summary>
    public bool OpenFromData(string? fileName) =>
        OpenFromData(fileName, name => ServiceHooks.LoadMappedTextAsset?.Invoke(name, "data"));

    public void Clear() => _dict.Clear();

    /// <summary>Told the file's name, the key and the default (null when none is given) of every read, so a
    /// test can list the keys a file is asked for and what an absent key gives.</summary>
    internal static Action<string, string, string?>? KeyAsked;

    public string ReadValue(string? key, string defaultv)
    {
        if (key is not null) KeyAsked?.Invoke(Source, key, defaultv);
        return key is not null && _dict.TryGetValue(key, out string? value) ? value : defaultv;
    }

    public bool ContainsKey(string? key)
    {
        if (key is not null) KeyAsked?.Invoke(Source, key, null);
        return key is not null && _dict.ContainsKey(key);
    }

    /// <summary>A limit that must be a plain positive number (digits only): an absent key gives
    /// <paramref name="fallback"/>, and so does anything else, with an error line naming the key.</summary>
    public long ReadPositive(string key, long fallback)
    {
        KeyAsked?.Invoke(Source, key, fallback.ToString(CultureInfo.InvariantCulture));
        if (!ContainsKey(key)) return fallback;
        string text = ReadValue(key, "");
        if (long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out long value) && value > 0) return value;
        Debugger.LogError("<AppConst> app.txt: \"{0}\" of key \"{1}\" is not a positive number; keeping {2}", text, key, fallback);
        return fallback;
    }

    /// <summary><see cref="ReadPositive(string, long)"/> for a limit kept in 32 bits (larger values stop at the largest).</summary>
    public int ReadPositiveInt(string key, int fallback) => (int)Math.Min(int.MaxValue, ReadPositive(key, fallback));

    public void WriteValue(string? key, object? value, bool onlyRecord)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(key);
            ArgumentNullException.ThrowIfNull(value);
            _dict[key] = TextOf(value);
            if (!onlyRecord)
                Flush();
        }
        catch (Exception e)
        {
            Engine.EngineConsole.LogError("user.txt：" + e.Message);
        }
    }

    public void Flush() => Write(_dict);

    /// <summary>Writes another handler's pairs to this handler's file; this handler's pairs stay as they are.</summary>
    public void Copy(ConfigHandler? config)
    {
        if (config is null)
        {
            Debugger.LogError("<ConfigHandler>.Copy: no handler given");
            return;
        }
        Write(config._dict);
    }

    private void Write(OrderedDictionary<string, string> pairs)
    {
        var sb = new StringBuilder();
        foreach (KeyValuePair<string, string> pair in pairs)
            sb.Append(pair.Key).Append('=').Append(pair.Value).Append("\r\n");
        FileUtil.WriteFile(_fileName, sb.ToString());
    }

    private static string TextOf(object value) => value switch
    {
        string s => s,
        bool b => b ? "True" : "False",
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        IFormattable n => n.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
