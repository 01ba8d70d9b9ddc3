using System.Text;

namespace Game;

/// <summary>
/// The per-run game log: UTF-8 without byte-order mark, every write flushed at once so the file is
/// whole when the process dies. Safe from any thread: engine log events arrive on other threads.
/// </summary>
public sealed class GameLogFile
{
    private static readonly UTF8Encoding Utf8 = new(false);

    private readonly object gate = new();
    private FileStream? stream;
    private byte[] buffer = new byte[1024];

    public bool IsOpen
    {
        get { lock (gate) return stream is not null; }
    }

    /// <summary>The file name for a run started at <paramref name="start"/>; the folder already ends in "/".</summary>
    public static string BuildPath(string folder, DateTime start) =>
        folder + "/game" + start.ToString("yyyy_MM_dd_HH_mm_ss", System.Globalization.CultureInfo.InvariantCulture) + ".txt";

    /// <summary>Creates or truncates the file; false (and no file) when it cannot be opened.</summary>
    public bool Open(string path, out string? error)
    {
        error = null;
        lock (gate)
        {
            if (stream is not null)
                return true;
            try
            {
                // Readers (support upload, tests) may look at the file while the run goes on.
                stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                error = e.Message;
                return false;
            }
        }
    }

    /// <summary>Appends the text; a failed write loses the text and nothing else.</summary>
    public void Write(string text)
    {
        if (string.IsNullOrEmpty(text))
            return;
        lock (gate)
        {
            if (stream is null)
                return;
            try
            {
                int max = Utf8.GetMaxByteCount(text.Length);
                if (buffer.Length < max)
                    buffer = new byte[Math.Max(max, buffer.Length * 2)];
                int count = Utf8.GetBytes(text, 0, text.Length, buffer, 0);
                stream.Write(buffer, 0, count);
                stream.Flush();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException)
            {
            }
        }
    }

    public void Close()
    {
        lock (gate)
        {
            try
            {
                stream?.Dispose();
            }
            catch (IOException)
            {
            }
            stream = null;
        }
    }
}
