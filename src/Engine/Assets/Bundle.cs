using System.IO.Compression;
using System.Text.Json;

namespace Engine.Assets;

/// <summary>
/// Our packed asset container: an 18-byte prefix followed by a zip archive whose entry
/// "manifest.json" lists the assets (name, kind, entry). Bundles are opened from a file at a byte
/// offset (18 past the prefix) or from memory; assets are loaded by name and kind.
/// A bundle keeps track of what it handed out so that unloading with objects can retire them.
/// </summary>
public sealed class Bundle : IDisposable
{
    public const int PrefixLength = 18;

    /// <summary>"GSBUNDLE", format version 1 (little-endian u16), eight reserved zero bytes.</summary>
    public static ReadOnlySpan<byte> Prefix => "GSBUNDLE\u0001\0\0\0\0\0\0\0\0\0"u8;

    public const string ManifestEntry = "manifest.json";

    readonly ZipArchive archive;
    readonly Stream stream;
    readonly Dictionary<string, ManifestAsset> assets;
    readonly List<Asset> loaded = [];
    static readonly List<Bundle> open = [];

    Bundle(string name, Stream stream, ZipArchive archive, Dictionary<string, ManifestAsset> assets)
    {
        Name = name;
        this.stream = stream;
        this.archive = archive;
        this.assets = assets;
        lock (open) open.Add(this);
    }

    public string Name { get; }

    public bool IsUnloaded { get; private set; }

    /// <summary>Every bundle that is open now.</summary>
    public static Bundle[] GetAllLoaded()
    {
        lock (open) return [.. open];
    }

    /// <summary>Opens a bundle file, reading from offset (18 skips the prefix). Null, with a console
    /// error, when the file is missing, truncated, not a zip or lacks its manifest.</summary>
    public static Bundle? LoadFromFile(string path, long offset = 0)
    {
        FileStream fs;
        try { fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read); }
        catch (Exception e)
        {
            EngineConsole.LogError($"Bundle: cannot open '{path}': {e.Message}");
            return null;
        }
        return Open(Path.GetFileName(path), fs, offset, path);
    }

    /// <summary>Opens a bundle held in memory, reading from offset.</summary>
    public static Bundle? LoadFromMemory(byte[] data, long offset = 0, string name = "memory") =>
        Open(name, new MemoryStream(data, writable: false), offset, name);

    static Bundle? Open(string name, Stream s, long offset, string what)
    {
        try
        {
            if (offset < 0 || offset > s.Length)
                throw new InvalidDataException($"offset {offset} lies outside the {s.Length} bytes");
            if (offset == PrefixLength)
            {
                Span<byte> head = stackalloc byte[PrefixLength];
                s.ReadExactly(head);
                if (!head[..8].SequenceEqual(Prefix[..8]))
                    throw new InvalidDataException("the prefix is not a bundle prefix");
            }
            var view = offset == 0 ? s : new SubStream(s, offset);
            var zip = new ZipArchive(view, ZipArchiveMode.Read, leaveOpen: false);
            var entry = zip.GetEntry(ManifestEntry) ?? throw new InvalidDataException("the manifest is missing");
            Manifest? manifest;
            using (var ms = entry.Open()) manifest = JsonSerializer.Deserialize(ms, ManifestJson.Default.Manifest);
            if (manifest?.assets is null) throw new InvalidDataException("the manifest is empty");
            var map = new Dictionary<string, ManifestAsset>(StringComparer.Ordinal);
            foreach (var a in manifest.assets)
            {
                if (string.IsNullOrEmpty(a.name) || string.IsNullOrEmpty(a.entry)) continue;
                if (zip.GetEntry(a.entry) is null) throw new InvalidDataException($"asset '{a.name}' has no entry '{a.entry}'");
                map[a.name] = a;
            }
            return new Bundle(string.IsNullOrEmpty(manifest.name) ? name : manifest.name, s, zip, map);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            s.Dispose();
            EngineConsole.LogError($"Bundle: '{what}' is damaged: {e.Message}");
            return null;
        }
    }

    public bool Contains(string assetName) => !IsUnloaded && assets.ContainsKey(assetName);

    public string[] GetAllAssetNames() => IsUnloaded ? [] : [.. assets.Keys];

    /// <summary>The kind recorded in the manifest ("text", "texture", ...), or null.</summary>
    public string? KindOf(string assetName) => assets.TryGetValue(assetName, out var a) ? a.kind : null;

    /// <summary>The stored bytes of an asset, or null when the bundle lacks it.</summary>
    public byte[]? ReadBytes(string assetName)
    {
        if (IsUnloaded || !assets.TryGetValue(assetName, out var a)) return null;
        lock (archive)
        {
            var entry = archive.GetEntry(a.entry!);
            if (entry is null) return null;
            using var s = entry.Open();
            using var ms = new MemoryStream((int)Math.Min(entry.Length, int.MaxValue));
            s.CopyTo(ms);
            return ms.ToArray();
        }
    }

    /// <summary>Loads a text or binary asset; null when missing (or the entry cannot be read).</summary>
    public TextAsset? LoadText(string assetName)
    {
        byte[]? bytes;
        try { bytes = ReadBytes(assetName); }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            EngineConsole.LogError($"Bundle '{Name}': asset '{assetName}' is damaged: {e.Message}");
            return null;
        }
        if (bytes is null) return null;
        return Track(new TextAsset(assetName, bytes));
    }

    /// <summary>Records an asset made from this bundle's bytes, so unloading with objects retires it.</summary>
    public T Track<T>(T asset) where T : Asset
    {
        asset.Source = this;
        lock (loaded) loaded.Add(asset);
        return asset;
    }

    /// <summary>Assets handed out and not yet released.</summary>
    public int LoadedCount { get { lock (loaded) return loaded.Count; } }

    /// <summary>Forgets one handed-out asset (the caller is done with it).</summary>
    public void Release(Asset asset)
    {
        lock (loaded) loaded.Remove(asset);
    }

    /// <summary>Closes the bundle. With objects, every asset it handed out is marked unloaded
    /// (and its OnUnloaded hook runs); without, they stay usable.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsUnloaded) return;
        IsUnloaded = true;
        lock (open) open.Remove(this);
        Asset[] handed;
        lock (loaded) { handed = [.. loaded]; loaded.Clear(); }
        if (unloadAllLoadedObjects)
            foreach (var a in handed) { a.IsUnloaded = true; if (a is IUnloadable u) u.OnUnloaded(); }
        lock (archive) archive.Dispose();
        stream.Dispose();
    }

    public void Dispose() => Unload(false);
}

/// <summary>Assets holding native resources (textures, sounds) free them here.</summary>
public interface IUnloadable
{
    void OnUnloaded();
}
