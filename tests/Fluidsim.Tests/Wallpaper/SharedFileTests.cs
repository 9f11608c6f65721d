/*
 * Checks that two writers of one preference or profile file keep each other's changes when their
 * saves overlap. Two PreferenceStore objects on one folder play the two processes,
 * SharedFileMerge.ThreeWay gets JSON texts directly, and the last test saves through DataManager
 * after its profile was rewritten on disk. The store tests depend on order: one side reads, the
 * other writes, and only then does the first save from its outdated copy.
 */
using Engine.Storage;
using Fluidsim.Tests.Shell;
using fluidsim;
using TestSupport;
using Xunit;

namespace Fluidsim.Tests.Wallpaper;

/// <summary>The app and its wallpaper write the same files: neither loses what the other wrote.</summary>
public class SharedFileTests
{
    [Fact]
    public void Preferences_saved_by_two_processes_keep_each_others_keys()
    {
        using var dir = new TempDir();
        var seed = PreferenceStore.InFolder(dir.Path);
        seed.SetInt("PrivacyPolicyAccepted", 1);
        seed.SetInt("WallpaperMode", 0);
        seed.SetInt("FluidAvailable3", 1);
        Assert.True(seed.Save());

        var app = PreferenceStore.InFolder(dir.Path);
        // Opened before the app saves, so this store still remembers mode 0 and the
        // FluidAvailable3 key. Writing its whole memory back would undo the app's work.
        var wallpaper = PreferenceStore.InFolder(dir.Path);
        app.SetInt("WallpaperMode", 1);
        app.SetInt("WallpaperColorId", 7);
        app.DeleteKey("FluidAvailable3");
        Assert.True(app.Save());

        // The wallpaper changes one key of its own and saves over the app's file.
        wallpaper.SetInt("FirstStart", 1);
        Assert.True(wallpaper.Save());
        var file = PreferenceStore.InFolder(dir.Path);
        // The whole key set is compared, so a deleted FluidAvailable3 that came back would fail
        // here as well.
        Assert.Equal(
            new Dictionary<string, int> { ["PrivacyPolicyAccepted"] = 1, ["WallpaperMode"] = 1, ["WallpaperColorId"] = 7, ["FirstStart"] = 1 },
            file.Keys.ToDictionary(k => k, k => file.GetInt(k)));
        // Its memory follows the file too; a key both changed is the last writer's.
        Assert.Equal(7, wallpaper.GetInt("WallpaperColorId"));
        wallpaper.SetInt("WallpaperMode", 0);
        Assert.True(wallpaper.Save());
        // The default of -1 tells a stored 0 from a missing key.
        Assert.Equal(0, PreferenceStore.InFolder(dir.Path).GetInt("WallpaperMode", -1));
    }

    /// <summary>
    /// In the first row only theirs changes a (1 to 2) and s.y (1 to 5), and only ours changes s.x
    /// (1 to 9), so nested objects merge key by key. In the second both change a and ours wins with
    /// 3. In the third a key that only theirs added survives.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":1,\"s\":{\"x\":1,\"y\":1}}", "{\"a\":2,\"s\":{\"x\":1,\"y\":5}}", "{\"a\":1,\"s\":{\"x\":9,\"y\":1}}", "{\"a\":2,\"s\":{\"x\":9,\"y\":5}}")]
    [InlineData("{\"a\":1}", "{\"a\":2}", "{\"a\":3}", "{\"a\":3}")]
    [InlineData("{\"a\":1}", "{\"a\":1,\"new\":true}", "{\"a\":4}", "{\"a\":4,\"new\":true}")]
    public void The_profile_merge_takes_the_files_values_where_this_process_changed_nothing(string based, string theirs, string ours, string expected)
    {
        string merged = SharedFileMerge.ThreeWay(based, theirs, ours)!;
        // Compares parsed trees, so spacing and property order do not matter.
        Assert.True(System.Text.Json.Nodes.JsonNode.DeepEquals(System.Text.Json.Nodes.JsonNode.Parse(expected), System.Text.Json.Nodes.JsonNode.Parse(merged)), merged);
        // A base whose root is an array rather than an object gives null instead of a merged text.
        Assert.Null(SharedFileMerge.ThreeWay("[1]", theirs, ours));
    }
}

[Collection("GL")]
public class SharedProfileTests(GlHost gl)
{
    [Fact]
    public void A_save_keeps_what_the_other_process_wrote_to_the_profile_since_this_one_read_it()
    {
        gl.Run(h =>
        {
            using var scope = new ShellScope();
            ShellScene.Load();
            var store = DataManager.Instance;
            // Guards the test: if the volume already were 0.3, the checks at the end could pass
            // without any merge.
            Assert.NotEqual(0.3f, store.MusicValue);

            // The other process raises the music volume and unlocks a setting.
            var other = ProfileJson.Read(File.ReadAllText(scope.ProfilePath));
            other.MusicValue = 0.3f;
            other.isBuyAuto = true;
            AtomicFile.WriteAllText(scope.ProfilePath, ProfileJson.Write(other));

            // This one saves its settings.
            var s = new GameData().SettingData;
            ShellScene.SavedSettings(s);
            // Passes only settings, so the store's own music volume is still the old one when
            // autoSave writes the file.
            store.SetSetting(true, s.Brightness, s.Saturation, s.colorful, s.simResolution, s.dyeResolution, s.densityDissipation,
                s.radius, s.splatRadius, s.curl, s.pressureDissipation, s.autoPlay, s.countAutoPlay, s.bloom, s.bloomIntensity,
                s.bloomThreshold, s.shading, s.delta, s.speed, autoSave: true);

            var file = ProfileJson.Read(File.ReadAllText(scope.ProfilePath));
            // The first two values come from the other process and the last two from this save.
            Assert.Equal((0.3f, true, 40, true), (file.MusicValue, file.isBuyAuto, file.SettingData.curl, file.SettingData.IsSaveSetting));
            // The store's memory must take over the other side's values too, not just the file.
            Assert.Equal((0.3f, true), (store.MusicValue, store.GetCurrentData.isBuyAuto));
        });
    }
}
