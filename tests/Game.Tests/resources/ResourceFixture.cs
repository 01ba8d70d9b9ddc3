using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Engine;
using Engine.Assets;
using Engine.Loop;
using Engine.Scene;

namespace Game.Tests;

/// <summary>
/// A fresh engine, temp folders laid out as update folder and package, a boot object with the asset
/// manager, and builders for the bundles, tables and dependency list it reads (resource mode 1).
/// </summary>
internal sealed class ResourceFixture : IDisposable
{
    public readonly TestEnv Env;
    public readonly HeadlessHost Host = new();
    public readonly SceneObject BootObject;
    public readonly ResourceManager Rm;
    public readonly ConsoleCapture Console;
    public readonly string UpdateDir;
    public readonly string PackageDir;

    public ResourceFixture()
    {
        EngineLoop.ResetForTests();
        Env = new TestEnv();
        AppConst.resourceMode = 1;
        AppConst.devModel = 0;
        AppConst.lngType = 1;
        UpdateDir = Path.Combine(Env.Persistent, "Resources") + "/";
        PackageDir = Path.Combine(Env.Package, "assetbundle") + "/";
        Directory.CreateDirectory(UpdateDir);
        Directory.CreateDirectory(PackageDir);
        AppConst.resourcesPath = UpdateDir;
        AppConst.packageABPath = PackageDir;
        AppConst.tempPath = Path.Combine(Env.Persistent, "Temp") + "/";
        Console = EngineConsole.StartCapture();
        BootObject = new SceneObject("Boot");
        Rm = BootObject.AddComponent<ResourceManager>();
        // The walk's budget runs on the wall clock; a machine busy with other tests must not push a
        // delivery into a later frame, so the clock stands still unless a test moves it.
        Rm.WalkClock = static () => 0;
    }

    public bool Logged(LogType type, string fragment) => Console.Contains(type, fragment);

    public string Lines => string.Join("\n", Console.Lines.Select(l => l.Type + ": " + l.Text));

    /// <summary>Writes a bundle into the update folder (update true) or the package, with the prefix its name calls for.</summary>
    public string WriteBundle(bool update, string name, params BundleWriter.Item[] items)
    {
        string path = (update ? UpdateDir : PackageDir) + name;
        BundleWriter.WriteFile(path, name, items, ResourceManager.IsEncrypt(name));
        return path;
    }

    public static BundleWriter.Item Text(string name, string text) => new(name, AssetKinds.Text, Encoding.UTF8.GetBytes(text));

    public static BundleWriter.Item Picture(string name, int w = 2, int h = 2) => new(name, AssetKinds.Texture, Png(w, h));

    public static BundleWriter.Item Template(string key, string json) => new(key + ".prefab", AssetKinds.Template, Encoding.UTF8.GetBytes(json));

    /// <summary>A template with one object, or with the given components JSON.</summary>
    public static BundleWriter.Item SimpleTemplate(string key, string components = "[]") =>
        Template(key, "{\"name\":\"" + key + "\",\"components\":" + components + ",\"children\":[{\"name\":\"Child\"}]}");

    /// <summary>
    /// The data bundle: the three maps (rows key, editor path, bundle) and the language table, scrambled as
    /// the table reader expects them.
    /// </summary>
    public void WriteData(bool update = true, string[][]? sprites = null, string[][]? prefabs = null, string[][]? objects = null, string[][]? languages = null, string? objTail = null)
    {
        static string Table(string header, string[][]? rows, string? tail = null)
        {
            var sb = new StringBuilder(header).Append('\n');
            foreach (var r in rows ?? []) sb.Append(string.Join('\t', r)).Append('\n');
            if (tail is not null) sb.Append(tail).Append('\n');
            return FileUtil.EncryptTxt(sb.ToString());
        }
        WriteBundle(update, ResourceManager.DataBundleName,
            Text("resmap_sprite", Table("key\tpath\tbundle", sprites)),
            Text("resmap_prefab", Table("key\tpath\tbundle", prefabs)),
            Text("resmap_obj", Table("key\tpath\tbundle", objects, objTail)),
            Text("localizationResConfig", Table("key\tlng1\tlng2", languages)));
    }

