/*
 * Sets up a complete update in one process: a package at 1.0.5, version 6 on disk below Cdn, a
 * loopback server and an UpdateManager configured through statics. The constructor writes bundles
 * and lists for both sides, points AppConst at the server and only then creates the manager.
 * Requests go to Answer, which plays the area file, the version query and both hosts. Tests adjust
 * Faults or RemoteVersion, start Manager and step frames with RunUntil or RunFor, while callbacks
 * fill Errors, Progress and HandedOver. The server reads bundles from disk, so a change to Remote
 * shows only after RepublishRemote.
 */
using System.Collections.Concurrent;
using System.Text;
using BundleTool;
using Engine.Assets;
using Engine.Loop;
using Engine.Platform;
using Engine.Scene;

namespace Game.Tests;

/// <summary>
/// A package at version 1.0.5 and a delivery network with version 6, served by a loopback server on
/// two host paths ("/cdnA/" and "/cdnB/"), a gateway area file and a version query. Bundles and lists
/// are written by the bundle tool's own output code. Each host can be told to corrupt, cut, refuse or
/// truncate single names.
/// </summary>
internal sealed class UpdateFixture : IDisposable
{
    public readonly TestEnv Env;
    public readonly HeadlessHost Host;
    public readonly LoopbackHttpServer Server;
    public readonly string Cdn;
    /// <summary>
    /// Go and Manager are replaced by Restart, so a test should read them from the fixture each
    /// time and not keep the old references.
    /// </summary>
    public SceneObject Go;
    public UpdateManager Manager;
    public string RemoteVersion = "1.0.6";
    public readonly List<(string Text, Action? Retry)> Errors = [];
    public readonly List<float> Progress = [];
    public List<DownloadFile>? HandedOver;

    /// <summary>What a host does with a name: "corrupt" (same size, other bytes), "cut" (half, then the
    /// connection drops), "missing" (404), "truncate" (the first half as a whole answer), "endless" (a
    /// body without length that never ends).</summary>
    public readonly ConcurrentDictionary<(string Host, string Name), string> Faults = new();

    /// <summary>Bytes of version 6 by name, and the package's own start-up set.</summary>
    public readonly Dictionary<string, byte[]> Remote = [];
    public readonly Dictionary<string, byte[]> Packaged = [];

    public UpdateFixture()
    {
        EngineLoop.ResetForTests();
        Env = new TestEnv();
        Host = new HeadlessHost();
        // Answer uses Cdn, which is set on the next line; that works because no request comes
        // before an update starts.
        Server = new LoopbackHttpServer(Answer);
        Cdn = Path.Combine(Env.Root, "cdn");
        Device.internetReachability = NetworkReachability.ViaLocalArea;
        // 10 GiB, or 10,737,418,240 bytes, whatever the machine's disk has free. The L is needed:
        // as an int the shift would overflow to a negative number.
        Device.freeStorageOverride = 10L << 30;
        GameSDK.ResetForTests(new DesktopSDKImpl());
        // The id 7 comes back in the version query that Answer matches literally, so the two must
        // change together.
        ServiceHooks.GetInitInfo = () => (true, "{\"ServiceId\":\"7\"}");
        PlayerPrefs.ResetForTests();
        Debugger.Create(AppConst.logPath);

        byte[] Bundle(string name, string text) => BundleWriter.Build(name, [new BundleWriter.Item(name, AssetKinds.Text, Encoding.UTF8.GetBytes(text))]);
        Packaged["ui_a"] = Bundle("ui_a", "old a");
        Packaged["ui_b"] = Bundle("ui_b", "same b");
        Packaged[AppConst.LuaPrefixUnUse + "logic"] = Bundle("w", "old other width");
        Remote["ui_a"] = Bundle("ui_a", "new a, longer");
        // The same array as in the package, so hash and size agree and the update has no reason to
        // fetch it.
        Remote["ui_b"] = Packaged["ui_b"];
        // Differs from the packaged bytes, so when an update does not ask for it, equal content
        // cannot be the reason.
        Remote[AppConst.LuaPrefixUnUse + "logic"] = Bundle("w", "new other width");
        Remote["ui_c"] = Bundle("ui_c", "brand new c");
        Remote["movie_d"] = Bundle("movie_d", "played later");

        // The package: version file and its lists.
        Env.WriteText(Path.Combine(Env.Package, "version.txt"), "Version=1.0.5\r\n");
        var package = new OutputFolder(Path.Combine(Env.Package, "assetbundle"));
        WriteLists(package, Packaged.Keys.ToList(), Packaged, []);

        // Version 6 on the delivery network.
        var remote = new OutputFolder(Path.Combine(Cdn, "android_zr", "6"));
        var start = new List<string> { "ui_a", "ui_b", AppConst.LuaPrefixUnUse + "logic", "ui_c" };
        // The later list repeats "movie_d" and names "ui_c", which is in the start list too, so
        // updates meet both a duplicate and an overlap.
        WriteLists(remote, start, Remote, ["movie_d", "movie_d", "ui_c"]);

        AppConst.resourceMode = 1;
        AppConst.webRootHost = Server.Url("/root/");
        AppConst.updateHost_bk = Server.Url("/cdnB/");
        // The hosts are given as one comma-separated text, with cdnA first; tests rely on cdnB
        // being the one to fall back on.
        AppConst.ReSetUpdateHost(Server.Url("/cdnA/") + "," + Server.Url("/cdnB/"));
        AppConst.useBackDownLoad = true;
        // Replaces the static hook, so the list meant for background download is kept for the test
        // and not downloaded.
        UpdateManager.InitBackDownload = list => HandedOver = list;
        (Go, Manager) = NewManager();
    }

