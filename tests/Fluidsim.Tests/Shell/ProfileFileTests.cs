/*
 * Pins down the JSON text that ProfileJson exchanges with GameData, without a store or a data
 * folder. FreshProfile is the reference text: the write test compares bytes with it, and the
 * reading tests use it to show that absent keys fall back to fresh values. The round-trip tests
 * write, read and compare, so an error on either side shows up. The last groups separate tolerated
 * input, such as unknown or missing keys, from input that must raise ProfileFormatException.
 */
using System.Text;
using fluidsim;
using Xunit;

namespace Fluidsim.Tests.Shell;

/// <summary>The profile file format on its own: exact bytes, float round trips, tolerant and strict reading.</summary>
public class ProfileFileTests
{
    /// <summary>
    /// Key order, spacing and number style all count, because the text is compared whole. Both
    /// volumes are 1 while the other numbers are 0 and the flags false. ProfileStoreTests compares
    /// files on disk with it too, so a changed profile field must be changed here as well.
    /// </summary>
    internal const string FreshProfile =
        "{\"Version\":\"1.0\",\"PlayerData\":{\"adsDisabled\":false},\"SettingData\":{\"IsSaveSetting\":false,\"Brightness\":0,"
        + "\"Saturation\":0,\"colorful\":false,\"simResolution\":0,\"dyeResolution\":0,\"densityDissipation\":0,\"radius\":0,"
        + "\"splatRadius\":0,\"curl\":0,\"pressureDissipation\":0,\"autoPlay\":false,\"countAutoPlay\":0,\"bloom\":false,"
        + "\"bloomIntensity\":0,\"bloomThreshold\":0,\"shading\":false,\"delta\":0,\"speed\":0},\"SoundValue\":1,\"MusicValue\":1,"
        + "\"isBuyDensityDiffusion\":false,\"isBuyPresureDiffusion\":false,\"isBuySunrays\":false,\"isBuyColorFull\":false,"
        + "\"isBuyVorcity\":false,\"isBuyLensFrale\":false,\"isBuyAuto\":false,\"isBuyDelta\":false,\"isBuyMusic\":false}";

    [Fact]
    public void A_fresh_profile_is_written_compact_in_key_order_as_utf8_without_bom()
    {
        // Comparing bytes instead of strings also catches a byte order mark, which would put three
        // extra bytes in front of the opening brace.
        byte[] bytes = ProfileJson.WriteUtf8(new GameData());
        Assert.Equal(Encoding.UTF8.GetBytes(FreshProfile), bytes);
    }

    [Fact]
    public void Every_field_survives_a_write_and_read()
    {
        // Each value set here and below differs from the fresh one (MusicValue is 0 because fresh
        // is 1), so a field lost in writing or reading falls back and becomes visible.
        var d = new GameData
        {
            Version = "2.5 ü",
            SoundValue = 0.25f, MusicValue = 0f,
            isBuyDensityDiffusion = true, isBuyPresureDiffusion = true, isBuySunrays = true, isBuyColorFull = true,
            isBuyVorcity = true, isBuyLensFrale = true, isBuyAuto = true, isBuyDelta = true, isBuyMusic = true,
        };
        d.PlayerData.adsDisabled = true;
        var s = d.SettingData;
        (s.IsSaveSetting, s.Brightness, s.Saturation, s.colorful, s.simResolution, s.dyeResolution) = (true, 0.7f, 0.8f, true, 256, 1024);
        (s.densityDissipation, s.radius, s.splatRadius, s.curl, s.pressureDissipation) = (0.97f, 2f, 0.3f, 33, 0.8f);
        (s.autoPlay, s.countAutoPlay, s.bloom, s.bloomIntensity, s.bloomThreshold) = (true, 7, true, 0.9f, 0.55f);
        (s.shading, s.delta, s.speed) = (true, 0.0125f, 1.75f);

        string text = ProfileJson.Write(d);
        var back = ProfileJson.Read(text);

        // Writing the profile again covers all written fields in one comparison: a key that was
        // written but not read back would return with its fresh value and change the text.
        Assert.Equal(text, ProfileJson.Write(back));
        Assert.Equal("2.5 ü", back.Version);
        Assert.Contains("\"Version\":\"2.5 ü\"", text);
        Assert.True(back.PlayerData.adsDisabled && back.isBuyMusic && back.isBuyDensityDiffusion);
        Assert.Equal((256, 1024, 33, 7), (back.SettingData.simResolution, back.SettingData.dyeResolution, back.SettingData.curl, back.SettingData.countAutoPlay));
        Assert.Equal(0.0125f, back.SettingData.delta);
    }

