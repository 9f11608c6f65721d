using Fluidsim.Tests.App;
using fluidsim;
using TestSupport;
using Xunit;

namespace Fluidsim.Tests.Shell;

/// <summary>The profile file across real runs of the app, as a user's launches meet it.</summary>
public class AppRunTests
{
    // A user who accepted the privacy policy on an earlier launch: the gate goes straight on to the main scene.
    static void PolicyAccepted(string dataDir)
    {
        var prefs = Engine.Storage.PreferenceStore.InFolder(dataDir);
        prefs.SetInt(PolicyPopup.PolicyManager.PREFS_KEY, 1);
        Assert.True(prefs.Save());
    }

    [Fact]
    public void The_first_run_creates_the_profile_the_second_loads_it_and_a_damaged_one_is_set_aside()
    {
        using var dir = new TempDir();
        string profile = dir.File("MainProfile.json");
        PolicyAccepted(dir.Path);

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

    [Fact]
    public void Saved_settings_with_automatic_mode_keep_the_fluid_moving_after_the_start()
    {
        // Small targets and a dye that fades within a second: by frame 150 (2.5 s) the one-second start
        // burst has faded away, while the automatic mode's first burst splats until its paths end at 2 s.
        float Brightness(bool autoPlay)
        {
            using var dir = new TempDir();
            PolicyAccepted(dir.Path);
            var saved = new GameData();
            var s = saved.SettingData;
            (s.IsSaveSetting, s.autoPlay, s.countAutoPlay, s.simResolution, s.dyeResolution) = (true, autoPlay, 5, 32, 128);
            (s.Brightness, s.Saturation, s.densityDissipation, s.radius, s.curl, s.pressureDissipation) = (1f, 1f, 0.95f, 2f, 30, 0.8f);
            (s.delta, s.speed, s.bloomIntensity, s.bloomThreshold) = (0.016f, 1f, 0.8f, 0.6f);
            File.WriteAllText(dir.File("MainProfile.json"), ProfileJson.Write(saved));
            string png = dir.File("frame150.png");

            var run = HeadlessRunTests.RunApp(dir.Path, "--headless", "--frames", "150", "--size", "90x160", "--data-dir", dir.Path,
                "--screen", "game", "--screenshot", png);
            Assert.True(run.Code == 0, run.Err);
            var img = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(png), StbImageSharp.ColorComponents.RedGreenBlue);
            // Only the fluid counts: the middle half of the game screen, clear of its buttons at the top
            // and of the ad banner on its underlay at the bottom.
            int row = img.Width * 3, first = row * (img.Height / 4), end = row * (img.Height * 3 / 4);
            double sum = 0;
            for (int i = first; i < end; i++) sum += img.Data[i];
            return (float)(sum / (end - first));
        }

        float automatic = Brightness(true), burstOnly = Brightness(false);
        Assert.True(automatic > 2f, $"automatic mode: mean brightness {automatic}");
        Assert.True(burstOnly < 0.5f, $"start burst only: mean brightness {burstOnly}");
    }
}
