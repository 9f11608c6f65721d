/*
 * Checks how SettingModel treats numbers that come from a profile. One group of tests builds a
 * profile as JSON text, reads it with ProfileJson, runs SettingModel.ClampLoaded on the result and
 * compares both the returned list of changes and the profile written out again. Another goes the
 * opposite way: values made by the sliders, or taken from the shipped assets, must pass through
 * the clamp with no change reported and identical JSON. The last test checks the resolution limit
 * by itself, with plain numbers.
 */
using System.Globalization;
using System.Text.Json;
using fluidsim;
using Xunit;

namespace Fluidsim.Tests.Reliability;

/// <summary>Values read from a profile file are brought into what the settings rows can produce, and only those.</summary>
public class SettingLimitsTests
{
    /// <summary>
    /// Passed to ClampLoaded as the upper end for both resolutions, so the simResolution and
    /// dyeResolution rows below expect the text 4096 and must change together with it.
    /// </summary>
    const int Largest = 4096;

    // Saved settings that every row can produce: the base each case changes one key of.
    const string Sound = "\"IsSaveSetting\":true,\"Brightness\":0.5,\"Saturation\":1,\"colorful\":false,\"simResolution\":128,"
        + "\"dyeResolution\":1024,\"densityDissipation\":0.99,\"radius\":0.5,\"splatRadius\":0.3,\"curl\":30,"
        + "\"pressureDissipation\":0.8,\"autoPlay\":true,\"countAutoPlay\":5,\"bloom\":false,\"bloomIntensity\":0.8,"
        + "\"bloomThreshold\":0.6,\"shading\":false,\"delta\":0.016,\"speed\":1";

    /// <summary>
    /// Builds the profile as text and parses it, so a case can hold what a file could hold, such as
    /// the quoted "Infinity". The two volume keys sit beside SettingData in the JSON; every other
    /// key is replaced inside it.
    /// </summary>
    static GameData WithValue(string key, string json)
    {
        bool top = key is "SoundValue" or "MusicValue";
        string settings = top ? Sound : ReplaceKey(Sound, key, json);
        return ProfileJson.Read("{\"SettingData\":{" + settings + "}" + (top ? $",\"{key}\":{json}" : "") + "}");
    }

    /// <summary>
    /// Splitting on commas works because no value in the base text contains one. The match includes
    /// both quotes and the colon, so "radius" leaves "splatRadius" alone and "bloom" leaves
    /// "bloomIntensity" alone. A key missing from the base returns the text unchanged.
    /// </summary>
    static string ReplaceKey(string settings, string key, string json)
    {
        var parts = settings.Split(',').Select(p => p.StartsWith($"\"{key}\":", StringComparison.Ordinal) ? $"\"{key}\":{json}" : p);
        return string.Join(',', parts);
    }

    // The value of a key as the profile file would hold it.
    static string ValueOf(GameData data, string key)
    {
        // Reads the value back through the writer, so expectations are compared as JSON text. The
        // root is searched first, then SettingData, and a string value keeps its quotes.
        using var doc = JsonDocument.Parse(ProfileJson.Write(data));
        var root = doc.RootElement;
        return (root.TryGetProperty(key, out var v) ? v : root.GetProperty("SettingData").GetProperty(key)).GetRawText();
    }

