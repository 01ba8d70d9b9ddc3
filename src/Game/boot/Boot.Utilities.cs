using System.Collections;
using System.Runtime.InteropServices;
using Engine;
using Engine.Loop;
using Engine.Platform;
using Engine.Render;
using Engine.Scene;

namespace Game;

/// <summary>The services the scripts ask of the long-lived boot component: screenshots, the server list,
/// a device text, permission answers, the cache repair and a reload of the main scene.</summary>
public sealed partial class Boot
{
    /// <summary>Frames a screenshot may take to reach its file before the task gives up.</summary>
    const int CaptureFrames = 120;

    /// <summary>Set by <see cref="ReBoot"/> when the old boot had its SDK answer: the new boot is handed the
    /// same answer, since the listener outlives the reload and the SDK does not answer twice.</summary>
    static bool _replayInitAnswer;

    /// <summary>The capture of the live boot component for the native screenshot call, or null without one.</summary>
    internal static Action<int, int, int, int, string, Action<bool>?>? SaveScreenHook =>
        instance is { IsDestroyed: false } boot ? (x, y, w, h, path, action) => boot.SaveScreen(new Rect(x, y, w, h), path, action) : null;

    /// <summary>Saves a screen rectangle to a PNG file, hands it to the album and tells the callback whether the file exists.</summary>
    public void SaveScreen(Rect R, string path, Action<bool>? action) => StartCoroutine(SaveScreen2Photo(R, path, action));

    public IEnumerator SaveScreen2Photo(Rect R, string azFilePath, Action<bool>? action)
    {
        // The target comes from the scripts: it is written only inside the persistent folder.
        if (!ScriptScreenCapture.IsAllowed(azFilePath))
        {
            Debugger.LogError("<Boot> SaveScreen 非法的文件路径: " + (azFilePath ?? "").Replace("\0", "\\0"));
            Answer(action, false);
            yield break;
        }
        yield return new WaitForSeconds(1f);
        int width = (int)R.width, height = (int)R.height, x = (int)R.x, y = (int)R.y;
        yield return new WaitForEndOfFrame();
        string frame = Path.Combine(Path.GetTempPath(), "boot-capture-" + Guid.NewGuid().ToString("N") + ".png");
        ScreenCapture.CaptureScreenshot(frame);
        for (int i = 0; i < CaptureFrames && !File.Exists(frame); i++) yield return null;
        // A shot that cannot be taken (no window, a rectangle off the screen, a file that cannot be written)
        // still answers, with false: the scripts wait on this callback.
        if (!WriteRectangle(frame, x, y, width, height, azFilePath))
        {
            Answer(action, false);
            yield break;
        }
        yield return new WaitForSeconds(0.5f);
        bool exists = File.Exists(azFilePath);
        if (exists) GameSDK.SavePhoto(azFilePath);
        Answer(action, exists);
    }

    /// <summary>Calls the screenshot's callback; a failure in it is logged and goes no further.</summary>
    static void Answer(Action<bool>? action, bool ok)
    {
        try
        {
            action?.Invoke(ok);
        }
        catch (Exception e)
        {
            Debugger.LogException(e);
        }
    }

    /// <summary>Cuts the rectangle (y counted from the bottom, as screen pixels are) out of the captured
    /// frame and writes it as PNG over the target; false, with a log line, when anything fails.</summary>
    static bool WriteRectangle(string frame, int x, int y, int width, int height, string target)
    {
        try
        {
            if (!File.Exists(frame)) throw new IOException("the screen was not captured (no window?)");
            var image = ImageFile.Decode(File.ReadAllBytes(frame), StbImageSharp.ColorComponents.RedGreenBlue);
            // Counted in 64 bits: a rectangle of huge numbers must not wrap round into the screen (it made
            // a picture buffer of hundreds of megabytes before the copy failed).
            if (width <= 0 || height <= 0 || x < 0 || y < 0 || (long)x + width > image.Width || (long)y + height > image.Height)
                throw new ArgumentOutOfRangeException(nameof(width), $"{width}x{height} at ({x}, {y}) lies outside the {image.Width}x{image.Height} screen");
            var pixels = new byte[3L * width * height];
            int top = image.Height - y - height;
            for (int row = 0; row < height; row++)
                Array.Copy(image.Data, ((top + row) * image.Width + x) * 3, pixels, row * width * 3, width * 3);
            using (var file = new FileStream(target, FileMode.Create, FileAccess.Write))
                new StbImageWriteSharp.ImageWriter().WritePng(pixels, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlue, file);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException or InvalidDataException)
        {
            Debugger.LogError("<Boot> SaveScreen " + target + " 失败：" + e.Message);
            return false;
        }
        finally
        {
            try { File.Delete(frame); } catch (IOException) { }
        }
    }

