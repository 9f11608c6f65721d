using Engine;
using Engine.Graphics;

namespace fluidsim.Shop;

/// <summary>
/// Draws a catalogue icon from a palette: a round drop filled with swirling bands of the gradient,
/// lit from the top left, with a soft edge and a transparent outside.
/// </summary>
public static class FluidIcon
{
    public const int DefaultSize = 128;

    /// <summary>RGBA bytes of a <paramref name="size"/>² icon, rows bottom-up (texture order).</summary>
    public static byte[] Draw(Gradient gradient, int size)
    {
        ArgumentNullException.ThrowIfNull(gradient);
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 2);
        var rgba = new byte[size * size * 4];
        float half = size * 0.5f;
        float radius = half - 1f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Centred coordinates in -1..1, y up.
                float u = (x + 0.5f - half) / radius;
                float v = (y + 0.5f - half) / radius;
                float r = MathF.Sqrt(u * u + v * v);
                // Coverage of the disc over one pixel gives an anti-aliased rim.
                float coverage = Math.Clamp((1f - r) * radius + 0.5f, 0f, 1f);
                int o = (y * size + x) * 4;
                if (coverage <= 0f) continue;

                // Position along the palette: a diagonal sweep bent by a swirl around the centre.
                float angle = MathF.Atan2(v, u);
                float swirl = 0.12f * MathF.Sin(angle * 2f + r * 5f);
                float t = Math.Clamp(0.5f + 0.5f * (0.7071f * (u - v)) + swirl, 0f, 1f);
                Color c = gradient.Evaluate(t);

                // Light from the top left, darker toward the rim.
                float light = 0.78f + 0.22f * Math.Clamp(0.5f - 0.5f * (u * 0.6f - v * 0.8f), 0f, 1f);
                light *= 1f - 0.25f * r * r * r;
                rgba[o] = ToByte(c.r * light);
                rgba[o + 1] = ToByte(c.g * light);
                rgba[o + 2] = ToByte(c.b * light);
                rgba[o + 3] = ToByte(coverage);
            }
        }
        return rgba;
    }

    public static Texture2D CreateTexture(Gradient gradient, int size)
        => new(size, size, FilterMode.Bilinear, Draw(gradient, size));

    static byte ToByte(float f) => (byte)(Math.Clamp(f, 0f, 1f) * 255f + 0.5f);
}
