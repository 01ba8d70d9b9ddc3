using System.Runtime.CompilerServices;
using Engine.Assets;

namespace Engine.Video;

/// <summary>An encoded video kept as its bytes; a player decodes it from memory.</summary>
public sealed class VideoClip : Asset
{
    public const string Kind = "video";

    readonly byte[] data;

    public VideoClip(string name, byte[] data) : base(name) => this.data = data;

    public ReadOnlySpan<byte> Bytes => data;

    internal byte[] Data => data;

    /// <summary>Seconds, once a player has prepared the clip; 0 before.</summary>
    public double length { get; internal set; }

    public override string ToString() => Name;

    // The engine's own asset kinds register as the assembly loads, before any bundle is read.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterKind() => AssetKinds.Register(Kind, static (_, n, d) => new VideoClip(n, d), typeof(VideoClip));
}
