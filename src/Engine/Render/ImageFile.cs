using System.Buffers.Binary;
using Engine.Assets;
using StbImageSharp;

namespace Engine.Render;

/// <summary>
/// The one way an encoded picture becomes pixels: PNG or JPEG only, its width and height read from its
/// header and held to <see cref="MediaLimits.MaxImageSide"/> before any pixel is decoded, and the file
/// followed to its end marker, since the decoder fills a cut-off picture with grey and calls it a success.
/// </summary>
public static class ImageFile
{
    static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Decodes a picture into the components asked for.</summary>
    /// <exception cref="InvalidDataException">Not a whole PNG or JPEG, or larger than the limit.</exception>
    public static ImageResult Decode(byte[] encoded, ColorComponents components = ColorComponents.RedGreenBlueAlpha)
    {
        ArgumentNullException.ThrowIfNull(encoded);
        var (width, height) = Check(encoded);
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(encoded, components);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NotSupportedException)
        {
            throw new InvalidDataException("the picture does not decode: " + e.Message, e);
        }
        if (image.Width != width || image.Height != height)
            throw new InvalidDataException($"the picture decodes to {image.Width}x{image.Height}, its header says {width}x{height}");
        return image;
    }

    /// <summary>The width and height of a whole PNG or JPEG within the limit; throws for anything else.</summary>
    public static (int Width, int Height) Check(ReadOnlySpan<byte> encoded)
    {
        var (width, height) = encoded.StartsWith(PngSignature) ? CheckPng(encoded)
            : encoded.Length >= 2 && encoded[0] == 0xFF && encoded[1] == 0xD8 ? CheckJpeg(encoded)
            : throw new InvalidDataException("only PNG and JPEG pictures are read");
        int max = MediaLimits.MaxImageSide;
        if (width <= 0 || height <= 0) throw new InvalidDataException($"the picture claims a size of {width}x{height}");
        if (width > max || height > max)
            throw new InvalidDataException($"the picture is {width}x{height}, larger than the {max}-pixel limit");
        return (width, height);
    }

    static (int, int) CheckPng(ReadOnlySpan<byte> d)
    {
        int at = 8;
        long width = 0, height = 0;
        bool first = true, data = false;
        while (true)
        {
            if (at + 12L > d.Length) throw new InvalidDataException("the PNG is cut off before its end chunk");
            long length = BinaryPrimitives.ReadUInt32BigEndian(d[at..]);
            uint type = BinaryPrimitives.ReadUInt32BigEndian(d[(at + 4)..]);
            if (length > int.MaxValue || at + 12L + length > d.Length) throw new InvalidDataException("the PNG is cut off inside a chunk");
            if (first)
            {
                if (type != 0x49484452 || length < 13) throw new InvalidDataException("the PNG does not start with its header chunk");
                width = BinaryPrimitives.ReadUInt32BigEndian(d[(at + 8)..]);
                height = BinaryPrimitives.ReadUInt32BigEndian(d[(at + 12)..]);
                first = false;
            }
            if (type == 0x49444154) data = true; // IDAT
            at += 12 + (int)length;
            if (type == 0x49454E44) break; // IEND
        }
        if (!data) throw new InvalidDataException("the PNG has no image data");
        return ((int)Math.Min(width, int.MaxValue), (int)Math.Min(height, int.MaxValue));
    }

    static (int, int) CheckJpeg(ReadOnlySpan<byte> d)
    {
        int at = 2;
        int width = 0, height = 0;
        bool frame = false;
        while (true)
        {
            // Markers may be padded with any number of 0xFF bytes.
            if (at >= d.Length) throw new InvalidDataException("the JPEG is cut off before its end marker");
            if (d[at] != 0xFF) throw new InvalidDataException("the JPEG has bytes where a marker belongs");
            while (at < d.Length && d[at] == 0xFF) at++;
            if (at >= d.Length) throw new InvalidDataException("the JPEG is cut off before its end marker");
            byte marker = d[at++];
            if (marker == 0xD9) break; // end of image
            if (marker is 0x01 or (>= 0xD0 and <= 0xD7)) continue; // no length
            if (at + 2 > d.Length) throw new InvalidDataException("the JPEG is cut off inside a segment");
            int length = BinaryPrimitives.ReadUInt16BigEndian(d[at..]);
            if (length < 2 || at + length > d.Length) throw new InvalidDataException("the JPEG is cut off inside a segment");
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
            {
                if (length < 8) throw new InvalidDataException("the JPEG's frame header is too short");
                height = BinaryPrimitives.ReadUInt16BigEndian(d[(at + 3)..]);
                width = BinaryPrimitives.ReadUInt16BigEndian(d[(at + 5)..]);
                frame = true;
            }
            at += length;
            if (marker == 0xDA)
            {
                // Entropy-coded data runs to the next marker that is not a stuffed byte or a restart.
                while (true)
                {
                    if (at + 1 >= d.Length) throw new InvalidDataException("the JPEG is cut off inside its image data");
                    if (d[at] == 0xFF && d[at + 1] != 0x00 && d[at + 1] is not (>= 0xD0 and <= 0xD7) && d[at + 1] != 0xFF) break;
                    at++;
                }
            }
        }
        if (!frame) throw new InvalidDataException("the JPEG has no frame header");
        return (width, height);
    }
}
