using AppRun.Tests.Shell;
using fluidsim;
using TestSupport;
using Xunit;

namespace Fluidsim.Tests.Shell;

/// <summary>
/// A writer killed in the middle of saving never leaves a torn profile: a child process saves in a
/// loop and is killed at varying moments.
/// </summary>
public class CrashSafeSaveTests
{
    [Fact]
    public void A_process_killed_while_saving_leaves_a_profile_that_parses()
    {
        using var dir = new TempDir();
        string profile = dir.File("MainProfile.json");
        for (int round = 0; round < 6; round++)
        {
            Assert.Null(SaveLoop.KillWhileSaving(dir.Path, TimeSpan.FromMilliseconds(15 + round * 37)));

            var data = ProfileJson.Read(File.ReadAllText(profile));
            Assert.StartsWith("round", data.Version);
            Assert.Equal(data.Version.Length, data.SettingData.countAutoPlay);
        }
    }
}
