using System.Globalization;

namespace Game;

/// <summary>One transfer job: <see cref="Key"/> is DOWNLOAD or UPLOAD; <see cref="evParams"/> holds the
/// address prefix (ending in "/") and the local file path, and for a download optionally the size in
/// bytes the file must have. Native callers make jobs with <see cref="Download"/> and
/// <see cref="Upload"/>; the worker reads them back typed (<see cref="ToJob"/>).</summary>
public sealed class ThreadEvent
{
    public int Key;
    public List<object> evParams = [];

    /// <summary>A download of the prefix followed by the target's bare file name into the target path.</summary>
    public static ThreadEvent Download(string prefix, string target, long? size = null)
    {
        var ev = new ThreadEvent { Key = NotifyConst.DOWNLOAD };
        ev.evParams.Add(prefix);
        ev.evParams.Add(target);
        if (size is long n) ev.evParams.Add(n);
        return ev;
    }

    /// <summary>An upload of the file as the body of a POST to the prefix followed by its bare name.</summary>
    public static ThreadEvent Upload(string prefix, string path)
    {
        var ev = new ThreadEvent { Key = NotifyConst.UPLOAD };
        ev.evParams.Add(prefix);
        ev.evParams.Add(path);
        return ev;
    }

    /// <summary>The job with its parameters typed; a job that cannot be one throws <see cref="ArgumentException"/>.</summary>
    internal TransferJob ToJob()
    {
        if (evParams is not { Count: >= 2 })
            throw new ArgumentException("a transfer job needs an address prefix and a file path");
        string prefix = evParams[0] as string ?? throw new ArgumentException("the address prefix is not a text");
        string path = evParams[1] as string ?? throw new ArgumentException("the file path is not a text");
        if (path.Length == 0) throw new ArgumentException("the file path is empty");
        return new TransferJob(Key, prefix, path, Key == NotifyConst.DOWNLOAD ? ExpectedSize() : null);
    }

    /// <summary>The size a download job may name as its third parameter (a whole number of bytes, as
    /// the file lists give it); none when it names none.</summary>
    long? ExpectedSize()
    {
        if (evParams.Count < 3 || evParams[2] is null) return null;
        long size = evParams[2] switch
        {
            int i => i,
            long l => l,
            double d when d == Math.Floor(d) && d <= long.MaxValue => (long)d,
            string t when long.TryParse(t, NumberStyles.None, CultureInfo.InvariantCulture, out long parsed) => parsed,
            _ => -1,
        };
        if (size < 0) throw new ArgumentException($"the expected size \"{evParams[2]}\" is not a byte count");
        return size;
    }
}

/// <summary>A transfer job as the worker runs it.</summary>
internal readonly record struct TransferJob(int Kind, string Prefix, string Path, long? Size);
