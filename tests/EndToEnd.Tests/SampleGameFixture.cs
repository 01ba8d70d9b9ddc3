using Engine.Loop;
using Engine.Platform;
using Engine.Scene;
using Game;

namespace EndToEnd.Tests;

/// <summary>
/// The sample game booted in the test's own process, as the window tests of its screens want it: a
/// persistent folder of the test's own (deleted after), a desktop SDK, the engine reset before and
/// after, and the first scene loaded.
/// </summary>
public abstract class SampleGameFixture : IDisposable
{
    protected SampleGameFixture(string name)
    {
        Persistent = Path.Combine(Path.GetTempPath(), "e2e-" + name + "-" + Guid.NewGuid().ToString("N"));
        EngineLoop.ResetForTests();
        AppPaths.Configure(persistent: Persistent);
        AppConst.ResetForTests();
        GameSDK.UseStrategy(Sdk);
        GameScenes.Register();
        SceneManager.LoadScene(GameScenes.Main);
    }

    /// <summary>The test's persistent folder.</summary>
    protected string Persistent { get; }

    /// <summary>The desktop SDK the game talks to.</summary>
    protected DesktopSDKImpl Sdk { get; } = new();

    public void Dispose()
    {
        EngineLoop.ResetForTests();
        try { Directory.Delete(Persistent, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
