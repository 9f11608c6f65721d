/*
 * Checks the conversion between RGB and HSV and the rule that picks a dye colour from it.
 * DyeColor.Generate takes only the hue from the ColorController, either from all hues, from the
 * chosen palette or from the default colour, and combines it with the saturation and value it is
 * given. The controller's mode and palette id are separate state: an unknown id still leaves
 * all-colours mode. Palettes and Controller set up the small catalogue that these tests share.
 */
using Engine;
using Engine.Scene;
using fluidsim.Shop;
using fluidsim.Simulation;
using TestSupport;
using Xunit;

namespace Fluidsim.Tests.Colors;

public class HsvTests
{
    /// <summary>
    /// Besides plain colours this has black, white and grey, which have no hue of their own, and
    /// (1, 0, 0.01), whose hue lies just below 1, next to the wrap back to 0.
    /// </summary>
    public static TheoryData<float, float, float> Colours => new()
    {
        { 1, 0, 0 }, { 0, 1, 0 }, { 0, 0, 1 }, { 1, 1, 0 }, { 0, 1, 1 }, { 1, 0, 1 },
        { 0, 0, 0 }, { 1, 1, 1 }, { 0.5f, 0.5f, 0.5f }, { 0.2f, 0.4f, 0.6f }, { 1, 0, 0.01f }, { 0.9f, 0.1f, 0.3f },
    };

    [Theory]
    [MemberData(nameof(Colours))]
    public void Rgb_to_hsv_and_back_gives_the_colour_again(float r, float g, float b)
    {
        Color.RGBToHSV(new Color(r, g, b), out float h, out float s, out float v);
        Assert.InRange(h, 0f, 1f);
        var back = Color.HSVToRGB(h, s, v);
        Assert.Equal(r, back.r, 1e-5f);
        Assert.Equal(g, back.g, 1e-5f);
        Assert.Equal(b, back.b, 1e-5f);
        // Alpha isn't part of HSV, so the way back has to supply an opaque 1.
        Assert.Equal(1f, back.a);
    }

    /// <summary>
    /// Hue is a fraction of the full circle: 1/3 is 120° and 5/6 is 300°. Grey has no direction on
    /// the circle and gets 0, the same as red.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, 0f)]
    [InlineData(0, 1, 0, 1 / 3f)]
    [InlineData(0, 0, 1, 2 / 3f)]
    [InlineData(1, 0, 1, 5 / 6f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0f)]
    public void Hue_follows_the_standard_circle(float r, float g, float b, float hue)
    {
        Color.RGBToHSV(new Color(r, g, b), out float h, out _, out _);
        Assert.Equal(hue, h, 1e-5f);
    }

    [Fact]
    public void The_eight_bit_hue_cuts_channels_before_converting()
    {
        // 0.999 × 255 = 254.7 is cut to 254: (254, 255, 0) lies just past yellow toward green.
        float h = DyeColor.HueOf8Bit(new Color(0.999f, 1f, 0f));
        // For (254, 255, 0) the hue is (2 - 254/255) / 6 = (1 + 1/255) / 6, about 0.16732.
        // Rounding to 255 instead would give exactly 1/6, which the tolerance of 1e-6 tells apart.
        Assert.Equal((1f / 6f) + (1f / 255f) / 6f, h, 1e-6f);
    }
}

/// <summary>The colour controller and the colour rule; in the GL collection because they draw shared random numbers.</summary>
[Collection("GL")]
public class ColorRuleTests(GlHost gl)
{
    /// <summary>
    /// Ids 7 and 8 are the only ones known, so any other serves as an unknown id. The grey palette
    /// has no hue at any point, not even between its keys.
    /// </summary>
    internal static FluidDatabase Palettes() => new(
    [
        new FluidInfo(7, new Gradient(new GradientColorKey(new Color(0, 0.3f, 1), 0), new GradientColorKey(new Color(0, 0.8f, 1), 1)), true, "Blues"),
        new FluidInfo(8, new Gradient(new GradientColorKey(new Color(0.5f, 0.5f, 0.5f), 0), new GradientColorKey(new Color(0.1f, 0.1f, 0.1f), 1)), false, "Greys"),
    ]);

