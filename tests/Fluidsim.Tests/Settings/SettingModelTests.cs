/*
 * Guards the tables that carry a setting between the saved record, the simulation, the parameter
 * profile and the panel's rows. One test sends a fixed profile text through reading, clamping, the
 * simulation and writing, and expects the same bytes back. Two more list fields and classes by
 * reflection, so one added without its table entry fails here. The last changes one saved value at
 * a time to check how records are compared. The tests share only the constant text and parse their
 * own records from it.
 */
using System.Reflection;
using System.Text;
using fluidsim;
using fluidsim.Simulation;
using Xunit;

namespace Fluidsim.Tests.Settings;

/// <summary>The settings model against the records it describes, and the profile file it writes against one an earlier build wrote.</summary>
public class SettingModelTests
{
    // A saved profile in the format of the build before the settings model (checked byte for byte
    // against that build's writer): every saved setting, volume and unlock flag off its fresh value.
    const string EarlierBuildProfile =
        "{\"Version\":\"1.0\",\"PlayerData\":{\"adsDisabled\":true},\"SettingData\":{\"IsSaveSetting\":true,\"Brightness\":0.23671497,"
        + "\"Saturation\":0.85,\"colorful\":true,\"simResolution\":64,\"dyeResolution\":256,\"densityDissipation\":0.97,"
        + "\"radius\":2.0000002,\"splatRadius\":0.3,\"curl\":42,\"pressureDissipation\":0.65,\"autoPlay\":true,\"countAutoPlay\":7,"
        + "\"bloom\":true,\"bloomIntensity\":1.2,\"bloomThreshold\":0.45,\"shading\":true,\"delta\":0.0125,\"speed\":1.75},"
        + "\"SoundValue\":0.5,\"MusicValue\":0,\"isBuyDensityDiffusion\":true,\"isBuyPresureDiffusion\":false,\"isBuySunrays\":true,"
        + "\"isBuyColorFull\":true,\"isBuyVorcity\":false,\"isBuyLensFrale\":true,\"isBuyAuto\":true,\"isBuyDelta\":false,\"isBuyMusic\":true}";

    [Fact]
    public void A_profile_an_earlier_build_saved_loads_to_its_values_and_saves_to_the_same_bytes()
    {
        var data = ProfileJson.Read(EarlierBuildProfile);
        // An empty result means the clamp had nothing to report, so the byte comparison that
        // follows sees the values as they were read.
        Assert.Empty(SettingModel.ClampLoaded(data, 4096));
        Assert.Equal(Encoding.UTF8.GetBytes(EarlierBuildProfile), ProfileJson.WriteUtf8(data));

        var s = data.SettingData;
        // The floats are compared exactly: 2.0000002 is the next float above 2, so a reader or
        // writer that drops a digit fails.
        Assert.Equal((0.23671497f, 0.85f, true, 64, 256, 0.97f), (s.Brightness, s.Saturation, s.colorful, s.simResolution, s.dyeResolution, s.densityDissipation));
        Assert.Equal((2.0000002f, 0.3f, 42, 0.65f, true, 7), (s.radius, s.splatRadius, s.curl, s.pressureDissipation, s.autoPlay, s.countAutoPlay));
        Assert.Equal((true, 1.2f, 0.45f, true, 0.0125f, 1.75f), (s.bloom, s.bloomIntensity, s.bloomThreshold, s.shading, s.delta, s.speed));
        Assert.Equal((0.5f, 0f, true, false, true), (data.SoundValue, data.MusicValue, data.isBuyMusic, data.isBuyDelta, data.PlayerData.adsDisabled));

        // Applied to the simulation and saved from it again, as a start followed by a save does: the same bytes.
        var sim = new FluidSim();
        foreach (var setting in SettingModel.Saved) setting.ApplySaved(sim, s);
        var again = ProfileJson.Copy(data);
        // The copy keeps volumes and unlock flags, but its settings start fresh. A setting that
        // Save leaves out therefore shows up as its fresh value in the text.
        again.SettingData = new SettingData();
        SettingModel.Save(sim, again.SettingData);
        Assert.Equal(EarlierBuildProfile, ProfileJson.Write(again));
    }

