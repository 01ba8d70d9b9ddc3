using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Game;

/// <summary>
/// The per-run game log: UTF-8 without byte-order mark, every write flushed at once so the file is
/// whole when the process dies. Safe from any thread: engine log events arrive on other threads.
/// </summary>
public sealed class GameLogFile
{
    private static readonly UTF8Encoding _utf8 = new(false);

    private readonly object _gate = new();
    private FileStream? _stream;
    private byte[] _buffer = new byte[1024];

    public bool IsOpen
    {
        get { lock (_gate) return _stream is not null; }
    }

    /// <summary>Game logs kept in the log folder, the current run's included; older ones go at start.</summary>
    public const int KeptLogs = 20;

    /// <summary>Names tried for one start second ("", "_2" ... "_100") before a run gives up its file.</summary>
    public const int MaxNamesPerSecond = 100;

    private const string StampFormat = "yyyy_MM_dd_HH_mm_ss";

    // Exactly the names this class makes; anything else in the folder is not ours to delete.
    private static readonly Regex _logName = new(@"^game(\d{4}_\d\d_\d\d_\d\d_\d\d_\d\d)(?:_([1-9]\d{0,8}))?\.txt$", RegexOptions.CultureInvariant);

    /// <summary>The file name for a run started at <paramref name="start"/>; the folder already ends in "/".</summary>
    public static string BuildPath(string folder, DateTime start) => BuildPath(folder, start, 1);

    /// <summary>The <paramref name="n"/>th name of that second: "_n" before ".txt" from the second on.</summary>
    public static string BuildPath(string folder, DateTime start, int n) =>
        folder + "/game" + start.ToString(StampFormat, CultureInfo.InvariantCulture) + (n > 1 ? "_" + n.ToString(CultureInfo.InvariantCulture) : "") + ".txt";

    /// <summary>
    /// Opens a file no other run holds: the name of the start second, else the same with "_2", "_3"...
    /// Each name is created only when absent, so two processes starting together never share one.
    /// </summary>
    public bool OpenNew(string folder, DateTime start, out string path, out string? error)
    {
        error = null;
        lock (_gate)
        {
            path = BuildPath(folder, start);
            if (_stream is not null)
                return true;
            for (int n = 1; n <= MaxNamesPerSecond; n++)
            {
                path = BuildPath(folder, start, n);
                try
                {
                    _stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
                    return true;
                }
                catch (IOException) when (File.Exists(path) || Directory.Exists(path))
                {
                    // Another run of this second has it; the next name.
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                {
                    error = e.Message;
                    return false;
                }
            }
            error = "every name of this second up to _" + MaxNamesPerSecond.ToString(CultureInfo.InvariantCulture) + " is taken";
            return false;
        }
    }

    /// <summary>
    /// Deletes the oldest game logs of the folder (by the time and number in their names) so that at most
    /// <paramref name="keep"/> stay, <paramref name="current"/> always among them; other files are left alone.
    /// </summary>
    public static int Prune(string folder, int keep, string? current)
    {
        string? currentFull = string.IsNullOrEmpty(current) ? null : Path.GetFullPath(current);
        var logs = new List<(DateTime Time, int N, string Path)>();
        try
        {
            foreach (string file in Directory.EnumerateFiles(folder, "game*.txt"))
            {
                Match m = _logName.Match(Path.GetFileName(file));
                if (!m.Success
                    || !DateTime.TryParseExact(m.Groups[1].Value, StampFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out DateTime time))
                {
                    continue;
                }

                if (currentFull is not null && string.Equals(Path.GetFullPath(file), currentFull, StringComparison.Ordinal))
                    continue;
                int n = m.Groups[2].Success ? int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture) : 1;
                logs.Add((time, n, file));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return 0;
        }
        int others = Math.Max(0, keep - (currentFull is null ? 0 : 1));
        if (logs.Count <= others)
            return 0;
        logs.Sort((a, b) => a.Time != b.Time ? b.Time.CompareTo(a.Time) : b.N.CompareTo(a.N));
        int deleted = 0;
        foreach (var old in logs.Skip(others))
        {
            try
            {
                File.Delete(old.Path);
                deleted++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A log another run still holds or a read-only one stays until a later start.
            }
        }
        return deleted;
    }

    /// <summary>Creates or truncates the file; false (and no file) when it cannot be opened.</summary>
    public bool Open(string path, out string? error)
    {
        error = null;
        lock (_gate)
        {
            if (_stream is not null)
                return true;
            try
            {
                // Readers (support upload, tests) may look at the file while the run goes on.
                _stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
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
        lock (_gate)
        {
            if (_stream is null)
                return;
            try
            {
                int max = _utf8.GetMaxByteCount(text.Length);
                if (_buffer.Length < max)
                    _buffer = new byte[Math.Max(max, _buffer.Length * 2)];
                int count = _utf8.GetBytes(text, 0, text.Length, _buffer, 0);
                _stream.Write(_buffer, 0, count);
                _stream.Flush();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException)
            {
            }
        }
    }

    public void Close()
    {
        lock (_gate)
        {
            try
            {
                _stream?.Dispose();
            }
            catch (IOException)
            {
            }
            _stream = null;
        }
    }
}
