using System.Diagnostics;
using System.Runtime.CompilerServices;
using Engine.Storage;
using fluidsim;
using TestSupport;
using Xunit;

namespace Fluidsim.Tests.Shell;

/// <summary>
/// A writer killed in the middle of saving never leaves a torn profile: the test runs this assembly
/// as a child process that saves in a loop and kills it at varying moments.
/// </summary>
public class CrashSafeSaveTests
{
    const string ChildVariable = "FLUIDSIM_TEST_CHILD";
    const string SaveLoop = "profile-save-loop";

    [Fact]
    public void A_process_killed_while_saving_leaves_a_profile_that_parses()
    {
        using var dir = new TempDir();
        string profile = dir.File("MainProfile.json");
        for (int round = 0; round < 6; round++)
        {
            using var child = StartChild(dir.Path);
            string? ready = child.StandardOutput.ReadLine();
            Assert.Equal("saving", ready);
            Thread.Sleep(15 + round * 37);
            child.Kill();
            child.WaitForExit(10_000);

            var data = ProfileJson.Read(File.ReadAllText(profile));
            Assert.StartsWith("round", data.Version);
            Assert.Equal(data.Version.Length, data.SettingData.countAutoPlay);
        }
    }

    static Process StartChild(string dataDir)
    {
        string self = typeof(CrashSafeSaveTests).Assembly.Location;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(self);
        psi.Environment[ChildVariable] = SaveLoop;
        psi.Environment[fluidsim.AppOptions.Description.DataFolderVariable!] = dataDir;
        return Process.Start(psi)!;
    }

    // Runs before anything else of this assembly; only acts in a child started by the test above.
    [ModuleInitializer]
    internal static void RunAsChild()
    {
        if (Environment.GetEnvironmentVariable(ChildVariable) != SaveLoop) return;
        Environment.Exit(SaveForever());
    }

    static int SaveForever()
    {
        Engine.Storage.DataFolder.Configure(Environment.GetEnvironmentVariable(fluidsim.AppOptions.Description.DataFolderVariable!));
        var store = new Engine.Scene.SceneObject("store").AddComponent<DataManager>();
        store.Init("MainProfile", false, null);
        var rng = new Random();
        for (long n = 0; ; n++)
        {
            // Profiles of very different lengths, so that a torn file could not parse.
            var data = store.GetCurrentData;
            data.Version = "round" + new string('x', rng.Next(0, 20_000));
            data.SettingData.countAutoPlay = data.Version.Length;
            data.SoundValue = rng.NextSingle();
            store.Save();
            if (n == 0)
            {
                Console.Out.WriteLine("saving");
                Console.Out.Flush();
            }
        }
    }
}
