using System.Security.Cryptography;
using System.Text.Json;
using BundleTool;
using DevServer;
using Engine.Assets;

namespace Game.Tests;

/// <summary>
/// Publishing a new resource version over an old one, and fetching it back from the DevServer the way
/// the update does: version reply, start-up list from memory, then each listed file checked by MD5.
/// </summary>
[Collection("statics")]
public sealed class BundleToolPublishTests : IDisposable
{
    readonly TestEnv _env = new();
    readonly string _content;
    readonly string _output;
    readonly string _cdn;

    public BundleToolPublishTests()
    {
        _content = Path.Combine(_env.Root, "content");
        _output = Path.Combine(_env.Root, "out");
        _cdn = Path.Combine(_env.Root, "cdn");
        Write("app.txt", "PlatID=2\n");
        Write("version.txt", "Version=1.0.5\n");
        Write("backdownload.txt", "fx\n");
        Write("Lua/logic/Main.lua", "function LuaStart() end");
        Write("Assets/common/icon.png", "icon one");
        Write("Assets/fx/boom.mat.json", """{"shader": "FX/Add"}""");
    }

    public void Dispose() => _env.Dispose();

    void Write(string relative, string text) => _env.WriteText(Path.Combine(_content, relative), text);

    (int Code, string Err) Publish(params string[] extra)
    {
        var stderr = new StringWriter();
        int code = BundleToolMain.Run([_content, _output, "--publish", _cdn, .. extra], new StringWriter(), stderr);
        return (code, stderr.ToString());
    }

    string VersionFolder(int v) => Path.Combine(_cdn, "android_zr", v.ToString(System.Globalization.CultureInfo.InvariantCulture));

    static string[] ListLines(byte[] bundleBytes, string name)
    {
        using var b = Bundle.LoadFromMemory(bundleBytes, 0, name);
        Assert.NotNull(b);
        var text = b.LoadText(name);
        Assert.NotNull(text);
        return text.text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    [Fact]
    public async Task A_new_version_goes_beside_the_old_one_and_the_gateway_announces_it()
    {
        Assert.Equal((0, ""), Publish());
        byte[] oldList = File.ReadAllBytes(Path.Combine(VersionFolder(5), "filelist"));
        // What an operator set in the reply stays across publishing.
        File.WriteAllText(Path.Combine(_cdn, "version.json"), """{"version":"1.0.5","hides":"shop","ts":true}""");

        Write("Assets/common/icon.png", "icon two");
        Write("version.txt", "Version=1.0.6\n");
        Assert.Equal((0, ""), Publish());

        Assert.Equal(oldList, File.ReadAllBytes(Path.Combine(VersionFolder(5), "filelist")));
        Assert.DoesNotContain(Directory.EnumerateDirectories(Path.Combine(_cdn, "android_zr")), d => Path.GetFileName(d).StartsWith('.'));
        using var reply = JsonDocument.Parse(File.ReadAllText(Path.Combine(_cdn, "version.json")));
        Assert.Equal(("1.0.6", "shop", true), (reply.RootElement.GetProperty("version").GetString(),
            reply.RootElement.GetProperty("hides").GetString(), reply.RootElement.GetProperty("ts").GetBoolean()));

        using var server = DevServerHost.Start(0, 0);
        server.Settings.CdnRoot = _cdn;
        using var http = new System.Net.Http.HttpClient();
        string version = await http.GetStringAsync(server.HttpBase + "getVersion?serviceId=1&version=1.0.5");
        Assert.Contains("\"1.0.6\"", version);
        string folder = server.VersionFolderUrl("android_zr", 6);
        var lists = new Dictionary<string, string[]>();
        foreach (string name in PackageBuilder.FileLists)
            lists[name] = ListLines(await http.GetByteArrayAsync(folder + name), name);

        Assert.Equal(lists["filelist"].Order(), lists["filelist1"].Concat(lists["filelist2"]).Order());
        Assert.Equal("fx", Assert.Single(lists["filelist2"]).Split('|')[0]);
        Assert.Contains(lists["filelist1"], l => l.StartsWith("common|", StringComparison.Ordinal));
        foreach (string line in lists["filelist"])
        {
            string[] f = line.Split('|');
            byte[] file = await http.GetByteArrayAsync(folder + f[0]);
            Assert.Equal((f[1], int.Parse(f[2], System.Globalization.CultureInfo.InvariantCulture)), (Convert.ToHexStringLower(MD5.HashData(file)), file.Length));
        }
        string Md5Of(int v) => ListLines(File.ReadAllBytes(Path.Combine(VersionFolder(v), "filelist")), "filelist")
            .Single(l => l.StartsWith("common|", StringComparison.Ordinal));
        Assert.NotEqual(Md5Of(5), Md5Of(6));
    }

    [Theory]
    [InlineData("Version=1.0.5\n", "", 0, null)]
    [InlineData("Version=1.0.5\n", "icon changed", 1, "already published with other content")]
    [InlineData("Version=1.0.4\n", "", 1, "older than the published 5")]
    [InlineData("Version=1.0\n", "", 1, "three numbers")]
    public void A_version_that_would_change_what_clients_already_trust_is_refused(string versionLine, string iconChange, int code, string? reason)
    {
        Assert.Equal((0, ""), Publish());
        byte[] list = File.ReadAllBytes(Path.Combine(VersionFolder(5), "filelist"));
        string reply = File.ReadAllText(Path.Combine(_cdn, "version.json"));
        Write("version.txt", versionLine);
        if (iconChange.Length > 0) Write("Assets/common/icon.png", iconChange);

        var (got, err) = Publish();

        Assert.Equal(code, got);
        if (reason is not null) Assert.Contains(reason, err);
        Assert.Equal(list, File.ReadAllBytes(Path.Combine(VersionFolder(5), "filelist")));
        Assert.Equal(reply, File.ReadAllText(Path.Combine(_cdn, "version.json")));
        Assert.Equal(["5"], Directory.EnumerateDirectories(Path.Combine(_cdn, "android_zr")).Select(Path.GetFileName));
    }

    [Fact]
    public void A_package_whose_files_differ_from_its_list_publishes_nothing()
    {
        Assert.Equal((0, ""), Publish());
        string reply = File.ReadAllText(Path.Combine(_cdn, "version.json"));
        Write("version.txt", "Version=1.0.7\n");
        Assert.Equal(0, BundleToolMain.Run([_content, _output], new StringWriter(), new StringWriter()));
        File.AppendAllText(Path.Combine(_output, PackageBuilder.BundleFolder, "common"), "damage");

        var e = Assert.Throws<BuildException>(() => new Publisher(_output, _cdn, "android_zr", new StringWriter()).Publish());

        Assert.Contains("'common'", e.Message);
        Assert.False(Directory.Exists(VersionFolder(7)));
        Assert.Equal(["5"], Directory.EnumerateDirectories(Path.Combine(_cdn, "android_zr")).Select(Path.GetFileName));
        Assert.Equal(reply, File.ReadAllText(Path.Combine(_cdn, "version.json")));
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("..")]
    [InlineData("a/b")]
    public void A_platform_path_that_is_not_one_folder_name_is_refused(string platform)
    {
        var (code, err) = Publish("--platform", platform);
        Assert.Equal(1, code);
        Assert.Contains("not a plain folder name", err);
        Assert.False(Directory.Exists(Path.Combine(_env.Root, "outside")));
        Assert.False(File.Exists(Path.Combine(_cdn, "version.json")));
    }
}