    /// <summary>
    /// 0.1f and 0.100000024f agree to seven significant digits, so a writer that rounds there would
    /// merge them. The others cover negative zero, both ends of the range, and NaN and the
    /// infinities, for which standard JSON has no number form.
    /// </summary>
    public static TheoryData<float> AwkwardFloats => new()
    {
        0.1f, 0.100000024f, 1e-7f, 0.009000001f, 1f / 3f, 0.016f, -0.0f, float.Epsilon, float.MaxValue, -123456.79f,
        float.NaN, float.PositiveInfinity, float.NegativeInfinity,
    };

    [Theory]
    [MemberData(nameof(AwkwardFloats))]
    public void A_float_reads_back_as_the_same_single_precision_number(float value)
    {
        var d = new GameData { SoundValue = value };
        d.SettingData.densityDissipation = value;
        var back = ProfileJson.Read(ProfileJson.Write(d));
        // Bit patterns are compared because float equality treats -0.0 and 0.0 as the same number.
        // The value goes through one top-level and one nested field.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(back.SoundValue));
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(back.SettingData.densityDissipation));
    }

    [Fact]
    public void Numbers_are_written_the_same_whatever_the_current_culture()
    {
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // German number format uses a decimal comma, so a culture-dependent writer would
            // produce 0,5 and break the JSON. The finally block puts the old culture back even
            // when an assertion fails.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            string text = ProfileJson.Write(new GameData { SoundValue = 0.5f });
            Assert.Contains("\"SoundValue\":0.5,", text);
            Assert.Equal(0.5f, ProfileJson.Read(text).SoundValue);
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = saved; }
    }

    [Fact]
    public void Missing_keys_take_fresh_values_and_unknown_keys_are_ignored()
    {
        // One text combines four cases: a partly filled SettingData, an unknown key at each level,
        // absent keys, and a null PlayerData, which must end up as a fresh object and not as null.
        var d = ProfileJson.Read("{\"MusicValue\":0.5,\"SettingData\":{\"curl\":12,\"future\":[1,2]},\"extra\":{\"a\":1},\"PlayerData\":null}");
        Assert.Equal(0.5f, d.MusicValue);
        Assert.Equal(1f, d.SoundValue);
        Assert.Equal("1.0", d.Version);
        Assert.Equal(12, d.SettingData.curl);
        Assert.False(d.SettingData.IsSaveSetting);
        Assert.NotNull(d.PlayerData);
        Assert.False(d.PlayerData.adsDisabled);
        Assert.Equal(FreshProfile, ProfileJson.Write(ProfileJson.Read("{}")));
    }

    /// <summary>
    /// The cases are empty text, a cut-off object, a root that is an array or a string, and values
    /// of the wrong type. 2.5 is no whole number, and 99999999999 exceeds the int maximum of
    /// 2147483647. An array for PlayerData is refused although null is accepted.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"Version\":\"1.0\",\"SoundValue\":1")]
    [InlineData("[1,2,3]")]
    [InlineData("\"MainProfile\"")]
    [InlineData("{\"SoundValue\":\"loud\"}")]
    [InlineData("{\"SettingData\":{\"curl\":2.5}}")]
    [InlineData("{\"SettingData\":{\"simResolution\":99999999999}}")]
    [InlineData("{\"isBuyAuto\":1}")]
    [InlineData("{\"PlayerData\":[]}")]
    [InlineData("{\"Version\":1.0}")]
    public void Text_that_is_not_a_profile_is_rejected(string text)
    {
        Assert.Throws<ProfileFormatException>(() => ProfileJson.Read(text));
    }

    [Fact]
    public void The_shipped_default_profile_is_a_fresh_profile()
    {
        var asset = DefaultProfile.FromAssets();
        Assert.Equal(FreshProfile, ProfileJson.Write(asset.profileData));
    }
}