    /// <summary>
    /// Only public instance fields count; properties, statics and private fields are not seen.
    /// Names come in the order reflection returns them.
    /// </summary>
    static string[] FieldsOf(Type record) => record.GetFields(BindingFlags.Public | BindingFlags.Instance).Select(f => f.Name).ToArray();

    [Fact]
    public void The_model_describes_every_saved_field_unlock_flag_and_profile_value_once()
    {
        // Skip(1) drops the record's first field, which has no entry in Saved. The rest are
        // compared in order, so a new field needs its entry at the matching place.
        Assert.Equal(FieldsOf(typeof(SettingData)).Skip(1), SettingModel.Saved.Select(s => s.SavedKey));
        Assert.Equal(FieldsOf(typeof(GameData)).Where(f => f.StartsWith("isBuy", StringComparison.Ordinal)), SettingModel.UnlockFlags.Select(u => u.Key));

        // A setting found in several lists counts once, but Distinct works on settings, not on
        // field names: two settings naming the same profile field leave a duplicate and fail the
        // comparison.
        var carried = SettingModel.Saved.Concat(SettingRows.All.Select(r => r.Setting)).Concat(SettingModel.ProfileOnly).Concat(SettingModel.PassSwitches)
            .Distinct().Where(s => s.ProfileField != null).Select(s => s.ProfileField).ToList();
        Assert.Equal(FieldsOf(typeof(FluidParameters)).Order(), carried.Order());
    }

    [Fact]
    public void The_twenty_rows_have_one_binding_class_each_and_the_locked_ones_their_own_flag()
    {
        var rows = SettingRows.All;
        Assert.Equal(20, rows.Count);
        Assert.Equal(rows.Count, rows.Select(r => r.Setting).Distinct().Count());
        // Searching the assembly finds a concrete slider or toggle class that has no row, which
        // the table alone could not reveal.
        var bindings = typeof(SettingSlider).Assembly.GetTypes()
            .Where(t => !t.IsAbstract && (t.IsSubclassOf(typeof(SettingSlider)) || t.IsSubclassOf(typeof(SettingToggle)))).ToList();
        Assert.Equal(bindings.OrderBy(t => t.Name), rows.Select(r => r.Binding).OrderBy(t => t.Name));
        foreach (var (setting, binding) in rows)
        {
            Assert.Same(setting, SettingRows.OfBinding(binding));
            Assert.NotNull(setting.TextKey);
            // A setting with a range must be bound to a slider, and one without to a toggle.
            Assert.Equal(setting.Range != null, binding.IsSubclassOf(typeof(SettingSlider)));
        }
        // Duplicates are kept on purpose: two rows sharing a flag fail, as does a flag that no row
        // uses.
        var flags = rows.Where(r => r.Setting.Unlock != null).Select(r => r.Setting.Unlock!).ToList();
        Assert.Equal(SettingModel.UnlockFlags.OrderBy(f => f.Key), flags.OrderBy(f => f.Key));
    }

    [Fact]
    public void Two_saved_records_differ_in_exactly_the_settings_whose_values_differ()
    {
        var original = ProfileJson.Read(EarlierBuildProfile).SettingData;
        foreach (var setting in SettingModel.Saved)
        {
            // The same record with only this key changed (a bool flipped, a number moved).
            var changed = ProfileJson.Read(EarlierBuildProfile).SettingData;
            // The store goes through the typed setting, so curl goes from 42 to 43. A setting of
            // another type would leave the record unchanged and fail the assertion below.
            switch (setting)
            {
                case Setting<bool> b: b.StoreSavedValue(changed, !b.SavedValue(changed)); break;
                case Setting<int> i: i.StoreSavedValue(changed, i.SavedValue(changed) + 1); break;
                case Setting<float> f: f.StoreSavedValue(changed, f.SavedValue(changed) + 0.25f); break;
            }
            Assert.Equal([setting.SavedKey], SettingModel.Saved.Where(s => s.SavedDiffers(original, changed)).Select(s => s.SavedKey));
        }
        // A separately parsed record shows that equality goes by value, not by object.
        var earlier = ProfileJson.Read(EarlierBuildProfile).SettingData;
        Assert.DoesNotContain(SettingModel.Saved, s => s.SavedDiffers(original, earlier));
        Assert.Equal([SettingModel.SimResolution, SettingModel.DyeResolution], SettingModel.Saved.Where(s => s.RebuildsTargets));
    }
}
