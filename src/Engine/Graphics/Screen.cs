namespace Engine;

/// <summary>The drawable surface: its size in pixels, its pixel density and dots per inch.</summary>
public static class Screen
{
    /// <summary>Drawable width in pixels.</summary>
    public static int Width { get; internal set; } = 1;
    /// <summary>Drawable height in pixels.</summary>
    public static int Height { get; internal set; } = 1;
    /// <summary>Pixels per window coordinate unit (2 on a high-density display).</summary>
    public static float PixelDensity { get; internal set; } = 1f;
    /// <summary>Dots per inch of the display (96 × content scale when the OS reports no better figure).</summary>
    public static float Dpi { get; internal set; } = 96f;

    /// <summary>Raised after the drawable size changed, with the new size.</summary>
    public static event Action<int, int>? Resized;

    internal static void SetSize(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (width == Width && height == Height) return;
        Width = width;
        Height = height;
        Resized?.Invoke(width, height);
    }
}
