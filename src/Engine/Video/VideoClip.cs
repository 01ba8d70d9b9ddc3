using System.Runtime.CompilerServices;
using Engine.Assets;

namespace Engine.Video;

/// <summary>An encoded video kept as its bytes; a player decodes it from memory.</summary>
public sealed class VideoClip : Asset
{
    public const string Kind = "video";

    readonly byte[] data;

    public VideoClip(string name, byte[] data) : base(name)
    {
        this.data = data;
        length = AviLength(data);
    }

    public ReadOnlySpan<byte> Bytes => data;

    internal byte[] Data => data;

    /// <summary>Seconds: read from the header of an AVI clip, and for other kinds once a player has prepared it; 0 before.</summary>
    public double length { get; internal set; }

    public override string ToString() => Name;

    /// <summary>Frames times the frame time of an AVI's main header, or 0 for anything else or a torn header.</summary>
    static double AviLength(byte[] d)
    {
        if (d.Length < 12 || !d.AsSpan(0, 4).SequenceEqual("RIFF"u8) || !d.AsSpan(8, 4).SequenceEqual("AVI "u8)) return 0;
        // The main header is the first chunk of the first list; looked for within the first few kilobytes.
        int at = d.AsSpan(0, Math.Min(d.Length, 4096)).IndexOf("avih"u8);
        if (at < 0 || at + 8 + 20 > d.Length) return 0;
        uint microsPerFrame = BitConverter.ToUInt32(d, at + 8);
        uint frames = BitConverter.ToUInt32(d, at + 8 + 16);
        return microsPerFrame == 0 ? 0 : frames * (microsPerFrame / 1_000_000.0);
    }

    // The engine's own asset kinds register as the assembly loads, before any bundle is read.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterKind() => AssetKinds.Register(Kind, static (_, n, d) => new VideoClip(n, d), typeof(VideoClip));
}
