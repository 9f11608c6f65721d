using System.Diagnostics;
using System.Globalization;
using Engine.Storage;
using fluidsim;
using TestSupport;
using Xunit;
using Xunit.Abstractions;

namespace AppRun.Tests.Storage;

/// <summary>
/// Two processes of the app save the shared files at the same moments, over and over: each keeps
/// every key it wrote, because read-merge-write takes turns.
/// </summary>
public class WriterTurnsTests(ITestOutputHelper output)
{
    internal const string Role = "writer-turns";
    const string WriterVariable = "FLUIDSIM_TURNS_WRITER";
    const int Saves = 1000;

    [Fact]
    public void Two_processes_saving_a_thousand_times_at_once_lose_no_key()
    {
        using var dir = new TempDir();
        var watch = Stopwatch.StartNew();
        var writers = new[] { "a", "b" }.Select(name => StartChild(dir.Path, name)).ToList();
        // Both are ready before either saves, so the saves overlap.
        foreach (var w in writers) Assert.Equal("ready", w.StandardOutput.ReadLine());
        foreach (var w in writers) w.StandardInput.WriteLine("go");
        foreach (var w in writers)
        {
            string err = w.StandardError.ReadToEnd();
            Assert.True(w.WaitForExit(120_000), "a writer did not finish");
            Assert.True(w.ExitCode == 0, err);
            Assert.True(err.Length == 0, err);
            w.Dispose();
        }
        output.WriteLine($"2 x {Saves} saves in {watch.Elapsed.TotalSeconds:F1} s");

        var prefs = PreferenceStore.InFolder(dir.Path);
        var missing = new List<string>();
        foreach (string name in new[] { "a", "b" })
            for (int i = 0; i < Saves; i++)
                if (prefs.GetInt(Key(name, i), -1) != i) missing.Add(Key(name, i));
        Assert.True(missing.Count == 0, $"{missing.Count} keys lost, e.g. {string.Join(", ", missing.Take(5))}");

        var profile = ProfileJson.Read(File.ReadAllText(Path.Combine(dir.Path, "MainProfile.json")));
        Assert.Equal((1f, 1f), (profile.SoundValue, profile.MusicValue));
        Assert.Equal((true, true), (profile.isBuyAuto, profile.isBuyMusic));
    }

    static string Key(string writer, int i) => writer + i.ToString(CultureInfo.InvariantCulture);

    static Process StartChild(string dataDir, string name) =>
        TestChild.Start(Role, dataDir, new Dictionary<string, string> { [WriterVariable] = name }, input: true);

    // Writer "a" owns the sound volume and one unlock, "b" the music volume and another; each owns its preference keys.
    internal static int SaveMany()
    {
        string name = Environment.GetEnvironmentVariable(WriterVariable)!;
        // Only warnings reach stderr (a lock not had in time), so a full pipe never stalls a writer.
        Engine.Services.Log.EchoToStderr = false;
        Engine.Services.Log.Written += (level, line) => { if (level != Engine.Services.LogLevel.Info) Console.Error.WriteLine(line); };
        string folder = TestChild.DataFolder;
        DataFolder.Configure(folder);
        var store = new Engine.Scene.SceneObject("store").AddComponent<DataManager>();
        store.Init("MainProfile", false, null);
        _ = store.GetCurrentData;
        var prefs = PreferenceStore.InFolder(folder);
        Console.Out.WriteLine("ready");
        Console.Out.Flush();
        if (Console.In.ReadLine() != "go") return 3;
        for (int i = 0; i < Saves; i++)
        {
            prefs.SetInt(Key(name, i), i);
            if (!prefs.Save()) return 4;
            float volume = (i + 1) / (float)Saves;
            if (name == "a") store.SetSoundValue(volume, false);
            else store.SetMusicValue(volume, false);
            if (i == Saves / 2)
            {
                if (name == "a") store.BuyAuto(false);
                else store.BuyMusic(false);
            }
            store.Save();
        }
        return 0;
    }
}
