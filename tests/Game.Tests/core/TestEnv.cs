using Engine.Platform;
using Game;

namespace Game.Tests;

/// <summary>
/// A temp folder laid out as the persistent, package and data folders, with every static of the engine
/// and the game reset (through the one registry) and every SDK report collected. Made before the
/// test's host: the reset takes the hosts made before it down with the rest. Classes using it belong to [Collection("statics")].
/// </summary>
internal sealed class TestEnv : IDisposable
{
    public readonly string Root;
    public readonly string Persistent;
    public readonly string Package;
    public readonly string Data;
    public readonly List<(string Kind, string Text)> Reports = [];

    public TestEnv()
    {
        Root = Path.Combine(Path.GetTempPath(), "gamecore-" + Guid.NewGuid().ToString("N"));
        Persistent = Path.Combine(Root, "persistent");
        Package = Path.Combine(Root, "package");
        // On the desktop the application data folder is the packaged folder.
        Data = Package;
        Directory.CreateDirectory(Persistent);
        Directory.CreateDirectory(Package);
        Engine.EngineStatics.ResetAll();
        AppPaths.Configure(Persistent, Package);
        // The configuration's folders follow the ones just set.
        AppConst.ResetForTests();
        GameSDKLogger.Reported += OnReported;
    }

    public IEnumerable<string> ErrorReports => Reports.Where(r => r.Kind == GameSDKLogger.KindError).Select(r => r.Text);

    public IEnumerable<string> ExceptionReports => Reports.Where(r => r.Kind == GameSDKLogger.KindException).Select(r => r.Text);

    private void OnReported(string kind, string text)
    {
        lock (Reports)
            Reports.Add((kind, text));
    }

    /// <summary>The repository's root folder (the one holding Shell.slnx), found above the test's folder.</summary>
    public static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Shell.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("Shell.slnx not found above " + AppContext.BaseDirectory);
    }

    /// <summary>Copies a file of the sample content (a path below content/) into this test's data folder.</summary>
    public string CopySample(string relative)
    {
        string target = Path.Combine(Data, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.Copy(Path.Combine(RepoRoot(), "content", relative), target, true);
        return target;
    }

    /// <summary>Writes a file below the root, creating its folder; the path comes back.</summary>
    public string WriteText(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>The game log as written so far (opened shared, the logger keeps it open).</summary>
    public static string ReadLog()
    {
        using var stream = new FileStream(AppConst.upLoadAIHelp_path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    public void Dispose()
    {
        GameSDKLogger.Reported -= OnReported;
        // The game log is closed with the rest, before its folder goes.
        Engine.EngineStatics.ResetAll();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
