using System.Runtime.InteropServices;

namespace Engine.Platform;

/// <summary>
/// Makes finished writes survive a power cut. A flushed file is not enough where its name was made by a
/// rename: the folder that holds the name must reach the disk too, or the rename can be lost while a later
/// one (the version file, say) is kept.
/// </summary>
public static partial class DiskFlush
{
    /// <summary>Writes the file's data out to the device.</summary>
    public static void File(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.Read, 1);
        stream.Flush(flushToDisk: true);
    }

    /// <summary>Writes the folder's entries (names made or replaced by renames) out to the device. False
    /// when the system would not: the renames then stand as the file system keeps them. On Windows a
    /// folder cannot be flushed on its own and renames are journalled, so there it only answers true.</summary>
    public static bool Folder(string path)
    {
        if (OperatingSystem.IsWindows()) return true;
        int fd = open(path, 0);
        if (fd < 0) return false;
        try
        {
            return fsync(fd) == 0;
        }
        finally
        {
            _ = close(fd);
        }
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int close(int fd);
}
