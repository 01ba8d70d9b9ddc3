using System.IO.Compression;
using System.Text;
using BenchmarkDotNet.Attributes;
using Engine.Assets;
using Engine.Loop;
using Engine.Platform;
using Engine.Scene;
using Game;

namespace Bench;

/// <summary>
/// 1,000 small text assets of one bundle loaded by key through the asset manager (map lookup, store,
/// module record, asset object) against reading the same entries straight from the zip past the prefix.
/// Both open the file once per run.
/// </summary>
[MemoryDiagnoser]
public class BundleLoadBench
{
    const int Assets = 1000;
    string root = "";
    string bundlePath = "";
    string[] keys = [];
    ResourceManager rm = null!;

    [GlobalSetup]
    public void Setup()
    {
        root = Path.Combine(Path.GetTempPath(), "bundle-bench-" + Guid.NewGuid().ToString("N"));
        string update = Path.Combine(root, "persistent", "Resources") + "/";
        Directory.CreateDirectory(update);
        AppPaths.Configure(Path.Combine(root, "persistent"), Path.Combine(root, "package"));
        EngineLoop.ResetForTests();
        AppConst.resourceMode = 1;
        AppConst.devModel = 0;
        AppConst.resourcesPath = update;
        AppConst.packageABPath = update;
        Debugger.useLog = false;

        keys = Enumerable.Range(0, Assets).Select(i => "cfg_" + i).ToArray();
        bundlePath = update + "many";
        BundleWriter.WriteFile(bundlePath, "many",
            keys.Select(k => new BundleWriter.Item(k, AssetKinds.Text, Encoding.UTF8.GetBytes(k + new string('x', 64)))));
        var map = new StringBuilder("key\tpath\tbundle\n");
        foreach (string k in keys) map.Append(k).Append("\tp\tmany\n");
        string empty = FileUtil.EncryptTxt("key\tpath\tbundle\n");
        BundleWriter.WriteFile(update + ResourceManager.DataBundleName, ResourceManager.DataBundleName,
        [
            new("resmap_obj", AssetKinds.Text, Encoding.UTF8.GetBytes(FileUtil.EncryptTxt(map.ToString()))),
            new("resmap_sprite", AssetKinds.Text, Encoding.UTF8.GetBytes(empty)),
            new("resmap_prefab", AssetKinds.Text, Encoding.UTF8.GetBytes(empty)),
            new("localizationResConfig", AssetKinds.Text, Encoding.UTF8.GetBytes(FileUtil.EncryptTxt("key\tl1\n"))),
        ]);
        rm = new SceneObject("Boot").AddComponent<ResourceManager>();
        rm.OnInit();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        EngineLoop.ResetForTests();
        Directory.Delete(root, true);
    }

    [Benchmark(Baseline = true)]
    public int RawZip()
    {
        int total = 0;
        using var fs = new FileStream(bundlePath, FileMode.Open, FileAccess.Read, FileShare.Read);
        fs.Position = Bundle.PrefixLength;
        using var sub = new MemoryStream();
        fs.CopyTo(sub);
        sub.Position = 0;
        using var zip = new ZipArchive(sub, ZipArchiveMode.Read);
        // The manifest tells names to entries; a hand reader needs it too.
        var manifest = System.Text.Json.JsonDocument.Parse(zip.GetEntry(Bundle.ManifestEntry)!.Open());
        var entries = new Dictionary<string, string>();
        foreach (var a in manifest.RootElement.GetProperty("assets").EnumerateArray())
            entries[a.GetProperty("name").GetString()!] = a.GetProperty("entry").GetString()!;
        foreach (string k in keys)
        {
            var entry = zip.GetEntry(entries[k])!;
            using var s = entry.Open();
            var buf = new byte[entry.Length];
            s.ReadExactly(buf);
            total += Encoding.UTF8.GetString(buf).Length;
        }
        return total;
    }

    [Benchmark]
    public int ThroughResourceManager()
    {
        int total = 0;
        foreach (string k in keys) total += rm.LoadObject<TextAsset>(k, "bench")!.text.Length;
        rm.UnloadAssetBundle("many", true);
        return total;
    }
}

/// <summary>Instantiate of a 200-object template against a deep copy of the same tree already alive.</summary>
[MemoryDiagnoser]
public class TemplateInstantiateBench
{
    ObjectTemplate template = null!;
    SceneObject live = null!;

    public sealed class Marker : Behaviour
    {
        public string label = "";
        public int index;
        public SceneObject? first;
    }

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.ResetForTests();
        var sb = new StringBuilder("{\"name\":\"Root\",\"children\":[");
        for (int i = 0; i < 199; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append("{\"name\":\"n").Append(i).Append("\",\"transform\":{\"position\":[").Append(i).Append(",0,0]},")
              .Append("\"components\":[{\"type\":\"").Append(typeof(Marker).FullName).Append("\",\"fields\":{\"label\":\"x\",\"index\":")
              .Append(i).Append(",\"first\":{\"$ref\":\"n0\"}}}]}");
        }
        sb.Append("]}");
        template = ObjectTemplate.FromJson("root", Encoding.UTF8.GetBytes(sb.ToString()))!;
        live = template.Instantiate()!;
        live.SetActive(false);
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.ResetForTests();

    [Benchmark(Baseline = true)]
    public int CopyLiveTree()
    {
        var copy = EngineObject.Instantiate(live);
        int n = copy.transform.childCount;
        EngineObject.DestroyImmediate(copy);
        return n;
    }

    [Benchmark]
    public int FromTemplate()
    {
        var copy = template.Instantiate()!;
        int n = copy.transform.childCount;
        EngineObject.DestroyImmediate(copy);
        return n;
    }
}
