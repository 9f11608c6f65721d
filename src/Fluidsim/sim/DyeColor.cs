using Engine;

namespace fluidsim.Simulation;

/// <summary>The rule every generated dye colour follows: a hue from the mode, saturation and value from the settings.</summary>
public static class DyeColor
{
    /// <summary>Hue (0..1) of <paramref name="c"/> after its channels are cut to whole numbers 0..255; greys give 0.</summary>
    public static float HueOf8Bit(Color c)
    {
        var bytes = new Color((int)(c.r * 255f) / 255f, (int)(c.g * 255f) / 255f, (int)(c.b * 255f) / 255f, 1f);
        Color.RGBToHSV(bytes, out float h, out _, out _);
        return h;
    }

    /// <summary>
    /// A new colour with saturation <paramref name="s"/>, value <paramref name="v"/> and alpha 1: any hue in
    /// all-colours mode (or without a controller), else the hue of a colour drawn from the controller.
    /// </summary>
    public static Color Generate(ColorController? controller, float s, float v)
    {
        float h = controller == null || controller.AllColors ? Rand.Value : HueOf8Bit(controller.GetRandomColor());
        return Color.HSVToRGB(h, s, v);
    }
}
