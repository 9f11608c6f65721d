using Engine.Graphics;
using Engine.UI;

namespace Tarvel.PanelSystem;

/// <summary>A soft round glow with rays, white on transparent, for decorations that turn behind an icon.</summary>
public static class GlowSprite
{
    public static Sprite Create(int size = 256, int rays = 12)
    {
        var rgba = new byte[size * size * 4];
        float half = size * 0.5f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float u = (x + 0.5f - half) / half, v = (y + 0.5f - half) / half;
                float r = MathF.Sqrt(u * u + v * v);
                if (r >= 1f) continue;
                float angle = MathF.Atan2(v, u);
                // Rays: soft-edged wedges that fade outwards; a halo round the centre.
                float ray = MathF.Pow(MathF.Max(0f, MathF.Cos(angle * rays * 0.5f)), 6f);
                float fade = 1f - r;
                float halo = MathF.Exp(-r * r * 9f);
                float a = Math.Clamp(ray * fade * 0.9f + halo * 0.9f, 0f, 1f);
                int o = (y * size + x) * 4;
                rgba[o] = rgba[o + 1] = rgba[o + 2] = 255;
                rgba[o + 3] = (byte)(a * 255f + 0.5f);
            }
        }
        return new Sprite(new Texture2D(size, size, FilterMode.Bilinear, rgba), null, "Glow");
    }

    /// <summary>A soft round spot, opaque at the centre and fading to nothing at the edge: a shade behind text.</summary>
    public static Sprite Spot(int size = 128)
    {
        var rgba = new byte[size * size * 4];
        float half = size * 0.5f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float u = (x + 0.5f - half) / half, v = (y + 0.5f - half) / half;
                float r2 = u * u + v * v;
                if (r2 >= 1f) continue;
                float a = (1f - r2) * (1f - r2);
                int o = (y * size + x) * 4;
                rgba[o] = rgba[o + 1] = rgba[o + 2] = 255;
                rgba[o + 3] = (byte)(a * 255f + 0.5f);
            }
        }
        return new Sprite(new Texture2D(size, size, FilterMode.Bilinear, rgba), null, "Spot");
    }
}
