using Engine.Scene;
using fluidsim;
using TestSupport;
using Xunit;

namespace Fluidsim.Tests.Shell;

/// <summary>
/// Two instances of the app on one data folder, both started on a profile with no saved settings:
/// each changes one setting and saves; both changes reach the file, whichever saves first.
/// </summary>
[Collection("GL")]
public class TwoInstanceProfileTests(GlHost gl)
{
    // What the simulation runs on while no settings are saved (the parameter profile's values).
    static void WriteInUse(SettingData s)
    {
        (s.IsSaveSetting, s.Brightness, s.Saturation, s.simResolution, s.dyeResolution) = (true, 0.5f, 1f, 128, 1024);
        (s.densityDissipation, s.radius, s.splatRadius, s.curl, s.pressureDissipation) = (0.99f, 0.5f, 0.3f, 30, 0.8f);
        (s.countAutoPlay, s.bloomIntensity, s.bloomThreshold, s.delta, s.speed) = (5, 0.8f, 0.6f, 0.016f, 1f);
    }

    static SettingData InUse()
    {
        var s = new SettingData();
        WriteInUse(s);
        return s;
    }

    static DataManager Start(string name)
    {
        var store = new SceneObject(name).AddComponent<DataManager>();
        store.Init("MainProfile", false, null);
        _ = store.GetCurrentData;
        // As the app's session does when it applies the parameter profile.
        store.NoteSettingsInUse(WriteInUse);
        return store;
    }

    static void Write(DataManager store, SettingData s) =>
        store.SetSetting(true, s.Brightness, s.Saturation, s.colorful, s.simResolution, s.dyeResolution, s.densityDissipation,
            s.radius, s.splatRadius, s.curl, s.pressureDissipation, s.autoPlay, s.countAutoPlay, s.bloom, s.bloomIntensity,
            s.bloomThreshold, s.shading, s.delta, s.speed, autoSave: true);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Both_instances_settings_survive_on_a_fresh_profile(bool brightnessFirst) => gl.Run(_ =>
    {
        using var scope = new ShellScope();
        var first = Start("first");
        var second = Start("second");
        string fresh = File.ReadAllText(scope.ProfilePath);
        Assert.Equal(ProfileFileTests.FreshProfile, fresh);

        var brighter = InUse();
        brighter.Brightness = 0.237f;
        var coarser = InUse();
        coarser.dyeResolution = 256;
        Write(first, brightnessFirst ? brighter : coarser);
        Write(second, brightnessFirst ? coarser : brighter);

        var file = ProfileJson.Read(File.ReadAllText(scope.ProfilePath)).SettingData;
        var expected = InUse();
        (expected.Brightness, expected.dyeResolution) = (0.237f, 256);
        Assert.Equal(ProfileJson.Write(new GameData { SettingData = expected }), ProfileJson.Write(new GameData { SettingData = file }));
    });

    [Fact]
    public void Noting_the_settings_in_use_changes_neither_the_profile_nor_the_file() => gl.Run(_ =>
    {
        using var scope = new ShellScope();
        var store = Start("only");
        Assert.Equal(ProfileFileTests.FreshProfile, File.ReadAllText(scope.ProfilePath));
        Assert.Equal(ProfileFileTests.FreshProfile, ProfileJson.Write(store.GetCurrentData));
    });
}
