using System.Numerics;

namespace AppRun.Tests;

/// <summary>A headless screenshot read back for what the fluid shows: how the dye differs from another picture's.</summary>
sealed class DyeShot
{
    readonly byte[] _rgb;

    public int Width { get; }
    public int Height { get; }

    DyeShot(byte[] rgb, int width, int height) => (_rgb, Width, Height) = (rgb, width, height);

    public static DyeShot Load(string png)
    {
        var img = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(png), StbImageSharp.ColorComponents.RedGreenBlue);
        return new DyeShot(img.Data, img.Width, img.Height);
    }

    /// <summary>
    /// The pixels of the band whose colour differs from <paramref name="other"/>'s by more than
    /// <paramref name="threshold"/> in some channel: their count and their centre (bottom-left origin).
    /// </summary>
    public (int Count, Vector2 Centre) Changed(DyeShot other, int bottom, int top, int threshold = 40)
    {
        int n = 0;
        Vector2 sum = Vector2.Zero;
        for (int y = bottom; y < top; y++)
            for (int x = 0; x < Width; x++)
            {
                int o = ((Height - 1 - y) * Width + x) * 3;
                int d = Math.Max(Math.Abs(_rgb[o] - other._rgb[o]), Math.Max(Math.Abs(_rgb[o + 1] - other._rgb[o + 1]), Math.Abs(_rgb[o + 2] - other._rgb[o + 2])));
                if (d <= threshold) continue;
                n++;
                sum += new Vector2(x, y);
            }
        return (n, n == 0 ? Vector2.Zero : sum / n);
    }
}
