/*
 * Checks that FrameReader rebuilds messages from a byte stream cut at arbitrary places and refuses
 * bad lengths. Frames builds the stream with SocketMessageHeader.Frame, and FeedInPieces passes it
 * on in slices and collects what the callback receives. Each message is a 16-byte header, whose
 * first field is the total length including the header, followed by the body. Feed returns null
 * while the stream is good and an error text once it is not.
 */
namespace Game.Tests;

public sealed class FrameReaderTests
{
    static byte[] Frames(params (int id, int seq, int bodyLength)[] messages)
    {
        var all = new List<byte>();
        foreach (var (id, seq, len) in messages)
        {
            // Byte i is i * 7 + id, cut to 8 bits: id 3 gives 3, 10, 17. A shifted byte or one
            // from another message therefore shows up.
            var body = Enumerable.Range(0, len).Select(i => (byte)(i * 7 + id)).ToArray();
            all.AddRange(SocketMessageHeader.Frame(id, body, 99, seq));
        }
        return all.ToArray();
    }

    static List<(int id, int seq, byte[] body)> FeedInPieces(FrameReader reader, byte[] stream, int piece)
    {
        var got = new List<(int, int, byte[])>();
        for (int i = 0; i < stream.Length; i += piece)
            Assert.Null(reader.Feed(stream.AsSpan(i, Math.Min(piece, stream.Length - i)), (id, seq, body) => got.Add((id, seq, body))));
        return got;
    }

    /// <summary>
    /// 15, 16 and 17 cut just before, at and just after the end of the first header. The whole
    /// stream is 4 * 16 + 9006 = 9070 bytes, so 100000 delivers all four messages in one call.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(15)]
    [InlineData(16)]
    [InlineData(17)]
    [InlineData(1000)]
    [InlineData(100000)]
    public void Messages_come_out_whole_and_in_order_however_the_stream_is_cut(int piece)
    {
        var stream = Frames((1, 10, 0), (2, 11, 5), (3, 12, 9000), (4, 13, 1));
        var reader = new FrameReader(1 << 20);
        var got = FeedInPieces(reader, stream, piece);
        Assert.Equal([1, 2, 3, 4], got.Select(g => g.id));
        Assert.Equal([10, 11, 12, 13], got.Select(g => g.seq));
        Assert.Equal([0, 5, 9000, 1], got.Select(g => g.body.Length));
        Assert.Equal(Enumerable.Range(0, 9000).Select(i => (byte)(i * 7 + 3)), got[2].body);
        Assert.Equal(0, reader.RemainingBytes);
    }

    [Fact]
    public void An_empty_body_arrives_as_an_empty_array()
    {
        // The frame is the header alone, so the message must be complete after 16 bytes, without
        // waiting for more.
        var got = FeedInPieces(new FrameReader(1024), Frames((5, 1, 0)), 16);
        Assert.NotNull(Assert.Single(got).body);
        Assert.Empty(got[0].body);
    }

    [Fact]
    public void The_largest_allowed_message_passes_and_one_byte_more_fails()
    {
        // The cap covers header and body: a body of 65520 makes 65536 and passes, while 65521
        // makes 65537.
        const int cap = 64 * 1024;
        var reader = new FrameReader(cap);
        var got = FeedInPieces(reader, Frames((1, 1, cap - 16)), 8192);
        Assert.Equal(cap - 16, Assert.Single(got).body.Length);

        // Only the header is fed, so the refusal must come from the announced length before any
        // body byte arrives.
        string? error = reader.Feed(Frames((2, 2, cap - 15)).AsSpan(0, 16), (_, _, _) => Assert.Fail("no message"));
        Assert.Contains("above the limit", error);
    }

    /// <summary>
    /// 15 is shorter than the header itself, the next three are zero or negative, and int.MaxValue
    /// is far above the cap.
    /// </summary>
    [Theory]
    [InlineData(15)]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    public void A_bad_total_length_stops_the_stream_without_allocating_for_it(int totalLength)
    {
        var reader = new FrameReader(1 << 20);
        var header = new byte[16];
        new SocketMessageHeader(totalLength, 1, 0, 0).Write(header);
        string? error = reader.Feed(header, (_, _, _) => Assert.Fail("no message"));
        Assert.NotNull(error);
        Assert.Equal(0, reader.RemainingBytes);
    }

    [Fact]
    public void Header_fields_are_big_endian_on_the_wire()
    {
        var frame = SocketMessageHeader.Frame(0x01020304, [0xAA], 0x05060708, -2);
        // 17 is the 16 header bytes plus one of body. The last field, -2, is FF FF FF FE in two's
        // complement and starts at offset 12.
        Assert.Equal(new byte[] { 0, 0, 0, 17, 1, 2, 3, 4, 5, 6, 7, 8, 0xFF, 0xFF, 0xFF, 0xFE, 0xAA }, frame);
        Assert.Equal(-2, SocketMessageHeader.getBufferInt(frame, 12));
    }
}
