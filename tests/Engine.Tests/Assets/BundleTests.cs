/*
 * Checks how bundles open, load their entries by name and type, and unload, and how they answer
 * damaged input. A bundle here is a fixed prefix followed by a zip with a manifest, built by
 * BundleWriter in memory or in the test's temporary folder. The damage tests take a well-formed
 * bundle, change its bytes and hand it to Bundle. Failure is expected as null plus a console error
 * and not as an exception, so those tests start a console capture before the call that fails.
 */
using System.Numerics;
using System.Text;
using Engine.Assets;

namespace Engine.Tests.Assets;

public sealed class BundleTests : EngineTestBase
{
    static BundleWriter.Item Text(string name, string text) => new(name, AssetKinds.Text, Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Builds a silent 16-bit PCM file: a 44-byte header followed by zeros. BinaryWriter writes
    /// little-endian, as the format wants, and passes straight through to the stream, so no flush
    /// is needed before ToArray.
    /// </summary>
    static byte[] Wav(int frequency, short channels, int frames)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        // Two bytes per sample: 4000 frames in 2 channels give 16000 bytes. The RIFF size adds 36
        // for the header bytes that follow that size field.
        int data = frames * channels * 2;
        w.Write("RIFF"u8); w.Write(36 + data); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write(channels); w.Write(frequency);
        w.Write(frequency * channels * 2); w.Write((short)(channels * 2)); w.Write((short)16);
        w.Write("data"u8); w.Write(data); w.Write(new byte[data]);
        return ms.ToArray();
    }

    /// <summary>
    /// One item of each kind the loading test asks for. "icon" and "grey" refer to "atlas" by its
    /// name, so renaming it breaks both. The five bytes of "body" are too few for a usable font;
    /// only their number is checked.
    /// </summary>
    static BundleWriter.Item[] AllKinds() =>
    [
        Text("hello.txt", "你好"),
        new("raw", AssetKinds.Bytes, [1, 2, 3]),
        new("atlas", AssetKinds.Texture, PngFixture.Make(4, 2, (x, y) => ((byte)(x * 60), (byte)(y * 200), 7, 255))),
        new("icon", AssetKinds.Sprite, Encoding.UTF8.GetBytes("""{"texture":"atlas","rect":[1,0,2,2],"pivot":[0,1],"border":[1,0,1,0],"pixelsPerUnit":50}""")),
        new("grey", AssetKinds.Material, Encoding.UTF8.GetBytes("""{"shader":"UI/Grey","renderQueue":3000,"parameters":{"_Amount":0.25,"_Color":[1,0,0,1],"_MainTex":{"$asset":"atlas"}}}""")),
        new("click", AssetKinds.Audio, Wav(8000, 2, 4000)),
        new("body", AssetKinds.Font, [0, 1, 0, 0, 9]),
    ];

    /// <summary>
    /// The file name doubles as the bundle's name. Without the prefix the zip starts at byte zero,
    /// and the reader has to be given offset 0 to match.
    /// </summary>
    string WriteBundle(string file, BundleWriter.Item[] items, bool prefix = true)
    {
        string path = Path.Combine(TempDir, file);
        BundleWriter.WriteFile(path, file, items, prefix);
        return path;
    }

