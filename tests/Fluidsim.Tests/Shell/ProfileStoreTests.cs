/*
 * Drives DataManager through whole launches against a real MainProfile.json and checks the file,
 * the store and the SoundSystem volumes together. Launch does the start in its required order:
 * reset, get the instance, Init, then one frame. ShellScope must be created before it, since it
 * points the data folder at a temporary directory and sets the development switch. Tests that need
 * an existing or damaged file write it between those two steps. Later changes go through the
 * store's setters, whose flag decides whether they reach the disk at once.
 */
using Engine.Hosting;
using Engine.Audio;
using Engine.Services;
using fluidsim;
using TestSupport;
using Xunit;

namespace Fluidsim.Tests.Shell;

/// <summary>The profile store on real files in a temporary data folder.</summary>
[Collection("GL")]
public class ProfileStoreTests(GlHost gl)
{
    // One launch of the store: created, initialised as the bootstrap does, started by the first frame.
    static DataManager Launch(HeadlessHost h, DefaultProfile? defaultProfile = null, bool clear = false)
    {
        // The reset has to come before Instance is read, so that a second Launch in the same test
        // starts from the file and not from the earlier store's memory.
        EngineLoop.ResetState();
        var store = DataManager.Instance;
        store.Init("MainProfile", clear, defaultProfile);
        h.RunFrames(1);
        return store;
    }

    /// <summary>
    /// Builds a new object on each call, with values that differ from a fresh profile (curl 21
    /// against 0, for example), so a test can tell which of the two was used.
    /// </summary>
    static DefaultProfile Authored()
    {
        var d = new DefaultProfile();
        d.profileData.MusicValue = 0.25f;
        d.profileData.SoundValue = 0.5f;
        d.profileData.isBuyAuto = true;
        d.profileData.SettingData.curl = 21;
        return d;
    }

    [Fact]
    public void A_first_launch_without_default_profile_writes_a_fresh_profile_and_applies_its_volumes() => gl.Run(h =>
    {
        using var scope = new ShellScope();
        // 0.3 is neither the fresh volume nor silence, so the 1 expected below can only have been
        // applied by the launch.
        SoundSystem.EffectsVolume = 0.3f;
        SoundSystem.MusicVolume = 0.3f;
        var store = Launch(h);
        Assert.Equal(scope.ProfilePath, store.FilePath);
        Assert.Equal(ProfileFileTests.FreshProfile, File.ReadAllText(scope.ProfilePath));
        Assert.Equal((1f, 1f), (SoundSystem.EffectsVolume, SoundSystem.MusicVolume));
    });

    [Fact]
    public void A_first_launch_with_a_default_profile_writes_its_values_and_leaves_the_asset_alone() => gl.Run(h =>
    {
        using var scope = new ShellScope();
        var asset = Authored();
        var store = Launch(h, asset);

        Assert.Equal(ProfileJson.Write(asset.profileData), File.ReadAllText(scope.ProfilePath));
        Assert.Equal((0.5f, 0.25f), (SoundSystem.EffectsVolume, SoundSystem.MusicVolume));
        // Changing and saving the store must not write through to the asset, which would happen if
        // the store kept the asset's own GameData instead of a copy.
        store.BuyMusic(true);
        store.SetMusicValue(1f, true);
        Assert.False(asset.profileData.isBuyMusic);
        Assert.Equal(0.25f, asset.profileData.MusicValue);
    });

    [Fact]
    public void A_second_launch_loads_what_the_first_saved() => gl.Run(h =>
    {
        using var scope = new ShellScope();
        var first = Launch(h);
        first.SetSetting(true, 0.7f, 0.8f, true, 64, 512, 0.97f, 2f, 0.3f, 33, 0.8f, true, 7, true, 0.9f, 0.55f, true, 0.0125f, 1.75f, autoSave: true);
        first.BuyLensFrale(true);
        first.SetMusicValue(0f, false); // in memory only
        // Read after the unsaved music change, so this text still holds MusicValue 1.
        string saved = File.ReadAllText(scope.ProfilePath);

        var second = Launch(h);
        Assert.Equal(saved, ProfileJson.Write(second.GetCurrentData));
        Assert.True(second.getCurrentSettingDataData.IsSaveSetting);
        Assert.True(second.GetCurrentData.isBuyLensFrale);
        // The first store held 0 in memory only; the second must show the 1 from the file, and the
        // sound system must follow it.
        Assert.Equal(1f, second.MusicValue);
        Assert.Equal(1f, SoundSystem.MusicVolume);
    });

    [Fact]
    public void Changes_without_autoSave_stay_in_memory_until_a_later_save_writes_them() => gl.Run(h =>
    {
        using var scope = new ShellScope();
        var store = Launch(h);
        store.SetMusicValue(0f, false);
        store.SetSetting(true, 1, 1, false, 128, 1024, 0.95f, 0.5f, 0.3f, 30, 0.8f, false, 5, false, 0.8f, 0.6f, false, 0.016f, 1f, autoSave: false);
        store.BuyDelta(false);
        // The volume takes effect at once even though nothing has been written yet.
        Assert.Equal(0f, SoundSystem.MusicVolume);
        Assert.Equal(ProfileFileTests.FreshProfile, File.ReadAllText(scope.ProfilePath));

        // Saving the sound value writes the whole profile, so the three earlier unsaved changes
        // reach the disk with it.
        store.SetSoundValue(0.5f, true);
        var onDisk = ProfileJson.Read(File.ReadAllText(scope.ProfilePath));
        Assert.Equal((0f, 0.5f), (onDisk.MusicValue, onDisk.SoundValue));
        Assert.True(onDisk.isBuyDelta);
        Assert.Equal(1024, onDisk.SettingData.dyeResolution);
    });

