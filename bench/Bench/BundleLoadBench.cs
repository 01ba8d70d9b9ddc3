using System.IO.Compression;
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Engine.Assets;
using Engine.Loop;
using Engine.Platform;
using Engine.Scene;
using Game;

namespace Bench;

/// <summary>
/// 1,000 small assets of one bundle (text, bytes and ten 32x32 PNG textures) loaded by key through the
/// asset manager (object map lookup, bundle store, module record, per-bundle cache, asset object), against
/// reading the same entries straight out of the same zip past the prefix with System.IO.Compression.
/// Both open the file once per run, read every entry and make the same result of it: a string for text,
/// the byte count for bytes, decoded pixels for a texture (the same decoder, so the ratio shows what the
/// manager adds, not what PNG decoding costs). The manager's run ends by unloading the bundle with its
/// objects, so every run starts cold.
/// </summary>
[MemoryDiagnoser]
public class BundleLoadBench
{
    const int Assets = 1000;
    const string BundleName = "many";
    const string Module = "bench";
    string _root = "";
    string _bundlePath = "";
    string[] _keys = [];
    string[] _kinds = [];
    ResourceManager _rm = null!;

    [GlobalSetup]
    public void Setup()
    {
        // The engine reset puts the folders back to their defaults, so it comes before pointing them here.
        EngineLoop.ResetForTests();
        _root = Path.Combine(Path.GetTempPath(), "bundle-bench-" + Guid.NewGuid().ToString("N"));
        string persistent = Path.Combine(_root, "persistent");
        string package = Path.Combine(_root, "package");
        string update = Path.Combine(persistent, "Resources") + "/";
        string packaged = Path.Combine(package, "assetbundle") + "/";
        Directory.CreateDirectory(update);
        Directory.CreateDirectory(packaged);
        AppPaths.Configure(persistent, package);
        AppConst.resourceMode = 1;
        AppConst.devModel = 0;
        AppConst.lngType = 1;
        AppConst.resourcesPath = update;
        AppConst.packageABPath = packaged;
        AppConst.tempPath = Path.Combine(persistent, "Temp") + "/";
        Debugger.useLog = false;

        _keys = new string[Assets];
        _kinds = new string[Assets];
        var items = new List<BundleWriter.Item>(Assets);
        var rnd = new Random(7);
        for (int i = 0; i < Assets; i++)
        {
            string key = "cfg_" + i;
            byte[] data;
            string kind;
            if (i % 100 == 50)
            {
                kind = AssetKinds.Texture;
                data = BenchPng.Solid(32, 32, (byte)i, (byte)(255 - i % 256), 90);
            }
            else if (i % 3 == 0)
            {
                kind = AssetKinds.Bytes;
                data = new byte[48 + rnd.Next(200)];
                rnd.NextBytes(data);
            }
            else
            {
                kind = AssetKinds.Text;
                data = Encoding.UTF8.GetBytes("{\"id\":" + i + ",\"name\":\"" + key + "\",\"text\":\"" + new string('x', 32 + rnd.Next(160)) + "\"}");
            }
            _keys[i] = key;
            _kinds[i] = kind;
            items.Add(new BundleWriter.Item(key, kind, data));
        }
        _bundlePath = update + BundleName;
        BundleWriter.WriteFile(_bundlePath, BundleName, items, ResourceManager.IsEncrypt(BundleName));

        var map = new StringBuilder("key\tpath\tbundle\n");
        foreach (string k in _keys) map.Append(k).Append("\tAssets/Config/").Append(k).Append('\t').Append(BundleName).Append('\n');
        string empty = FileUtil.EncryptTxt("key\tpath\tbundle\n");
        BundleWriter.WriteFile(update + ResourceManager.DataBundleName, ResourceManager.DataBundleName,
        [
            new("resmap_obj", AssetKinds.Text, Encoding.UTF8.GetBytes(FileUtil.EncryptTxt(map.ToString()))),
            new("resmap_sprite", AssetKinds.Text, Encoding.UTF8.GetBytes(empty)),
            new("resmap_prefab", AssetKinds.Text, Encoding.UTF8.GetBytes(empty)),
            new("localizationResConfig", AssetKinds.Text, Encoding.UTF8.GetBytes(FileUtil.EncryptTxt("key\tlng1\tlng2\n"))),
        ]);
        _rm = new SceneObject("Boot").AddComponent<ResourceManager>();
        _rm.OnInit();

        // Both sides must see the same assets, or the ratio compares different work.
        long viaZip = RawZip(), viaManager = ThroughResourceManager();
        if (viaZip != viaManager || viaZip == 0)
            throw new InvalidOperationException($"fixture mismatch: zip read {viaZip}, manager read {viaManager}");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (EngineObject.IsAlive(_rm)) EngineObject.DestroyImmediate(_rm.gameObject);
        EngineLoop.ResetForTests();
        Directory.Delete(_root, true);
    }