    public void WriteDependencies(bool update, params (string Name, string[] Deps)[] entries)
    {
        string text = BundleDependencyFile.Write(entries.Select(e => new KeyValuePair<string, string[]>(e.Name, e.Deps)));
        string path = update ? UpdateDir + "dependency.txt" : Env.Package + "/assetbundle/dependency.txt";
        File.WriteAllText(path, text);
    }

    /// <summary>The package's "filelist1" (stored without prefix), one name|md5|size line per bundle.</summary>
    public void WritePackageList(params string[] names) =>
        WriteBundle(false, "filelist1", Text("filelist1", string.Join("\n", names.Select(n => n + "|0123456789abcdef|10"))));

    /// <summary>Packs the script bundles into the package (logic/Main with <paramref name="main"/>) and starts the script host on the boot object.</summary>
    public LuaManager StartScripts(string main, params (string Folder, BundleWriter.Item Item)[] more)
    {
        foreach (string folder in LuaLoader.BundleFolders)
        {
            var items = more.Where(m => m.Folder == folder).Select(m => m.Item).ToList();
            if (folder == "logic") items.Add(new("Main.lua.bytes", AssetKinds.Text, Encoding.UTF8.GetBytes(main)));
            WriteBundle(false, AppConst.LuaPrefix + folder, [.. items]);
        }
        var lua = BootObject.AddComponent<LuaManager>();
        lua.Init();
        return lua;
    }

    public void Step(int frames = 1, float unscaled = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) Host.Step(unscaled, unscaled);
    }

    public void Dispose()
    {
        Console.Dispose();
        // The one reset takes the boot object down with the scenes, then closes the bundles left open.
        Env.Dispose();
    }

    static byte[] Png(int width, int height)
    {
        var pixels = new byte[width * height * 4];
        for (int i = 0; i < pixels.Length; i += 4) (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = ((byte)200, (byte)100, (byte)50, (byte)255);
        var png = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(pixels, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, png);
        return png.ToArray();
    }
}

/// <summary>
/// Stands in for the play-while-downloading manager: the named files are background files that arrive
/// (are written into the update folder) after a number of ticks, or fail.
/// </summary>
internal sealed class StandInDownloader(ResourceFixture fx) : IPriorityDownloader
{
    sealed class Record : IPriorityFile
    {
        public bool m_isLoadOk { get; set; }
        public bool m_isFailed { get; set; }
        public int ticksLeft;
        public bool fails;
        public BundleWriter.Item[] items = [];
        public Action? actions;
    }

    readonly Dictionary<string, Record> _files = new(StringComparer.Ordinal);

    public readonly List<string> FastRequests = [];

    public int Ticks { get; private set; }

    /// <summary>Each tick counts as a chunk moved, so a wait on a file that takes many ticks sees progress.</summary>
    public long TransferredBytes => Ticks * 65536L;

    public void AddFile(string name, int ticks, params BundleWriter.Item[] items) =>
        _files[name] = new Record { ticksLeft = ticks, items = items };

    public void AddFailingFile(string name, int ticks) => _files[name] = new Record { ticksLeft = ticks, fails = true };

    public bool IsDownloaded(string abName) => !_files.TryGetValue(abName, out var r) || r.m_isLoadOk;

    public IPriorityFile? SetFileFast(string fileName, Action? act)
    {
        FastRequests.Add(fileName);
        if (!_files.TryGetValue(fileName, out var r))
        {
            act?.Invoke();
            return null;
        }
        if (r.m_isLoadOk) act?.Invoke();
        else r.actions += act;
        return r;
    }

    public void Tick()
    {
        Ticks++;
        foreach (var (name, r) in _files)
        {
            if (r.m_isLoadOk || r.m_isFailed || --r.ticksLeft > 0) continue;
            if (r.fails)
            {
                r.m_isFailed = true;
                continue;
            }
            fx.WriteBundle(true, name, r.items);
            r.m_isLoadOk = true;
            var a = r.actions;
            r.actions = null;
            a?.Invoke();
        }
    }
}
