using Engine;
using Engine.Loop;
using Engine.Platform;
using Engine.Scene;
using JPushSDK;
using QXSDK;

namespace Game.Tests;

/// <summary>
/// A fresh engine and temp folders with the SDK facade on a chosen strategy, the SDK channel on and
/// every console line captured. Classes using it belong to [Collection("statics")].
/// </summary>
internal sealed class PlatformFixture : IDisposable
{
    public readonly TestEnv Env;
    public readonly HeadlessHost Host;
    public readonly ConsoleCapture Console;
    SceneObject? _bootObject;

    public PlatformFixture()
    {
        Env = new TestEnv();
        Host = new HeadlessHost();
        Device.graphicsDeviceName = "Null Device";
        // The plain strategy, whatever the process's first touch of the SDK would have chosen.
        GameSDK.ResetForTests(new QXSDKImpl(), new JPushSDKImpl());
        GameSDKLogger.SetEnable(true);
        Console = EngineConsole.StartCapture();
    }

    /// <summary>Installs a desktop stand-in configured by the given lines of "DesktopSDK.txt".</summary>
    public DesktopSDKImpl UseDesktop(string config = "")
    {
        if (config.Length > 0)
            Env.WriteText(Path.Combine(Env.Package, DesktopSDKImpl.ConfigFile), config);
        var impl = new DesktopSDKImpl();
        GameSDK.UseStrategy(impl);
        return impl;
    }

    /// <summary>A boot object with a running script host, as after the start-up's load step.</summary>
    public LuaManager StartScripts(string main)
    {
        AppConst.resourceMode = 0;
        var manager = AddScriptHost();
        Env.WriteText(Path.Combine(Env.Package, "Lua", "logic", "Main.lua"), main);
        manager.Init();
        return manager;
    }

    /// <summary>A script host that has not created its Lua state yet (the update still runs).</summary>
    public LuaManager AddScriptHost()
    {
        _bootObject ??= new SceneObject("Boot");
        return _bootObject.GetComponent<LuaManager>() ?? Utils.Add<LuaManager>(_bootObject)!;
    }

    public T? Global<T>(string name) => LuaManager.instance!.lua!.GetGlobal<T>(name);

    public void Frames(int n, float delta = 0.02f)
    {
        for (int i = 0; i < n; i++)
            Host.Step(delta);
    }

    public IEnumerable<string> SdkLines => Console.Lines.Select(l => l.Text).Where(t => t.StartsWith(GameSDKLogger.Tag, StringComparison.Ordinal));

    public void Dispose()
    {
        Console.Dispose();
        if (_bootObject != null)
            SceneObject.DestroyImmediate(_bootObject);
        // Every static, the engine's and the game's, is reset with the folders.
        Env.Dispose();
    }
}
