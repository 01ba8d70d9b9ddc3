/*
 * Builds fonts, sounds, pictures and sprites with false or damaged headers, and checks what the
 * engine makes of them. For the asset tests a builder picks the bytes by the row's description,
 * Load puts them in a bundle and has a child process use the asset, and the test compares the
 * child's result, its use of the asset and its output. Sound rows keep the same descriptions in
 * the builder and in the attributes, so the two must be changed together. Two further sound tests
 * call the decoder in this process to check the sample values themselves.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Text;
using Engine.Assets;
using Engine.Audio;
using Engine.Tests.Audio;
using StbImageWriteSharp;

namespace Engine.Tests.Assets;

/// <summary>
/// Fonts, sounds and pictures whose headers lie, each loaded from a bundle and put to use in a child process:
/// the child must live, the asset be refused (or cut to what is present) with a line naming it, and its peak
/// resident size stay under a ceiling; the sound versions of each still load.
/// </summary>
public sealed class HostileMediaTests : EngineTestBase
{
    /// <summary>A child that reads a 20 MB system font and draws with it stays well below this.</summary>
    const double RssCeilingMiB = 300;

    /// <summary>
    /// The fallback font the child is expected to report. It is a const because the attributes
    /// below build their strings from it.
    /// </summary>
    const string SystemFontName = "NotoSansCJK-Regular";

    /// <summary>
    /// Writes the items to a bundle, has a child load the named asset as the given type, and checks
    /// what holds for every row: exit code 0 and a peak size under the ceiling. What was loaded,
    /// and what was logged, is left to the caller.
    /// </summary>
    ChildLoad.Outcome Load(string asset, string type, params BundleWriter.Item[] items)
    {
        string path = Path.Combine(TempDir, "b");
        BundleWriter.WriteFile(path, "b", items);
        var outcome = ChildLoad.Load(path, asset, type);
        Assert.True(outcome.ExitCode == 0, "the child did not survive: " + outcome);
        Assert.True(outcome.PeakRssMiB < RssCeilingMiB, "the child grew too large: " + outcome);
        return outcome;
    }

    // ---- fonts ----

    static byte[] Patch(byte[] font, Action<byte[]> change)
    {
        // Changes the array in place and hands the same one back, so a patch can stand inside a
        // return or a switch arm.
        change(font);
        return font;
    }

    /// <summary>
    /// Makes the font for a row, either by setting a field before the build or by patching the
    /// finished bytes. An unknown description throws, so a misspelt row fails instead of testing
    /// some other font.
    /// </summary>
    static byte[] Font(string what)
    {
        var f = new FontFixture();
        switch (what)
        {
            case "a sound TrueType font":
                return f.Build();
            case "'glyf' at offset 0x7FFF0000":
                // A directory record is 16 bytes: tag, checksum, offset at 8 and length at 12.
                // Only the offset is changed here.
                return Patch(f.Build(), b => BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(FontFixture.Record(b, "glyf") + 8), 0x7FFF0000));
            case "'loca' pointing past 'glyf'":
                // The offsets are 0, 0, 36 and 56, four bytes each. Byte 12 is the last of them,
                // the end of glyph 2, which now lies far beyond the 56 bytes of 'glyf'.
                return Patch(f.Build(), b => BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(FontFixture.TableAt(b, "loca") + 12), 0x00FFFFF0));
            case "'loca' going backwards":
                // Entry 1, the start of glyph 1, becomes 40 while its end stays 36. Both lie
                // inside 'glyf', so only the order is wrong.
                return Patch(f.Build(), b => BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(FontFixture.TableAt(b, "loca") + 4), 40));
            case "'loca' shorter than the glyph count":
                // The glyph count is at byte 4 of 'maxp'. With 40000 glyphs 'loca' would need
                // 40001 offsets, or 160004 bytes, and it holds 16.
                return Patch(f.Build(), b => BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(FontFixture.TableAt(b, "maxp") + 4), 40000));
            case "a 'loca' format that does not exist":
                // Byte 50 of 'head' says how 'loca' is stored: 0 for short offsets, 1 for long
                // ones.
                return Patch(f.Build(), b => BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(FontFixture.TableAt(b, "head") + 50), 7));
            case "a directory of 65535 tables":
                return Patch(f.Build(), b => BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(4), 0xFFFF));
            case "a table longer than the file":
                return Patch(f.Build(), b => BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(FontFixture.Record(b, "hmtx") + 12), 0x40000000));
            case "a glyph whose instructions run past its end":
                // The flags come after the instructions, so a count of 5000 puts them far outside
                // a glyph of 36 bytes.
                f.SquareInstructions = 5000;
                return f.Build();
            case "a compound glyph that contains itself":
                // Glyph 2 is the compound one, so following its component leads straight back to
                // it.
                f.ComponentGlyph = 2;
                return f.Build();
            case "a compound glyph of a glyph the font lacks":
                f.ComponentGlyph = 900;
                return f.Build();
            case "a character map outside its table":
                f.CmapSubtableOffset = 0x7FFFFFF0;
                return f.Build();
            case "no 'maxp' table":
                // The table's bytes stay in the file; only its tag in the directory changes, so a
                // search for 'maxp' finds nothing.
                f.RenameTables["maxp"] = "maxq";
                return f.Build();
            case "CFF outlines":
                // The trailing space is needed: a tag takes exactly four bytes, and a shorter one
                // would shift the rest of the directory.
                f.RenameTables["glyf"] = "CFF ";
                return f.Build();
            case "a collection whose face lies past the file":
                // A collection header of 12 bytes, one face offset and 12 spare bytes. The face is
                // said to start at 0x7FFF0000 in a file of 28 bytes.
                var ttc = new byte[16 + 12];
                "ttcf"u8.CopyTo(ttc);
                BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(4), 0x00010000);
                BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(8), 1);
                BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(12), 0x7FFF0000);
                return ttc;
            case "a glyph far larger than an atlas page":
                // 16 units to the em: a square of 32000 units is 64000 pixels across at 32 pixels to the em.
                f.UnitsPerEm = 16;
                f.SquareX = [0, 32000, 0, -32000];
                f.SquareY = [0, 0, 32000, 0];
                return f.Build();
            default:
                throw new ArgumentException(what);
        }
    }

    [Theory]
    // the font, what the text is drawn in (font and glyphs rasterised), what is logged
    [InlineData("a sound TrueType font", "drawn in hostile, 2 glyphs with ink", "")]
    [InlineData("'glyf' at offset 0x7FFF0000", "drawn in " + SystemFontName + ", 2 glyphs with ink", "table 'glyf'")]
    [InlineData("'loca' pointing past 'glyf'", "drawn in " + SystemFontName + ", 2 glyphs with ink", "past the")]
    [InlineData("'loca' going backwards", "drawn in " + SystemFontName + ", 2 glyphs with ink", "goes backwards")]
    [InlineData("'loca' shorter than the glyph count", "drawn in " + SystemFontName + ", 2 glyphs with ink", "40000 glyphs need")]
    [InlineData("a 'loca' format that does not exist", "drawn in " + SystemFontName + ", 2 glyphs with ink", "'loca' format 7")]
    [InlineData("a directory of 65535 tables", "drawn in " + SystemFontName + ", 2 glyphs with ink", "65535 tables")]
    [InlineData("a table longer than the file", "drawn in " + SystemFontName + ", 2 glyphs with ink", "table 'hmtx'")]
    [InlineData("a glyph whose instructions run past its end", "drawn in " + SystemFontName + ", 2 glyphs with ink", "glyph 1's flags run past its end")]
    [InlineData("a compound glyph that contains itself", "drawn in " + SystemFontName + ", 2 glyphs with ink", "glyph 2 contains itself")]
    [InlineData("a compound glyph of a glyph the font lacks", "drawn in " + SystemFontName + ", 2 glyphs with ink", "uses glyph 900")]
    [InlineData("a character map outside its table", "drawn in " + SystemFontName + ", 2 glyphs with ink", "no Unicode character map")]
    [InlineData("no 'maxp' table", "drawn in " + SystemFontName + ", 2 glyphs with ink", "no 'maxp' table")]
    [InlineData("CFF outlines", "drawn in " + SystemFontName + ", 2 glyphs with ink", "CFF outlines")]
    [InlineData("a collection whose face lies past the file", "drawn in " + SystemFontName + ", 2 glyphs with ink", "past the end of the file")]
    [InlineData("a glyph far larger than an atlas page", "drawn in hostile, 0 glyphs with ink", "glyph 1 is too large to draw")]
    public void A_lying_font_is_refused_by_name_and_its_text_is_drawn_in_the_system_font(string what, string used, string logged)
    {
        var outcome = Load("hostile", "FontAsset", new BundleWriter.Item("hostile", AssetKinds.Font, Font(what)));

        // Even a refused font comes back as a FontAsset; the refusal shows in which font the text
        // is drawn in. The oversized glyph is the other way round: the font is kept, but neither
        // letter leaves ink.
        Assert.True(outcome.Result == "FontAsset", what + ": " + outcome);
        Assert.True(outcome.Used.StartsWith(used, StringComparison.Ordinal), what + ": " + outcome);
        if (logged.Length == 0)
        {
            Assert.False(outcome.Output.Contains("Error: ", StringComparison.Ordinal), what + ": " + outcome);
        }
        else
        {
            // The name and the reason must be on the same line, so an error about something else
            // cannot satisfy the row.
            Assert.True(outcome.Output.Split('\n').Any(l => l.Contains("\"hostile\"", StringComparison.Ordinal) && l.Contains(logged, StringComparison.Ordinal)),
                what + ": no line names the font and says " + logged + "\n" + outcome);
        }
    }

    // ---- sounds ----

    /// <summary>A WAV file: a 'fmt ' chunk of the given fields, any chunks given, then 'data' claiming <paramref name="claimed"/> bytes and holding <paramref name="data"/>.</summary>
    static byte[] Wav(int channels, int rate, int bits, byte[] data, long? claimed = null, int tag = 1, int? align = null, int fmtSize = 16, byte[]? before = null)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        // A placeholder for the file length, which is filled in once the whole file is written.
        w.Write(0);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(fmtSize);
        // At least 16 bytes, so the fields below can be set even when the chunk is to be shorter.
        // Only fmtSize bytes are then written: with 8, the file keeps the format, channels and
        // rate and loses the rest.
        var fmt = new byte[Math.Max(fmtSize, 16)];
        BinaryPrimitives.WriteUInt16LittleEndian(fmt, (ushort)tag);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(2), (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(fmt.AsSpan(4), (uint)rate);
        BinaryPrimitives.WriteUInt32LittleEndian(fmt.AsSpan(8), (uint)(rate * channels * bits / 8));
        // The align argument replaces the computed frame size. The row with no channels passes 2,
        // since 0 * 16 / 8 would give a block align of 0 and bring in a second false field.
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(12), (ushort)(align ?? channels * bits / 8));
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(14), (ushort)bits);
        w.Write(fmt, 0, fmtSize);
        if (before is not null) w.Write(before);
        w.Write("data"u8);
        w.Write((uint)(claimed ?? data.Length));
        w.Write(data);
        w.Flush();
        var bytes = ms.ToArray();
        // The outer length is true, 8 less than the file, so a false size in a 'data' chunk is the
        // only one.
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(4), (uint)(bytes.Length - 8));
        return bytes;
    }

    /// <summary>
    /// A chunk whose header claims one size while the given number of zero bytes follows.
    /// </summary>
    static byte[] Chunk(string id, uint claimed, int present)
    {
        var c = new byte[8 + present];
        Encoding.ASCII.GetBytes(id).CopyTo(c, 0);
        BinaryPrimitives.WriteUInt32LittleEndian(c.AsSpan(4), claimed);
        return c;
    }

    /// <summary>
    /// Lengths follow from bytes / (rate * frame size): 44100 * 3 bytes at 6 bytes a frame are
    /// 22050 frames, or 0.5 s at 44.1 kHz. Where 'data' claims too much, the bytes present decide:
    /// 1000 one-byte frames at 8 kHz are 0.125 s. Eleven minutes are 660 s, over the limit of 600.
    /// The 'LIST' chunk claims to reach past the whole file, so the 'data' chunk behind it is not
    /// found.
    /// </summary>
    static byte[] Sound(string what) => what switch
    {
        "half a second at 8 kHz" => Wav(1, 8000, 16, new byte[8000]),
        "half a second of 24-bit stereo at 44.1 kHz" => Wav(2, 44100, 24, new byte[44100 * 3]),
        "half a second of float at 48 kHz" => Wav(1, 48000, 32, new byte[96000], tag: 3),
        "a 'data' chunk claiming 1 GB with 1000 bytes present" => Wav(1, 8000, 8, new byte[1000], claimed: 1L << 30),
        "a 'data' chunk claiming 64 MB with 2 KB present" => Wav(1, 8000, 16, new byte[2048], claimed: 64L << 20),
        "2 KB at 1 Hz" => Wav(1, 1, 16, new byte[2048]),
        "2 KB at 4 GHz" => Wav(1, unchecked((int)0xFFFFFFF0), 16, new byte[2048]),
        "eleven minutes at 8 kHz" => Wav(1, 8000, 8, new byte[8000 * 660]),
        "no channels" => Wav(0, 8000, 16, new byte[2048], align: 2),
        "65535 channels" => Wav(65535, 8000, 16, new byte[2048], align: 2),
        "12 bits a sample" => Wav(1, 8000, 12, new byte[2048], align: 2),
        "a block align that is not the frame" => Wav(2, 8000, 16, new byte[2048], align: 3),
        "an 8-byte 'fmt ' chunk" => Wav(1, 8000, 16, new byte[2048], fmtSize: 8),
        "a compressed format" => Wav(1, 8000, 16, new byte[2048], tag: 2),
        "a chunk before 'data' claiming 4 GB" => Wav(1, 8000, 16, new byte[2048], before: Chunk("LIST", 0xFFFFFFF0, 16)),
        "half a second of Vorbis at 44.1 kHz" => OggFixture.Tone(2, 44100, 22050),
        "a Vorbis stream whose last page claims 2^40 samples" => OggFixture.WithLastGranule(OggFixture.Tone(2, 44100, 22050), 1L << 40),
        "a Vorbis stream at 4 kHz" => OggFixture.Tone(1, 4000, 2000),
        "three seconds of Vorbis cut at three quarters" => OggFixture.Tone(2, 44100, 3 * 44100) is var whole ? whole[..(whole.Length * 3 / 4)] : [],
        "a Vorbis stream whose first audio page claims an hour" => OggFixture.WithGranule(OggFixture.Tone(2, 44100, 22050), 2, 44100L * 3600),
        "an OGG stream cut after its first page" => [.. "OggS"u8, 0, 2, .. new byte[20], 1, 30, .. "\u0001vorbis"u8, .. new byte[23]],
        _ => throw new ArgumentException(what),
    };

    [Theory]
    // the file, what decoding gives, what is logged about the clip
    [InlineData("half a second at 8 kHz", "decoded 0.500 s", "")]
    [InlineData("half a second of 24-bit stereo at 44.1 kHz", "decoded 0.500 s", "")]
    [InlineData("half a second of float at 48 kHz", "decoded 0.500 s", "")]
    [InlineData("a 'data' chunk claiming 1 GB with 1000 bytes present", "decoded 0.125 s", "claims 1073741824 bytes and 1000 are present")]
    [InlineData("a 'data' chunk claiming 64 MB with 2 KB present", "decoded 0.128 s", "claims 67108864 bytes and 2048 are present")]
    [InlineData("2 KB at 1 Hz", "not decoded", "a sample rate of 1 Hz")]
    [InlineData("2 KB at 4 GHz", "not decoded", "a sample rate of 4294967280 Hz")]
    [InlineData("eleven minutes at 8 kHz", "not decoded", "longer than the 600-second limit")]
    [InlineData("no channels", "not decoded", "0 channels")]
    [InlineData("65535 channels", "not decoded", "65535 channels")]
    [InlineData("12 bits a sample", "not decoded", "12 bits")]
    [InlineData("a block align that is not the frame", "not decoded", "block align of 3")]
    [InlineData("an 8-byte 'fmt ' chunk", "not decoded", "'fmt ' chunk holds")]
    [InlineData("a compressed format", "not decoded", "sample format 2")]
    [InlineData("a chunk before 'data' claiming 4 GB", "not decoded", "no 'data' chunk")]
    [InlineData("an OGG stream cut after its first page", "not decoded", "does not decode")]
    [InlineData("half a second of Vorbis at 44.1 kHz", "decoded 0.500 s", "")]
    [InlineData("a Vorbis stream whose last page claims 2^40 samples", "not decoded", "more than its packets can give")]
    [InlineData("a Vorbis stream whose first audio page claims an hour", "not decoded", "more than its packets can give")]
    [InlineData("a Vorbis stream at 4 kHz", "not decoded", "a sample rate of 4000 Hz")]
    [InlineData("three seconds of Vorbis cut at three quarters", "decoded 1.", "")]
    public void A_lying_sound_is_read_only_as_far_as_its_bytes_go_within_the_limits(string what, string used, string logged)
    {
        var outcome = Load("hostile", "AudioClip", new BundleWriter.Item("hostile", AssetKinds.Audio, Sound(what)));

        // A sound that cannot be decoded still gives an AudioClip; the text in Used tells whether
        // decoding worked. It is compared by its start, so "decoded 1." takes any length from 1 s
        // up to 2 s for the cut stream.
        Assert.True(outcome.Result == "AudioClip", what + ": " + outcome);
        Assert.True(outcome.Used.StartsWith(used, StringComparison.Ordinal), what + ": " + outcome);
        if (logged.Length == 0)
        {
            // Stricter than looking for errors: for a row with nothing to log, the clip's name
            // must not turn up in the output at all.
            Assert.False(outcome.Output.Contains("'hostile'", StringComparison.Ordinal), what + ": " + outcome);
        }
        else
        {
            Assert.True(outcome.Output.Split('\n').Any(l => l.Contains("'hostile'", StringComparison.Ordinal) && l.Contains(logged, StringComparison.Ordinal)),
                what + ": no line names the clip and says " + logged + "\n" + outcome);
        }
    }

    [Fact]
    public void A_vorbis_tone_decodes_to_its_level()
    {
        // Made at the device's own rate, so 24000 mono frames should give about 48000 values, two
        // for each frame. The range below leaves room for what the codec adds or drops at the
        // ends.
        var mixed = SoundDecoder.Decode(OggFixture.Tone(1, AudioDevice.SampleRate, 24000), "ogg");

        Assert.InRange(mixed.Length, 47000, 49000);
        // A sine of amplitude 0.5 has a root mean square of 0.354, on both channels alike.
        double rms = Math.Sqrt(mixed.Skip(4000).Take(40000).Average(v => (double)v * v));
        // The average is taken over 40000 values from the middle, away from the start and end of
        // the stream, and the range allows for lossy coding.
        Assert.InRange(rms, 0.32, 0.38);
        // Values alternate between the channels, so an even index and the next one are the two
        // sides of one frame.
        Assert.Equal(mixed[5000], mixed[5001]);
    }

    /// <summary>
    /// An 8-bit sample is unsigned around 128: 0xC0 is 192, and (192 - 128) / 128 is 0.5. The wider
    /// whole-number formats are signed: 24-bit 0x400000 over 0x800000 is 0.5. The 16-bit row
    /// divides by 32767, the others by a power of two.
    /// </summary>
    [Theory]
    // bits, format tag, one sample's bytes (little-endian), the level it decodes to
    [InlineData(8, 1, new byte[] { 0xC0 }, 0.5f)]
    [InlineData(16, 1, new byte[] { 0x00, 0xC0 }, -16384f / 32767f)]
    [InlineData(24, 1, new byte[] { 0x00, 0x00, 0x40 }, 0.5f)]
    [InlineData(24, 1, new byte[] { 0x00, 0x00, 0xC0 }, -0.5f)]
    [InlineData(32, 1, new byte[] { 0x00, 0x00, 0x00, 0xC0 }, -0.5f)]
    [InlineData(32, 3, new byte[] { 0x00, 0x00, 0x80, 0x3E }, 0.25f)]
    [InlineData(32, 3, new byte[] { 0x00, 0x00, 0xC0, 0x7F }, 0f)] // not a number plays as silence
    public void Each_sample_format_decodes_to_its_level_on_both_channels(int bits, int tag, byte[] sample, float level)
    {
        // 480 copies of one sample at the device's rate, so no value is blended with a different
        // neighbour and the level can be compared directly.
        var data = Enumerable.Repeat(sample, 480).SelectMany(s => s).ToArray();
        var mixed = SoundDecoder.Decode(Wav(1, AudioDevice.SampleRate, bits, data, tag: tag), "wav");

        Assert.Equal(960, mixed.Length);
        // Five decimals are enough to tell -16384 / 32767, about -0.500015, from -0.5.
        Assert.All(mixed, v => Assert.Equal(level, v, 5));
    }

    // ---- pictures and sprites ----

    static byte[] PngChunk(string type, ReadOnlySpan<byte> body)
    {
        // Twelve bytes surround the body: length, type and checksum, four each.
        var c = new byte[12 + body.Length];
        BinaryPrimitives.WriteUInt32BigEndian(c, (uint)body.Length);
        Encoding.ASCII.GetBytes(type).CopyTo(c, 4);
        body.CopyTo(c.AsSpan(8));
        // The checksum covers the type and the body but not the length, hence the start at 4.
        BinaryPrimitives.WriteUInt32BigEndian(c.AsSpan(8 + body.Length), Crc32.HashToUInt32(c.AsSpan(4, 4 + body.Length)));
        return c;
    }

    /// <summary>A valid grey PNG of side × side black pixels: a few hundred kilobytes however large it says it is.</summary>
    static byte[] BlackPng(int side)
    {
        var ihdr = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(ihdr, (uint)side);
        BinaryPrimitives.WriteUInt32BigEndian(ihdr.AsSpan(4), (uint)side);
        // The remaining header bytes stay zero: grey without alpha, the standard compression and
        // filtering, no interlacing.
        ihdr[8] = 8; // 8-bit grey
        var idat = new MemoryStream();
        // The block ends before the bytes are taken, because closing the compressor is what writes
        // the end of its stream.
        using (var z = new ZLibStream(idat, CompressionLevel.Fastest, leaveOpen: true))
        {
            // One byte for the row's filter, 0 for none, then a byte for each pixel. At a side of
            // 16384 the rows come to 268,451,840 bytes unpacked; reusing one row keeps them out of
            // this process's memory.
            var row = new byte[side + 1];
            for (int y = 0; y < side; y++) z.Write(row);
        }
        byte[] signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        return [.. signature, .. PngChunk("IHDR", ihdr), .. PngChunk("IDAT", idat.ToArray()), .. PngChunk("IEND", [])];
    }

    static byte[] Jpeg(int w, int h)
    {
        var pixels = new byte[w * h * 3];
        // A changing pattern gives the coder something to store, so that a cut at 0.6 has picture
        // data to fall in.
        for (int i = 0; i < pixels.Length; i++) pixels[i] = (byte)(i * 7);
        var ms = new MemoryStream();
        new ImageWriter().WriteJpg(pixels, w, h, StbImageWriteSharp.ColorComponents.RedGreenBlue, ms, 90);
        return ms.ToArray();
    }

    static byte[] Cut(byte[] b, double keep) => b[..(int)(b.Length * keep)];

    /// <summary>
    /// Finds the baseline frame header, FF C0, and overwrites the size in it; the picture data
    /// stays that of the small picture. It works on a copy, so the caller's array is untouched.
    /// </summary>
    static byte[] WithJpegSize(byte[] jpeg, int w, int h)
    {
        var b = (byte[])jpeg.Clone();
        // Starts after the two-byte start marker. The bound keeps the last byte written, i + 8,
        // inside the array.
        for (int i = 2; i + 9 < b.Length; i++)
        {
            if (b[i] != 0xFF || b[i + 1] != 0xC0) continue;
            // After the marker come two bytes of length and one of precision, so the height is at
            // 5 and the width, which follows it, at 7.
            BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(i + 5), (ushort)h);
            BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(i + 7), (ushort)w);
            return b;
        }
        throw new ArgumentException("no frame header");
    }

    /// <summary>
    /// Dropping the last 12 bytes removes exactly the end chunk, which has no body. In the 0x0 row,
    /// byte 16 is where the header's width begins, after the signature, length and type, and eight
    /// zero bytes clear width and height together.
    /// </summary>
    static byte[] Picture(string what) => what switch
    {
        "a PNG" => PngFixture.Make(64, 48, (x, y) => ((byte)x, (byte)y, 0, 255)),
        "a JPEG" => Jpeg(64, 48),
        "a valid PNG of 16384x16384" => BlackPng(16384),
        "a PNG cut off in its data" => Cut(PngFixture.Make(64, 48, (x, y) => ((byte)(x * y), (byte)y, 0, 255)), 0.6),
        "a PNG without its end chunk" => PngFixture.Make(64, 48, (x, y) => ((byte)x, 0, 0, 255))[..^12],
        "a JPEG cut off in its data" => Cut(Jpeg(64, 48), 0.6),
        "a JPEG claiming 60000x60000" => WithJpegSize(Jpeg(64, 48), 60000, 60000),
        "a PNG claiming 0x0" => Patch(PngFixture.Make(4, 4, (_, _) => (0, 0, 0, 255)), b => BinaryPrimitives.WriteUInt64BigEndian(b.AsSpan(16), 0)),
        "a BMP" => Bmp(),
        _ => throw new ArgumentException(what),
    };

    /// <summary>
    /// A sound 4x4 picture, so its format is the only ground for refusing it.
    /// </summary>
    static byte[] Bmp()
    {
        var ms = new MemoryStream();
        new ImageWriter().WriteBmp(new byte[4 * 4 * 3], 4, 4, StbImageWriteSharp.ColorComponents.RedGreenBlue, ms);
        return ms.ToArray();
    }

    [Theory]
    // the picture, what loads (its size, or nothing), what is logged about it
    [InlineData("a PNG", "64x48", "")]
    [InlineData("a JPEG", "64x48", "")]
    [InlineData("a valid PNG of 16384x16384", "", "16384x16384, larger than the 8192-pixel limit")]
    [InlineData("a PNG cut off in its data", "", "cut off")]
    [InlineData("a PNG without its end chunk", "", "cut off before its end chunk")]
    [InlineData("a JPEG cut off in its data", "", "cut off")]
    [InlineData("a JPEG claiming 60000x60000", "", "60000x60000, larger than")]
    [InlineData("a PNG claiming 0x0", "", "a size of 0x0")]
    [InlineData("a BMP", "", "only PNG and JPEG")]
    public void A_picture_is_held_to_its_size_limit_and_refused_when_cut_off(string what, string size, string logged)
    {
        var outcome = Load("pic", "Texture2D", new BundleWriter.Item("pic", AssetKinds.Texture, Picture(what)));

        // Unlike a font or a sound, a refused picture gives no asset at all, and Used is then
        // empty, which the exact comparison below also checks.
        Assert.True(outcome.Result == (size.Length > 0 ? "Texture2D" : "none"), what + ": " + outcome);
        Assert.True(outcome.Used == size, what + ": " + outcome);
        if (logged.Length == 0)
        {
            Assert.False(outcome.Output.Contains("Error: ", StringComparison.Ordinal), what + ": " + outcome);
        }
        else
        {
            Assert.True(outcome.Output.Split('\n').Any(l => l.Contains("'pic'", StringComparison.Ordinal) && l.Contains(logged, StringComparison.Ordinal)),
                what + ": no line names the picture and says " + logged + "\n" + outcome);
        }
    }

    /// <summary>
    /// The rect is cut edge by edge. For [-50, 300, 100, 100], x runs from -50 to 50 and keeps 0 to
    /// 50, while y runs from 300 to 400 and keeps 300 to 320, which leaves 50 by 20. A rect wholly
    /// outside ends at the far corner with no size.
    /// </summary>
    [Theory]
    // the sprite's rect on a 180x320 texture, the rect it gets, whether a warning names it
    [InlineData("[0, 0, 100000, 100000]", "rect 0 0 180 320 of 180x320", true)]
    [InlineData("[-50, 300, 100, 100]", "rect 0 300 50 20 of 180x320", true)]
    [InlineData("[500, 500, 10, 10]", "rect 180 320 0 0 of 180x320", true)]
    [InlineData("[10, 20, 30, 40]", "rect 10 20 30 40 of 180x320", false)]
    public void A_sprite_rect_is_cut_to_its_texture_with_a_warning(string rect, string used, bool warned)
    {
        var png = PngFixture.Make(180, 320, (_, _) => (9, 9, 9, 255));
        // The sprite names its texture by asset name, so both go into the bundle although only "s"
        // is asked for.
        var outcome = Load("s", "Sprite",
            new BundleWriter.Item("pic", AssetKinds.Texture, png),
            new BundleWriter.Item("s", AssetKinds.Sprite, Encoding.UTF8.GetBytes($$"""{"texture": "pic", "rect": {{rect}}}""")));

        Assert.True(outcome.Result == "Sprite" && outcome.Used == used, rect + ": " + outcome);
        // Checks both ways: a cut rect must be warned about, and one that fits must not.
        Assert.Equal(warned, outcome.Output.Split('\n').Any(l => l.StartsWith("Warning: Sprite 's'", StringComparison.Ordinal) && l.Contains("180x320 texture 'pic'", StringComparison.Ordinal)));
    }
}
