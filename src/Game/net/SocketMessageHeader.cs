using System.Buffers.Binary;

namespace Game;

/// <summary>
/// The 16 bytes in front of every game-server message, both ways: total length (body + 16), message id,
/// client counter and server sequence, each a signed 32-bit big-endian integer.
/// </summary>
public struct SocketMessageHeader
{
    public const int HEAD_SIZE = 16;

    public int totalLength;
    public int msgId;
    public int cid;
    public int sid;

    public SocketMessageHeader(int totalLength, int msgId, int cid, int sid)
    {
        this.totalLength = totalLength;
        this.msgId = msgId;
        this.cid = cid;
        this.sid = sid;
    }

    public readonly int BodyLength => totalLength - HEAD_SIZE;

    /// <summary>Writes the header at the start of <paramref name="target"/> (at least 16 bytes).</summary>
    public readonly void Write(Span<byte> target)
    {
        BinaryPrimitives.WriteInt32BigEndian(target, totalLength);
        BinaryPrimitives.WriteInt32BigEndian(target[4..], msgId);
        BinaryPrimitives.WriteInt32BigEndian(target[8..], cid);
        BinaryPrimitives.WriteInt32BigEndian(target[12..], sid);
    }

    public static SocketMessageHeader Read(ReadOnlySpan<byte> source) => new(
        BinaryPrimitives.ReadInt32BigEndian(source),
        BinaryPrimitives.ReadInt32BigEndian(source[4..]),
        BinaryPrimitives.ReadInt32BigEndian(source[8..]),
        BinaryPrimitives.ReadInt32BigEndian(source[12..]));

    /// <summary>One whole frame: header and body in one buffer, as it goes on the wire.</summary>
    public static byte[] Frame(int msgId, ReadOnlySpan<byte> body, int cid, int sid)
    {
        var frame = new byte[HEAD_SIZE + body.Length];
        new SocketMessageHeader(HEAD_SIZE + body.Length, msgId, cid, sid).Write(frame);
        body.CopyTo(frame.AsSpan(HEAD_SIZE));
        return frame;
    }

    public static void SetBufferInt(byte[] buffer, int value, int offset) =>
        BinaryPrimitives.WriteInt32BigEndian(buffer.AsSpan(offset, 4), value);

    public static int getBufferInt(byte[] buffer, int offset) =>
        BinaryPrimitives.ReadInt32BigEndian(buffer.AsSpan(offset, 4));
}
