/*
 * Builds a package and its publish folder in a temporary directory, serves that folder from a
 * local server, and drives the game headless until its first panel opens. The constructor prepares
 * the package, the paths and the engine's and game's shared static state, and Dispose resets the
 * loop and deletes the directory. In between, the test advances frames by hand and reads the state
 * of live components rather than pixels.
 */
using System.Globalization;
using BundleTool;
using ContentGen;
using Engine;
using Engine.Loop;
using Engine.Platform;
using Engine.Render;
using Engine.Scene;
using Game;
using Game.OutLineSystem;

namespace EndToEnd.Tests;

/// <summary>
/// The effects scene in a built package, as a player's install has it: after the update the scene opens
/// from its bundle with everything it needs found there (the model, the camera steps' materials, the
/// outline fill loaded by name, the walkable mesh, the skeleton and its swap) and the panel over it gets
/// its backdrop, all with no error logged.
/// </summary>
public sealed class EffectsScenePackageTests : IDisposable
{
    /// <summary>
    /// The random suffix keeps each run's package and persistent data apart, so nothing downloaded
    /// or unpacked by an earlier run can satisfy this one.
    /// </summary>
    readonly string _root = Path.Combine(Path.GetTempPath(), "e2e-effects-package-" + Guid.NewGuid().ToString("N"));
    readonly string _package;
    readonly string _cdn;

    public EffectsScenePackageTests()
    {
        _package = Path.Combine(_root, "package");
        _cdn = Path.Combine(_root, "cdn");
        EngineLoop.ResetForTests();
        // The tool's exit code is asserted here, so a failed build stops the test in its
        // constructor; its output is discarded.
        Assert.Equal(0, BundleToolMain.Run([AppPaths.FindPackagePath(AppContext.BaseDirectory), _package, "--publish", _cdn], TextWriter.Null, TextWriter.Null));
        AppPaths.Configure(persistent: Path.Combine(_root, "persistent"), package: _package);
        AppConst.ResetForTests();
        GameSDK.UseStrategy(new DesktopSDKImpl());
    }

    public void Dispose()
    {
        EngineLoop.ResetForTests();
        // A file still held open leaves the directory behind instead of failing the test.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    [Fact]
    public void The_packaged_scene_opens_from_its_bundle_with_every_part_it_draws_with()
    {
        // Capture starts before the scene loads, so the error check at the end also covers the
        // start-up and the update.
        using var console = EngineConsole.StartCapture();
        using var server = DevServer.DevServerHost.Start(0, 0);
        server.Settings.CdnRoot = _cdn;
        PackageFiles.PointAt(_package, server);
        AppConst.loginHost = "127.0.0.1";
        // The server was started with zeros for its ports, so the one it really listens on is read
        // back here.
        AppConst.loginPort = server.TcpPort.ToString(CultureInfo.InvariantCulture);
        GameScenes.Register();
        SceneManager.LoadScene(GameScenes.Main);
        var host = new HeadlessHost();
        void Step(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                // Game time advances a fixed sixtieth of a second whatever the machine's speed;
                // the sleep gives the server and other threads real time to work.
                host.Step(1f / 60f, 1f / 60f);
                Thread.Sleep(1);
            }
        }
        // The bound of 3000 frames, 50 seconds of game time, turns a stuck update into a failed
        // assertion instead of a hang.
        for (int i = 0; i < 3000 && UIManager.instance?.IsUIOpen("PanelMain") != true; i++) Step(1);
        Assert.True(UIManager.instance?.IsUIOpen("PanelMain"), "the first panel opens after the update");
        Assert.Equal(1, AppConst.resourceMode);

        var ui = UIManager.instance!;
        var panel = ui.Open(EffectsScene.Panel);
        Assert.NotNull(panel);
        Step(4);
        var stage = panel!.transform.Find("Stage")!;
        var camera = stage.Find("StageCamera")!;
        var outline = camera.GetComponent<OutLineRenderer>()!;
        Assert.All(new[] { outline._blitMaterial, outline._blurMaterial, outline._cutMaterial, outline._compMaterial }, m => Assert.NotNull(m));
        Assert.NotNull(camera.GetComponent<CameraCotroller_FocusBlur>()!.mat);
        Assert.True(camera.GetComponent<MobileBloom>()!.enabled, "the bloom runs at the scene's tier");
        var model = stage.Find("Model")!;
        Assert.NotNull(model.GetComponent<SceneModel>()!.built);
        Assert.NotEmpty(model.GetComponent<RenderEffectController>()!.ApplyMaterials);
        var highlighter = model.GetComponent<Highlighter>()!;
        Assert.False(highlighter.IsInert, "the outline fill is found by name in the package");
        Assert.NotNull(Engine.Navigation.NavMesh.Active);
        Assert.NotNull(stage.Find("Rigg")!.GetComponent<RiggMatReplace>()!.matList![0]);

        ui.Open(EffectsScene.Popup);
        Step(4);
        Assert.True(LuaManager.instance!.lua!.GetGlobal<bool>("PanelEffectsBackdrop"));
        ui.Close(EffectsScene.Popup);
        ui.Close(EffectsScene.Panel);
        // Closing gets two frames to take effect before the panel and its walkable mesh are
        // checked to be gone.
        Step(2);
        Assert.Null(ui.GetDlg(EffectsScene.Panel));
        Assert.Null(Engine.Navigation.NavMesh.Active);
        Assert.DoesNotContain(console.Lines, l => l.Type is LogType.Error or LogType.Exception);
        Assert.Equal(0, Debugger.ScriptErrorCount);
    }
}
