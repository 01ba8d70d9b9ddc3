/*
 * Sends one answer through seven text helper calls and checks what each hands back, against a
 * loopback server that picks the body by request path. The constructor lowers the process-wide
 * limits in NetLimits and Dispose puts them back. AllHelpers runs the synchronous helpers first,
 * then steps frames until the script callbacks and the HttpClient routine have answered, and
 * returns the results in a fixed order that the two theories read by index. The two facts at the
 * end set limits of their own, for memory left after many bombs and for values read from app.txt.
 */
using System.IO.Compression;
using System.Text;
using Engine.Scene;

namespace Game.Tests;

/// <summary>
/// Every text helper reads an answer within the body and decoded limits: an answer past either fails as
/// that helper fails, and one inside them, compressed or not, arrives whole.
/// </summary>
[Collection("statics")]
public sealed class AnswerLimitTests : IDisposable
{
    /// <summary>
    /// 65536 bytes on the wire and 262144 after decoding. The gap matters: an answer that decodes
    /// to 131072 bytes is past the first number and must still pass.
    /// </summary>
    const int BodyLimit = 64 * 1024, DecodedLimit = 256 * 1024;

    /// <summary>
    /// Keep puts brackets around each text, so a failure that answers with the empty text shows as
    /// "[]" and can be told from no answer. The texts are joined with '|', so no served body may
    /// contain that character.
    /// </summary>
    readonly NetFixture _fx = new("""
        answers = {}
        function Keep(text) answers[#answers + 1] = '[' .. text .. ']' end
        function Answers() return table.concat(answers, '|') end
        function AnswerCount() return #answers end
        function ViaManager(url) HTTPManager.GetAsync(url, Keep) end
        function ViaKvq(url) Utils.KVQGetAsync(url, Keep) end
        function ViaKvqPost(url) Utils.KVQPostAsync(url, { a = '1' }, Keep) end
        """);

    /// <summary>
    /// Field initialisers run before the constructor body, so the server is up before the limits
    /// are lowered; no request is sent until a test runs.
    /// </summary>
    readonly LoopbackHttpServer _server = new(Answer);

    public AnswerLimitTests()
    {
        // These are statics shared by the whole process, so the class sits in the "statics"
        // collection, whose tests do not run in parallel with each other.
        NetLimits.HttpBodyLimit = BodyLimit;
        NetLimits.HttpDecodedLimit = DecodedLimit;
    }

    public void Dispose()
    {
        _server.Dispose();
        NetLimits.ResetForTests();
        _fx.Dispose();
    }

    static readonly string _small = new('s', 1000);
    /// <summary>
    /// Plain ASCII, so 65536 characters are exactly 65536 bytes: the largest body that may still
    /// pass.
    /// </summary>
    static readonly string _inside = new('i', BodyLimit);

    /// <summary>64 MiB of zeros, some 64 KiB on the wire.</summary>
    static readonly Lazy<byte[]> _bigBomb = new(() => Gzip(new byte[64 << 20]));

    /// <summary>
    /// The gzip stream writes its last block and trailer when disposed, so ToArray has to come
    /// after the using; leaveOpen keeps the memory stream readable then.
    /// </summary>
    static byte[] Gzip(byte[] data)
    {
        var packed = new MemoryStream();
        using (var gz = new GZipStream(packed, CompressionLevel.SmallestSize, leaveOpen: true)) gz.Write(data);
        return packed.ToArray();
    }

    /// <summary>
    /// Packs data either with the zlib wrapper or as raw deflate. Both are sent under the same
    /// "deflate" encoding name, so the reader has to tell them apart by content.
    /// </summary>
    static byte[] Deflate(byte[] data, bool zlib)
    {
        var packed = new MemoryStream();
        using (Stream d = zlib ? new ZLibStream(packed, CompressionLevel.SmallestSize, true) : new DeflateStream(packed, CompressionLevel.SmallestSize, true))
            d.Write(data);
        return packed.ToArray();
    }

