/*
 * Starts the app headless for five frames in a temporary data folder and counts the lines on its
 * error output that report a target build. Each case pairs one start option with a folder that is
 * empty or holds a saved profile, and the folder is deleted even when an assertion fails.
 */
using TestSupport;
using Xunit;

namespace AppRun.Tests.EndToEnd;

/// <summary>The app run as users start it builds its render targets once at start-up, with and without saved settings.</summary>
[Trait("Category", "EndToEnd")]
public class TargetBuildRunTests
{
    // Settings saved by an earlier run: the start applies them instead of the parameter profile.
    const string SavedProfile =
        "{\"SettingData\":{\"IsSaveSetting\":true,\"Brightness\":0.5,\"Saturation\":1,\"colorful\":false,\"simResolution\":64,"
        + "\"dyeResolution\":256,\"densityDissipation\":0.99,\"radius\":0.5,\"splatRadius\":0.3,\"curl\":30,\"pressureDissipation\":0.8,"
        + "\"autoPlay\":true,\"countAutoPlay\":5,\"bloom\":true,\"bloomIntensity\":0.8,\"bloomThreshold\":0.6,\"shading\":true,"
        + "\"delta\":0.016,\"speed\":1}}";

    [Theory]
    [InlineData("--scene", "main", false)]
    [InlineData("--screen", "game", false)]
    [InlineData("--scene", "main", true)]
    [InlineData("--screen", "game", true)]
    public void The_targets_are_built_once_at_start_up(string option, string value, bool saved)
    {
        // A fresh folder per case keeps a profile written by one case from reaching a case that
        // expects none.
        string dir = Path.Combine(Path.GetTempPath(), "fluidsim-builds-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(dir);
        try
        {
            // Must be written before the run, since the settings have to be there at start-up.
            if (saved) File.WriteAllText(Path.Combine(dir, "MainProfile.json"), SavedProfile);
            var run = AppProcess.Run(dir, ["--headless", "--frames", "5", "--size", "270x480", option, value, "--data-dir", dir],
                new Dictionary<string, string> { ["SDL_VIDEODRIVER"] = "offscreen" });
            Assert.True(run.Code == 0, run.Err);
            // Matches the app's log text exactly: if that wording changes, the count drops to 0
            // and the test fails.
            var builds = run.Err.Split('\n').Where(l => l.Contains("FluidSim: targets built", StringComparison.Ordinal)).ToList();
            Assert.True(builds.Count == 1, string.Join("\n", builds));
            // 256 is the dyeResolution in SavedProfile, so the single build already used the saved
            // settings; change both together.
            if (saved) Assert.Contains("dye 256x", builds[0]);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
