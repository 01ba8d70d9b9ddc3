using System.Diagnostics;
using System.Globalization;
using System.Text;
using BundleTool;
using Engine.Platform;

namespace EndToEnd.Tests;

/// <summary>
/// The sample built into a package (bundles, background download on) with its own version and one a step
/// newer published to a delivery folder, as `./shell run` sets it up; the real App boots it in a child
/// process with a persistent folder of its own. The newer version changes the entry script (part of the
/// start-up set) and the sample's greeting, whose bundle it fetches while playing.
/// </summary>
public sealed class UpdateBoot : IDisposable
{
    public const string Platform = "android_zr";

    public string Root { get; } = Path.Combine(Path.GetTempPath(), "e2e-upd-" + Guid.NewGuid().ToString("N"));

    public string Package => Path.Combine(Root, "package");

    public string Cdn => Path.Combine(Root, "cdn");

    /// <summary>The App's persistent data folder (XDG_DATA_HOME/Shell).</summary>
    public string Persistent => Path.Combine(Root, "data", "Shell");

    /// <summary>The published newer version, a.b.c.</summary>
    public string NextVersion { get; }

    public int NextResVersion => int.Parse(NextVersion.Split('.')[2], CultureInfo.InvariantCulture);

    /// <summary>The line the newer entry script logs once the scripts run.</summary>
    public string NextScriptsLine => $"<Main> the scripts of version {NextVersion} are running";

    /// <summary>The line the sample logs when its greeting (of the newer version) has arrived.</summary>
    public string NextGreetingLine => $"<SampleGame> greeting: 你好, update {NextVersion}";

    /// <summary>The delivery path of one file of the newer version, as the DevServer logs it.</summary>
    public string NextPath(string name) => $"/cdn/{Platform}/{NextResVersion}/{name}";

    public UpdateBoot()
    {
        string content = AppPaths.FindPackagePath(AppContext.BaseDirectory);
        Build(content, Package);
        PackageFiles.SetKeys(Path.Combine(Package, "app.txt"), ("BackDownLoad", "true"));

        string next = Path.Combine(Root, "content-next");
        PackageFiles.CopyTree(content, next);
        string version = File.ReadAllLines(Path.Combine(content, "version.txt"))
            .First(l => l.StartsWith("Version=", StringComparison.Ordinal))["Version=".Length..].Trim();
        string[] parts = version.Split('.');
        NextVersion = $"{parts[0]}.{parts[1]}.{int.Parse(parts[2], CultureInfo.InvariantCulture) + 1}";
        File.WriteAllText(Path.Combine(next, "version.txt"), "Version=" + NextVersion + "\n");
        File.AppendAllText(Path.Combine(next, "Lua", "logic", "Main.lua"), $"\nDebugger.Log(\"{NextScriptsLine}\")\n");
        File.WriteAllText(Path.Combine(next, "Assets", "sample", "greeting.txt"), "你好, update " + NextVersion);
        File.AppendAllText(Path.Combine(next, "backdownload.txt"), "sample\n");
        Build(next, Path.Combine(Root, "package-next"));
    }

    void Build(string content, string output)
    {
        var err = new StringWriter();
        Assert.True(BundleToolMain.Run([content, output, "--publish", Cdn], TextWriter.Null, err) == 0, err.ToString());
    }

    /// <summary>Points the package at the DevServer through the files the game reads: the gateway and version
    /// service, the game server and the delivery hosts. With <paramref name="cdnHosts"/> the update host is
    /// asked of the SDK ("false"), which answers that list.</summary>
    public void PointAt(DevServer.DevServerHost server, params string[] cdnHosts)
    {
        bool fromSdk = cdnHosts.Length > 0;
        PackageFiles.SetKeys(Path.Combine(Package, "app.txt"),
            ("RootHost", server.HttpBase), ("VersionHost", server.HttpBase),
            ("UpdateHost", fromSdk ? "false" : server.CdnBase), ("UpdateHostBackup", server.CdnBase),
            ("LoginHost", "127.0.0.1"), ("LoginPort", server.TcpPort.ToString(CultureInfo.InvariantCulture)));
        PackageFiles.SetKeys(Path.Combine(Package, "DesktopSDK.txt"), ("CDNHosts", fromSdk ? string.Join(",", cdnHosts) : server.CdnBase));
    }

    /// <summary>
    /// Runs the App headless on the package until its output holds <paramref name="until"/> (then stops it)
    /// or it ends; gives the output. A bound of 60 s of frames keeps a boot that never gets there finite.
    /// </summary>
    public string Run(string until) =>
        ChildApp.Run(Package, Path.Combine(Root, "data"), frames: 3600, until: until, limit: TimeSpan.FromSeconds(150), workingDirectory: Root).Output;

    /// <summary>
    /// The analytics points of the SDK's journal in the order sent: start-up funnel points by their step,
    /// resource-update points by their code ("4001", "4002", "4003") and play-while-downloading points as "4013".
    /// </summary>
    public string[] Funnel()
    {
        string journal;
        using (var s = new FileStream(Path.Combine(Persistent, "sdk_journal.txt"), FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
            journal = new StreamReader(s).ReadToEnd();
        var points = new List<string>();
        foreach (string line in journal.Split('\n'))
        {
            string[] f = line.Split('\t');
            if (f.Length < 4 || f[0] != "LogPoint") continue;
            if (f[1] != "1003")
            {
                points.Add(f[1]);
                continue;
            }
            string id = f[3].Split("\"actId\":\"")[1].Split('"')[0];
            if (id.StartsWith("10030001-", StringComparison.Ordinal)) points.Add(id["10030001-".Length..]);
        }
        return [.. points];
    }

    public static string Md5(string path) =>
        Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(File.ReadAllBytes(path)));

    public void Dispose()
    {
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
