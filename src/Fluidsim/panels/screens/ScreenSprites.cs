using Engine;
using Engine.UI;
using fluidsim.Shop;

namespace Tarvel.PanelSystem;

/// <summary>
/// The screens' own pictures, drawn once per process and drawn again if their texture was released
/// (a new graphics device): the glow, and the drops of the two colour modes.
/// </summary>
public static class ScreenSprites
{
    static Sprite? _glow, _spot, _oneColor, _allColors;

    public static Sprite Glow => Cached(ref _glow, () => GlowSprite.Create());

    public static Sprite Spot => Cached(ref _spot, () => GlowSprite.Spot());

    /// <summary>A drop in shades of one blue: the one-colour mode.</summary>
    public static Sprite OneColor => Cached(ref _oneColor, () => Drop(new Gradient(
        new GradientColorKey(new Color(0.02f, 0.16f, 0.45f, 1f), 0f),
        new GradientColorKey(new Color(0.1f, 0.5f, 0.95f, 1f), 0.5f),
        new GradientColorKey(new Color(0.62f, 0.88f, 1f, 1f), 1f)), "One color"));

    /// <summary>A drop in every hue: the all-colours mode.</summary>
    public static Sprite AllColors => Cached(ref _allColors, () =>
    {
        var keys = new GradientColorKey[7];
        for (int i = 0; i < keys.Length; i++)
        {
            float t = i / (float)(keys.Length - 1);
            keys[i] = new GradientColorKey(Color.HSVToRGB(t * 0.85f, 0.85f, 1f), t);
        }
        return Drop(new Gradient(keys), "All colors");
    });

    static Sprite Drop(Gradient g, string name) => new(FluidIcon.CreateTexture(g, FluidIcon.DefaultSize * 2), null, name);

    static Sprite Cached(ref Sprite? slot, Func<Sprite> create)
    {
        if (slot is { Texture.IsReleased: false }) return slot;
        return slot = create();
    }
}