    [Benchmark(Baseline = true)]
    public long RawZip()
    {
        long total = 0;
        using var fs = new FileStream(_bundlePath, FileMode.Open, FileAccess.Read, FileShare.Read);
        // Small bundles are read whole, as the bundle reader does.
        var bytes = new byte[fs.Length];
        fs.ReadExactly(bytes);
        using var sub = new MemoryStream(bytes, Bundle.PrefixLength, bytes.Length - Bundle.PrefixLength, writable: false);
        using var zip = new ZipArchive(sub, ZipArchiveMode.Read);
        // The manifest tells names to entries; a hand reader needs it too.
        using var manifestStream = zip.GetEntry(Bundle.ManifestEntry)!.Open();
        using var manifest = System.Text.Json.JsonDocument.Parse(manifestStream);
        var entries = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var a in manifest.RootElement.GetProperty("assets").EnumerateArray())
            entries[a.GetProperty("name").GetString()!] = a.GetProperty("entry").GetString()!;
        var textures = new List<Texture2D>();
        for (int i = 0; i < _keys.Length; i++)
        {
            var entry = zip.GetEntry(entries[_keys[i]])!;
            var buf = new byte[entry.Length];
            using (var s = entry.Open()) s.ReadExactly(buf);
            switch (_kinds[i])
            {
                case AssetKinds.Texture:
                    var t = Texture2D.FromPng(_keys[i], buf);
                    textures.Add(t);
                    total += t.width;
                    break;
                case AssetKinds.Bytes:
                    total += buf.Length;
                    break;
                default:
                    total += Encoding.UTF8.GetString(buf).Length;
                    break;
            }
        }
        foreach (var t in textures) t.Gpu.Dispose();
        return total;
    }

    [Benchmark]
    public long ThroughResourceManager()
    {
        long total = 0;
        for (int i = 0; i < _keys.Length; i++)
        {
            total += _kinds[i] switch
            {
                AssetKinds.Texture => _rm.LoadObject<Texture2D>(_keys[i], Module)!.width,
                AssetKinds.Bytes => _rm.LoadObject<TextAsset>(_keys[i], Module)!.Bytes.Length,
                _ => _rm.LoadObject<TextAsset>(_keys[i], Module)!.text.Length,
            };
        }
        _rm.UnloadAssetBundle(BundleName, true);
        return total;
    }
}

/// <summary>
/// Instantiate of a 200-object template (a root and 199 children, each with a position and a behaviour
/// whose fields hold a string, a number and a reference to the first child) against building the same
/// 200 objects by hand with the scene API: made inactive under the root, positioned, the component added
/// and its fields set, then the whole tree activated. Each run destroys what it made and steps one
/// engine frame, as a game would next: the frame lets go of the destroyed behaviours still waiting for
/// their first Start, which otherwise pile up across millions of runs and keep every copy alive.
/// </summary>
[MemoryDiagnoser]
public class TemplateInstantiateBench
{
    const int Children = 199;
    ObjectTemplate _template = null!;
    HeadlessHost _host = null!;

    public sealed class Marker : Behaviour
    {
        public string label = "";
        public int index;
        public SceneObject? first;
        public bool woke;

        public override void Awake() => woke = true;
    }

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.ResetForTests();
        _host = new HeadlessHost();
        var sb = new StringBuilder("{\"name\":\"Root\",\"children\":[");
        for (int i = 0; i < Children; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append("{\"name\":\"n").Append(i).Append("\",\"transform\":{\"position\":[").Append(i).Append(",0,0]},")
              .Append("\"components\":[{\"type\":\"").Append(typeof(Marker).FullName).Append("\",\"fields\":{\"label\":\"x\",\"index\":")
              .Append(i).Append(",\"first\":{\"$ref\":\"n0\"}}}]}");
        }
        sb.Append("]}");
        _template = ObjectTemplate.FromJson("root", Encoding.UTF8.GetBytes(sb.ToString()))!;

        // Both sides must make the same tree, or the ratio compares different work.
        string a = Describe(_template.Instantiate()!), b = Describe(Build());
        if (a != b) throw new InvalidOperationException("the template and the hand-built tree differ:\n" + a + "\n---\n" + b);
    }

    static string Describe(SceneObject root)
    {
        var sb = new StringBuilder(root.name).Append(' ').Append(root.activeInHierarchy).Append('\n');
        for (int i = 0; i < root.transform.childCount; i++)
        {
            var c = root.transform.GetChild(i).gameObject;
            var m = c.GetComponent<Marker>()!;
            sb.Append(c.name).Append(' ').Append(c.transform.localPosition).Append(' ').Append(m.label).Append(' ')
              .Append(m.index).Append(' ').Append(m.first?.name).Append(' ').Append(m.woke).Append('\n');
        }
        EngineObject.DestroyImmediate(root);
        return sb.ToString();
    }

    static SceneObject Build()
    {
        var root = new SceneObject("Root");
        root.SetActive(false);
        SceneObject? first = null;
        for (int i = 0; i < Children; i++)
        {
            var o = new SceneObject("n" + i);
            o.transform.SetParent(root.transform, false);
            o.transform.localPosition = new Vector3(i, 0, 0);
            first ??= o;
            var m = o.AddComponent<Marker>();
            m.label = "x";
            m.index = i;
            m.first = first;
        }
        root.name = "Root(Clone)";
        root.SetActive(true);
        return root;
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.ResetForTests();

    [Benchmark(Baseline = true)]
    public int ByHand()
    {
        var made = Build();
        int n = made.transform.childCount;
        EngineObject.DestroyImmediate(made);
        _host.Step(1f / 60f);
        return n;
    }

    [Benchmark]
    public int FromTemplate()
    {
        var made = _template.Instantiate()!;
        int n = made.transform.childCount;
        EngineObject.DestroyImmediate(made);
        _host.Step(1f / 60f);
        return n;
    }
}
