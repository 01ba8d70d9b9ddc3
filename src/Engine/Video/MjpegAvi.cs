/*
 * Builds an AVI from the inside out, since each chunk states its byte size ahead of its content.
 * Write first lays the JPEG frames end to end and notes where each starts, then fills the headers
 * and the index, and finally nests them with List, Chunk and Bytes. Everything is held in memory,
 * and the JPEGs are stored unread, so width and height are taken on the caller's word.
 */
using System.Text;

namespace Engine.Video;

/// <summary>
/// Writes a motion-JPEG AVI from frames the caller encodes: the simplest video a decoder reads, used
/// to make sample clips and test fixtures without a video toolchain.
/// </summary>
public static class MjpegAvi
{
    public static byte[] Write(IReadOnlyList<byte[]> jpegFrames, int width, int height, int fps)
    {
        var movi = new MemoryStream();
        var index = new List<(int Offset, int Size)>();
        foreach (var f in jpegFrames)
        {
            // Offsets count from the "movi" type word, four bytes before the first chunk. A 5-byte
            // first frame fills 8 + 5 + 1 bytes, so the offsets run 4, 18.
            index.Add(((int)movi.Length + 4, f.Length));
            Chunk(movi, "00dc", f);
        }
        // Max throws on an empty sequence, so a clip without frames takes 0.
        int maxFrame = jpegFrames.Count == 0 ? 0 : jpegFrames.Max(f => f.Length);

        var avih = new MemoryStream();
        var w = new BinaryWriter(avih);
        w.Write(1_000_000 / Math.Max(1, fps)); w.Write(maxFrame * fps); w.Write(0); w.Write(0x10); // has index
        w.Write(jpegFrames.Count); w.Write(0); w.Write(1); w.Write(maxFrame); w.Write(width); w.Write(height);
        w.Write(0); w.Write(0); w.Write(0); w.Write(0);

        var strh = new MemoryStream();
        w = new BinaryWriter(strh);
        w.Write(Encoding.ASCII.GetBytes("vidsMJPG")); w.Write(0); w.Write((short)0); w.Write((short)0); w.Write(0);
        // Scale 1 over rate fps gives the frame time: 25 fps is 1/25 s, matching 40000
        // microseconds in the main header.
        w.Write(1); w.Write(fps); w.Write(0); w.Write(jpegFrames.Count); w.Write(maxFrame); w.Write(-1); w.Write(0);
        w.Write((short)0); w.Write((short)0); w.Write((short)width); w.Write((short)height);

        var strf = new MemoryStream();
        w = new BinaryWriter(strf);
        w.Write(40); w.Write(width); w.Write(height); w.Write((short)1); w.Write((short)24);
        w.Write(Encoding.ASCII.GetBytes("MJPG")); w.Write(width * height * 3); w.Write(0); w.Write(0); w.Write(0); w.Write(0);

        // "strh" must precede "strf": AviFacts reads a format only after a video stream's header.
        var strl = List("strl", Bytes(s => { Chunk(s, "strh", strh.ToArray()); Chunk(s, "strf", strf.ToArray()); }));
        var hdrl = List("hdrl", Bytes(s => { Chunk(s, "avih", avih.ToArray()); s.Write(strl); }));
        var moviList = List("movi", movi.ToArray());
        var idx1 = Bytes(s =>
        {
            var iw = new BinaryWriter(s);
            foreach (var (offset, size) in index)
            {
                iw.Write(Encoding.ASCII.GetBytes("00dc")); iw.Write(0x10); iw.Write(offset - 4 + 4); iw.Write(size);
            }
        });

        var body = Bytes(s => { s.Write(Encoding.ASCII.GetBytes("AVI ")); s.Write(hdrl); s.Write(moviList); Chunk(s, "idx1", idx1); });
        return Bytes(s => { s.Write(Encoding.ASCII.GetBytes("RIFF")); s.Write(BitConverter.GetBytes(body.Length)); s.Write(body); });
    }

    static byte[] Bytes(Action<MemoryStream> fill)
    {
        var ms = new MemoryStream();
        fill(ms);
        return ms.ToArray();
    }

    static byte[] List(string type, byte[] content) => Bytes(s =>
    {
        s.Write(Encoding.ASCII.GetBytes("LIST"));
        // The size counts the type word too, hence the 4.
        s.Write(BitConverter.GetBytes(content.Length + 4));
        s.Write(Encoding.ASCII.GetBytes(type));
        s.Write(content);
    });

    static void Chunk(Stream s, string id, byte[] data)
    {
        s.Write(Encoding.ASCII.GetBytes(id));
        s.Write(BitConverter.GetBytes(data.Length));
        s.Write(data);
        // Chunks start on even offsets; the pad byte is left out of the stated size, and readers
        // skip it.
        if ((data.Length & 1) == 1) s.WriteByte(0);
    }
}
