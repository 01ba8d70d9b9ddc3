/*
 * Runs a real DevServerHost on loopback against a temporary content folder and checks its answers,
 * its faults and its request log. The constructor writes the files, starts the server and points
 * its content root at the folder, so each test has its own server, faults and log. Ordinary
 * requests go through Send, while Raw writes bytes to a socket for targets and headers that an
 * HTTP client would alter or reject. Fault tests set a fault for a path, look at the answer, and
 * often clear it and ask again to see that the server has recovered.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using DevServer;

namespace Game.Tests;

/// <summary>
/// The DevServer's content folders and faults over real HTTP on loopback, as the downloaders see them:
/// GET, HEAD and ranges of a file under the content root, refused paths and requests, and each fault.
/// </summary>
public sealed class DevServerCdnTests : IDisposable
{
    /// <summary>
    /// The first segment stands for the content root, so this address leads to android_zr/5/a.bin
    /// below it, the file the constructor writes.
    /// </summary>
    const string FilePath = "/cdn/android_zr/5/a.bin";

    readonly string _root = Path.Combine(Path.GetTempPath(), "devserver-cdn-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// The low byte of i * 7 runs through all 256 values before repeating (i = 37 gives 259, stored
    /// as 3), so a range that starts a few bytes off cannot match by chance.
    /// </summary>
    readonly byte[] _data = Enumerable.Range(0, 1000).Select(i => (byte)(i * 7)).ToArray();
    readonly DevServerHost _server;
    readonly System.Net.Http.HttpClient _http;

    public DevServerCdnTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "cdn", "android_zr", "5"));
        File.WriteAllBytes(Path.Combine(_root, "cdn", "android_zr", "5", "a.bin"), _data);
        // One marked file lies beside the content root and the next is a dot-file inside it. The
        // refusal test searches answers for their text.
        File.WriteAllText(Path.Combine(_root, "secret.txt"), "TOP-SECRET");
        File.WriteAllText(Path.Combine(_root, "cdn", "android_zr", ".hidden"), "TOP-SECRET");
        // No fixed ports are asked for; the tests take the real address from HttpBase and
        // HttpPort.
        _server = DevServerHost.Start(0, 0);
        _server.Settings.CdnRoot = Path.Combine(_root, "cdn");
        // Redirects and decompression are off so that the tests see the status, headers and bytes
        // just as the server sent them.
        _http = new System.Net.Http.HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false, AutomaticDecompression = DecompressionMethods.None })
        {
            BaseAddress = new Uri(_server.HttpBase),
            Timeout = TimeSpan.FromSeconds(20),
        };
    }

    public void Dispose()
    {
        // Client and server go first, so that neither is still using the files when the folder is
        // deleted.
        _http.Dispose();
        _server.Dispose();
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }

    HttpResponseMessage Send(HttpMethod method, string path, string? range = null, System.Net.Http.HttpClient? client = null)
    {
        var request = new HttpRequestMessage(method, path);
        // Compression is offered on purpose: only then does an answer without Content-Encoding
        // show that the server keeps to the plain bytes.
        request.Headers.TryAddWithoutValidation("Accept-Encoding", "gzip,deflate");
        // Added without validation, because the client would otherwise reject malformed values
        // such as "bytes=abc-" before they reached the server.
        if (range is not null) request.Headers.TryAddWithoutValidation("Range", range);
        return (client ?? _http).Send(request);
    }

    static byte[] Body(HttpResponseMessage r) => r.Content.ReadAsByteArrayAsync().GetAwaiter().GetResult();

    /// <summary>
    /// First and last are inclusive offsets into the 1000 bytes. An end past the file is cut to
    /// 999, and "bytes=-10" means the last ten, 990 to 999. Malformed, reversed, multiple or
    /// out-of-file ranges give 416, where the offsets 0 and -1 are not used.
    /// </summary>
    [Theory]
    [InlineData(null, 200, 0, 999, null)]
    [InlineData("bytes=100-", 206, 100, 999, "bytes 100-999/1000")]
    [InlineData("bytes=0-9", 206, 0, 9, "bytes 0-9/1000")]
    [InlineData("bytes=990-5000", 206, 990, 999, "bytes 990-999/1000")]
    [InlineData("bytes=-10", 206, 990, 999, "bytes 990-999/1000")]
    [InlineData("bytes=999-", 206, 999, 999, "bytes 999-999/1000")]
    [InlineData("bytes=1000-", 416, 0, -1, "bytes */1000")]
    [InlineData("bytes=abc-", 416, 0, -1, "bytes */1000")]
    [InlineData("bytes=9-3", 416, 0, -1, "bytes */1000")]
    [InlineData("bytes=0-1,5-6", 416, 0, -1, "bytes */1000")]
    [InlineData("items=0-9", 416, 0, -1, "bytes */1000")]
    public void A_get_answers_the_file_or_the_asked_range(string? range, int status, int first, int last, string? contentRange)
    {
        using var r = Send(HttpMethod.Get, FilePath, range);
        Assert.Equal(status, (int)r.StatusCode);
        Assert.Equal(contentRange, r.Content.Headers.TryGetValues("Content-Range", out var v) ? v.Single() : null);
        if (status >= 400) return;
        Assert.Empty(r.Content.Headers.ContentEncoding);
        // Both ends count, so "bytes=990-5000" gives 999 - 990 + 1 = 10 bytes.
        Assert.Equal(last - first + 1, r.Content.Headers.ContentLength);
        Assert.Equal(_data[first..(last + 1)], Body(r));
    }

    [Fact]
    public void A_head_gives_the_identity_length_and_no_body()
    {
        using var r = Send(HttpMethod.Head, FilePath);
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        // The length is that of the file a GET would send, although the body is empty.
        Assert.Equal(1000, r.Content.Headers.ContentLength);
        Assert.Empty(r.Content.Headers.ContentEncoding);
        Assert.Empty(Body(r));
        var logged = Assert.Single(_server.Requests.For(FilePath));
        Assert.Equal(("HEAD", 200), (logged.Method, logged.Status));
    }

    /// <summary>Request targets sent as raw bytes, so no client tidies them up on the way.</summary>
    [Theory]
    [InlineData("/cdn/../secret.txt")]
    [InlineData("/cdn/%2e%2e/secret.txt")]
    [InlineData("/cdn/android_zr/..%2F..%2Fsecret.txt")]
    [InlineData("/cdn/android_zr/..%5C..%5Csecret.txt")]
    [InlineData("/cdn/android_zr/5/..%252F..%252F..%252Fsecret.txt")]
    [InlineData("/cdn//secret.txt")]
    [InlineData("/cdn/android_zr/.hidden")]
    [InlineData("/cdn/android_zr/5")]
    [InlineData("/cdn/android_zr/5/")]
    [InlineData("/cdn/%00/a.bin")]
    public void A_path_outside_the_content_root_or_not_a_file_is_refused_without_a_redirect(string target)
    {
        // Covers plain, encoded, backslash and doubly encoded parent steps: "..%252F" becomes
        // "../" only if it is decoded twice.
        var (status, text) = Raw($"GET {target} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n");
        // Either refusal will do, but a redirect fails here, as does a 200.
        Assert.True(status is 400 or 404, $"{target}: {status}");
        Assert.DoesNotContain("TOP-SECRET", text);
    }

    /// <summary>
    /// The count means something different in each row: 20 * 1024 = 20480 characters in a single
    /// header value, or 200 separate short headers. The placeholder in the pattern decides which.
    /// </summary>
    [Theory]
    [InlineData("X-Big: {0}\r\n", 20 * 1024, 431)]
    [InlineData("X-Many-{1}: x\r\n", 200, 431)]
    public void Oversized_headers_are_refused_and_the_server_goes_on(string pattern, int count, int status)
    {
        var headers = new StringBuilder();
        if (pattern.Contains("{1}", StringComparison.Ordinal))
            for (int i = 0; i < count; i++) headers.Append(string.Format(System.Globalization.CultureInfo.InvariantCulture, pattern, "", i));
        else
            headers.Append(string.Format(System.Globalization.CultureInfo.InvariantCulture, pattern, new string('a', count)));
        var (got, _) = Raw($"GET {FilePath} HTTP/1.1\r\nHost: 127.0.0.1\r\n{headers}Connection: close\r\n\r\n");
        Assert.Equal(status, got);
        // A normal request afterwards shows that the refusal harmed only its own connection.
        using var r = Send(HttpMethod.Get, FilePath);
        Assert.Equal(_data, Body(r));
    }

    [Fact]
    public void An_oversized_request_line_is_refused()
    {
        var (status, _) = Raw($"GET /cdn/{new string('a', 10 * 1024)} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n");
        Assert.Equal(414, status);
    }

    (int Status, string Text) Raw(string request)
    {
        // Callers must send "Connection: close", because the answer is read until the server ends
        // the connection.
        using var client = new TcpClient();
        client.Connect(IPAddress.Loopback, _server.HttpPort);
        // Limits each read to ten seconds, so a server that never closes cannot hang the test.
        client.ReceiveTimeout = 10000;
        using var stream = client.GetStream();
        try
        {
            stream.Write(Encoding.ASCII.GetBytes(request));
        }
        catch (IOException)
        {
            // The server may answer and close before it has read all of an oversized request.
        }
        var answer = new MemoryStream();
        try
        {
            // A reset or timeout ends the copy early, but what arrived before it stays in the
            // buffer and is still checked below.
            stream.CopyTo(answer);
        }
        catch (IOException)
        {
        }
        string text = Encoding.ASCII.GetString(answer.ToArray());
        Assert.StartsWith("HTTP/1.1 ", text);
        // "HTTP/1.1 " is nine characters long, so the three digits of the status start at index 9.
        return (int.Parse(text.AsSpan(9, 3), System.Globalization.CultureInfo.InvariantCulture), text);
    }

    [Fact]
    public void Faults_shape_the_answer_of_their_path()
    {
        // Each row: the fault, the range asked for, then a check of the answer.
        var cases = new (HttpFault Fault, string? Range, Action<HttpResponseMessage> Check)[]
        {
            (new HttpFault { Status = 503 }, null, r => Assert.Equal(503, (int)r.StatusCode)),
            (new HttpFault { IgnoreRange = true }, "bytes=100-", r =>
            {
                // With the range ignored the answer is a plain 200 with all 1000 bytes, not a 206
                // from offset 100.
                Assert.Equal(HttpStatusCode.OK, r.StatusCode);
                Assert.Equal(_data, Body(r));
            }),
            (new HttpFault { NoContentLength = true }, null, r =>
            {
                Assert.Null(r.Content.Headers.ContentLength);
                Assert.True(r.Headers.TransferEncodingChunked);
                Assert.Equal(_data, Body(r));
            }),
            (new HttpFault { WrongBytes = true }, "bytes=500-", r =>
            {
                Assert.Equal(HttpStatusCode.PartialContent, r.StatusCode);
                // Only the content is spoiled: status and length are those of a proper answer,
                // 1000 - 500 = 500 bytes, so a downloader cannot notice by size.
                Assert.Equal(500, r.Content.Headers.ContentLength);
                byte[] got = Body(r);
                Assert.Equal(500, got.Length);
                Assert.NotEqual(_data[500..], got);
            }),
            (new HttpFault { DropAfterBytes = 100 }, null, r =>
            {
                // The header still promises 1000 bytes while the connection ends after 100. The
                // copy therefore throws, and the buffer keeps the part that came through.
                Assert.Equal(1000, r.Content.Headers.ContentLength);
                using var body = r.Content.ReadAsStream();
                var got = new MemoryStream();
                Assert.ThrowsAny<IOException>(() => body.CopyTo(got));
                Assert.Equal(_data[..100], got.ToArray());
            }),
        };
        foreach (var (fault, range, check) in cases)
        {
            _server.Faults.Set(FilePath, fault);
            // Returns once the headers are in. With the default option Send would read the whole
            // body itself, and the dropped connection would throw here instead of inside the
            // check.
            using (var r = _http.Send(Request(FilePath, range), HttpCompletionOption.ResponseHeadersRead)) check(r);
            _server.Faults.Clear();
            // Asks the same path again with the fault gone, so that no fault leaks into the next
            // row.
            using var healthy = Send(HttpMethod.Get, FilePath);
            Assert.Equal(_data, Body(healthy));
        }
    }

    /// <summary>
    /// Unlike Send it only builds the message and offers no compression, leaving the caller to
    /// choose when the call returns.
    /// </summary>
    static HttpRequestMessage Request(string path, string? range)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, path);
        if (range is not null) request.Headers.TryAddWithoutValidation("Range", range);
        return request;
    }

    [Fact]
    public void A_throttled_answer_goes_out_in_pieces_and_the_log_tells_how_far_it_got()
    {
        _server.Faults.Set(FilePath, new HttpFault { BytesPerSecond = 1000 });
        using var r = _http.Send(Request(FilePath, null), HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal(1000, r.Content.Headers.ContentLength);
        using var body = r.Content.ReadAsStream();
        var first = new byte[10];
        body.ReadExactly(first);
        // The entry is taken while the body is still on its way. The same object must read 1000 at
        // the end, so the log has to update it as bytes go out.
        var logged = Assert.Single(_server.Requests.For(FilePath));
        // About a second for the whole file: when its first piece is here, most of it is still to come.
        Assert.InRange(logged.BytesSent, 10, 999);
        var rest = new MemoryStream();
        body.CopyTo(rest);
        Assert.Equal(_data, first.Concat(rest.ToArray()));
        Assert.Equal(1000, logged.BytesSent);
    }

    [Fact]
    public void A_fault_with_a_count_wears_off_and_a_prefix_covers_a_folder()
    {
        _server.Faults.Set("/cdn/android_zr/*", new HttpFault { Status = 500, Times = 2 });
        _server.Faults.Set("/cdn/*", new HttpFault { Status = 404 });
        // Select is lazy; ToArray sends the three requests here, one after another, before the log
        // is read.
        int[] statuses = Enumerable.Range(0, 3).Select(_ =>
        {
            using var r = Send(HttpMethod.Get, FilePath);
            return (int)r.StatusCode;
        }).ToArray();
        // The longer prefix serves its two requests, then the shorter one takes over.
        Assert.Equal([500, 500, 404], statuses);
        Assert.Equal([500, 500, 404], _server.Requests.For(FilePath).Select(r => r.Status));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_stall_or_a_long_delay_keeps_the_client_waiting_until_it_gives_up(bool stall)
    {
        // Both forms outlast the client by far: the delay is 60 seconds against a timeout of 300
        // milliseconds.
        _server.Faults.Set(FilePath, stall ? new HttpFault { Stall = true } : new HttpFault { DelayMs = 60_000 });
        // A separate client carries the short timeout, so the shared one can still make the normal
        // request at the end.
        using var impatient = new System.Net.Http.HttpClient { BaseAddress = new Uri(_server.HttpBase), Timeout = TimeSpan.FromMilliseconds(300) };
        // HttpClient reports its own timeout as a TaskCanceledException.
        Assert.ThrowsAny<TaskCanceledException>(() => Send(HttpMethod.Get, FilePath, client: impatient));
        _server.Faults.Clear();
        using var r = Send(HttpMethod.Get, FilePath);
        Assert.Equal(_data, Body(r));
    }

    [Fact]
    public void The_request_log_keeps_method_path_query_range_and_status()
    {
        // The empty blocks just send and dispose; only the log entries matter. The first request
        // asks for a valid range and so is logged as 206.
        using (Send(HttpMethod.Get, FilePath, "bytes=10-")) { }
        using (Send(HttpMethod.Get, "/getVersion?serviceId=9&version=1.0.3")) { }
        var all = _server.Requests.All;
        Assert.Equal(("GET", FilePath, "bytes=10-", 206), (all[0].Method, all[0].Path, all[0].Range, all[0].Status));
        // Looked up in lower case although Send writes "Accept-Encoding", so the log must not
        // depend on the client's casing.
        Assert.Equal("gzip,deflate", all[0].Headers["accept-encoding"]);
        // The query is kept apart from the path and retains its leading question mark. Entries
        // stand in the order the requests were made.
        Assert.Equal(("/getVersion", "?serviceId=9&version=1.0.3"), (all[1].Path, all[1].Query));
    }
}