    /// <summary>
    /// No mode or palette is chosen yet, so until SetColor or SetAllColor is called the colours
    /// come from the default.
    /// </summary>
    internal static ColorController Controller(Color defaultColor)
    {
        var cc = new SceneObject("ColorController").AddComponent<ColorController>();
        cc.database = Palettes();
        cc.defaultColor = defaultColor;
        return cc;
    }

    static float Hue(Color c) { Color.RGBToHSV(c, out float h, out _, out _); return h * 360f; }

    [Fact]
    public void Palette_mode_keeps_only_the_palette_hue_with_the_settings_saturation_and_value() => gl.Run(_ =>
    {
        var cc = Controller(Color.White);
        cc.SetColor(7);
        Assert.Equal(7, cc.ColorId);
        // Blues span hues 192°..222°; saturation and value come from the settings, never the palette.
        for (int i = 0; i < 200; i++)
        {
            var c = DyeColor.Generate(cc, 0.6f, 0.7f);
            Color.RGBToHSV(c, out float h, out float s, out float v);
            Assert.InRange(h * 360f, 191f, 223f);
            Assert.Equal(0.6f, s, 1e-5f);
            Assert.Equal(0.7f, v, 1e-5f);
            Assert.Equal(1f, c.a);
        }
    });

    [Fact]
    public void All_colours_mode_gives_every_hue() => gl.Run(_ =>
    {
        var cc = Controller(Color.White);
        cc.SetAllColor();
        var sextants = new bool[6];
        // Sorts hues into six 60° bins, 200° going to bin 3; the % 6 folds a full 360° back to bin
        // 0. With 300 evenly spread draws a missed bin is practically impossible.
        for (int i = 0; i < 300; i++) sextants[(int)(Hue(DyeColor.Generate(cc, 1, 1)) / 60f) % 6] = true;
        Assert.All(sextants, Assert.True);
    });

    [Fact]
    public void A_grey_palette_colour_and_the_default_white_give_red() => gl.Run(_ =>
    {
        var cc = Controller(Color.White);
        // No palette chosen yet: the default colour (white, hue 0) re-toned to S and V.
        var first = DyeColor.Generate(cc, 1, 1);
        Assert.Equal(new Color(1, 0, 0), first);
        cc.SetColor(8);
        // Hue 0 at full saturation and a value of 0.8 gives (0.8, 0, 0), whichever grey of the
        // palette is drawn.
        for (int i = 0; i < 20; i++) Assert.Equal(new Color(0.8f, 0, 0), DyeColor.Generate(cc, 1, 0.8f));
    });

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Saturation_zero_gives_grey_and_value_zero_black_in_both_modes(bool allColors) => gl.Run(_ =>
    {
        var cc = Controller(Color.White);
        if (allColors) cc.SetAllColor(); else cc.SetColor(7);
        for (int i = 0; i < 20; i++)
        {
            // Without saturation each channel equals the value, so the hue drawn no longer
            // matters.
            Assert.Equal(new Color(0.4f, 0.4f, 0.4f), DyeColor.Generate(cc, 0, 0.4f));
            Assert.Equal(new Color(0, 0, 0), DyeColor.Generate(cc, 1, 0));
        }
    });

    [Fact]
    public void The_mode_event_fires_only_on_a_change_and_an_unknown_id_still_means_palette_mode() => gl.Run(_ =>
    {
        // Green as the default makes it easy to recognise when the default is returned in place of
        // a palette colour.
        var cc = Controller(new Color(0, 1, 0));
        var raised = new List<bool>();
        cc.OnChangeAllColorsMode += raised.Add;

        cc.SetAllColor();
        cc.SetAllColor();
        Assert.Equal([true], raised);

        cc.SetColor(99); // not in the catalogue
        Assert.Equal([true, false], raised);
        Assert.False(cc.AllColors);
        // With no earlier palette an unknown id leaves the id at -1, and colours come from the
        // default.
        Assert.Equal(-1, cc.ColorId);
        Assert.False(cc.HasPalette);
        Assert.Equal(new Color(0, 1, 0), cc.GetRandomColor());

        cc.SetColor(7);
        // Once a palette is chosen, an unknown id is ignored: 7 stays in force, and no event fires
        // because palette mode was already on.
        cc.SetColor(42);
        Assert.Equal([true, false], raised);
        Assert.Equal(7, cc.ColorId);
        Assert.True(cc.HasPalette);
        Assert.InRange(Hue(cc.GetRandomColor()), 191f, 223f);
    });
}
