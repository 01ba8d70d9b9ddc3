/*
 * Calls HttpBodyReader.GetBytesAsync directly, with no script or frame loop, against a loopback
 * server whose paths serve endless, packed, exact and redirecting answers. Outcome turns a read
 * into one line of text, either its byte count or its exception, so success and failure are
 * compared alike. The reader counts the bytes it holds in process-wide figures: the constructor
 * resets the peak before a test, and the memory tests expect the current figure to be back at zero
 * after the reads.
 */
using System.IO.Compression;
using System.Text;

namespace Game.Tests;

/// <summary>
/// The one bounded reader of answer bodies, against hostile answers of a real loopback server: what it
/// may hold for one answer and for many at once, what it leaves in the process afterwards, and how far
/// it follows redirects.
/// </summary>
[Collection("statics")]
public sealed class BodyReaderTests : IDisposable
{
    /// <summary>
    /// 3145728 and 4194304 bytes, the numbers spelled out in the expected messages below. They
    /// differ so that a message shows which limit was met.
    /// </summary>
    const int BodyLimit = 3 << 20, DecodedLimit = 4 << 20;

    static readonly byte[] _bomb = Gzip(new byte[64 << 20]);

    readonly LoopbackHttpServer _server;

    /// <summary>
    /// The server is made here because Answer is an instance method that reads _server for its
    /// redirect targets, and a field initialiser cannot refer to the instance.
    /// </summary>
    public BodyReaderTests()
    {
        _server = new LoopbackHttpServer(Answer);
        NetLimits.HttpBodyLimit = BodyLimit;
        NetLimits.HttpDecodedLimit = DecodedLimit;
        // The peak only makes sense per test: a larger one left by an earlier test would break the
        // upper bounds.
        HttpBodyReader.ResetPeakForTests();
    }

    public void Dispose()
    {
        _server.Dispose();
        NetLimits.ResetForTests();
    }

    static byte[] Gzip(byte[] data)
    {
        var packed = new MemoryStream();
        // Disposing the gzip stream writes the trailer, so the bytes are complete only after this
        // line.
        using (var gz = new GZipStream(packed, CompressionLevel.SmallestSize, leaveOpen: true)) gz.Write(data);
        return packed.ToArray();
    }

    async Task Answer(HttpRequestSeen r, Stream s)
    {
        string path = r.Path.Split('?')[0];
        switch (path)
        {
            case "/endless":
                await s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n"));
                // The loop below has no exit of its own; it ends when a write fails because the
                // reader has hung up.
                var chunk = new byte[64 * 1024];
                while (true) await s.WriteAsync(chunk);
            case "/bomb":
                await LoopbackHttpServer.Reply(s, 200, _bomb, "Content-Encoding: gzip");
                break;
            case "/exact":
                await LoopbackHttpServer.Reply(s, 200, new byte[BodyLimit]);
                break;
            case "/exact-unannounced":
                // Without a length, the end of the body is the closing of the connection, so the
                // reader must accept a buffer filled exactly to the limit when nothing follows.
                await s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n"));
                await s.WriteAsync(new byte[BodyLimit]);
                break;
            case "/loop":
                await s.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 302 Found\r\nLocation: {_server.Url("/loop")}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"));
                break;
            case "/to-ftp":
                // Points at this server's own port under another scheme; the test expects the 302
                // itself to be reported and no second request.
                await s.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 302 Found\r\nLocation: ftp://127.0.0.1:{_server.Port}/loop\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"));
                break;
            case "/hops":
                // Counts down through relative redirects: left=2 leads to left=1, then left=0,
                // three requests in all. The final "arrived" is the 7 bytes the test expects.
                int left = int.Parse(r.Path.Split("?left=")[1], System.Globalization.CultureInfo.InvariantCulture);
                if (left == 0) await LoopbackHttpServer.Reply(s, 200, "arrived");
                else await s.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 302 Found\r\nLocation: /hops?left={left - 1}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"));
                break;
            default:
                await LoopbackHttpServer.Reply(s, 404, "missing");
                break;
        }
    }

    static async Task<string> Outcome(Task<byte[]> read)
    {
        try
        {
            return "bytes " + (await read).Length;
        }
        catch (Exception e)
        {
            return e.GetType().Name + ": " + e.Message;
        }
    }

    [Theory]
    [InlineData("/endless", "InvalidDataException: the body is larger than the limit of 3145728 bytes")]
    [InlineData("/bomb", "InvalidDataException: the decoded answer is larger than the limit of 4194304 bytes")]
    [InlineData("/exact", "bytes 3145728")]
    [InlineData("/exact-unannounced", "bytes 3145728")]
    public async Task One_answer_holds_at_most_its_limit_while_it_is_read(string path, string expected)
    {
        Assert.Equal(expected, await Outcome(HttpBodyReader.GetBytesAsync(_server.Url(path), 30000)));
        // The buffer grows to the limit, never past: with the copy made while growing, the
        // read held at most twice that.
        long cap = path == "/bomb" ? DecodedLimit : BodyLimit;
        // The lower bound of 1 proves that the read was counted at all. The upper one is 8388608
        // for the bomb and 6291456 for the other paths.
        Assert.InRange(HttpBodyReader.PeakHeldBytes, 1, 2 * cap);
        Assert.Equal(0, HttpBodyReader.HeldBytes);
    }

    [Fact]
    public async Task Many_bombs_at_once_stay_within_the_total_of_reads_in_flight()
    {
        // Sixteen reads of up to 32 MiB each share 48 MiB, so they cannot all grow to their own
        // limit together.
        NetLimits.HttpDecodedLimit = 32 << 20;
        NetLimits.HttpInFlightLimit = 48 << 20;
        // ToArray makes the lazy query start all sixteen reads now, so that they overlap.
        var reads = Enumerable.Range(0, 16).Select(_ => Task.Run(() => Outcome(HttpBodyReader.GetBytesAsync(_server.Url("/bomb"), 60000)))).ToArray();
        string[] outcomes = await Task.WhenAll(reads);
        // Each fails at its own limit or at the total, whichever it meets first.
        Assert.All(outcomes, o => Assert.Matches("^InvalidDataException: the (decoded answer is larger than the limit of 33554432|answers being read hold .* pass the limit of 50331648) bytes$", o));
        // Measured against the total itself, without the doubling granted to a single answer:
        // copies made while growing must fit in it as well.
        Assert.InRange(HttpBodyReader.PeakHeldBytes, 1, 48 << 20);
        Assert.Equal(0, HttpBodyReader.HeldBytes);
    }

    /// <summary>
    /// The first request plus ten redirects makes 11. With left=10 the eleventh answer is the text;
    /// with left=11 it is one more redirect, which fails without a twelfth request.
    /// </summary>
    [Theory]
    [InlineData("/loop", 11, "HttpRequestException")]
    [InlineData("/to-ftp", 1, "HttpRequestException: HTTP 302")]
    [InlineData("/hops?left=10", 11, "bytes 7")]
    [InlineData("/hops?left=11", 11, "HttpRequestException")]
    public async Task Only_http_redirects_are_followed_and_only_ten_of_them(string path, int requests, string expected)
    {
        string outcome = await Outcome(HttpBodyReader.GetBytesAsync(_server.Url(path), 30000));
        Assert.StartsWith(expected, outcome);
        Assert.Equal(requests, _server.Seen().Length);
    }
}
