using System.Buffers.Binary;

namespace DevServer;

/// <summary>One message as the game server sees it: the four header fields and the body.</summary>
public sealed record GameFrame(int MsgId, int Cid, int Sid, byte[] Body)
{
    public const int HeadSize = 16;

    public int TotalLength => Body.Length + HeadSize;

    /// <summary>The frame's bytes; the third field carries <see cref="Cid"/> and the fourth <see cref="Sid"/>.</summary>
    public byte[] ToBytes()
    {
        var bytes = new byte[TotalLength];
        BinaryPrimitives.WriteInt32BigEndian(bytes, TotalLength);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(4), MsgId);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(8), Cid);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(12), Sid);
        Body.CopyTo(bytes, HeadSize);
        return bytes;
    }

    public static byte[] Header(int totalLength, int msgId, int third, int fourth)
    {
        var bytes = new byte[HeadSize];
        BinaryPrimitives.WriteInt32BigEndian(bytes, totalLength);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(4), msgId);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(8), third);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(12), fourth);
        return bytes;
    }
}
