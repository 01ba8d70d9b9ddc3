using System.Collections.Concurrent;

namespace DevServer;

/// <summary>
/// One scripted misbehaviour of the HTTP service. Several may be combined; each is off by default.
/// </summary>
public sealed record HttpFault
{
    /// <summary>Answer with this status (and a short text body) instead of the real answer.</summary>
    public int? Status { get; init; }

    /// <summary>Wait this long before answering.</summary>
    public int DelayMs { get; init; }

    /// <summary>Never answer: the request hangs until the client gives up or the server stops.</summary>
    public bool Stall { get; init; }

    /// <summary>Send the headers and this many body bytes, then break the connection.</summary>
    public int? DropAfterBytes { get; init; }

    /// <summary>Answer a range request with the whole file and status 200.</summary>
    public bool IgnoreRange { get; init; }

    /// <summary>Leave out Content-Length (the body goes out chunked).</summary>
    public bool NoContentLength { get; init; }

    /// <summary>Send bytes of the right length that are not the file's (every byte inverted).</summary>
    public bool WrongBytes { get; init; }

    /// <summary>Send the body at about this many bytes a second, in small pieces, so a transfer lasts long
    /// enough to be cut at a chosen point (<see cref="LoggedRequest.BytesSent"/> tells how far it got).</summary>
    public int? BytesPerSecond { get; init; }

    /// <summary>Send this many more bytes after the real body, made up on the fly (a long count is never held
    /// in memory); the length header, when kept, counts them, also on a HEAD answer. With
    /// <see cref="NoContentLength"/> and <see cref="long.MaxValue"/> the body has no end.</summary>
    public long? TrailingBytes { get; init; }

    /// <summary>Answer with a gzip-encoded body that unpacks to this many zero bytes, made on the fly and sent
    /// without a length; a HEAD answer keeps the real file's length.</summary>
    public long? GzipBombBytes { get; init; }

    /// <summary>How many requests the fault applies to before it wears off; null for every request.</summary>
    public int? Times { get; init; }

    /// <summary>
    /// Only requests of this method ("GET", "HEAD") meet the fault, and only they use up its times; null
    /// for every method. Lets a length request go through while the body request that follows fails.
    /// </summary>
    public string? Method { get; init; }

    internal bool ChangesBody => DropAfterBytes is not null || NoContentLength || WrongBytes || BytesPerSecond is not null
        || TrailingBytes is not null || GzipBombBytes is not null;
}

/// <summary>
/// Faults by request path. A pattern is an exact path ("/cdn/android_zr/5/filelist1") or a prefix
/// ending in "*" ("/cdn/*"); an exact pattern wins over prefixes, a longer prefix over a shorter one.
/// </summary>
public sealed class HttpFaultTable
{
    sealed class Entry(HttpFault fault)
    {
        public readonly HttpFault Fault = fault;
        public int Left = fault.Times ?? -1;
    }

    readonly ConcurrentDictionary<string, Entry> _entries = new(StringComparer.Ordinal);

    public void Set(string pattern, HttpFault fault)
    {
        ArgumentException.ThrowIfNullOrEmpty(pattern);
        if (fault.Times is < 1) throw new ArgumentOutOfRangeException(nameof(fault), "Times must be at least 1");
        if (fault.TrailingBytes is < 0 || fault.GzipBombBytes is < 0) throw new ArgumentOutOfRangeException(nameof(fault), "byte counts must not be negative");
        if (fault.BytesPerSecond is < 1) throw new ArgumentOutOfRangeException(nameof(fault), "BytesPerSecond must be at least 1");
        _entries[pattern] = new Entry(fault);
    }

    public void Remove(string pattern) => _entries.TryRemove(pattern, out _);

    public void Clear() => _entries.Clear();

    /// <summary>The fault for this request path, counted as used; null when none applies.</summary>
    public HttpFault? Take(string path) => Take(path, null);

    /// <summary>The fault for a request of this method and path, counted as used; null when none applies.</summary>
    public HttpFault? Take(string path, string? method)
    {
        while (true)
        {
            var (pattern, entry) = Find(path, method);
            if (entry is null) return null;
            if (entry.Left < 0) return entry.Fault;
            int left = Interlocked.Decrement(ref entry.Left);
            if (left >= 0)
            {
                if (left == 0) _entries.TryRemove(new KeyValuePair<string, Entry>(pattern!, entry));
                return entry.Fault;
            }
            // Used up by a concurrent request: drop it and look again (a shorter prefix may apply).
            _entries.TryRemove(new KeyValuePair<string, Entry>(pattern!, entry));
        }
    }

    static bool Meets(Entry entry, string? method) =>
        entry.Fault.Method is null || method is null || string.Equals(entry.Fault.Method, method, StringComparison.OrdinalIgnoreCase);

    (string? Pattern, Entry? Entry) Find(string path, string? method)
    {
        if (_entries.TryGetValue(path, out var exact) && Meets(exact, method)) return (path, exact);
        string? best = null;
        Entry? found = null;
        foreach (var (pattern, entry) in _entries)
        {
            if (!pattern.EndsWith('*') || !Meets(entry, method)) continue;
            string prefix = pattern[..^1];
            if (path.StartsWith(prefix, StringComparison.Ordinal) && (best is null || pattern.Length > best.Length))
            {
                best = pattern;
                found = entry;
            }
        }
        return (best, found);
    }
}