    static async Task Answer(HttpRequestSeen r, Stream s)
    {
        // The query is cut off so that only the path selects the case.
        string path = r.Path.Split('?')[0];
        // Far past the decoded limit, yet a few kilobytes on the wire.
        byte[] bomb = new byte[8 * DecodedLimit];
        switch (path)
        {
            case "/small": await LoopbackHttpServer.Reply(s, 200, _small); break;
            case "/inside": await LoopbackHttpServer.Reply(s, 200, _inside); break;
            // Decodes to 131072 bytes, twice the body limit and half the decoded limit, which
            // shows that the body limit counts packed bytes only.
            case "/gzip-inside": await LoopbackHttpServer.Reply(s, 200, Gzip(Encoding.UTF8.GetBytes(_inside + _inside)), "Content-Encoding: gzip"); break;
            case "/zlib-inside": await LoopbackHttpServer.Reply(s, 200, Deflate(Encoding.UTF8.GetBytes(_small), zlib: true), "Content-Encoding: deflate"); break;
            case "/deflate-inside": await LoopbackHttpServer.Reply(s, 200, Deflate(Encoding.UTF8.GetBytes(_small), zlib: false), "Content-Encoding: deflate"); break;
            case "/gzip-bomb": await LoopbackHttpServer.Reply(s, 200, Gzip(bomb), "Content-Encoding: gzip"); break;
            case "/deflate-bomb": await LoopbackHttpServer.Reply(s, 200, Deflate(bomb, zlib: true), "Content-Encoding: deflate"); break;
            case "/big-bomb": await LoopbackHttpServer.Reply(s, 200, _bigBomb.Value, "Content-Encoding: gzip"); break;
            // 65537 bytes, one more than allowed.
            case "/announced": await LoopbackHttpServer.Reply(s, 200, new byte[BodyLimit + 1]); break;
            case "/unannounced":
                // No length: the body runs until the connection closes.
                await s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n"));
                // 16 writes of 16384 bytes make 262144, four times the body limit. With no length
                // in the header, the reader can find this out only by counting what arrives.
                for (int i = 0; i < 16; i++) await s.WriteAsync(new byte[BodyLimit / 4]);
                break;
            default: await LoopbackHttpServer.Reply(s, 404, "missing"); break;
        }
    }

    int AnswerCount => _fx.Lua.CallResult<int>("AnswerCount");

    string Answers => _fx.Lua.CallResult<string>("Answers") ?? "";

    /// <summary>The text each helper gives the script for one answer; failures as each helper fails.</summary>
    List<string> AllHelpers(string path)
    {
        // KVQGet stands without a catch because its failure comes back as the empty text. The two
        // posts raise InvalidDataException, which is turned into text here; an exception of
        // another type fails the test.
        string url = _server.Url(path);
        var seen = new List<string> { Utils.KVQGet(url) };
        try { seen.Add(Utils.KVQPost(url, null)); }
        catch (InvalidDataException e) { seen.Add("raised: " + e.Message); }
        try { seen.Add(Utils.KVQPostBody(url, "{}")); }
        catch (InvalidDataException e) { seen.Add("raised: " + e.Message); }

        // The three script calls only start requests; their answers come while frames are stepped
        // below. They may finish in any order, since for one path all three are expected to give
        // the same text.
        _fx.Lua.Call("ViaManager", url);
        _fx.Lua.Call("ViaKvq", url);
        _fx.Lua.Call("ViaKvqPost", url);
        (int code, string text)? answer = null;
        _fx.Boot.AddComponent<RoutineHost>().StartCoroutine(new HttpClient().Get(url, null, (c, t) => answer = (c, t)));
        // Waits for exactly three script answers, so this method can run only once per test. The
        // test framework builds a new instance, and with it a new fixture, for each case, so the
        // count starts at zero.
        Assert.True(_fx.StepUntil(() => AnswerCount == 3 && answer is not null), Answers);
        // The script answers take places 3 to 5 of the list and the HttpClient answer place 6, as
        // in "0: text"; the tests rely on these positions.
        seen.AddRange(Answers.Split('|'));
        seen.Add($"{answer!.Value.code}: {answer.Value.text}");
        return seen;
    }

    [Theory]
    [InlineData("/small", 1000)]
    [InlineData("/inside", BodyLimit)]
    [InlineData("/gzip-inside", 2 * BodyLimit)]
    [InlineData("/zlib-inside", 1000)]
    [InlineData("/deflate-inside", 1000)]
    public void An_answer_inside_the_limits_arrives_whole_through_every_helper(string path, int length)
    {
        // "/zlib-inside" and "/deflate-inside" carry the small text despite their names, so the
        // path alone does not decide the letter: a length of 1000 is below BodyLimit and gives
        // 's'.
        char c = path.Contains("inside") && length >= BodyLimit ? 'i' : 's';
        string text = new(c, length);
        Assert.Equal([text, text, text, $"[{text}]", $"[{text}]", $"[{text}]", "0: " + text], AllHelpers(path));
    }

