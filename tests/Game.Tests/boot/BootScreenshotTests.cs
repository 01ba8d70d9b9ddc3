using Engine.Loop;
using Engine.Render;
using Engine.Scene;
using StbImageSharp;

namespace Game.Tests;

/// <summary>The boot's screenshot in a real window (under Xvfb): the rectangle's pixels land in the file.</summary>
[Collection("statics")]
public sealed class BootScreenshotTests : IDisposable
{
    readonly TestEnv env;
    readonly DesktopSDKImpl sdk = new();

    public BootScreenshotTests()
    {
        EngineLoop.ResetForTests();
        env = new TestEnv();
        GameSDKListener.ForgetForTests();
        Boot.ForgetForTests();
        env.CopySample(Path.Combine("Assets", "boot", "AssetsUpdate.prefab.json"));
        env.WriteText(Path.Combine(env.Data, "Lua", "logic", "Main.lua"), "function LuaStart() end");
        GameSDK.UseStrategy(sdk);
    }

    public void Dispose()
    {
        Debugger.Close();
        env.Dispose();
        EngineLoop.ResetForTests();
    }

    [ScreenFact]
    public void SaveScreen_cuts_the_rectangle_toward_zero_and_replaces_the_file_whole()
    {
        using var host = new WindowHost("boot screenshot test", scale: 0.25f);
        Assert.True(host.Open());
        GameScenes.Register();
        SceneManager.LoadScene(GameScenes.Main);
        for (int i = 0; i < 1000 && LuaManager.instance?.CalledLuaStart != true; i++)
        {
            host.RunFrames(2);
            Thread.Sleep(5);
        }
        Assert.True(LuaManager.instance?.CalledLuaStart);

        string withCallback = env.WriteText(Path.Combine(env.Persistent, "ScreenShot", "shot.png"), new string('x', 200_000));
        string without = Path.Combine(env.Persistent, "ScreenShot", "quiet.png");
        bool? answer = null;
        Boot.instance!.SaveScreen(new Engine.Rect(10.7f, 0f, 100.9f, 50.2f), withCallback, ok => answer = ok);
        Boot.instance.SaveScreen(new Engine.Rect(0f, 0f, 8f, 8f), without, null);
        for (int i = 0; i < 1000 && answer is null; i++)
        {
            host.RunFrames(1);
            Thread.Sleep(5);
        }
        host.RunFrames(5);
        string full = Path.Combine(env.Root, "full.png");
        Assert.True(host.TakeScreenshot(full));

        Assert.True(answer);
        var shot = ImageResult.FromMemory(File.ReadAllBytes(withCallback), ColorComponents.RedGreenBlue);
        Assert.Equal((100, 50), (shot.Width, shot.Height));
        // The bottom-left rectangle of the frame, counted from the bottom as screen pixels are.
        var frame = ImageResult.FromMemory(File.ReadAllBytes(full), ColorComponents.RedGreenBlue);
        int top = frame.Height - 50;
        for (int row = 0; row < 50; row += 7)
        {
            for (int col = 0; col < 100; col += 9)
            {
                int a = (row * 100 + col) * 3, b = ((top + row) * frame.Width + 10 + col) * 3;
                Assert.Equal(frame.Data[b..(b + 3)], shot.Data[a..(a + 3)]);
            }
        }
        Assert.True(File.Exists(without));
        Assert.Equal(2, sdk.Journal.Count(c => c.Name == "SavePhoto"));
    }
}

/// <summary>A test that needs a display; skipped (and said so) without one.</summary>
public sealed class ScreenFactAttribute : FactAttribute
{
    public ScreenFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No DISPLAY is set: run under Xvfb (./shell test does) to open the window";
    }
}
