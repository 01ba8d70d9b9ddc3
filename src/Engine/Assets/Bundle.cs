using System.IO.Compression;
using System.Runtime.CompilerServices;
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

    /// <summary>Bundle files up to this size are read into memory when opened.</summary>
    public const long InMemoryLimit = 8 << 20;

    readonly ZipArchive _archive;
    readonly Stream _stream;
    readonly Dictionary<string, ManifestAsset> _assets;
    readonly HashSet<Asset> _loaded = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<string, Asset> _cache = new(StringComparer.Ordinal);
    const string SpriteKeySuffix = "\0sprite";
    const string MeshKeySuffix = "\0mesh";
    static readonly List<Bundle> _open = [];

    static Bundle()
    {
        // The scenes' reset runs before this one: the objects made from a bundle are destroyed while its
        // assets still stand, then the bundles still open close with everything they handed out.
        RuntimeHelpers.RunClassConstructor(typeof(Loop.EngineLoop).TypeHandle);
        EngineStatics.Register("Engine.Bundle", UnloadAll);
    }

    /// <summary>Closes every open bundle and unloads what each handed out.</summary>
    internal static void UnloadAll()
    {
        foreach (var b in GetAllLoaded()) b.Unload(true);
    }

    Bundle(string name, Stream stream, ZipArchive archive, Dictionary<string, ManifestAsset> assets)
    {
        Name = name;
        this._stream = stream;
        this._archive = archive;
        this._assets = assets;
        lock (_open) _open.Add(this);
    }

    /// <summary>The manifest's name (or the file name); the asset manager renames bundles to its lower-case key.</summary>
    public string Name { get; set; }

    public bool IsUnloaded { get; private set; }

    /// <summary>Every bundle that is open now.</summary>
    public static Bundle[] GetAllLoaded()
    {
        lock (_open) return [.. _open];
    }

    /// <summary>Opens a bundle file, reading from offset (18 skips the prefix). Null, with a console
    /// error, when the file is missing, truncated, not a zip or lacks its manifest.</summary>
    public static Bundle? LoadFromFile(string path, long offset = 0)
    {
        Stream fs;
        try
        {
            var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            fs = file;
            // Small bundles (panels, tables, scripts) are read whole: their many small entries would
            // otherwise cost a seek and a read each. Big ones (pictures, sounds) stay on disk.
            if (file.Length <= InMemoryLimit)
            {
                var bytes = new byte[file.Length];
                file.ReadExactly(bytes);
                file.Dispose();
                fs = new MemoryStream(bytes, writable: false);
            }
        }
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
            manifest = JsonSerializer.Deserialize(ReadEntry(entry, ManifestEntry, DefaultMaxEntryBytes), ManifestJson.Default.Manifest);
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

    public bool Contains(string assetName) => !IsUnloaded && Find(assetName) is not null;

    public string[] GetAllAssetNames() => IsUnloaded ? [] : [.. _assets.Keys];

    /// <summary>The kind recorded in the manifest ("text", "texture", ...), or null.</summary>
    public string? KindOf(string assetName) => Find(assetName)?.kind;

    // Names match exactly first; content tools are not always careful about case.
    ManifestAsset? Find(string assetName)
    {
        if (_assets.TryGetValue(assetName, out var a)) return a;
        foreach (var kv in _assets)
            if (string.Equals(kv.Key, assetName, StringComparison.OrdinalIgnoreCase)) return kv.Value;
        return null;
    }

    /// <summary>The stored bytes of an asset, or null when the bundle lacks it. An entry that does not
    /// match its directory record (size, checksum) or is larger than <see cref="MaxEntryBytes"/> throws
    /// <see cref="InvalidDataException"/>.</summary>
    public byte[]? ReadBytes(string assetName)
    {
        if (IsUnloaded || Find(assetName) is not { } a) return null;
        lock (_archive)
        {
            var entry = _archive.GetEntry(a.entry!);
            return entry is null ? null : ReadEntry(entry, assetName, MaxEntryBytes);
        }
    }

    /// <summary>Largest entry a bundle hands out by default: more than any picture, sound or clip we ship.</summary>
    public const long DefaultMaxEntryBytes = 256L << 20;

    /// <summary>Entries declaring more bytes than this are refused before anything is inflated.</summary>
    public long MaxEntryBytes { get; set; } = DefaultMaxEntryBytes;

    // Deflate cannot make data more than about 1032 times larger; a declared size beyond that is a lie.
    const long MaxDeflateGrowth = 1040;

    /// <summary>
    /// Reads an entry whole, trusting nothing its directory record says: the declared size is checked
    /// against the cap and against what the packed size can give before it is allocated, the data has to
    /// end exactly there, and its CRC-32 has to match.
    /// </summary>
    static byte[] ReadEntry(ZipArchiveEntry entry, string what, long cap)
    {
        long declared = entry.Length;
        if (declared < 0 || declared > Math.Min(cap, Array.MaxLength))
            throw new InvalidDataException($"entry '{what}' declares {declared} bytes, more than the {cap} a bundle entry may hold");
        if (declared > entry.CompressedLength * MaxDeflateGrowth + 1024)
            throw new InvalidDataException($"entry '{what}' declares {declared} bytes, more than its {entry.CompressedLength} packed bytes can hold");
        var bytes = new byte[declared];
        using (var s = entry.Open())
        {
            int got = s.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false);
            if (got < declared)
                throw new InvalidDataException($"entry '{what}' holds {got} bytes, fewer than the {declared} it declares");
            Span<byte> more = stackalloc byte[1];
            if (s.Read(more) > 0)
                throw new InvalidDataException($"entry '{what}' holds more than the {declared} bytes it declares");
        }
        uint crc = System.IO.Hashing.Crc32.HashToUInt32(bytes);
        if (crc != entry.Crc32)
            throw new InvalidDataException($"entry '{what}' fails its checksum ({crc:x8}, declared {entry.Crc32:x8})");
        return bytes;
    }

    /// <summary>Loads a text or binary asset; null when missing (or the entry cannot be read).</summary>
    public TextAsset? LoadText(string assetName) => LoadAsset<TextAsset>(assetName);

    public T? LoadAsset<T>(string assetName) where T : Asset => LoadAsset(assetName, typeof(T)) as T;

    /// <summary>
    /// The asset of that name as the type asks: its own kind for <see cref="Asset"/> or object, a sprite
    /// of the whole picture when a sprite is asked of a texture entry, the first mesh of a model when a
    /// mesh is asked of a model entry (so a template's mesh filter can name a plane or a band). The same object comes back while
    /// it stays loaded. Null when the bundle lacks the name, the kind does not fit or the entry is damaged
    /// (the last with a console error).
    /// </summary>
    public Asset? LoadAsset(string assetName, Type type)
    {
        if (IsUnloaded || string.IsNullOrEmpty(assetName) || Find(assetName) is not { } entry) return null;
        string name = entry.name!;
        string kind = entry.kind ?? "";
        bool wholeSprite = type == typeof(Sprite) && string.Equals(kind, AssetKinds.Texture, StringComparison.OrdinalIgnoreCase);
        bool modelMesh = type == typeof(Render.Mesh) && string.Equals(kind, AssetKinds.Model, StringComparison.OrdinalIgnoreCase);
        // An entry is decoded only as what was asked for: a sprite asked for as a texture is not made at
        // all, which also keeps a sprite naming itself as its texture from decoding itself again.
        if (!wholeSprite && !modelMesh && AssetKinds.TypeOf(kind) is { } makes && !type.IsAssignableFrom(makes)) return null;
        string cacheKey = wholeSprite ? name + SpriteKeySuffix : modelMesh ? name + MeshKeySuffix : name;
        Asset? asset;
        lock (_loaded)
        {
            if (_cache.TryGetValue(cacheKey, out asset) && !asset.IsUnloaded)
                return type.IsInstanceOfType(asset) ? asset : null;
        }
        if (!EnterLoad(cacheKey, name)) return null;
        try
        {
            if (wholeSprite)
            {
                var texture = LoadAsset<Texture2D>(name);
                if (texture is null) return null;
                asset = Sprite.Whole(name, texture);
            }
            else if (modelMesh)
            {
                asset = FirstMesh(name);
                if (asset is null) return null;
            }
            else
            {
                byte[]? bytes = ReadBytes(name);
                if (bytes is null) return null;
                asset = AssetKinds.Read(this, kind, name, bytes);
            }
        }
        catch (Exception e) when (e is InvalidDataException or IOException or JsonException or FormatException or ArgumentException or InvalidOperationException or NotSupportedException)
        {
            EngineConsole.LogError($"Bundle '{Name}': asset '{assetName}' is damaged: {e.Message}");
            return null;
        }
        finally
        {
            _loading!.RemoveAt(_loading.Count - 1);
        }
        if (asset is null) return null;
        lock (_loaded)
        {
            // Another caller may have made it meanwhile; hand out one object per name.
            if (_cache.TryGetValue(cacheKey, out var other) && !other.IsUnloaded)
            {
                asset = other;
            }
            else
            {
                _cache[cacheKey] = asset;
                Track(asset);
            }
        }
        return type.IsInstanceOfType(asset) ? asset : null;
    }

    /// <summary>The first mesh of a model entry: the model is built, its mesh taken and the objects destroyed again.</summary>
    Render.Mesh? FirstMesh(string name)
    {
        var model = LoadAsset<ModelAsset>(name);
        if (model?.Instantiate() is not { } root) return null;
        try
        {
            var mesh = root.GetComponentInChildren<Render.MeshFilter>(includeInactive: true)?.sharedMesh
                ?? root.GetComponentInChildren<Render.SkinnedMeshRenderer>(includeInactive: true)?.sharedMesh;
            if (mesh is null) EngineConsole.LogError($"Bundle '{Name}': model '{name}' was asked for as a mesh, but it holds none");
            return mesh;
        }
        finally
        {
            Scene.EngineObject.DestroyImmediate(root);
        }
    }

    /// <summary>How deep assets may load other assets (a sprite its texture, a material its textures).</summary>
    public const int MaxLoadDepth = 32;

    // The assets this thread is decoding now, outermost first, across bundles: an asset that comes back
    // to one of them, however far round, would decode for ever and take the stack with it.
    [ThreadStatic] static List<(Bundle Bundle, string Key, string Name)>? _loading;

    bool EnterLoad(string cacheKey, string name)
    {
        var stack = _loading ??= [];
        foreach (var (b, key, _) in stack)
        {
            if (ReferenceEquals(b, this) && key == cacheKey)
            {
                EngineConsole.LogError($"Bundle '{Name}': asset '{name}' refers to itself ({Chain(stack, name)}); not loaded");
                return false;
            }
        }
        if (stack.Count >= MaxLoadDepth)
        {
            EngineConsole.LogError($"Bundle '{Name}': asset '{name}' lies more than {MaxLoadDepth} references deep (from '{stack[0].Bundle.Name}/{stack[0].Name}'); not loaded");
            return false;
        }
        stack.Add((this, cacheKey, name));
        return true;
    }

    static string Chain(List<(Bundle Bundle, string Key, string Name)> stack, string name) =>
        string.Join(" -> ", stack.Select(s => s.Name).Append(name));

    /// <summary>Records an asset made from this bundle's bytes, so unloading with objects retires it.</summary>
    public T Track<T>(T asset) where T : Asset
    {
        asset.Source = this;
        lock (_loaded) _loaded.Add(asset);
        return asset;
    }

    /// <summary>Assets handed out and not yet released.</summary>
    public int LoadedCount { get { lock (_loaded) return _loaded.Count; } }

    /// <summary>Forgets one handed-out asset (the caller is done with it); the next load makes a new one.</summary>
    public void Release(Asset asset)
    {
        lock (_loaded)
        {
            _loaded.Remove(asset);
            if (_cache.TryGetValue(asset.Name, out var a) && ReferenceEquals(a, asset))
            {
                _cache.Remove(asset.Name);
            }
            else if (_cache.TryGetValue(asset.Name + SpriteKeySuffix, out var s) && ReferenceEquals(s, asset))
            {
                _cache.Remove(asset.Name + SpriteKeySuffix);
            }
            else if (asset is Render.Mesh)
            {
                // A model's mesh keeps the model's own mesh name, so its key is found by the object.
                foreach (var (key, cached) in _cache)
                {
                    if (!ReferenceEquals(cached, asset)) continue;
                    _cache.Remove(key);
                    break;
                }
            }
        }
    }

    /// <summary>Closes the bundle. With objects, every asset it handed out is marked unloaded
    /// (and its OnUnloaded hook runs); without, they stay usable.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsUnloaded) return;
        IsUnloaded = true;
        lock (_open) _open.Remove(this);
        Asset[] handed;
        lock (_loaded) { handed = [.. _loaded]; _loaded.Clear(); _cache.Clear(); }
        if (unloadAllLoadedObjects)
            foreach (var a in handed) { a.IsUnloaded = true; if (a is IUnloadable u) u.OnUnloaded(); }
        lock (_archive) _archive.Dispose();
        _stream.Dispose();
    }

    /// <summary>
    /// Drops, from every open bundle, the loaded assets that nothing outside the bundles references any
    /// more, freeing their native side. Done at once; the operation comes back complete, so callers that
    /// wait on it carry on in their next step.
    /// </summary>
    public static Scene.AsyncOperation UnloadUnused()
    {
        var watched = new List<(Bundle Bundle, WeakReference<Asset> Weak, string? Key, IDisposable? Native)>();
        foreach (var b in GetAllLoaded()) b.LetGo(watched);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        foreach (var (b, weak, key, native) in watched)
        {
            if (weak.TryGetTarget(out var a))
            {
                lock (b._loaded)
                {
                    if (b.IsUnloaded) continue;
                    b._loaded.Add(a);
                    if (key is not null) b._cache[key] = a;
                }
            }
            else
            {
                native?.Dispose();
            }
        }
        var op = new Scene.AsyncOperation();
        op.Complete();
        return op;
    }

    // Kept out of line so no strong reference to the assets outlives it on the stack.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    void LetGo(List<(Bundle, WeakReference<Asset>, string?, IDisposable?)> watched)
    {
        lock (_loaded)
        {
            var keys = new Dictionary<Asset, string>(ReferenceEqualityComparer.Instance);
            foreach (var kv in _cache) keys[kv.Value] = kv.Key;
            foreach (var a in _loaded)
                watched.Add((this, new WeakReference<Asset>(a), keys.GetValueOrDefault(a), a.NativePart));
            _loaded.Clear();
            _cache.Clear();
        }
    }

    public void Dispose() => Unload(false);
}

/// <summary>Assets holding native resources (textures, sounds) free them here.</summary>
public interface IUnloadable
{
    void OnUnloaded();
}
