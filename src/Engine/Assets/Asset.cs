namespace Engine.Assets;

/// <summary>Base of everything a bundle hands out; remembers the bundle it came from.</summary>
public abstract class Asset
{
    protected Asset(string name) => Name = name;

    public string Name { get; }

    /// <summary>The bundle that loaded this asset, or null for assets made in code.</summary>
    public Bundle? Source { get; internal set; }

    /// <summary>True once the owning bundle was unloaded with its objects.</summary>
    public bool IsUnloaded { get; internal set; }

    /// <summary>What must be freed when the asset itself is gone (GPU copies); it must not reach back to the asset.</summary>
    internal virtual IDisposable? NativePart => null;

    public override string ToString() => $"{Name} ({GetType().Name})";
}

/// <summary>A text or binary asset; scripts in bundles are stored this way.</summary>
public sealed class TextAsset : Asset
{
    readonly byte[] _bytes;

    public TextAsset(string name, byte[] bytes) : base(name) => this._bytes = bytes;

    /// <summary>The raw bytes (a copy is not made: treat them as read-only).</summary>
    public ReadOnlySpan<byte> Bytes => _bytes;

    public byte[] GetBytes() => (byte[])_bytes.Clone();

    /// <summary>The bytes as UTF-8 text; malformed sequences become U+FFFD.</summary>
    public string text => System.Text.Encoding.UTF8.GetString(_bytes);
}
