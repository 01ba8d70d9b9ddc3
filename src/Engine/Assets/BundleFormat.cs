using System.IO.Compression;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine.Assets;

public sealed class Manifest
{
    public string? name { get; set; }
    public List<ManifestAsset>? assets { get; set; }
}

public sealed class ManifestAsset
{
    public string? name { get; set; }
    public string? kind { get; set; }
    public string? entry { get; set; }
}

[JsonSerializable(typeof(Manifest))]
internal sealed partial class ManifestJson : JsonSerializerContext;

/// <summary>Writes bundles in our container format; used by the bundle tool and by test fixtures.</summary>
public static class BundleWriter
{
    /// <summary>
    /// The time every entry carries. Zip entries otherwise stamp the moment of writing, so two builds of
    /// the same content would differ in bytes and every publish would look like new files to download.
    /// </summary>
    public static readonly DateTimeOffset EntryTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public readonly record struct Item(string Name, string Kind, byte[] Data);

    public static byte[] Build(string bundleName, IEnumerable<Item> items, bool withPrefix = true)
    {
        using var ms = new MemoryStream();
        Write(ms, bundleName, items, withPrefix);
        return ms.ToArray();
    }

    public static void Write(Stream output, string bundleName, IEnumerable<Item> items, bool withPrefix = true)
    {
        if (withPrefix) output.Write(Bundle.Prefix);
        // The zip is built on its own so that its offsets count from its first byte: readers open
        // it past the prefix.
        using var body = new MemoryStream();
        var manifest = new Manifest { name = bundleName, assets = [] };
        using (var zip = new ZipArchive(body, ZipArchiveMode.Create, leaveOpen: true))
        {
            int i = 0;
            foreach (var item in items)
            {
                string entryName = $"a/{i++:D5}";
                var entry = zip.CreateEntry(entryName, CompressionLevel.Optimal);
                entry.LastWriteTime = EntryTime;
                using (var s = entry.Open()) s.Write(item.Data);
                manifest.assets.Add(new ManifestAsset { name = item.Name, kind = item.Kind, entry = entryName });
            }
            var m = zip.CreateEntry(Bundle.ManifestEntry, CompressionLevel.Optimal);
            m.LastWriteTime = EntryTime;
            using var ms = m.Open();
            JsonSerializer.Serialize(ms, manifest, ManifestJson.Default.Manifest);
        }
        body.Position = 0;
        body.CopyTo(output);
    }

    /// <summary>Writes a bundle file atomically (temp file, then rename).</summary>
    public static void WriteFile(string path, string bundleName, IEnumerable<Item> items, bool withPrefix = true)
    {
        string tmp = path + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write))
        {
            Write(fs, bundleName, items, withPrefix);
            fs.Flush(true);
        }
        File.Move(tmp, path, overwrite: true);
    }
}

/// <summary>A read-only window onto a stream starting at an offset, so a zip can start past the prefix.</summary>
internal sealed class SubStream : Stream
{
    readonly Stream _inner;
    readonly long _start;

    public SubStream(Stream inner, long start)
    {
        this._inner = inner;
        this._start = start;
        inner.Position = start;
    }

    public override bool CanRead => true;
    public override bool CanSeek => true;
    public override bool CanWrite => false;
    public override long Length => _inner.Length - _start;
    public override long Position { get => _inner.Position - _start; set => _inner.Position = value + _start; }
    public override int Read(byte[] buffer, int offset, int count) => _inner.Read(buffer, offset, count);
    public override int Read(Span<byte> buffer) => _inner.Read(buffer);
    public override long Seek(long offset, SeekOrigin origin) => origin switch
    {
        SeekOrigin.Begin => _inner.Seek(_start + offset, SeekOrigin.Begin) - _start,
        SeekOrigin.Current => _inner.Seek(offset, SeekOrigin.Current) - _start,
        _ => _inner.Seek(offset, SeekOrigin.End) - _start,
    };
    public override void Flush() { }
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    protected override void Dispose(bool disposing)
    {
        if (disposing) _inner.Dispose();
        base.Dispose(disposing);
    }
}
