using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using Engine.Assets;

namespace Engine.Video;

/// <summary>An encoded video kept as its bytes; a player decodes it from memory.</summary>
public sealed class VideoClip : Asset
{
    public const string Kind = "video";

    readonly byte[] _data;

    public VideoClip(string name, byte[] data) : base(name)
    {
        this._data = data;
        var avi = AviFacts.Read(data);
        HeldLength = avi.HeldLength;
        ClaimedWidth = avi.Width;
        ClaimedHeight = avi.Height;
        length = avi.HeldLength ?? 0;
    }

    public ReadOnlySpan<byte> Bytes => _data;

    internal byte[] Data => _data;

    /// <summary>Seconds: read from the header of an AVI clip, and for other kinds once a player has prepared it; 0 before.</summary>
    public double length { get; internal set; }

    /// <summary>For an AVI, the longest the frames the file holds can play: a header's frame count or frame time
    /// is never believed past it. None for other kinds.</summary>
    internal double? HeldLength { get; }

    /// <summary>The picture size an AVI's headers claim (the larger of the main header's and the format's); 0 when none is read.</summary>
    internal long ClaimedWidth { get; }

    internal long ClaimedHeight { get; }

    /// <summary>A length a decoder reports, kept within what the file holds.</summary>
    internal double Bounded(double seconds) => HeldLength is { } held ? Math.Min(seconds, held) : seconds;

    public override string ToString() => Name;

    // The engine's own asset kinds register as the assembly loads, before any bundle is read.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterKind() => AssetKinds.Register(Kind, static (_, n, d) => new VideoClip(n, d), typeof(VideoClip));
}

/// <summary>
/// What an AVI's headers say and what its body holds: the frames its movie list carries, their frame time
/// (the video stream's rate and scale, else the main header's), and the picture size claimed. Every chunk
/// size is checked against the bytes present, so a torn or lying file is read no further than it goes.
/// </summary>
readonly record struct AviFacts(double? HeldLength, long Width, long Height)
{
    public static AviFacts Read(byte[] d)
    {
        if (d.Length < 12 || !d.AsSpan(0, 4).SequenceEqual("RIFF"u8) || !d.AsSpan(8, 4).SequenceEqual("AVI "u8)) return default;
        uint microsPerFrame = 0, headerFrames = 0, scale = 0, rate = 0, streamFrames = 0;
        long width = 0, height = 0;
        long heldFrames = 0;
        bool videoStream = false, sawMovie = false;
        Walk(d, 12, d.Length, (id, at, size) =>
        {
            var body = d.AsSpan(at, size);
            switch (id)
            {
                case "avih" when size >= 40:
                    microsPerFrame = BinaryPrimitives.ReadUInt32LittleEndian(body);
                    headerFrames = BinaryPrimitives.ReadUInt32LittleEndian(body[16..]);
                    width = Math.Max(width, BinaryPrimitives.ReadUInt32LittleEndian(body[32..]));
                    height = Math.Max(height, BinaryPrimitives.ReadUInt32LittleEndian(body[36..]));
                    break;
                case "strh" when size >= 36:
                    // The first video stream's header is the one that times the pictures.
                    videoStream = body[..4].SequenceEqual("vids"u8) && rate == 0;
                    if (videoStream)
                    {
                        scale = BinaryPrimitives.ReadUInt32LittleEndian(body[20..]);
                        rate = BinaryPrimitives.ReadUInt32LittleEndian(body[24..]);
                        streamFrames = BinaryPrimitives.ReadUInt32LittleEndian(body[32..]);
                    }
                    break;
                case "strf" when videoStream && size >= 12:
                    width = Math.Max(width, BinaryPrimitives.ReadUInt32LittleEndian(body[4..]));
                    height = Math.Max(height, Math.Abs((long)BinaryPrimitives.ReadInt32LittleEndian(body[8..])));
                    videoStream = false;
                    break;
                case "movi":
                    sawMovie = true;
                    break;
                default:
                    // Pictures of the first stream: "00dc" (compressed) or "00db" (plain).
                    if (sawMovie && id.StartsWith("00d", StringComparison.Ordinal)) heldFrames++;
                    break;
            }
        });
        double frameTime = scale > 0 && rate > 0 ? (double)scale / rate : microsPerFrame / 1_000_000.0;
        long frames = heldFrames;
        if (headerFrames > 0) frames = Math.Min(frames, headerFrames);
        if (streamFrames > 0) frames = Math.Min(frames, streamFrames);
        return new AviFacts(frameTime > 0 ? frames * frameTime : 0, width, height);
    }

    /// <summary>Visits the chunks between <paramref name="from"/> and <paramref name="end"/>, entering lists
    /// ("LIST" visits its type as an id of its own); stops at the first chunk that would run past the end.</summary>
    static void Walk(byte[] d, int from, int end, Action<string, int, int> visit)
    {
        // An explicit stack: a file of nested lists cannot take the reader's stack with it.
        var spans = new Stack<(int At, int End)>();
        spans.Push((from, end));
        while (spans.Count > 0)
        {
            var (at, stop) = spans.Pop();
            while (at + 8 <= stop)
            {
                string id = System.Text.Encoding.ASCII.GetString(d, at, 4);
                long size = BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(at + 4));
                long next = at + 8 + size + (size & 1);
                if (id is "LIST" or "RIFF")
                {
                    if (size < 4 || at + 8 + size > stop) break;
                    if (next < stop) spans.Push(((int)next, stop));
                    visit(System.Text.Encoding.ASCII.GetString(d, at + 8, 4), at + 12, 0);
                    at += 12;
                    stop = (int)(at - 4 + size);
                    continue;
                }
                if (at + 8 + size > stop) break;
                visit(id, at + 8, (int)size);
                at = (int)Math.Min(next, stop);
            }
        }
    }
}