    /// <summary>A task (not started) that fetches the server list and hands its text to "Login.LoginFromWeb".</summary>
    public IEnumerator GetHost(string? Uids)
    {
        var fetch = new WebFetch(AppConst.webServerListHost, 10000);
        yield return fetch;
        if (fetch.error.Length > 0)
        {
            Debugger.LogError("<Login> 获取服务器失败：" + AppConst.webServerListHost + " " + fetch.error);
            yield break;
        }
        LuaManager.instance?.Call("Login.LoginFromWeb", System.Text.Encoding.UTF8.GetString(fetch.bytes!));
    }

    /// <summary>Processor, device name and unique id, in lower case.</summary>
    public string GetCpuInfo() => (ProcessorType() + "..." + Device.deviceName + "..." + Device.deviceUniqueIdentifier).ToLowerInvariant();

    static string ProcessorType()
    {
        try
        {
            if (File.Exists("/proc/cpuinfo"))
            {
                foreach (var line in File.ReadLines("/proc/cpuinfo"))
                {
                    if (line.StartsWith("model name", StringComparison.Ordinal) || line.StartsWith("Hardware", StringComparison.Ordinal))
                        return line[(line.IndexOf(':') + 1)..].Trim();
                }
            }
        }
        catch (IOException) { }
        return Environment.GetEnvironmentVariable("PROCESSOR_IDENTIFIER") ?? RuntimeInformation.ProcessArchitecture.ToString();
    }

    /// <summary>Off the phone there is no permission dialog to show.</summary>
    public bool IsShowPermissionPopWin()
    {
        if (Application.platform == RuntimePlatform.Android && JavaInterop.Bridge is { } bridge)
        {
            try
            {
                _ = bridge.FindClass(JavaInterop.PlayerClass) ?? throw new InvalidOperationException("Java class " + JavaInterop.PlayerClass + " not found");
                _ = bridge.FindClass("androidx.core.app.ActivityCompat") ?? throw new InvalidOperationException("Java class androidx.core.app.ActivityCompat not found");
            }
            catch (Exception e)
            {
                EngineConsole.LogError("NoPermissionPopWin error " + e.Message);
            }
        }
        return false;
    }

    public bool IsHasPermisson() => true;

    public void ReqRedAndWritePermisson() { }

    /// <summary>Stops any update and repairs the cache; the application restarts when the repair is done.</summary>
    public void RepairGame()
    {
        // A running update would write into the folder the repair checks: it and the start-up tasks end first.
        if (UpdateManager.instance is { } update)
        {
            DestroyImmediate(update);
            UpdateManager.instance = null;
            StopAllCoroutines();
        }
        if (GetComponent<RepairManager>() != null)
        {
            Debugger.LogError("当前修复功能未完成");
            return;
        }
        gameObject.AddComponent<RepairManager>().Init(GameSDKTool.RestartOrKillApp);
    }

    /// <summary>
    /// Loads the scene "Game" again: the old boot object ends with its managers and the Lua state, and a
    /// new boot starts. When the old boot had its SDK init answer, the new one is given it again
    /// through its main-thread queue, after its own start, as a fresh answer would arrive.
    /// </summary>
    public static void ReBoot()
    {
        // Called from the intro scene there is no boot: the answer noted when "Game" was left for it stands.
        if (instance is not null) _replayInitAnswer = instance.isStepInit;
        SceneManager.sceneLoaded -= AfterReBoot;
        SceneManager.sceneLoaded += AfterReBoot;
        SceneManager.LoadScene(GameScenes.Main);
    }

    /// <summary>
    /// Leaves "Game" for the intro scene, whose end comes back through <see cref="ReBoot"/>: the boot,
    /// its managers and the Lua state end with this scene, and the next boot is handed the SDK answer
    /// this one had.
    /// </summary>
    public static void ShowIntro()
    {
        _replayInitAnswer = instance is { isStepInit: true };
        SceneManager.LoadScene(GameScenes.Intro);
    }

    static void AfterReBoot(Scene scene)
    {
        SceneManager.sceneLoaded -= AfterReBoot;
        if (!_replayInitAnswer || scene.name != GameScenes.Main) return;
        _replayInitAnswer = false;
        var boot = instance;
        boot?.RunOnMainThread(() =>
        {
            if (instance == boot && !boot.isStepInit) boot.OnSDKInitCallBack();
        });
    }
}
