using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Game.Tests;

/// <summary>One request as the loopback server read it.</summary>
internal sealed record HttpRequestSeen(string Method, string Path, Dictionary<string, string> Headers, byte[] Body)
{
    public string BodyText => Encoding.UTF8.GetString(Body);
}

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 with a port of the system's choosing. The handler writes the
/// raw answer itself, so a test can send a good answer, an error status, a body cut short or nothing.
/// Every request is answered on its own connection, which is closed afterwards.
/// </summary>
internal sealed class LoopbackHttpServer : IDisposable
{
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly Func<HttpRequestSeen, Stream, Task> _handler;
    readonly CancellationTokenSource _stop = new();
    public readonly List<HttpRequestSeen> Requests = [];

    public LoopbackHttpServer(Func<HttpRequestSeen, Stream, Task> handler)
    {
        this._handler = handler;
        _listener.Start();
        _ = AcceptLoop();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public string Url(string path = "/") => $"http://127.0.0.1:{Port}{path}";

    public HttpRequestSeen[] Seen()
    {
        lock (Requests) return Requests.ToArray();
    }

    /// <summary>A complete answer with a status, a body and any extra header lines.</summary>
    public static async Task Reply(Stream s, int status, byte[] body, params string[] headers)
    {
        var head = new StringBuilder($"HTTP/1.1 {status} X\r\nContent-Length: {body.Length}\r\nConnection: close\r\n");
        foreach (var h in headers) head.Append(h).Append("\r\n");
        head.Append("\r\n");
        await s.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()));
        await s.WriteAsync(body);
        await s.FlushAsync();
    }

    public static Task Reply(Stream s, int status, string body) => Reply(s, status, Encoding.UTF8.GetBytes(body));

    async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception)
            {
                return;
            }
            _ = Serve(client);
        }
    }

    async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var request = await Read(stream);
                if (request is null) return;
                lock (Requests) Requests.Add(request);
                await _handler(request, stream);
            }
            catch (Exception)
            {
                // A client that gave up mid-answer is part of what these tests provoke.
            }
        }
    }

    static async Task<HttpRequestSeen?> Read(Stream stream)
    {
        var head = new List<byte>();
        var one = new byte[1];
        while (true)
        {
            if (await stream.ReadAsync(one) == 0) return null;
            head.Add(one[0]);
            int n = head.Count;
            if (n >= 4 && head[n - 4] == '\r' && head[n - 3] == '\n' && head[n - 2] == '\r' && head[n - 1] == '\n') break;
        }
        var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var first = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            int colon = line.IndexOf(':');
            if (colon > 0) headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }
        byte[] body = [];
        if (headers.TryGetValue("Content-Length", out var len) && int.Parse(len) > 0)
        {
            body = new byte[int.Parse(len)];
            int got = 0;
            while (got < body.Length)
            {
                int n = await stream.ReadAsync(body.AsMemory(got));
                if (n == 0) break;
                got += n;
            }
        }
        return new HttpRequestSeen(first[0], first[1], headers, body);
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
