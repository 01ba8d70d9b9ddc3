namespace Game;

/// <summary>
/// Cuts the received byte stream back into messages. It keeps only the bytes that do not yet make a
/// whole message, and grows by what actually arrived, never by what a header claims: a peer can send
/// any length, so the claim is checked against <see cref="MaxTotalLength"/> before it counts for anything.
/// </summary>
public sealed class FrameReader
{
    const int HeadSize = SocketMessageHeader.HEAD_SIZE;

    byte[] _store;
    int _count;

    public FrameReader(int maxTotalLength, int initialCapacity = SocketClient.MAX_READ * 2)
    {
        MaxTotalLength = Math.Max(HeadSize, maxTotalLength);
        _store = new byte[Math.Max(HeadSize, initialCapacity)];
    }

    /// <summary>The largest total length (header included) a message may claim.</summary>
    public int MaxTotalLength { get; }

    /// <summary>Bytes held that are not yet a whole message.</summary>
    public int RemainingBytes => _count;

    /// <summary>
    /// Appends received bytes and hands every completed message to <paramref name="onMessage"/>
    /// (id, server sequence, body), in order. Returns null, or the reason the stream cannot go on;
    /// after a failure the reader holds nothing and must not be fed again.
    /// </summary>
    public string? Feed(ReadOnlySpan<byte> data, Action<int, int, byte[]> onMessage)
    {
        Append(data);
        int pos = 0;
        string? error = null;
        while (_count - pos >= HeadSize)
        {
            var header = SocketMessageHeader.Read(_store.AsSpan(pos, HeadSize));
            if (header.totalLength < HeadSize)
            {
                error = $"total length {header.totalLength} is below the header size {HeadSize}";
                break;
            }
            if (header.totalLength > MaxTotalLength)
            {
                error = $"total length {header.totalLength} is above the limit {MaxTotalLength}";
                break;
            }
            int bodyLength = header.BodyLength;
            if (_count - pos - HeadSize < bodyLength) break;
            byte[] body = bodyLength == 0 ? [] : _store.AsSpan(pos + HeadSize, bodyLength).ToArray();
            pos += HeadSize + bodyLength;
            onMessage(header.msgId, header.sid, body);
        }
        if (error != null)
        {
            Reset();
            return error;
        }
        // Keep the store starting at the first unparsed header.
        if (pos > 0)
        {
            Buffer.BlockCopy(_store, pos, _store, 0, _count - pos);
            _count -= pos;
        }
        return null;
    }

    public void Reset()
    {
        _count = 0;
        if (_store.Length > SocketClient.MAX_READ * 2) _store = new byte[SocketClient.MAX_READ * 2];
    }

    void Append(ReadOnlySpan<byte> data)
    {
        if (_count + data.Length > _store.Length)
        {
            int size = _store.Length;
            while (size < _count + data.Length) size = size > int.MaxValue / 2 ? int.MaxValue : size * 2;
            Array.Resize(ref _store, size);
        }
        data.CopyTo(_store.AsSpan(_count));
        _count += data.Length;
    }
}
