namespace DevServer;

/// <summary>One request as the HTTP service received it, with the status it answered.</summary>
public sealed class LoggedRequest
{
    public required string Method { get; init; }

    /// <summary>The path as the server decoded it.</summary>
    public required string Path { get; init; }

    /// <summary>The query string with its "?", or empty.</summary>
    public required string Query { get; init; }

    /// <summary>The Range header, or null when the request carried none.</summary>
    public string? Range => Headers.GetValueOrDefault("Range");

    /// <summary>Request headers by name (case-insensitive); repeated headers joined by ", ".</summary>
    public required IReadOnlyDictionary<string, string> Headers { get; init; }

    /// <summary>The status sent; 0 while the answer is still open (a stall, for one).</summary>
    public int Status { get; internal set; }

    long _bytesSent;

    /// <summary>Body bytes handed to the connection so far; counted for answers a fault reshapes (a
    /// throttled one, say), 0 for the others.</summary>
    public long BytesSent => Interlocked.Read(ref _bytesSent);

    internal void AddSent(int count) => Interlocked.Add(ref _bytesSent, count);

    /// <summary>The fault that shaped the answer, if any.</summary>
    public HttpFault? Fault { get; init; }
}

/// <summary>Requests in arrival order. A long-running server keeps the latest <see cref="Capacity"/>.</summary>
public sealed class RequestLog
{
    public const int Capacity = 10000;

    readonly List<LoggedRequest> _items = [];

    public IReadOnlyList<LoggedRequest> All
    {
        get { lock (_items) return _items.ToArray(); }
    }

    /// <summary>The requests for one path, in order.</summary>
    public IReadOnlyList<LoggedRequest> For(string path)
    {
        lock (_items) return _items.Where(r => r.Path == path).ToArray();
    }

    public void Clear()
    {
        lock (_items) _items.Clear();
    }

    internal void Add(LoggedRequest request)
    {
        lock (_items)
        {
            if (_items.Count >= Capacity) _items.RemoveAt(0);
            _items.Add(request);
        }
    }
}