    /// <summary>Writes version 6 again from <see cref="Remote"/> with these start-up and later sets.</summary>
    public void RepublishRemote(List<string> start, List<string> later) =>
        WriteLists(new OutputFolder(Path.Combine(Cdn, "android_zr", "6")), start, Remote, later);

    /// <summary>
    /// Writes each file and keeps its list line by name, then builds "filelist" from all files,
    /// "filelist1" from start and "filelist2" from later. Names in start and later must be keys of
    /// files, or the lookup throws. Repeats are kept: movie_d, movie_d, ui_c gives three lines.
    /// </summary>
    static void WriteLists(OutputFolder folder, List<string> start, Dictionary<string, byte[]> files, List<string> later)
    {
        var lines = new Dictionary<string, string>();
        foreach (var (name, data) in files)
        {
            var written = folder.Write(name, data);
            lines[name] = written.ListLine + "\r\n";
        }
        string all = string.Concat(files.Keys.Select(n => lines[n]));
        folder.WriteBundle("filelist", "filelist", [new BundleWriter.Item("filelist", AssetKinds.Text, Encoding.UTF8.GetBytes(all))], false);
        folder.WriteBundle("filelist1", "filelist1", [new BundleWriter.Item("filelist1", AssetKinds.Text, Encoding.UTF8.GetBytes(string.Concat(start.Select(n => lines[n]))))], false);
        folder.WriteBundle("filelist2", "filelist2", [new BundleWriter.Item("filelist2", AssetKinds.Text, Encoding.UTF8.GetBytes(string.Concat(later.Select(n => lines[n]))))], false);
    }

    public (SceneObject, UpdateManager) NewManager()
    {
        var go = new SceneObject("Boot");
        // Sits on the same object as UpdateManager, so destroying that object takes both down.
        go.AddComponent<ThreadManager>();
        var m = go.AddComponent<UpdateManager>();
        m.errorCallBack = (text, retry) => Errors.Add((text, retry));
        m.updateCallBack = (_, _, _, f) => Progress.Add(f);
        m.updateVersion = _ => { };
        return (go, m);
    }

    /// <summary>A new start: the old component and its worker go, a fresh pair takes over.</summary>
    public void Restart()
    {
        // The old pair goes first, so that two managers never work on the same folders. Only
        // Errors is emptied; Progress, HandedOver and the server's record of requests carry over
        // into the new start.
        SceneObject.DestroyImmediate(Go);
        Errors.Clear();
        (Go, Manager) = NewManager();
    }

    /// <summary>
    /// Keeps the server's order and its repeats. "/cdn" selects both hosts, "/cdnB" just one.
    /// </summary>
    public string[] PathsSeen(string prefix) => Server.Seen().Select(r => r.Path).Where(p => p.StartsWith(prefix, StringComparison.Ordinal)).ToArray();

