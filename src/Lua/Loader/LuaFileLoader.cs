using System.Text;

namespace Lua;

/// <summary>
/// Finds script bytes for require, DoFile and the base scripts. Loose mode reads "&lt;folder&gt;/&lt;name&gt;.lua"
/// from the search folders in order; bundle mode is the game's own subclass, which reads from the
/// registered bundles.
/// </summary>
public class LuaFileLoader
{
    readonly List<string> _searchPaths = new();
    readonly Dictionary<string, IScriptBundle> _bundles = new(StringComparer.Ordinal);
    readonly object _gate = new();

    /// <summary>The loader most recently created (the game makes one).</summary>
    public static LuaFileLoader? Instance { get; private set; }

    public LuaFileLoader() => Instance = this;

    /// <summary>Scripts come from bundles instead of loose files.</summary>
    public bool BundleMode { get; set; }

    public IReadOnlyList<string> SearchPaths { get { lock (_gate) return _searchPaths.ToArray(); } }

    /// <summary>Adds a folder to search after those already added (a folder added twice keeps its first place).</summary>
    public void AddSearchPath(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        string f = folder.Replace('\\', '/').TrimEnd('/');
        if (f.Length == 0) f = "/";
        lock (_gate) if (!_searchPaths.Contains(f)) _searchPaths.Add(f);
    }

    public void RemoveSearchPath(string folder)
    {
        string f = folder.Replace('\\', '/').TrimEnd('/');
        lock (_gate) _searchPaths.Remove(f);
    }

    /// <summary>Registers a script bundle; a second registration under the same name replaces the first.</summary>
    public void AddBundle(string name, IScriptBundle bundle)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        lock (_gate) _bundles[name] = bundle;
    }

    public void RemoveBundle(string name)
    {
        lock (_gate) _bundles.Remove(name);
    }

    /// <summary>The bundle registered under name, or null.</summary>
    protected IScriptBundle? GetBundle(string name)
    {
        lock (_gate) return _bundles.TryGetValue(name, out IScriptBundle? b) ? b : null;
    }

    protected IReadOnlyCollection<string> BundleNames { get { lock (_gate) return _bundles.Keys.ToArray(); } }

    public static string TrimExtension(string fileName) =>
        fileName.EndsWith(".lua", StringComparison.OrdinalIgnoreCase) ? fileName[..^4] : fileName;

    /// <summary>The bytes of a script ("logic/battle/x", with or without ".lua"), or null when it is nowhere.</summary>
    public virtual byte[]? ReadFile(string fileName)
    {
        string name = TrimExtension(fileName);
        foreach (string path in Candidates(name))
        {
            if (!File.Exists(path)) continue;
            try { return File.ReadAllBytes(path); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return null;
    }

    /// <summary>The loose files tried for a script name, in order.</summary>
    public IEnumerable<string> Candidates(string fileName)
    {
        string name = TrimExtension(fileName).Replace('\\', '/').TrimStart('/');
        // Names climbing out of the search folders are not scripts.
        if (name.Length == 0 || name.Split('/').Contains("..")) yield break;
        foreach (string folder in SearchPaths) yield return folder + "/" + name + ".lua";
    }

    /// <summary>What require lists after "module not found" for this name.</summary>
    public virtual string DescribeMissing(string fileName)
    {
        var sb = new StringBuilder();
        if (BundleMode)
        {
            sb.Append("\n\tno script '").Append(TrimExtension(fileName)).Append("' in the script bundles");
        }
        else
        {
            foreach (string c in Candidates(fileName)) sb.Append("\n\tno file '").Append(c).Append('\'');
            if (sb.Length == 0) sb.Append("\n\tno search folder holds '").Append(TrimExtension(fileName)).Append(".lua'");
        }
        return sb.ToString();
    }
}
