using StbImageWriteSharp;

namespace Engine.Tests.Assets;

/// <summary>Writes small RGBA PNG files for fixtures.</summary>
internal static class PngFixture
{
    /// <summary>A picture whose pixel (x, y), top row first, is colour(x, y) as RGBA bytes.</summary>
    public static byte[] Make(int width, int height, Func<int, int, (byte r, byte g, byte b, byte a)> colour)
    {
        var pixels = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                var (r, g, b, a) = colour(x, y);
                int i = (y * width + x) * 4;
                (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (r, g, b, a);
            }
        }

        var png = new MemoryStream();
        new ImageWriter().WritePng(pixels, width, height, ColorComponents.RedGreenBlueAlpha, png);
        return png.ToArray();
    }
}
