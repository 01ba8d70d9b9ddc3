/*
 * Tests the platform layer that stands between a game and the machine: opening URLs, the copy
 * buffer, device and screen facts, folders and the console. Much of this state is static, so tests
 * set it directly and read it back, sometimes through a second class such as Application for a
 * value set on Device. EngineLoop.ResetForTests returns the posed facts to their defaults. URL
 * launches go to a list and folders lie under TempDir.
 */
using Engine.Platform;

namespace Engine.Tests.Platform;

public sealed class PlatformTests : EngineTestBase
{
    [Theory]
    [InlineData("https://example.org/page?a=1", true)]
    [InlineData("http://127.0.0.1:7801/", true)]
    [InlineData("itms-apps://itunes.apple.com/app/id1234567", true)]
    [InlineData("market://details?id=org.sample.game", true)]
    [InlineData("market:details", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://host/x", false)]
    [InlineData("https://host/a b", false)]
    [InlineData("--help", false)]
    [InlineData("", false)]
    public void OpenURL_passes_only_web_and_store_pages_on(string url, bool opened)
    {
        // Capture has to start before OpenURL, or the refusal would be logged unseen.
        using var capture = EngineConsole.StartCapture();
        var launched = new List<string>();
        // The launcher only adds to a list, so no browser starts and the exact text passed on can
        // be compared.
        Application.UrlLauncher = launched.Add;
        Assert.Equal(opened, Application.OpenURL(url));
        Assert.Equal(opened ? new[] { url } : Array.Empty<string>(), launched);
        // A refusal must be logged, and an accepted URL must not log one.
        Assert.Equal(!opened, capture.Contains(LogType.Error, "refused"));
    }

    [Fact]
    public void The_copy_buffer_keeps_the_text_without_a_window()
    {
        Application.systemCopyBuffer = "邀请码 ABC";
        Assert.Equal("邀请码 ABC", Application.systemCopyBuffer);
        // Null clears the buffer, and it then reads as an empty string rather than null.
        Application.CopyToClipboard(null);
        Assert.Equal(string.Empty, Application.systemCopyBuffer);
    }

    [Fact]
    public void Device_and_screen_facts_can_be_posed_by_a_test()
    {
        Device.graphicsDeviceName = "Mali-G76";
        Device.freeStorageOverride = 1234;
        Device.internetReachability = NetworkReachability.ViaCarrier;
        Device.platform = RuntimePlatform.Android;
        Screen.SetResolution(720, 1280, true);
        Screen.sleepTimeout = SleepTimeout.NeverSleep;

        Assert.Equal("Mali-G76", Device.graphicsDeviceName);
        Assert.Equal(1234, Device.FreeStorageBytes());
        Assert.Equal(NetworkReachability.ViaCarrier, Device.internetReachability);
        // Set through Device and read through Application, which shows that both give the same
        // platform.
        Assert.Equal(RuntimePlatform.Android, Application.platform);
        Assert.Equal((720, 1280, true), Screen.appliedResolution);
        Assert.Equal(720, Screen.width);
        Assert.Equal(-1, Screen.sleepTimeout);

        // Drops the posed values: the resolution goes back to null, and free storage no longer
        // reports the override.
        Engine.Loop.EngineLoop.ResetForTests();
        Assert.Equal(RuntimePlatform.LinuxPlayer, Device.platform);
        Assert.Null(Screen.appliedResolution);
        Assert.True(Device.FreeStorageBytes() > 0);
        Assert.Equal(40, Device.deviceUniqueIdentifier.Length);
    }

    [Fact]
    public void The_package_folder_is_found_by_walking_up_to_content()
    {
        var root = Path.Combine(TempDir, "repo");
        var content = Path.Combine(root, "content");
        var deep = Path.Combine(root, "src", "App", "bin", "Debug");
        Directory.CreateDirectory(content);
        Directory.CreateDirectory(deep);
        File.WriteAllText(Path.Combine(content, "app.txt"), "PlatID=2");
        // The search starts four folders below root and climbs through Debug, bin, App and src
        // until a folder holding content is reached.
        Assert.Equal(content, AppPaths.FindPackagePath(deep));
        // Starting in content itself returns that folder.
        Assert.Equal(content, AppPaths.FindPackagePath(content));
    }

    [Fact]
    public void The_persistent_folder_follows_xdg_rules()
    {
        Assert.Equal("/data/Shell", AppPaths.DefaultPersistentPath("Shell", "/data", "/home/u"));
        // A relative data folder is ignored just like a missing one, and the path falls back to
        // .local/share under the home folder.
        Assert.Equal("/home/u/.local/share/Shell", AppPaths.DefaultPersistentPath("Shell", "relative", "/home/u"));
        Assert.Equal("/home/u/.local/share/Shell", AppPaths.DefaultPersistentPath("Shell", null, "/home/u"));
        Assert.Equal(Path.Combine(TempDir, "persistent"), Application.persistentDataPath);
        Assert.True(Directory.Exists(Application.persistentDataPath));
    }

    [Fact]
    public void Console_lines_reach_the_event_and_captures()
    {
        var seen = new List<(string, LogType)>();
        // The handler gets the stack as well, but only text and type are kept for comparison.
        EngineConsole.MessageReceived += (text, stack, type) => seen.Add((text, type));
        using var capture = EngineConsole.StartCapture();
        EngineConsole.Log("hello");
        EngineConsole.LogWarning("careful");
        EngineConsole.LogException(new InvalidOperationException("bad"));
        Assert.Contains(("hello", LogType.Log), seen);
        Assert.Contains(("careful", LogType.Warning), seen);
        // An exception is logged under its own type, with its message in the text.
        Assert.True(capture.Contains(LogType.Exception, "bad"));
        var lowMemory = 0;
        EngineConsole.LowMemory += () => lowMemory++;
        EngineConsole.RaiseLowMemory();
        Assert.Equal(1, lowMemory);
    }
}
