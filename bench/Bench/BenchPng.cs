/*
 * Fills a buffer of four bytes per pixel with one colour, alpha fixed at 255, and encodes it in
 * memory, so fixtures need no image files on disk.
 */
using StbImageWriteSharp;

namespace Bench;

/// <summary>Small solid-colour RGBA PNGs for bundle fixtures.</summary>
internal static class BenchPng
{
    public static byte[] Solid(int width, int height, byte r, byte g, byte b)
    {
        var pixels = new byte[width * height * 4];
        for (int i = 0; i < pixels.Length; i += 4) (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (r, g, b, 255);
        var png = new MemoryStream();
        new ImageWriter().WritePng(pixels, width, height, ColorComponents.RedGreenBlueAlpha, png);
        return png.ToArray();
    }
}