    [Fact]
    public void Two_DisableAds_within_a_second_write_once_one_second_after_the_first() => gl.Run(h =>
    {
        using var scope = new ShellScope();
        var store = Launch(h);
        // With the file gone, its reappearance is the sign that a save took place.
        File.Delete(scope.ProfilePath);

        store.DisableAds();
        h.RunFrames(30); // half a second
        store.DisableAds();
        // 30 + 28 = 58 frames is just under one second at 60 frames a second, and the three frames
        // below make 61. Had the second call restarted the delay, the write would come only near
        // frame 90.
        h.RunFrames(28);
        Assert.False(File.Exists(scope.ProfilePath));
        h.RunFrames(3);
        Assert.True(ProfileJson.Read(File.ReadAllText(scope.ProfilePath)).PlayerData.adsDisabled);
        Assert.True(store.IsAdsDisabled);

        // Deleted again to catch a second write: a save of the second call's own would fall due
        // about 30 frames from here, well within the 120.
        File.Delete(scope.ProfilePath);
        h.RunFrames(120);
        Assert.False(File.Exists(scope.ProfilePath));
    });

    [Fact]
    public void A_deferred_save_still_pending_when_the_app_quits_is_written() => gl.Run(h =>
    {
        using var scope = new ShellScope();
        var store = Launch(h);
        store.DisableAds();
        h.RunFrames(10);
        // Only 10 of about 60 frames of the delay have passed, so the write must come from the
        // shutdown.
        EngineLoop.Shutdown();
        Assert.True(ProfileJson.Read(File.ReadAllText(scope.ProfilePath)).PlayerData.adsDisabled);
    });

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Clearing_at_start_happens_only_in_a_development_build(bool dev, bool cleared) => gl.Run(h =>
    {
        using var scope = new ShellScope(dev);
        // Saves a purchase to the file, which gives the second launch something to clear or to
        // keep.
        Launch(h).BuyVorcity(true);

        var again = Launch(h, Authored(), clear: true);
        Assert.Equal(!cleared, again.GetCurrentData.isBuyVorcity);
        Assert.Equal(!cleared, ProfileJson.Read(File.ReadAllText(scope.ProfilePath)).isBuyVorcity);
        // 21 comes from the authored default, used once the old file is cleared. If the file is
        // kept it wins over the default profile, and curl stays at the fresh 0.
        Assert.Equal(cleared ? 21 : 0, again.getCurrentSettingDataData.curl);
    });

    /// <summary>
    /// The three kinds of damage are a text cut off in mid-key, valid JSON with a wrong type, and
    /// something that is not JSON at all.
    /// </summary>
    [Theory]
    [InlineData("{\"Version\":\"1.0\",\"SoundVal")]
    [InlineData("{\"SoundValue\":\"loud\"}")]
    [InlineData("\u0000\u0001 garbage")]
    public void A_damaged_file_is_kept_aside_and_the_store_starts_as_on_a_first_launch(string damaged) => gl.Run(h =>
    {
        using var scope = new ShellScope();
        File.WriteAllText(scope.ProfilePath, damaged);

        var store = Launch(h, Authored());

        // Exactly one file is set aside, its name ending in a stamp of eight digits, T, six digits
        // and Z. It must hold the damaged text unchanged, and the warning must name it.
        var aside = Assert.Single(Directory.GetFiles(scope.Folder, "MainProfile.json.bad-*"));
        Assert.Matches(@"MainProfile\.json\.bad-\d{8}T\d{6}Z$", aside);
        Assert.Equal(damaged, File.ReadAllText(aside));
        Assert.Contains(scope.Lines(LogLevel.Warning), l => l.Contains("damaged") && l.Contains(aside));
        Assert.Equal(ProfileJson.Write(Authored().profileData), File.ReadAllText(scope.ProfilePath));
        Assert.Equal(21, store.getCurrentSettingDataData.curl);
    });

    [Fact]
    public void A_failed_write_is_logged_and_the_profile_stays_in_memory() => gl.Run(h =>
    {
        using var scope = new ShellScope();
        // A folder where the file should be: every write of the profile fails.
        Directory.CreateDirectory(scope.ProfilePath);

        // The launch itself already attempts a write, which fails and is logged, yet the authored
        // values must still be in use.
        var store = Launch(h, Authored());
        Assert.Contains(scope.Lines(LogLevel.Error), l => l.Contains("MainProfile.json"));
        Assert.Equal(21, store.getCurrentSettingDataData.curl);

        store.BuyAuto(true);
        store.SetMusicValue(0.75f, true);
        Assert.Equal(0.75f, store.MusicValue);
        // The obstacle must not be deleted or replaced, and failed saves must leave no .tmp file
        // behind, in subfolders either.
        Assert.True(Directory.Exists(scope.ProfilePath));
        Assert.Empty(Directory.GetFiles(scope.Folder, "*.tmp", SearchOption.AllDirectories));
    });

    [Fact]
    public void A_reader_before_the_first_frame_already_sees_the_loaded_profile() => gl.Run(h =>
    {
        using var scope = new ShellScope();
        var saved = new GameData { MusicValue = 0.5f };
        File.WriteAllText(scope.ProfilePath, ProfileJson.Write(saved));

        var store = DataManager.Instance;
        store.Init("MainProfile", false, null);
        // Init alone must have loaded the file, because no frame has run yet. The frame that
        // follows must not replace the value.
        Assert.Equal(0.5f, store.MusicValue);
        h.RunFrames(1);
        Assert.Equal(0.5f, store.MusicValue);
    });
}
