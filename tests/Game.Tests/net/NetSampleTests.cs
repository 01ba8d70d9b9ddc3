/*
 * Runs the Lua network sample against an in-process DevServer, and checks the committed protobuf
 * descriptor against fresh protoc output. The constructor resets the engine loop, makes a
 * temporary environment, copies the two scripts into its data folder and starts LuaManager and
 * then NetworkManager on one object; Dispose takes this down before the next test. The engine
 * keeps static state, so the class belongs to the "statics" collection, whose tests xUnit runs one
 * after another.
 */
using System.Diagnostics;
using DevServer;
using Engine;
using Engine.Loop;
using Engine.Platform;
using Engine.Scene;

namespace Game.Tests;

[Collection("statics")]
public sealed class NetSampleTests : IDisposable
{
    static readonly string _content = AppPaths.FindPackagePath(AppContext.BaseDirectory);

    readonly TestEnv _env;
    readonly HeadlessHost _host = new();
    readonly SceneObject _boot;
    /// <summary>
    /// Port 0 asks the system for a free port, so the test has to read the real one from
    /// _server.Game.Port.
    /// </summary>
    readonly DevServerHost _server = DevServerHost.Start(0, 0);

    public NetSampleTests()
    {
        EngineLoop.ResetForTests();
        _env = new TestEnv();
        AppConst.resourceMode = 0;
        Device.internetReachability = NetworkReachability.ViaLocalArea;
        Copy("Lua/logic/NetSample.lua");
        Copy("Lua/protocols/net_sample_pb.lua");
        // This small Main.lua publishes the sample as the Lua global NetSample, which the test
        // later calls by name. It must be written before LuaManager.Init runs.
        _env.WriteText(Path.Combine(_env.Data, "Lua", "logic", "Main.lua"), "NetSample = require 'logic.NetSample'");
        _boot = new SceneObject("Boot");
        Utils.Add<LuaManager>(_boot)!.Init();
        Utils.Add<NetworkManager>(_boot)!.Init();
    }

    void Copy(string relative)
    {
        string target = Path.Combine(_env.Data, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.Copy(Path.Combine(_content, relative), target);
    }

    public void Dispose()
    {
        SceneObject.DestroyImmediate(_boot);
        _server.Dispose();
        _env.Dispose();
        EngineLoop.ResetForTests();
    }

    [Fact]
    public void The_sample_connects_sends_a_pb_hello_and_prints_the_decoded_echo()
    {
        using var capture = EngineConsole.StartCapture();
        LuaManager.instance!.DoString($"NetSample.Start('127.0.0.1', {_server.Game.Port})");
        bool done = false;
        // The reply comes over a real socket, so each empty pass sleeps 4 ms to give it real time.
        // 1500 passes allow at least 6 seconds before the assert prints the captured log.
        for (int i = 0; i < 1500 && !done; i++)
        {
            _host.Step(1f / 60f);
            Debugger.Update();
            done = capture.Lines.Any(l => l.Text.Contains("<NetSample> reply:"));
            if (!done) Thread.Sleep(4);
        }
        Assert.True(done, string.Join("\n", capture.Lines.Select(l => l.Text)));
        Assert.Contains(capture.Lines, l => l.Text.Contains("<NetSample> reply: 你好, server 42 [1,2,3]"));

        var frame = _server.Game.Sessions.Single().Frames.First(f => f.MsgId == 1001);
        Assert.Equal(1, frame.Cid);
    }

    [Fact]
    public void The_committed_descriptor_set_is_what_protoc_makes_of_the_proto()
    {
        // protoc comes with the Google.Protobuf.Tools package the test project restores.
        string packages = Environment.GetEnvironmentVariable("NUGET_PACKAGES")
            ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".nuget", "packages");
        // The version folder must match the restored package, so a package update has to change
        // this string too.
        string protoc = Path.Combine(packages, "google.protobuf.tools", "3.36.2", "tools", "linux_x64", "protoc");
        Assert.True(File.Exists(protoc), "protoc is missing at " + protoc);
        string exe = Path.Combine(_env.Root, "protoc");
        File.Copy(protoc, exe);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(exe, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

        string folder = Path.Combine(_content, "Lua", "protocols");
        string output = Path.Combine(_env.Root, "net_sample.pb");
        var run = Process.Start(new ProcessStartInfo(exe)
        {
            ArgumentList = { "--proto_path=" + folder, "--descriptor_set_out=" + output, "net_sample.proto" },
            WorkingDirectory = folder,
            RedirectStandardError = true,
        })!;
        // The error stream is read to its end before WaitForExit, because protoc would block on a
        // full pipe if nobody emptied it.
        string errors = run.StandardError.ReadToEnd();
        run.WaitForExit();
        Assert.True(run.ExitCode == 0, errors);
        byte[] made = File.ReadAllBytes(output);
        Assert.Equal(made, File.ReadAllBytes(Path.Combine(folder, "net_sample.pb")));
        // The scripts load the same bytes from the script that carries them.
        LuaManager.instance!.DoString("NetSampleDescriptor = require 'protocols.net_sample_pb'");
        Assert.Equal(made, LuaManager.instance.lua!.GetGlobal<byte[]>("NetSampleDescriptor"));
    }
}
