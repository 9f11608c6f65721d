using fluidsim;
using fluidsim.Platform;
using Fluidsim.Tests.Shell;
using Fluidsim.Tests.Wallpaper;
using TestSupport;
using Xunit;
using static Fluidsim.Tests.Settings.SettingsKit;

namespace Fluidsim.Tests.Settings;

/// <summary>The render targets are built once at start-up and once for each change that needs new ones.</summary>
[Collection("GL")]
public class TargetBuildTests(GlHost gl)
{
    // With saved settings the start applies them instead of the profile: a different path, the same single build.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_game_screen_start_builds_the_targets_once_and_each_later_change_once(bool saved) => gl.Run(h =>
    {
        using var scope = new ShellScope();
        var parts = SettingsScene.Load();
        if (saved) ShellScene.SavedSettings(DataManager.Instance.getCurrentSettingDataData);
        h.RunFrames(3);
        Assert.Equal(1, parts.Sim.TargetBuilds);
        // The game screen the start shows finds the settings applied: with the automatic mode saved on,
        // only the driver's burst runs (its three pointers), not the start burst's ten besides it.
        Assert.Equal(saved ? 3 : 10, parts.Sim.PointerAutoList.Count);

        UnlockAll(parts.Screen);
        SliderRow<SettingSliderQuality>(parts.Screen).ChangeSetting(3f);
        Assert.Equal((2, 512), (parts.Sim.TargetBuilds, parts.Sim.DYE_RESOLUTION));
        Assert.Equal(512, ReadProfile(scope.ProfilePath).SettingData.dyeResolution);

        parts.Screen.ResetSetting();
        Assert.Equal(3, parts.Sim.TargetBuilds);
        parts.Screen.SetStartSetting();
        Assert.Equal(4, parts.Sim.TargetBuilds);
        h.RunFrames(2);
        Assert.Equal(4, parts.Sim.TargetBuilds);
    });

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_wallpaper_start_builds_the_targets_once(bool saved) => gl.Run(h =>
    {
        using var scope = new ShellScope();
        var s = BridgeScene.Load();
        if (saved) ShellScene.SavedSettings(DataManager.Instance.getCurrentSettingDataData);
        // The platform says so on the first frame, before the game starts at its end.
        Assert.True(PlatformMessages.Send("LWPSetup", "TriggerIsWallpaper", "isWallpaper:true"));
        h.RunFrames(3);
        Assert.True(s.Bridge.isFirstStart);
        Assert.Equal(1, s.Sim.TargetBuilds);
        Assert.Equal(saved ? 40 : s.Profile.curl, s.Sim.CURL);

        // A later switch (the settings changed in the app) applies them again: one more build.
        Assert.True(PlatformMessages.Send("LWPSetup", "TriggerIsWallpaper", "isWallpaper:true"));
        Assert.Equal(2, s.Sim.TargetBuilds);
    });
}