    [Fact]
    public void Every_kind_loads_by_name_and_type_from_a_file_past_the_prefix()
    {
        using var bundle = Bundle.LoadFromFile(WriteBundle("kinds", AllKinds()), Bundle.PrefixLength)!;

        Assert.Equal("你好", bundle.LoadAsset<TextAsset>("hello.txt")!.text);
        Assert.Equal(new byte[] { 1, 2, 3 }, bundle.LoadAsset<TextAsset>("raw")!.GetBytes());

        var tex = bundle.LoadAsset<Texture2D>("atlas")!;
        Assert.Equal((4, 2), (tex.width, tex.height));
        // From the pixel formula in AllKinds: x 3 gives 3 * 60 = 180, y 1 gives 200, and blue is 7
        // throughout.
        Assert.Equal(Color.FromBytes(180, 200, 7), tex.GetPixel(3, 1));
        // Loading only decodes; nothing has been sent to the GPU yet.
        Assert.False(tex.Gpu.IsUploaded);

        var sprite = bundle.LoadAsset<Sprite>("icon")!;
        // The sprite's texture reference resolves to the object already loaded, not to a second
        // decoded copy. The material below does the same.
        Assert.Same(tex, sprite.texture);
        Assert.Equal(new Rect(1, 0, 2, 2), sprite.rect);
        Assert.Equal(new Vector2(0, 1), sprite.pivot);
        Assert.Equal(new Vector4(1, 0, 1, 0), sprite.border);
        Assert.Equal(50, sprite.pixelsPerUnit);

        var mat = bundle.LoadAsset<Material>("grey")!;
        Assert.Equal("UI/Grey", mat.shader);
        Assert.Equal(3000, mat.renderQueue);
        Assert.Equal(0.25f, mat.GetFloat("_Amount"));
        Assert.Equal(Color.red, mat.GetColor("_Color"));
        Assert.Same(tex, mat.GetTexture("_MainTex"));

        var clip = bundle.LoadAsset<AudioClip>("click")!;
        // Samples are counted per channel: 4000 and not 8000, which at 8000 Hz lasts 0.5 s.
        Assert.Equal(("wav", 2, 8000, 4000), (clip.format, clip.channels, clip.frequency, clip.samples));
        Assert.Equal(0.5f, clip.length);

        Assert.Equal(5, bundle.LoadAsset<FontAsset>("body")!.Bytes.Length);
    }

    /// <summary>
    /// The member is spliced into the sprite's JSON and so brings its own leading comma. Mode names
    /// must match exactly: lower case and a number in quotes both fall back to Clamp with a
    /// warning, although plain enum parsing would take the "7".
    /// </summary>
    [Theory]
    [InlineData(",\"wrapMode\":\"Repeat\"", Engine.Render.TextureWrapMode.Repeat, null)]
    [InlineData(",\"wrapMode\":\"Clamp\"", Engine.Render.TextureWrapMode.Clamp, null)]
    [InlineData("", Engine.Render.TextureWrapMode.Clamp, null)]
    [InlineData(",\"wrapMode\":\"repeat\"", Engine.Render.TextureWrapMode.Clamp, "neither Clamp nor Repeat")]
    [InlineData(",\"wrapMode\":\"7\"", Engine.Render.TextureWrapMode.Clamp, "neither Clamp nor Repeat")]
    public void A_sprite_entry_sets_its_textures_wrapping_and_a_wrong_mode_is_told(string member, Engine.Render.TextureWrapMode wrap, string? warning)
    {
        using var log = EngineConsole.StartCapture();
        var bundle = Bundle.LoadFromMemory(BundleWriter.Build("w",
        [
            new("belt", AssetKinds.Texture, PngFixture.Make(4, 2, (x, _) => ((byte)(x * 60), 0, 0, 255))),
            new("strip", AssetKinds.Sprite, Encoding.UTF8.GetBytes("{\"texture\":\"belt\"" + member + "}")),
        ]), Bundle.PrefixLength)!;

        var sprite = bundle.LoadAsset<Sprite>("strip")!;
        Assert.Equal(wrap, sprite.texture.wrapMode);
        Assert.Equal(warning is not null, warning is not null && log.Contains(LogType.Warning, warning));
    }

    /// <summary>
    /// A texture has no sprite settings of its own, so the sprite covers the full 4 by 2 pixels
    /// with its pivot in the middle, and it shares the texture object that a direct load returns.
    /// </summary>
    [Fact]
    public void A_texture_entry_asked_for_as_a_sprite_gives_the_whole_picture()
    {
        var bundle = Bundle.LoadFromMemory(BundleWriter.Build("b", AllKinds()), Bundle.PrefixLength)!;
        var sprite = bundle.LoadAsset<Sprite>("atlas")!;
        Assert.Equal(new Rect(0, 0, 4, 2), sprite.rect);
        Assert.Equal(new Vector2(0.5f, 0.5f), sprite.pivot);
        Assert.Same(bundle.LoadAsset<Texture2D>("atlas"), sprite.texture);
        bundle.Unload(false);
    }

