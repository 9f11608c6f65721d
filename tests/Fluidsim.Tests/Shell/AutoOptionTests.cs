using fluidsim;
using TestSupport;
using Xunit;

namespace Fluidsim.Tests.Shell;

/// <summary>--auto turns automatic mode on for its run even when the saved settings say off, and is never saved.</summary>
[Collection("GL")]
public class AutoOptionTests(GlHost gl)
{
    [Theory]
    [InlineData(true)]   // saved settings with automatic mode off
    [InlineData(false)]  // no saved settings: the parameter profile's (off)
    public void The_command_line_wins_for_the_run_and_only_the_users_own_switch_is_saved(bool savedSettings) => gl.Run(h =>
    {
        using var scope = new ShellScope();
        if (savedSettings)
        {
            var saved = new GameData();
            ShellScene.SavedSettings(saved.SettingData);
            saved.SettingData.autoPlay = false;
            File.WriteAllText(scope.ProfilePath, ProfileJson.Write(saved));
        }
        var parts = ShellScene.Load(StateGameEnum.Game);
        parts.Sim.autoModeForRun = true;                 // what the main scene sets from --auto
        h.RunFrames(1);
        var sim = parts.Sim;
        Assert.True(sim.autoFluid);

        // Another setting changes and is saved; automatic mode is written as the user had it.
        sim.V = 0.3f;
        sim.SaveParametr();
        var file = ProfileJson.Read(File.ReadAllText(scope.ProfilePath)).SettingData;
        Assert.Equal((0.3f, false), (file.Brightness, file.autoPlay));
        Assert.True(sim.autoFluid);

        // The user switches it off and on again: now it is their choice, and saved.
        sim.autoFluid = false;
        sim.SaveParametr();
        sim.autoFluid = true;
        sim.SaveParametr();
        Assert.True(ProfileJson.Read(File.ReadAllText(scope.ProfilePath)).SettingData.autoPlay);
    });
}