    /// <summary>
    /// Round-trip format in the invariant culture, so a computed end has the same digits and
    /// decimal point as in the JSON whatever the machine's locale.
    /// </summary>
    static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    // key, below, inside, above, and what below and above become.
    public static TheoryData<string, string, string, string, string, string> Keys => new()
    {
        { "Brightness", "-0.5", "0.37", "7", "0", "1" },
        { "Saturation", "-1e30", "0.25", "1.5", "0", "1" },
        { "simResolution", "8", "100", "1000000", "32", "4096" },
        { "dyeResolution", "0", "1000", "99999", "128", "4096" },
        { "densityDissipation", "0.5", "0.93", "1.5", "0.9", F(SettingModel.DissipationOf(1f)) },
        { "radius", "-1", "1.5", "2.5", "0", F(SettingModel.RadiusAfterReset) },
        { "curl", "-5", "49", "1000", "0", "50" },
        { "pressureDissipation", "-0.1", "0.8", "3", "0", "1" },
        { "countAutoPlay", "0", "17", "1000000000", "1", "20" },
        { "bloomIntensity", "0", "1.9", "50", "0.1", "2" },
        { "bloomThreshold", "-1", "0.6", "2", "0", "1" },
        { "delta", "0.001", "0.0125", "1", "0.008", F(SettingModel.DeltaOf(1f)) },
        { "speed", "0", "2.75", "100", "0.5", "3" },
        { "SoundValue", "-1", "0.5", "10", "0", "1" },
        { "MusicValue", "-0.01", "0.3", "\"Infinity\"", "0", "1" },
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public void A_value_outside_its_row_is_taken_to_the_nearest_end_and_one_inside_is_kept(
        string key, string below, string inside, string above, string low, string high)
    {
        foreach (var (given, expected) in new[] { (below, low), (inside, inside), (above, high) })
        {
            var data = WithValue(key, given);
            // Taken before the clamp, which changes data in place. The reported old value is
            // compared with this text because the writer may spell a number differently from the
            // case, as with -1e30.
            string read = ValueOf(data, key);
            var changes = SettingModel.ClampLoaded(data, Largest);

            Assert.Equal(expected, ValueOf(data, key));
            // Tells the middle case apart by its text, so a row's inside value must differ from
            // both of its ends.
            if (expected == inside)
            {
                Assert.Empty(changes);
                continue;
            }
            var c = Assert.Single(changes);
            Assert.Equal(key, c.Key);
            Assert.Equal(read.Trim('"'), c.Read);
            Assert.Equal(expected, c.Used);
        }
    }

    /// <summary>
    /// NaN compares false with both ends of a range, so ordinary limit checks would let it through.
    /// The expected 0.008 is the low end in the delta row above.
    /// </summary>
    [Fact]
    public void A_value_that_is_not_a_number_takes_the_low_end()
    {
        var data = WithValue("delta", "\"NaN\"");
        var c = Assert.Single(SettingModel.ClampLoaded(data, Largest));
        Assert.Equal(("delta", "NaN", "0.008"), (c.Key, c.Read, c.Used));
    }

    [Fact]
    public void Every_value_a_row_can_produce_is_kept_exactly()
    {
        float[] positions = [0f, 0.001f, 0.1f, 1f / 3f, 0.5f, 0.999f, 1f];
        foreach (float t in positions)
        {
            // Every saved setting's slider set to the same share of its range, then saved as the settings screen saves it.
            var sim = new fluidsim.Simulation.FluidSim();
            foreach (var setting in SettingModel.Saved)
                if (setting.Range is { } r)
                    setting.FromSlider(sim, r.WholeNumbers ? MathF.Round(r.Min + t * (r.Max - r.Min)) : r.Min + t * (r.Max - r.Min));
            var data = new GameData();
            var s = data.SettingData;
            foreach (var setting in SettingModel.Saved) setting.Save(sim, s);
            // Without this flag the clamp skips the saved settings, and the empty list below would
            // prove nothing.
            s.IsSaveSetting = true;
            data.MusicValue = t < 0.5f ? 0f : 1f;
            if (t == 1f)
            {
                // A save right after a rebuild of the targets stores the reset impulse radius as its fraction.
                var reset = new fluidsim.Simulation.FluidSim { radiusMin = FluidSimReset.Min, radiusMax = FluidSimReset.Max, m_mouseImpluseRadius = FluidSimReset.Impulse };
                s.radius = reset.Radius;
            }

            string before = ProfileJson.Write(data);
            Assert.Empty(SettingModel.ClampLoaded(data, Largest));
            // Comparing the whole JSON also catches a value altered without being reported in the
            // list.
            Assert.Equal(before, ProfileJson.Write(data));
        }
    }

    static class FluidSimReset
    {
        public const float Min = fluidsim.Simulation.FluidSim.ResetRadiusMin, Max = fluidsim.Simulation.FluidSim.ResetRadiusMax,
            Impulse = fluidsim.Simulation.FluidSim.ResetImpulseRadius;
    }

    [Fact]
    public void Settings_saved_from_the_shipped_parameter_profile_are_kept_and_unsaved_ones_are_not_looked_at()
    {
        var p = fluidsim.Simulation.FluidParameters.FromAssets();
        var saved = new GameData();
        var s = saved.SettingData;
        (s.IsSaveSetting, s.Brightness, s.Saturation, s.simResolution, s.dyeResolution) = (true, p.Brightness, p.Saturation, p.simResolution, p.dyeResolution);
        (s.densityDissipation, s.curl, s.pressureDissipation, s.countAutoPlay) = (p.densityDissipation, p.curl, p.pressureDissipation, p.countAutoPlay);
        (s.bloomIntensity, s.bloomThreshold, s.delta, s.speed, s.splatRadius) = (p.bloomIntensity, p.bloomThreshold, 0.016f, p.speedEffect, p.splatRadius);
        Assert.Empty(SettingModel.ClampLoaded(saved, Largest));

        // The shipped default profile has no saved settings (all zero): they are never used, so never changed.
        var fresh = DefaultProfile.FromAssets().profileData;
        string before = ProfileJson.Write(fresh);
        Assert.Empty(SettingModel.ClampLoaded(fresh, Largest));
        Assert.Equal(before, ProfileJson.Write(fresh));
    }

    [Theory]
    [InlineData(16384, 540, 960, 9216)]
    [InlineData(16384, 960, 540, 9216)]
    [InlineData(8192, 64, 64, 8192)]
    [InlineData(4096, 1080, 1920, 2304)]
    public void The_largest_resolution_keeps_the_longer_side_within_the_texture_limit(int max, int w, int h, int expected)
    {
        int r = SettingModel.LargestResolution(max, w, h);
        Assert.Equal(expected, r);
        float aspect = Math.Max(w, h) / (float)Math.Min(w, h);
        // One step more must overshoot, which shows the result is the largest that fits. For 4096
        // and 1080x1920, 2304 gives exactly 4096 on the longer side, while 2305 gives about
        // 4097.8, rounded to 4098.
        Assert.True(MathF.Round((r + 1) * aspect, MidpointRounding.ToEven) > max);
    }
}
