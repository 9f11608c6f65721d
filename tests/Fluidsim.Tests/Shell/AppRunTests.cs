using Fluidsim.Tests.App;
using fluidsim;
using TestSupport;
using Xunit;

namespace Fluidsim.Tests.Shell;

/// <summary>The profile file across real runs of the app, as a user's launches meet it.</summary>
public class AppRunTests
{
    [Fact]
    public void The_first_run_creates_the_profile_the_second_loads_it_and_a_damaged_one_is_set_aside()
    {
        using var dir = new TempDir();
        string profile = dir.File("MainProfile.json");

        var first = HeadlessRunTests.RunApp(dir.Path, "--headless", "--frames", "30", "--size", "90x160", "--data-dir", dir.Path);
        Assert.True(first.Code == 0, first.Err);
        Assert.Equal(ProfileJson.Write(DefaultProfile.FromAssets().profileData), File.ReadAllText(profile));

        // A profile of the user's own: the second run reads it and, with nothing to save, leaves it as it is.
        var own = new GameData { MusicValue = 0.5f, isBuyAuto = true };
        own.PlayerData.adsDisabled = true;
        File.WriteAllText(profile, ProfileJson.Write(own));
        var second = HeadlessRunTests.RunApp(dir.Path, "--headless", "--frames", "30", "--size", "90x160", "--data-dir", dir.Path);
        Assert.True(second.Code == 0, second.Err);
        Assert.Equal(ProfileJson.Write(own), File.ReadAllText(profile));
        Assert.DoesNotContain("damaged", second.Err);

        File.WriteAllText(profile, "{\"Version\":\"1.0\",\"SettingData\":{\"curl\":");
        var third = HeadlessRunTests.RunApp(dir.Path, "--headless", "--frames", "30", "--size", "90x160", "--data-dir", dir.Path);
        Assert.True(third.Code == 0, third.Err);
        Assert.Contains("damaged", third.Err);
        string aside = Assert.Single(Directory.GetFiles(dir.Path, "MainProfile.json.bad-*"));
        Assert.Equal("{\"Version\":\"1.0\",\"SettingData\":{\"curl\":", File.ReadAllText(aside));
        Assert.Equal(ProfileJson.Write(DefaultProfile.FromAssets().profileData), File.ReadAllText(profile));
    }
}
