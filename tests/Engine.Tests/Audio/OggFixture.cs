/*
 * Makes OGG Vorbis streams for tests and alters the length a stream claims. Tone drives the native
 * encoder: set-up, three header packets, then samples in chunks, with each finished packet going
 * into the Ogg stream and each finished page into memory. WithGranule works on the finished bytes
 * alone, without the native libraries: it finds a page, overwrites its sample position and
 * recomputes the checksum, so a decoder meets a false length and not a damaged page. The pointer
 * and integer sizes used here are those of 64-bit Linux.
 */
using System.Runtime.InteropServices;

namespace Engine.Tests.Audio;

/// <summary>
/// Encodes a tone to an OGG Vorbis file in code, through the system's Vorbis encoder libraries, so
/// the tests hold a real stream to decode and to make lie. The encoder's state structures are opaque
/// here: each gets a zeroed block larger than any version of them.
/// </summary>
internal static class OggFixture
{
    const string Ogg = "libogg.so.0";
    const string Vorbis = "libvorbis.so.0";
    const string VorbisEnc = "libvorbisenc.so.2";

    [DllImport(Vorbis)] static extern void vorbis_info_init(IntPtr vi);
    [DllImport(Vorbis)] static extern void vorbis_info_clear(IntPtr vi);
    /// <summary>
    /// The C parameters are of type long, which matches C#'s 64-bit long on 64-bit Linux but not on
    /// platforms where C's long has 32 bits.
    /// </summary>
    [DllImport(VorbisEnc)] static extern int vorbis_encode_init_vbr(IntPtr vi, long channels, long rate, float quality);
    [DllImport(Vorbis)] static extern void vorbis_comment_init(IntPtr vc);
    [DllImport(Vorbis)] static extern void vorbis_comment_clear(IntPtr vc);
    [DllImport(Vorbis)] static extern int vorbis_analysis_init(IntPtr vd, IntPtr vi);
    [DllImport(Vorbis)] static extern int vorbis_block_init(IntPtr vd, IntPtr vb);
    [DllImport(Vorbis)] static extern int vorbis_block_clear(IntPtr vb);
    [DllImport(Vorbis)] static extern void vorbis_dsp_clear(IntPtr vd);
    [DllImport(Vorbis)] static extern int vorbis_analysis_headerout(IntPtr vd, IntPtr vc, IntPtr op, IntPtr opComm, IntPtr opCode);
    [DllImport(Vorbis)] static extern IntPtr vorbis_analysis_buffer(IntPtr vd, int vals);
    [DllImport(Vorbis)] static extern int vorbis_analysis_wrote(IntPtr vd, int vals);
    [DllImport(Vorbis)] static extern int vorbis_analysis_blockout(IntPtr vd, IntPtr vb);
    [DllImport(Vorbis)] static extern int vorbis_analysis(IntPtr vb, IntPtr op);
    [DllImport(Vorbis)] static extern int vorbis_bitrate_addblock(IntPtr vb);
    [DllImport(Vorbis)] static extern int vorbis_bitrate_flushpacket(IntPtr vd, IntPtr op);
    [DllImport(Ogg)] static extern int ogg_stream_init(IntPtr os, int serial);
    [DllImport(Ogg)] static extern int ogg_stream_clear(IntPtr os);
    [DllImport(Ogg)] static extern int ogg_stream_packetin(IntPtr os, IntPtr op);
    [DllImport(Ogg)] static extern int ogg_stream_pageout(IntPtr os, IntPtr og);
    [DllImport(Ogg)] static extern int ogg_stream_flush(IntPtr os, IntPtr og);

