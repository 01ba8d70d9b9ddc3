using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine.Assets;
using Game;

namespace BundleTool;

/// <summary>
/// Builds a package folder from a content folder (layout: see Program.cs). Content problems end the
/// build with a <see cref="BuildException"/>; nothing is ever written outside the output folder.
/// </summary>
public sealed class PackageBuilder
{
    public const string BundleFolder = "assetbundle";
    public const string VideoFolder = "Video";
    public const string DataBundleName = "data_data";
    public const string DependencyFileName = "dependency.txt";
    public const string ListingFileName = "bundlelist.txt";
    public const string BackDownloadFile = "backdownload.txt";
    public const string DependencyNoteFile = AssetRules.DependencyNoteFile;
    public static readonly string[] FileLists = ["filelist", "filelist1", "filelist2"];
    public static readonly string[] ResMapTables = ["resmap_sprite", "resmap_prefab", "resmap_obj"];
    public const string LanguageTable = "localizationResConfig";

    static readonly UTF8Encoding _utf8 = new(false);

    readonly string _content;
    readonly OutputFolder _output;
    readonly TextWriter _log;
    readonly VKRBundleMap _bundleMap = new();
    readonly List<WrittenFile> _contentFiles = [];
    int _step;

    public PackageBuilder(string contentFolder, string outputFolder, TextWriter log)
    {
        _content = Path.TrimEndingDirectorySeparator(Path.GetFullPath(contentFolder));
        _output = new OutputFolder(outputFolder);
        this._log = log;
    }

    /// <summary>"ResourceMode" written into the package's "app.txt": the package holds bundles.</summary>
    public int ResourceMode { get; set; } = 1;

    /// <summary>Prefix of the script bundle files; the running process picks the same one.</summary>
    public string LuaPrefix { get; set; } = AppConst.LuaPrefix;

    /// <summary>The bundle map as built (names and sizes of every bundle file, in build order).</summary>
    public VKRBundleMap BundleMap => _bundleMap;

    public void Build()
    {
        CheckFolders();
        _log.WriteLine($"BundleTool: {_content} -> {_output.Root}");

        var assetBundles = ScanAssetBundles();
        var maps = new Dictionary<int, List<string[]>>
        {
            [ResType.Sprite] = [],
            [ResType.Prefab] = [],
            [ResType.Object] = [],
        };
        var infos = new List<VKRBundleInfo>();

        foreach (var b in assetBundles)
        {
            var items = new List<BundleWriter.Item>();
            foreach (var a in b.Assets)
            {
                items.Add(new BundleWriter.Item(a.AssetName, a.Rule.Kind, a.Data));
                maps[a.Rule.ResType].Add([a.Key, a.EditorPath, b.Name]);
            }
            var file = WriteBundle(b.Name, items);
            infos.Add(new VKRBundleInfo(b.Name, file.Size, [.. b.Assets.Select(x => x.AssetName)], [.. b.AllDependencies]));
            Progress($"bundle {b.Name}: {b.Assets.Count} assets, {file.Size} bytes"
                + (b.AllDependencies.Count > 0 ? ", depends on " + string.Join(", ", b.AllDependencies) : ""));
        }

        var tables = BuildTables(maps);
        var dataFile = WriteBundle(DataBundleName, tables.Select(t =>
            new BundleWriter.Item(t.Key, AssetKinds.Text, _utf8.GetBytes(FileUtil.EncryptTxt(t.Value)))));
        infos.Add(new VKRBundleInfo(DataBundleName, dataFile.Size, [.. tables.Keys], []));
        Progress($"data bundle {DataBundleName}: {tables.Count} tables ({string.Join(", ", tables.Keys)})");

        foreach (var (name, scripts) in ScanScripts())
        {
            var file = WriteBundle(name, scripts.Select(s => new BundleWriter.Item(s.Key, AssetKinds.Text, s.Value)));
            infos.Add(new VKRBundleInfo(name, file.Size, [.. scripts.Keys], []));
            Progress($"script bundle {name}: {scripts.Count} scripts, {file.Size} bytes");
        }

        var dependency = _output.Write(Path.Combine(BundleFolder, DependencyFileName), _utf8.GetBytes(_bundleMap.ToString(infos)));
        _contentFiles.Add(dependency);
        Progress($"{DependencyFileName}: {infos.Count} bundles, {infos.Count(i => i.Dependencies.Count > 0)} with dependencies");

        WriteFileLists(ReadBackDownloadSet(assetBundles));
        _output.Write(Path.Combine(BundleFolder, ListingFileName), _utf8.GetBytes(_bundleMap.ToString()));
        Progress($"{ListingFileName}: {_bundleMap.BundleMap.Count} bundle files");

        WriteTopLevelFiles();
        _log.WriteLine($"BundleTool: done, {_contentFiles.Count} content files in {Path.Combine(_output.Root, BundleFolder)}");
    }