    /// <summary>
    /// Gives up after 4000 frames, which are 400 s of game time but can be about 8 s of real time.
    /// The condition is checked once more at the end, and a failure reports the first twelve
    /// requests and all error texts.
    /// </summary>
    public void RunUntil(Func<bool> done)
    {
        for (int i = 0; i < 4000 && !done(); i++)
        {
            Host.Step(0.1f);
            Thread.Sleep(2);
        }
        Assert.True(done(), "the update did not get there in time; asked for " + string.Join(" ", Server.Seen().Select(r => r.Path).Take(12)) + " errors " + string.Join(" ", Errors.Select(e => e.Text)));
    }

    /// <summary>Runs frames for a while to show that something does not happen.</summary>
    public void RunFor(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            Host.Step(0.1f);
            Thread.Sleep(2);
        }
    }

    public string Installed(string name) => Path.Combine(AppConst.resourcesPath, name);

    /// <summary>
    /// Reads the copy in the config folder, not the package's own version file; it throws if that
    /// copy does not exist yet.
    /// </summary>
    public string LocalVersion() => File.ReadAllText(AppConst.configPath + "version.txt");

    async Task Answer(HttpRequestSeen r, Stream s)
    {
        string path = r.Path;
        if (path == "/root/gsc_area/gsc_area.txt")
        {
            // Area 0 leads to s1, and s1 to the gateway address "/gw/", where the version query
            // below arrives.
            await LoopbackHttpServer.Reply(s, 200, "# areas\r\nclientarea_0=s1\r\nserverarea_s1=" + Server.Url("/gw/") + "\r\n");
            return;
        }
        // The whole path with its query must match, so another service id or package version falls
        // through to the 404 at the end.
        if (path == "/gw/getVersion?serviceId=7&version=" + AppConst.VERSION_PACKAGE)
        {
            await LoopbackHttpServer.Reply(s, 200, "{\"version\":\"" + RemoteVersion + "\"}");
            return;
        }
        foreach (string host in new[] { "cdnA", "cdnB" })
        {
            string prefix = "/" + host + "/";
            if (!path.StartsWith(prefix, StringComparison.Ordinal)) continue;
            // Both hosts serve the same folder: "/cdnA/android_zr/6/ui_a" and its cdnB twin both
            // read android_zr/6/ui_a below Cdn. Only Faults makes them differ.
            string file = Path.Combine(Cdn, path[prefix.Length..].Replace('/', Path.DirectorySeparatorChar));
            string name = Path.GetFileName(file);
            // Looked up for each request, so a fault can be set or removed during a run. The key
            // is the bare file name, so it applies in every version folder.
            Faults.TryGetValue((host, name), out string? fault);
            if (fault == "missing" || !File.Exists(file))
            {
                await LoopbackHttpServer.Reply(s, 404, "missing");
                return;
            }
            byte[] data = File.ReadAllBytes(file);
            switch (fault)
            {
                case "endless":
                    // With no Content-Length the client cannot tell how much is coming. The loop
                    // below ends only when a write throws, for instance because the connection was
                    // closed.
                    await s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n"));
                    var chunk = new byte[64 * 1024];
                    while (true) await s.WriteAsync(chunk);
                case "corrupt":
                    // The XOR changes every byte and keeps the length (0x00 becomes 0x5a), so a
                    // size check passes and only the content gives it away.
                    await LoopbackHttpServer.Reply(s, 200, data.Select(b => (byte)(b ^ 0x5a)).ToArray());
                    return;
                case "truncate":
                    await LoopbackHttpServer.Reply(s, 200, data[..(data.Length / 2)]);
                    return;
                case "cut":
                    // Announces the full length but sends half, so the client sees a broken
                    // transfer; "truncate" instead gives a complete answer that is too short.
                    await s.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {data.Length}\r\nConnection: close\r\n\r\n"));
                    await s.WriteAsync(data.AsMemory(0, data.Length / 2));
                    return;
                default:
                    await LoopbackHttpServer.Reply(s, 200, data);
                    return;
            }
        }
        await LoopbackHttpServer.Reply(s, 404, "missing");
    }

    public void Dispose()
    {
        // The manager goes first, so it has stopped before its server and folders disappear.
        SceneObject.DestroyImmediate(Go);
        Server.Dispose();
        Env.Dispose();
    }
}