    /// <summary>A sine tone of <paramref name="frames"/> frames.</summary>
    public static byte[] Tone(int channels, int rate, int frames)
    {
        var blocks = new List<IntPtr>();
        // Gives zeroed native memory that the garbage collector neither moves nor frees, so the
        // libraries may keep pointers into it between calls. Each block is listed so that the
        // finally part can free it.
        IntPtr Block()
        {
            var p = Marshal.AllocHGlobal(16384);
            Marshal.Copy(new byte[16384], 0, p, 16384);
            blocks.Add(p);
            return p;
        }
        IntPtr vi = Block(), vc = Block(), vd = Block(), vb = Block(), os = Block(), og = Block();
        IntPtr op = Block(), head = Block(), comm = Block(), code = Block();
        var file = new MemoryStream();
        void Page()
        {
            // ogg_page: header pointer, header length, body pointer, body length.
            foreach (int part in new[] { 0, 2 })
            {
                // Each field takes 8 bytes: part 0 reads the header's pointer at 0 and its length
                // at 8, part 2 the body's at 16 and 24. The bytes are copied at once, because the
                // page points into the stream's own buffers, which later calls reuse.
                var at = Marshal.ReadIntPtr(og, part * 8);
                var bytes = new byte[Marshal.ReadInt64(og, (part + 1) * 8)];
                Marshal.Copy(at, bytes, 0, bytes.Length);
                file.Write(bytes);
            }
        }
        try
        {
            vorbis_info_init(vi);
            // Runs before the other set-up because the analysis state is built from the settings
            // chosen here. A refusal still passes through the finally part.
            if (vorbis_encode_init_vbr(vi, channels, rate, 0.3f) != 0) throw new InvalidOperationException("the encoder refused the format");
            vorbis_comment_init(vc);
            vorbis_analysis_init(vd, vi);
            vorbis_block_init(vd, vb);
            ogg_stream_init(os, 1234);
            vorbis_analysis_headerout(vd, vc, head, comm, code);
            ogg_stream_packetin(os, head);
            ogg_stream_packetin(os, comm);
            // The three headers must come first and in this order. The flush that follows forces
            // out even a page that is not full, so the audio starts on a fresh page, as the format
            // demands.
            ogg_stream_packetin(os, code);
            while (ogg_stream_flush(os, og) != 0) Page();

            int written = 0;
            var samples = new float[1024];
            while (true)
            {
                // Counts the frames left, at most 1024 at a time: 2500 frames give 1024, 1024, 452
                // and then 0, which ends the stream.
                int n = Math.Min(1024, frames - written);
                if (n > 0)
                {
                    var buffer = vorbis_analysis_buffer(vd, n);
                    for (int c = 0; c < channels; c++)
                    {
                        // The phase is counted from the start of the tone, not of the chunk, so
                        // the sine runs on without a click where chunks meet. Every channel gets
                        // the same samples.
                        for (int i = 0; i < n; i++) samples[i] = 0.5f * MathF.Sin((written + i) * 440f * 2 * MathF.PI / rate);
                        // The encoder's buffer is an array of pointers, one per channel, hence the
                        // step of 8 bytes.
                        Marshal.Copy(samples, 0, Marshal.ReadIntPtr(buffer, c * 8), n);
                    }
                    written += n;
                }
                // Writing 0 frames tells the encoder that the input is over. It must happen before
                // the loop is left, so that the drain below yields the last blocks and marks the
                // final packet as the end of the stream.
                vorbis_analysis_wrote(vd, n);
                // One chunk may complete no block or several, and a block may yield no packet or
                // several, so each stage is drained before more samples go in.
                while (vorbis_analysis_blockout(vd, vb) == 1)
                {
                    vorbis_analysis(vb, IntPtr.Zero);
                    vorbis_bitrate_addblock(vb);
                    while (vorbis_bitrate_flushpacket(vd, op) != 0)
                    {
                        ogg_stream_packetin(os, op);
                        while (ogg_stream_pageout(os, og) != 0) Page();
                    }
                }
                if (n == 0) break;
            }
            while (ogg_stream_flush(os, og) != 0) Page();
            return file.ToArray();
        }
        finally
        {
            // The libraries release what they allocated themselves before the blocks holding their
            // structures are freed. The settings in vi go last, since the analysis state points to
            // them.
            ogg_stream_clear(os);
            vorbis_block_clear(vb);
            vorbis_dsp_clear(vd);
            vorbis_comment_clear(vc);
            vorbis_info_clear(vi);
            foreach (var p in blocks) Marshal.FreeHGlobal(p);
        }
    }

    /// <summary>The stream with its last page claiming <paramref name="granule"/> samples, its checksum made good again.</summary>
    public static byte[] WithLastGranule(byte[] ogg, long granule) => WithGranule(ogg, -1, granule);

    /// <summary>The stream with page <paramref name="page"/> (-1: the last) claiming <paramref name="granule"/> samples, its checksum made good again.</summary>
    public static byte[] WithGranule(byte[] ogg, int page, long granule)
    {
        // Works on a copy, so a test can derive several altered streams from one.
        var b = (byte[])ogg.Clone();
        int last = -1;
        // Walks page by page, as the position of one follows only from the size of the page
        // before. A page of -1 runs to the end, and so does a number past the last page; both
        // settle on the last one.
        for (int at = 0, n = 0; at + 27 <= b.Length && (page < 0 || n <= page); n++)
        {
            if (b[at] != 'O' || b[at + 1] != 'g' || b[at + 2] != 'g' || b[at + 3] != 'S') throw new ArgumentException("not a page");
            int segments = b[at + 26];
            int body = 0;
            // The table after the 27-byte header gives the segment sizes: with two segments of 255
            // and 10 the body is 265 bytes and the next page starts 27 + 2 + 265 = 294 bytes on.
            for (int s = 0; s < segments; s++) body += b[at + 27 + s];
            last = at;
            at += 27 + segments + body;
        }
        // The sample position is a 64-bit little-endian number at offset 6 of the page header.
        BitConverter.TryWriteBytes(b.AsSpan(last + 6), granule);
        int length = 27 + b[last + 26];
        for (int s = 0; s < b[last + 26]; s++) length += b[last + 27 + s];
        // The checksum covers the whole page with its own four bytes taken as zero, so they are
        // cleared before the sum is made.
        b.AsSpan(last + 22, 4).Clear();
        uint crc = 0;
        for (int i = last; i < last + length; i++)
        {
            crc ^= (uint)b[i] << 24;
            // Ogg's CRC-32 takes the highest bit first, starts at 0 and has no final inversion, so
            // the usual zip-style CRC-32 routines would give another value.
            for (int k = 0; k < 8; k++) crc = (crc & 0x80000000) != 0 ? (crc << 1) ^ 0x04C11DB7 : crc << 1;
        }
        BitConverter.TryWriteBytes(b.AsSpan(last + 22), crc);
        return b;
    }
}