    void Progress(string line) => _log.WriteLine($"[{++_step,3}] {line}");

    void CheckFolders()
    {
        if (!Directory.Exists(_content))
            throw new BuildException($"content folder '{_content}' does not exist");
        string cmpRoot = _content + Path.DirectorySeparatorChar;
        if (_output.Root == _content || _output.Root.StartsWith(cmpRoot, StringComparison.Ordinal))
            throw new BuildException($"output folder '{_output.Root}' lies inside the content folder; choose a folder outside it");
        if (_content.StartsWith(_output.Root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new BuildException($"output folder '{_output.Root}' contains the content folder; choose a folder of its own");
        RefusePrivateKeys();
        try
        {
            Directory.CreateDirectory(_output.PathOf(BundleFolder));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BuildException($"cannot create the output folder '{_output.Root}': {e.Message}");
        }
    }

    /// <summary>Every content file is looked at before anything is written: whatever name it has and
    /// whether or not the build would take it, a private key in the content folder ends the build.</summary>
    void RefusePrivateKeys()
    {
        foreach (string file in FilesUnder(_content))
        {
            string? kind;
            try
            {
                kind = PrivateKeyFiles.KindOf(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new BuildException($"cannot read '{Relative(file)}': {e.Message}");
            }
            if (kind is not null)
            {
                throw new BuildException($"'{Relative(file)}' in the content folder holds a private key ({kind}); "
                    + "a package must never carry one, so nothing was written: move the key out of the content folder (only a public key belongs in a package)");
            }
        }
    }

    WrittenFile WriteBundle(string name, IEnumerable<BundleWriter.Item> items)
    {
        var file = _output.WriteBundle(Path.Combine(BundleFolder, name), name, items, ResourceManager.IsEncrypt(name));
        _contentFiles.Add(file);
        _bundleMap.BundleMap[name] = new VKRBundleMapItem { Name = name, Size = file.Size, _finalName = name, _md5 = file.Md5 };
        return file;
    }

    // ---- reading content ------------------------------------------------------------------------

    byte[] ReadBytes(string path)
    {
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BuildException($"cannot read '{path}': {e.Message}");
        }
    }

    string ReadText(string path) => StringUtil.ByteToString(ReadBytes(path));

    string Relative(string path) => Path.GetRelativePath(_content, path).Replace('\\', '/');

    static IEnumerable<string> FilesUnder(string folder) => AssetRules.FilesUnder(folder);

    sealed record AssetFile(string Key, string AssetName, string EditorPath, AssetRule Rule, byte[] Data);

    sealed class AssetBundleSource(string name, string folder)
    {
        public readonly string Name = name;
        public readonly string Folder = folder;
        public readonly List<AssetFile> Assets = [];
        public readonly SortedSet<string> DirectDependencies = new(StringComparer.Ordinal);
        public readonly List<string> AllDependencies = [];
    }

    List<AssetBundleSource> ScanAssetBundles()
    {
        string root = Path.Combine(_content, "Assets");
        var bundles = new List<AssetBundleSource>();
        if (!Directory.Exists(root)) return bundles;
        var byName = new Dictionary<string, AssetBundleSource>(StringComparer.Ordinal);
        foreach (string dir in Directory.EnumerateDirectories(root).Order(StringComparer.Ordinal))
        {
            string folderName = Path.GetFileName(dir);
            if (folderName.StartsWith('.')) continue;
            string name = folderName.ToLowerInvariant();
            CheckBundleName(name, dir);
            if (byName.TryGetValue(name, out var clash))
                throw new BuildException($"folders '{Relative(clash.Folder)}' and '{Relative(dir)}' both make the bundle '{name}'");
            var b = new AssetBundleSource(name, dir);
            byName[name] = b;
            bundles.Add(b);
            var assetNames = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (string file in FilesUnder(dir))
            {
                string fileName = Path.GetFileName(file);
                if (fileName == DependencyNoteFile)
                {
                    foreach (string dep in AssetRules.DependencyNotes(ReadText(file))) b.DirectDependencies.Add(dep);
                    continue;
                }
                if (!AssetRules.TryMatch(fileName, out var rule, out string key))
                {
                    _log.WriteLine($"warning: '{Relative(file)}' has no known asset kind; skipped");
                    continue;
                }
                string assetName = AssetRules.AssetNameOf(rule, key);
                if (assetNames.TryGetValue(assetName, out string? other))
                    throw new BuildException($"bundle '{name}': '{Relative(other)}' and '{Relative(file)}' both give the asset '{assetName}'");
                assetNames[assetName] = file;
                byte[] data = ReadBytes(file);
                if (rule.ScanForDependencies)
                    foreach (string dep in AssetReferences(data, file)) b.DirectDependencies.Add(dep.ToLowerInvariant());
                b.Assets.Add(new AssetFile(key, assetName, "Assets/" + folderName + "/" + Path.GetRelativePath(dir, file).Replace('\\', '/'), rule, data));
            }
        }
        foreach (var b in bundles)
        {
            b.DirectDependencies.Remove(b.Name);
            foreach (string dep in b.DirectDependencies)
            {
                if (!byName.ContainsKey(dep))
                    throw new BuildException($"bundle '{b.Name}' depends on '{dep}', which no folder of Assets/ makes");
            }
        }
        // The store follows one level of the list only, so each bundle lists everything below it.
        foreach (var b in bundles)
        {
            var seen = new HashSet<string>(StringComparer.Ordinal) { b.Name };
            var queue = new Queue<string>(b.DirectDependencies);
            while (queue.Count > 0)
            {
                string dep = queue.Dequeue();
                if (!seen.Add(dep)) continue;
                b.AllDependencies.Add(dep);
                foreach (string next in byName[dep].DirectDependencies) queue.Enqueue(next);
            }
        }
        return bundles;
    }

    void CheckBundleName(string name, string dir)
    {
        string reason =
            !FileNames.IsSafeName(name) || name.Any(char.IsWhiteSpace) ? "is not a plain file name"
            : name == DataBundleName ? "is the data bundle's name"
            : name.StartsWith("filelist", StringComparison.OrdinalIgnoreCase) ? "is kept for the file lists"
            : !FileNames.IsContentName(name) ? "is kept for the update's own staging folder and resume lists"
            : name.StartsWith("tmplua", StringComparison.Ordinal) ? "is kept for the script bundles"
            : name == DependencyFileName || name == ListingFileName ? "is kept for the dependency list"
            : "";
        if (reason.Length > 0)
            throw new BuildException($"folder '{Relative(dir)}': the bundle name '{name}' {reason}");
    }

    /// <summary>Bundles named by "$asset" references ({"$asset": "x", "bundle": "b"}) in a JSON asset.</summary>
    IEnumerable<string> AssetReferences(byte[] json, string path)
    {
        try
        {
            return AssetRules.BundleReferences(json);
        }
        catch (JsonException e)
        {
            throw new BuildException($"'{Relative(path)}' is not valid JSON: {Engine.Assets.JsonErrorText.Describe(e)}");
        }
    }

    /// <summary>The data bundle's tables: content's Data/*.txt, with the resource maps and the language
    /// key table made or completed here.</summary>
    SortedDictionary<string, string> BuildTables(Dictionary<int, List<string[]>> maps)
    {
        var tables = new SortedDictionary<string, string>(StringComparer.Ordinal);
        string root = Path.Combine(_content, "Data");
        if (Directory.Exists(root))
        {
            foreach (string file in Directory.EnumerateFiles(root, "*.txt").Order(StringComparer.Ordinal))
            {
                string name = Path.GetFileNameWithoutExtension(file);
                if (!FileNames.IsSafeName(name))
                    throw new BuildException($"'{Relative(file)}' is not a usable table name");
                tables[name] = ReadText(file).Replace("\r\n", "\n");
            }
        }
        int[] types = [ResType.Sprite, ResType.Prefab, ResType.Object];
        for (int i = 0; i < ResMapTables.Length; i++)
        {
            var sb = new StringBuilder("key\teditorPath\tbundle\n");
            foreach (var row in maps[types[i]]) sb.Append(string.Join('\t', row)).Append('\n');
            // Rows written by hand (language variants, keys of other bundles) come after the made ones,
            // so they win where a key is in both.
            if (tables.TryGetValue(ResMapTables[i], out string? extra))
            {
                foreach (string line in extra.Split('\n').Skip(1))
                    if (line.Trim().Length > 0) sb.Append(line).Append('\n');
            }

            tables[ResMapTables[i]] = sb.ToString();
        }
        if (!tables.ContainsKey(LanguageTable))
            tables[LanguageTable] = "key\tlang1\n";
        return tables;
    }

    /// <summary>The ten script bundles, in registration order: asset name → script bytes.</summary>
    List<(string Name, SortedDictionary<string, byte[]> Scripts)> ScanScripts()
    {
        var bundles = LuaLoader.BundleFolders
            .Select(f => (Folder: f, Name: LuaPrefix + f, Scripts: new SortedDictionary<string, byte[]>(StringComparer.Ordinal)))
            .ToList();
        var sources = new Dictionary<(string, string), string>();
        string root = Path.Combine(_content, "Lua");
        if (Directory.Exists(root))
        {
            foreach (string file in FilesUnder(root))
            {
                if (!file.EndsWith(".lua", StringComparison.Ordinal)) continue;
                string rel = Path.GetRelativePath(root, file).Replace('\\', '/');
                int slash = rel.IndexOf('/');
                string folder = slash < 0 ? "" : rel[..slash].ToLowerInvariant();
                // Names the loader asks for keep their case before the first "/"; it lower-cases that part.
                var target = bundles.FirstOrDefault(b => b.Folder == folder && folder != LuaLoader.BaseBundleFolder);
                if (target.Name is null) target = bundles.First(b => b.Folder == LuaLoader.BaseBundleFolder);
                var (_, asset) = LuaLoader.BundleNameOf(rel[..^4]);
                if (sources.TryGetValue((target.Name, asset), out string? other))
                    throw new BuildException($"scripts 'Lua/{other}' and 'Lua/{rel}' both become '{asset}' in '{target.Name}'; the loader keeps only the file name");
                sources[(target.Name, asset)] = rel;
                target.Scripts[asset] = ReadBytes(file);
            }
        }
        return bundles.Select(b => (b.Name, b.Scripts)).ToList();
    }

    HashSet<string> ReadBackDownloadSet(List<AssetBundleSource> bundles)
    {
        var set = new HashSet<string>(StringComparer.Ordinal);
        string path = Path.Combine(_content, BackDownloadFile);
        if (!File.Exists(path)) return set;
        foreach (string line in ReadText(path).Split('\n'))
        {
            string name = line.Trim().ToLowerInvariant();
            if (name.Length == 0 || name.StartsWith('#')) continue;
            if (!bundles.Any(b => b.Name == name))
                throw new BuildException($"{BackDownloadFile} names '{name}', which no folder of Assets/ makes");
            set.Add(name);
        }
        return set;
    }

    void WriteFileLists(HashSet<string> backDownload)
    {
        string Lines(IEnumerable<WrittenFile> files) => string.Concat(files.Select(f => f.ListLine + "\n"));
        var everything = _contentFiles.ToList();
        var lists = new[]
        {
            everything,
            everything.Where(f => !backDownload.Contains(f.Name)).ToList(),
            everything.Where(f => backDownload.Contains(f.Name)).ToList(),
        };
        for (int i = 0; i < FileLists.Length; i++)
        {
            string name = FileLists[i];
            var file = _output.WriteBundle(Path.Combine(BundleFolder, name), name,
                [new BundleWriter.Item(name, AssetKinds.Text, _utf8.GetBytes(Lines(lists[i])))], ResourceManager.IsEncrypt(name));
            _bundleMap.BundleMap[name] = new VKRBundleMapItem { Name = name, Size = file.Size, _finalName = name, _md5 = file.Md5 };
            Progress($"{name}: {lists[i].Count} files");
        }
    }

    /// <summary>"version.txt", "app.txt" and the other loose files at the top of content/.</summary>
    void WriteTopLevelFiles()
    {
        string versionPath = Path.Combine(_content, "version.txt");
        if (!File.Exists(versionPath))
            throw new BuildException($"'{versionPath}' is missing; the package needs its version file");
        var version = KeyValueLines(ReadText(versionPath));
        string v = version.FirstOrDefault(p => p.Key == "Version").Value ?? "";
        if (v.Split('.').Length != 3 || !v.Split('.').All(p => int.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out _)))
            _log.WriteLine($"warning: version.txt gives Version '{v}', not three numbers; the resource version reads as 0");
        _output.Write("version.txt", _utf8.GetBytes(string.Concat(version.Select(p => p.Key + "=" + p.Value + "\r\n"))));
        Progress($"version.txt: Version={v}");

        foreach (string file in Directory.EnumerateFiles(_content).Order(StringComparer.Ordinal))
        {
            string name = Path.GetFileName(file);
            if (name.StartsWith('.') || name == "version.txt" || name == BackDownloadFile) continue;
            byte[] data = ReadBytes(file);
            if (name == "app.txt")
            {
                data = _utf8.GetBytes(SetKey(StringUtil.ByteToString(data), "ResourceMode", ResourceMode.ToString(CultureInfo.InvariantCulture)));
                Progress($"app.txt: ResourceMode={ResourceMode}");
            }
            _output.Write(name, data);
        }

        // The intro clip plays before the bundle store opens, so it travels as a plain file beside the bundles.
        string videos = Path.Combine(_content, VideoFolder);
        if (!Directory.Exists(videos)) return;
        foreach (string file in AssetRules.FilesUnder(videos))
        {
            string name = Path.GetFileName(file);
            if (name.StartsWith('.')) continue;
            _output.Write(Path.Combine(VideoFolder, name), ReadBytes(file));
            Progress($"{VideoFolder}/{name}: copied");
        }
    }

    static List<KeyValuePair<string, string>> KeyValueLines(string text)
    {
        var pairs = new List<KeyValuePair<string, string>>();
        foreach (string raw in text.Replace("\r\n", "\n").Split('\n'))
        {
            string line = raw.Trim();
            int eq = line.IndexOf('=');
            if (line.Length == 0 || line.StartsWith('#') || eq <= 0) continue;
            pairs.Add(new(line[..eq].Trim(), line[(eq + 1)..].Trim()));
        }
        return pairs;
    }

    /// <summary>The key=value text with one key set, its other lines (comments too) kept as they were.</summary>
    static string SetKey(string text, string key, string value)
    {
        string eol = text.Contains("\r\n", StringComparison.Ordinal) ? "\r\n" : "\n";
        var lines = text.Replace("\r\n", "\n").Split('\n').ToList();
        bool found = false;
        for (int i = 0; i < lines.Count; i++)
        {
            string t = lines[i].TrimStart();
            int eq = t.IndexOf('=');
            if (!t.StartsWith('#') && eq > 0 && t[..eq].Trim() == key)
            {
                lines[i] = key + "=" + value;
                found = true;
            }
        }
        if (!found)
        {
            if (lines.Count > 0 && lines[^1].Length == 0) lines[^1] = key + "=" + value;
            else lines.Add(key + "=" + value);
            lines.Add("");
        }
        return string.Join(eol, lines);
    }
}
