namespace Engine.Assets;

/// <summary>A TrueType font kept as its file bytes; the text renderer builds glyph atlases from it.</summary>
public sealed class FontAsset : Asset
{
    readonly byte[] data;

    public FontAsset(string name, byte[] data) : base(name) => this.data = data;

    public ReadOnlySpan<byte> Bytes => data;

    public byte[] GetBytes() => (byte[])data.Clone();
}