    [Theory]
    [InlineData("/gzip-bomb", "decoded answer")]
    [InlineData("/deflate-bomb", "decoded answer")]
    [InlineData("/announced", "body")]
    [InlineData("/unannounced", "body")]
    public void An_answer_past_a_limit_fails_as_each_helper_fails(string path, string which)
    {
        var seen = AllHelpers(path);
        string limit = which == "body" ? BodyLimit.ToString() : DecodedLimit.ToString();
        Assert.Equal("", seen[0]);
        // Places 1 and 2 are KVQPost and KVQPostBody, the two that raise. The message must name
        // the limit that was passed and its number, such as 65536 for a body.
        Assert.All(seen.Skip(1).Take(2), s => Assert.StartsWith($"raised: the {which} is", s));
        Assert.All(seen.Skip(1).Take(2), s => Assert.Contains(limit, s));
        Assert.Equal(["[]", "[]", "[]"], seen.Skip(3).Take(3));
        Assert.StartsWith("1: the " + which, seen[6]);
    }

    [Fact]
    public void Many_script_requests_to_bombs_at_once_leave_nothing_behind_in_the_process()
    {
        // At 32 MiB a bomb of 64 MiB still fails, but only after much more has been decoded than
        // under the small limit, so a buffer that stays behind would show in the measurement.
        NetLimits.HttpDecodedLimit = 32 << 20;
        // Builds the packed bomb now, so that neither the packing nor the cached array counts as
        // growth in the first round.
        _ = _bigBomb.Value;
        for (int round = 0; round < 2; round++)
        {
            long before = GC.GetTotalMemory(forceFullCollection: true);
            // The script's list is never cleared: the second round starts at 16 and waits for 32,
            // and Skip leaves out the first round's answers.
            int already = AnswerCount;
            for (int i = 0; i < 16; i++) _fx.Lua.Call("ViaManager", _server.Url("/big-bomb"));
            Assert.True(_fx.StepUntil(() => AnswerCount == already + 16), Answers);
            Assert.All(Answers.Split('|').Skip(already), a => Assert.Equal("[]", a));
            Assert.Equal(0, HttpBodyReader.HeldBytes);
            // The buffers the bombs made are garbage once answered: no pool keeps them.
            long after = GC.GetTotalMemory(forceFullCollection: true);
            // 24 MiB is less than one buffer at the 32 MiB limit, so even a single one kept alive
            // fails the round.
            Assert.True(after - before < 24 << 20, $"round {round}: {(after - before) >> 20} MiB stayed after the answers");
        }
    }

    [Fact]
    public void The_limits_come_from_app_txt_and_a_bad_value_keeps_the_default()
    {
        // Drops the small limits set by the constructor; otherwise a rejected value would leave
        // those in place and not the defaults.
        NetLimits.ResetForTests();
        // Mixes good values with three kinds of bad ones: a negative number, a word, and "+3",
        // whose sign is enough to have it refused. DownloadLimit is not mentioned at all and must
        // keep its default too.
        _fx.Env.WriteText(Path.Combine(_fx.Env.Package, "app.txt"), "HttpBodyLimit=1000\r\nHttpDecodedLimit=-5\r\nSendQueueLimit=lots\r\nSendTimeOutMs=250\r\nMessageLimit=2000\r\n"
            + "HttpInFlightLimit=5000\r\nRedirectLimit=+3\r\nListTextLimit=7000\r\nListLineLimit=90\r\n");
        // Has to be open before Init, which writes the complaint about "lots" while it reads the
        // file.
        using var capture = Engine.EngineConsole.StartCapture();
        AppConst.Init();
        Assert.Equal((1000L, NetLimits.DefaultHttpDecodedLimit, NetLimits.DefaultSendQueueLimit, 250, NetLimits.DefaultDownloadLimit),
            (NetLimits.HttpBodyLimit, NetLimits.HttpDecodedLimit, NetLimits.SendQueueLimit, NetLimits.SendTimeOutMs, NetLimits.DownloadLimit));
        Assert.Contains(capture.Lines, l => l.Text.Contains("\"lots\" of key \"SendQueueLimit\""));
        Assert.Equal(2000, NetLimits.MessageLimit);
        Assert.Equal((5000L, NetLimits.DefaultRedirectLimit, 7000L, 90), (NetLimits.HttpInFlightLimit, NetLimits.RedirectLimit, NetLimits.ListTextLimit, NetLimits.ListLineLimit));
    }

    /// <summary>
    /// Gives HttpClient's routine a component to run on; it needs no behaviour of its own.
    /// </summary>
    sealed class RoutineHost : Behaviour;
}