    [Fact]
    public void The_same_name_gives_the_same_object_and_a_wrong_type_gives_none()
    {
        var bundle = Bundle.LoadFromMemory(BundleWriter.Build("b", AllKinds()), Bundle.PrefixLength)!;
        // Asking through the base type finds the same cached object, while an unrelated type gives
        // null instead of a cast error. The upper-case name below shows that lookup ignores case.
        Assert.Same(bundle.LoadAsset<Texture2D>("atlas"), bundle.LoadAsset("atlas", typeof(Asset)));
        Assert.Null(bundle.LoadAsset<Material>("atlas"));
        Assert.Null(bundle.LoadAsset<TextAsset>("missing"));
        Assert.Same(bundle.LoadText("hello.txt"), bundle.LoadAsset<TextAsset>("HELLO.TXT"));
        bundle.Unload(false);
    }

    [Fact]
    public void A_bundle_without_prefix_opens_from_byte_zero()
    {
        var bundle = Bundle.LoadFromFile(WriteBundle("video_intro", [Text("a", "x")], prefix: false), 0)!;
        Assert.Equal("x", bundle.LoadText("a")!.text);
        bundle.Unload(true);
    }

    /// <summary>
    /// Each function returns a new array and leaves its input alone. The damaged directory case
    /// overwrites the last 30 bytes, which covers the zip's 22-byte end record and the tail of the
    /// directory before it.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damage => new()
    {
        { "truncated to 10 bytes", b => b[..10] },
        { "truncated inside the zip", b => b[..(b.Length / 2)] },
        { "wrong prefix", b => { var c = (byte[])b.Clone(); c[0] = (byte)'X'; return c; } },
        { "damaged central directory", b => { var c = (byte[])b.Clone(); Array.Fill(c, (byte)0x55, c.Length - 30, 30); return c; } },
        { "empty file", _ => [] },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_file_gives_none_with_a_console_error(string what, Func<byte[], byte[]> damage)
    {
        string path = Path.Combine(TempDir, "bad");
        File.WriteAllBytes(path, damage(BundleWriter.Build("bad", [Text("a", "x")])));
        using var capture = EngineConsole.StartCapture();
        Assert.Null(Bundle.LoadFromFile(path, Bundle.PrefixLength));
        // The case's description serves only as the message when the check fails.
        Assert.True(capture.Contains(LogType.Error, "Bundle:"), what);
    }

    [Fact]
    public void A_zip_without_manifest_gives_none()
    {
        var zipBytes = new MemoryStream();
        // The archive writes its central directory when it is disposed, so the bytes may be taken
        // only after this block. leaveOpen keeps the stream usable until then.
        using (var zip = new System.IO.Compression.ZipArchive(zipBytes, System.IO.Compression.ZipArchiveMode.Create, leaveOpen: true))
        using (var s = zip.CreateEntry("a/00000").Open()) s.Write("x"u8);
        byte[] file = [.. Bundle.Prefix, .. zipBytes.ToArray()];
        using var capture = EngineConsole.StartCapture();
        Assert.Null(Bundle.LoadFromMemory(file, Bundle.PrefixLength));
        Assert.True(capture.Contains(LogType.Error, "manifest"), string.Join("\n", capture.Lines));
    }

    [Fact]
    public void A_manifest_naming_an_entry_the_zip_lacks_gives_none()
    {
        byte[] built = BundleWriter.Build("b", [Text("ok", "fine")]);
        var zipBytes = new MemoryStream();
        // Drops the prefix, so that the stream holds a plain zip. Writing into an empty stream,
        // instead of wrapping the array, leaves it able to change size during the update.
        zipBytes.Write(built, Bundle.PrefixLength, built.Length - Bundle.PrefixLength);
        // Removes the content but keeps the manifest, which then names an entry that is gone.
        // ToList is needed because Delete changes the collection being walked.
        using (var zip = new System.IO.Compression.ZipArchive(zipBytes, System.IO.Compression.ZipArchiveMode.Update, leaveOpen: true))
            foreach (var e in zip.Entries.Where(e => e.FullName != Bundle.ManifestEntry).ToList()) e.Delete();
        byte[] file = [.. Bundle.Prefix, .. zipBytes.ToArray()];
        using var capture = EngineConsole.StartCapture();
        Assert.Null(Bundle.LoadFromMemory(file, Bundle.PrefixLength));
        Assert.True(capture.Contains(LogType.Error, "has no entry"), string.Join("\n", capture.Lines));
    }

    [Fact]
    public void A_missing_file_gives_none()
    {
        using var capture = EngineConsole.StartCapture();
        Assert.Null(Bundle.LoadFromFile(Path.Combine(TempDir, "nothing"), Bundle.PrefixLength));
        Assert.True(capture.Contains(LogType.Error, "cannot open"));
    }

    [Fact]
    public void Unloading_with_objects_retires_what_was_loaded_and_without_keeps_it()
    {
        var kept = Bundle.LoadFromMemory(BundleWriter.Build("kept", AllKinds()), Bundle.PrefixLength)!;
        var keptTex = kept.LoadAsset<Texture2D>("atlas")!;
        // Without its objects, the bundle stops serving loads, but a texture already handed out
        // stays usable.
        kept.Unload(false);
        Assert.False(keptTex.IsUnloaded);
        Assert.Equal(4, keptTex.width);
        Assert.Null(kept.LoadAsset<Texture2D>("atlas"));

        var gone = Bundle.LoadFromMemory(BundleWriter.Build("gone", AllKinds()), Bundle.PrefixLength)!;
        var goneTex = gone.LoadAsset<Texture2D>("atlas")!;
        var goneText = gone.LoadText("hello.txt")!;
        // Counts the objects loaded so far, not the seven entries in the bundle.
        Assert.Equal(2, gone.LoadedCount);
        gone.Unload(true);
        Assert.True(goneTex.IsUnloaded);
        Assert.True(goneText.IsUnloaded);
        Assert.DoesNotContain(gone, Bundle.GetAllLoaded());
    }

    [Fact]
    public void Unload_unused_drops_only_what_nothing_references()
    {
        var bundle = Bundle.LoadFromMemory(BundleWriter.Build("b", AllKinds()), Bundle.PrefixLength)!;
        var held = bundle.LoadAsset<Texture2D>("atlas")!;
        // Loads a text and keeps no reference to it, so the texture held above is the only loaded
        // object still in use.
        LoadAndForget(bundle);
        Assert.Equal(2, bundle.LoadedCount);

        var op = Bundle.UnloadUnused();

        Assert.True(op.isDone);
        Assert.Equal(1, bundle.LoadedCount);
        // This also uses "held" after the unload. Without a later use, the runtime could treat the
        // variable as dead and let the texture be collected.
        Assert.Same(held, bundle.LoadAsset<Texture2D>("atlas"));
        bundle.Unload(true);
    }

    /// <summary>
    /// Must not be inlined: otherwise the caller's frame could still hold the text's reference, and
    /// the collector would see it as in use.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static void LoadAndForget(Bundle bundle) => Assert.NotNull(bundle.LoadText("hello.txt"));

    [Fact]
    public void A_damaged_entry_gives_none_and_leaves_the_others()
    {
        // The bundle itself opens, because an entry's content is examined only when it is loaded.
        // Three bytes are no picture, and the sprite names a texture that does not exist.
        var bundle = Bundle.LoadFromMemory(BundleWriter.Build("b",
        [
            new("broken", AssetKinds.Texture, [1, 2, 3]),
            new("badsprite", AssetKinds.Sprite, "{\"texture\":\"nothing\"}"u8.ToArray()),
            Text("ok", "fine"),
        ]), Bundle.PrefixLength)!;
        using var capture = EngineConsole.StartCapture();
        Assert.Null(bundle.LoadAsset<Texture2D>("broken"));
        Assert.Null(bundle.LoadAsset<Sprite>("badsprite"));
        Assert.Equal("fine", bundle.LoadText("ok")!.text);
        Assert.True(capture.Contains(LogType.Error, "broken"));
        bundle.Unload(false);
    }

    // The central directory record of an entry: CRC at 16, compressed size at 20, declared size at 24.
    static byte[] PatchDirectory(byte[] bundle, string entryName, Action<byte[], int> patch)
    {
        var c = (byte[])bundle.Clone();
        byte[] name = Encoding.ASCII.GetBytes(entryName);
        // Searches from the back, where a zip keeps its directory, so the record is met before any
        // file data that might look like one. 46 is the fixed length of a record before its name.
        for (int i = c.Length - 46; i >= Bundle.PrefixLength; i--)
        {
            // The signature of a central directory record, "PK" followed by 1 and 2.
            if (c[i] != 0x50 || c[i + 1] != 0x4b || c[i + 2] != 0x01 || c[i + 3] != 0x02) continue;
            // The name's length stands at offset 28 and the name itself at 46. Comparing the
            // length first keeps a longer name with the same beginning from matching.
            if (BitConverter.ToUInt16(c, i + 28) == name.Length && c.AsSpan(i + 46, name.Length).SequenceEqual(name))
            {
                // The action gets the cloned bytes and the record's start, and changes them in
                // place; the caller's array stays as it was.
                patch(c, i);
                return c;
            }
        }
        // A missing record is a mistake in the test's setup, so it throws instead of returning
        // unpatched bytes that would blur the result.
        throw new InvalidOperationException("no directory record for " + entryName);
    }

    static void SetU32(byte[] b, int at, uint v) => BitConverter.TryWriteBytes(b.AsSpan(at, 4), v);

    /// <summary>
    /// Patches only the directory record of "a/00000", the entry behind "lied", whose real size is
    /// 300 bytes. The declared sizes become 5, 5000 and 1073741824. Flipping the lowest bit of the
    /// checksum makes it wrong whatever it was.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> LyingEntries => new()
    {
        { "declares fewer bytes than it holds", b => PatchDirectory(b, "a/00000", (c, i) => SetU32(c, i + 24, 5)) },
        { "declares more bytes than it holds", b => PatchDirectory(b, "a/00000", (c, i) => SetU32(c, i + 24, 5000)) },
        { "declares a gigabyte", b => PatchDirectory(b, "a/00000", (c, i) => SetU32(c, i + 24, 1u << 30)) },
        { "has the wrong checksum", b => PatchDirectory(b, "a/00000", (c, i) => SetU32(c, i + 16, BitConverter.ToUInt32(c, i + 16) ^ 1)) },
    };

    [Theory]
    [MemberData(nameof(LyingEntries))]
    public void An_entry_that_does_not_match_its_directory_gives_none_and_leaves_the_others(string what, Func<byte[], byte[]> damage)
    {
        // 300 ASCII letters, so 300 bytes. Steps of 7 modulo 26 run through the whole alphabet: a,
        // h, o, v, c and so on.
        string body = string.Concat(Enumerable.Range(0, 300).Select(i => (char)('a' + i * 7 % 26)));
        byte[] built = BundleWriter.Build("b", [Text("lied", body), Text("ok", "fine")]);
        // Opening succeeds although the record lies; the mismatch comes out only when the entry is
        // loaded, and "ok" still loads after it.
        using var bundle = Bundle.LoadFromMemory(damage(built), Bundle.PrefixLength)!;
        using var capture = EngineConsole.StartCapture();

        Assert.Null(bundle.LoadText("lied"));
        Assert.True(capture.Contains(LogType.Error, "lied"), what + ": " + string.Join("\n", capture.Lines));
        Assert.Equal("fine", bundle.LoadText("ok")!.text);
    }

    [Fact]
    public void An_entry_larger_than_the_cap_is_refused()
    {
        // A megabyte of zeros packs into about a kilobyte: the size has to be refused before it is inflated.
        byte[] built = BundleWriter.Build("b", [new("zeros", AssetKinds.Bytes, new byte[1 << 20]), Text("ok", "fine")]);
        // Confirms that the packed file is under 16384 bytes, so the refusal below cannot come
        // from the size of the bundle itself.
        Assert.True(built.Length < 16 << 10);
        using var bundle = Bundle.LoadFromMemory(built, Bundle.PrefixLength)!;
        // 524288 bytes, half of what "zeros" holds once unpacked.
        bundle.MaxEntryBytes = 512 << 10;
        using var capture = EngineConsole.StartCapture();

        Assert.Null(bundle.LoadAsset<TextAsset>("zeros"));
        Assert.True(capture.Contains(LogType.Error, "zeros"), string.Join("\n", capture.Lines));
        Assert.Equal("fine", bundle.LoadText("ok")!.text);
        // The cap is inclusive: an entry of exactly 1048576 bytes loads. The earlier refusal is
        // not remembered, so the same bundle can serve the entry once the cap is raised.
        bundle.MaxEntryBytes = 1 << 20;
        Assert.Equal(1 << 20, bundle.LoadAsset<TextAsset>("zeros")!.Bytes.Length);
    }
}
