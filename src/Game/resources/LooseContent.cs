using System.Text.Json;
using Engine.Assets;

namespace Game;

/// <summary>
/// Resource mode 0: the loose content folders the bundles are built from ("Assets/&lt;bundle&gt;/..." under
/// the application's data folder), read by the bundle tool's own rules. Each folder is one bundle of the
/// folder's name in lower case; its map rows and dependencies are those the tool would write, and a
/// bundle opens as the tool would pack it, so a key loads the same asset in either mode.
/// </summary>
public sealed class LooseContent
{
    /// <summary>One asset file: its key, name in the bundle, editor path, rule and the file itself.</summary>
    public sealed record Entry(string Key, string AssetName, string EditorPath, AssetRule Rule, string File);

    readonly Dictionary<string, string> _folders = new(StringComparer.Ordinal);

    public LooseContent(string assetsRoot)
    {
        Root = assetsRoot;
        if (!Directory.Exists(assetsRoot)) return;
        foreach (string dir in Directory.EnumerateDirectories(assetsRoot).Order(StringComparer.Ordinal))
        {
            string folder = Path.GetFileName(dir);
            if (folder.StartsWith('.')) continue;
            // Two folders differing in case only would make one bundle; the tool refuses that, we keep the first.
            _folders.TryAdd(folder.ToLowerInvariant(), dir);
        }
    }

    /// <summary>The folder of the bundle folders.</summary>
    public string Root { get; }

    /// <summary>Bundle names, in folder order.</summary>
    public IEnumerable<string> BundleNames => _folders.Keys;

    /// <summary>The folder a bundle is read from (for messages), or the path it would have.</summary>
    public string FolderOf(string bundleName) => _folders.TryGetValue(bundleName, out string? dir) ? dir : Path.Combine(Root, bundleName);

    /// <summary>The asset files of one bundle folder in file order; files of no known kind are left out.</summary>
    public List<Entry> EntriesOf(string bundleName)
    {
        var list = new List<Entry>();
        if (!_folders.TryGetValue(bundleName, out string? dir) || !Directory.Exists(dir)) return list;
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (string file in AssetRules.FilesUnder(dir))
        {
            if (!AssetRules.TryMatch(Path.GetFileName(file), out var rule, out string key)) continue;
            string assetName = AssetRules.AssetNameOf(rule, key);
            if (!names.Add(assetName)) continue;
            string editorPath = "Assets/" + Path.GetFileName(dir) + "/" + Path.GetRelativePath(dir, file).Replace('\\', '/');
            list.Add(new Entry(key, assetName, editorPath, rule, file));
        }
        return list;
    }

    /// <summary>The map rows of every folder for one resource type: key → (editor path, bundle).</summary>
    public Dictionary<string, ResMapEntry> MapOf(int resType)
    {
        var map = new Dictionary<string, ResMapEntry>(StringComparer.Ordinal);
        foreach (string bundle in _folders.Keys)
        {
            foreach (var e in EntriesOf(bundle))
                if (e.Rule.ResType == resType) map[e.Key] = new ResMapEntry(e.Key, e.EditorPath, bundle);
        }

        return map;
    }

    /// <summary>
    /// Each bundle's full list of dependencies, as the tool writes them: the bundles its templates,
    /// sprites and materials name, those of its "bundle.deps", and theirs in turn. A file that cannot be
    /// read or is not JSON is logged and adds nothing.
    /// </summary>
    public Dictionary<string, string[]> Dependencies()
    {
        var direct = new Dictionary<string, SortedSet<string>>(StringComparer.Ordinal);
        foreach (var (bundle, dir) in _folders)
        {
            var deps = new SortedSet<string>(StringComparer.Ordinal);
            direct[bundle] = deps;
            try
            {
                string note = Path.Combine(dir, AssetRules.DependencyNoteFile);
                if (File.Exists(note)) deps.UnionWith(AssetRules.DependencyNotes(StringUtil.ByteToString(File.ReadAllBytes(note))));
                foreach (var e in EntriesOf(bundle))
                {
                    if (!e.Rule.ScanForDependencies) continue;
                    try
                    {
                        foreach (string dep in AssetRules.BundleReferences(File.ReadAllBytes(e.File))) deps.Add(dep.ToLowerInvariant());
                    }
                    catch (JsonException ex)
                    {
                        Debugger.LogError("<ResourceManager> " + e.EditorPath + " 不是有效的JSON: " + Engine.Assets.JsonErrorText.Describe(ex));
                    }
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Debugger.LogError("<ResourceManager> 读取 " + dir + " 失败: " + ex.Message);
            }
            deps.Remove(bundle);
        }
        var all = new Dictionary<string, string[]>(StringComparer.Ordinal);
        foreach (string bundle in _folders.Keys)
        {
            var seen = new HashSet<string>(StringComparer.Ordinal) { bundle };
            var order = new List<string>();
            var queue = new Queue<string>(direct[bundle]);
            while (queue.Count > 0)
            {
                string dep = queue.Dequeue();
                if (!seen.Add(dep)) continue;
                order.Add(dep);
                if (direct.TryGetValue(dep, out var next)) foreach (string n in next) queue.Enqueue(n);
            }
            if (order.Count > 0) all[bundle] = [.. order];
        }
        return all;
    }

    /// <summary>
    /// The bundle of one folder, packed in memory as the tool would pack it; null with an error line when
    /// there is no such folder or a file of it cannot be read.
    /// </summary>
    public Bundle? Open(string bundleName)
    {
        if (!_folders.TryGetValue(bundleName, out string? dir) || !Directory.Exists(dir)) return null;
        var items = new List<BundleWriter.Item>();
        foreach (var e in EntriesOf(bundleName))
        {
            try
            {
                items.Add(new BundleWriter.Item(e.AssetName, e.Rule.Kind, File.ReadAllBytes(e.File)));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Debugger.LogError("<ResourceManager> 读取 " + e.EditorPath + " 失败: " + ex.Message);
                return null;
            }
        }
        return Bundle.LoadFromMemory(BundleWriter.Build(bundleName, items, withPrefix: false), 0, bundleName);
    }

    /// <summary>
    /// A table of resource mode 0 where the bundle tool finds it: the data bundle's tables are the files
    /// "Data/&lt;table&gt;.txt" of the data folder, any other bundle's the text asset of that key in its
    /// loose folder. Null when there is none.
    /// </summary>
    public static byte[]? ReadTable(string dataPath, string abName, string fileName)
    {
        string? path = null;
        if (string.Equals(abName, ResourceManager.DataBundleName, StringComparison.OrdinalIgnoreCase))
        {
            if (FileNames.IsSafeName(fileName)) path = Path.Combine(dataPath, "Data", fileName + ".txt");
        }
        else
        {
            var content = new LooseContent(Path.Combine(dataPath, "Assets"));
            path = content.EntriesOf(abName.ToLowerInvariant())
                .FirstOrDefault(e => e.Key == fileName && e.Rule.Kind == AssetKinds.Text)?.File;
        }
        return path is null ? null : FileUtil.ReadFileUnchecked(path);
    }
}
