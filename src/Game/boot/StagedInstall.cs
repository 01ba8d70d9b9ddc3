using System.Runtime.ExceptionServices;
using Engine.Platform;

namespace Game;

/// <summary>
/// Moves a verified staging folder into the update folder so that a cut at any moment leaves either the
/// old install, with the staging folder whole, or the new files in place. Every file goes through a temp
/// name beside its target: all temps are written, then all flushed to disk (together, so the disk commits
/// them in a few batches rather than one by one), then renamed over their targets in list order; the
/// folder's entries are flushed before the staging folder goes, and the cached start-up list is replaced
/// the same way after it. The caller writes the version last.
/// </summary>
public static class StagedInstall
{
    /// <summary>The temps' suffix. A list name never holds "..", so no temp can be, or replace, a listed file.</summary>
    public const string TempSuffix = "..install";

    /// <summary>Flushes at once at most this many files: enough for the disk to batch them, few enough
    /// handles for any process limit.</summary>
    const int FlushParallelism = 16;

    /// <summary>Installs the staged files of <paramref name="downloads"/> into <paramref name="target"/>,
    /// deletes the staging folder and caches <paramref name="rawList"/> as "filelist1". Throws the first
    /// I/O failure; what was renamed by then stays, and the next start completes the rest.</summary>
    public static void Run(string staging, IReadOnlyList<DownloadFile> downloads, string target, byte[] rawList)
    {
        DeleteLeftovers(target);
        if (downloads.Count > 0)
        {
            var temps = new string[downloads.Count];
            for (int i = 0; i < downloads.Count; i++)
            {
                temps[i] = target + downloads[i].name + TempSuffix;
                File.Copy(staging + downloads[i].name, temps[i], overwrite: true);
            }
            FlushAll(temps);
            for (int i = 0; i < downloads.Count; i++)
                File.Move(temps[i], target + downloads[i].name, overwrite: true);
            DiskFlush.Folder(target);
            // Only once the new files are safely in place: until then a cut finds the staging folder whole.
            Directory.Delete(staging, recursive: true);
        }
        string cached = target + "filelist1";
        string temp = cached + TempSuffix;
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(rawList);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, cached, overwrite: true);
        DiskFlush.Folder(target);
    }

    /// <summary>Temps a cut left behind: they are no content and would only take space.</summary>
    static void DeleteLeftovers(string target)
    {
        if (!Directory.Exists(target)) return;
        foreach (string path in Directory.EnumerateFiles(target, "*" + TempSuffix))
        {
            try
            {
                File.Delete(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debugger.LogWarning("<Update> 无法删除 " + path + ": " + e.Message);
            }
        }
    }

    static void FlushAll(string[] paths)
    {
        try
        {
            Parallel.ForEach(paths, new ParallelOptions { MaxDegreeOfParallelism = FlushParallelism }, DiskFlush.File);
        }
        catch (AggregateException e)
        {
            ExceptionDispatchInfo.Capture(e.Flatten().InnerExceptions[0]).Throw();
        }
    }
}
