using fluidsim;

namespace AppRun.Tests.Shell;

/// <summary>
/// A writer killed in the middle of saving: a child process saves the profile and the preferences in
/// a loop, each save of a different length, until the parent kills it with SIGKILL. Every save is
/// recognisable as one whole: the profile's automatic count repeats its version string's length, and
/// the preferences hold "round" N, "check" 7N+3 and N mod 50 keys "FluidAvailableK" = N.
/// </summary>
static class SaveLoop
{
    public const string Role = "save-loop";
    const string Saving = "saving";

    /// <summary>
    /// Starts a writer on <paramref name="folder"/>, lets it save for <paramref name="saving"/> after
    /// its first save and kills it; returns null, or why the writer never started saving.
    /// </summary>
    public static string? KillWhileSaving(string folder, TimeSpan saving)
    {
        using var child = TestChild.Start(Role, folder);
        string? first = child.StandardOutput.ReadLine();
        if (first != Saving)
        {
            child.Kill();
            return $"the writer did not start saving ({first ?? "no output"}): {child.StandardError.ReadToEnd()}";
        }
        Thread.Sleep(saving);   // the moment of the kill is what varies: nothing to wait for
        child.Kill();
        child.WaitForExit(10_000);
        return null;
    }

    internal static int SaveForever()
    {
        Engine.Services.Log.EchoToStderr = false;
        string folder = TestChild.DataFolder;
        Engine.Storage.DataFolder.Configure(folder);
        var store = new Engine.Scene.SceneObject("store").AddComponent<DataManager>();
        store.Init("MainProfile", false, null);
        var prefs = Engine.Storage.PreferenceStore.InFolder(folder);
        var rng = new Random();
        for (int n = 0; ; n++)
        {
            // Profiles of very different lengths, so that a torn file could not parse.
            var data = store.GetCurrentData;
            data.Version = "round" + new string('x', rng.Next(0, 20_000));
            data.SettingData.countAutoPlay = data.Version.Length;
            data.SoundValue = rng.NextSingle();
            store.Save();

            prefs.DeleteAll();
            prefs.SetInt("round", n);
            prefs.SetInt("check", n * 7 + 3);
            for (int k = 0; k < n % 50; k++) prefs.SetInt("FluidAvailable" + k, n);
            prefs.Save();
            if (n == 0)
            {
                Console.Out.WriteLine(Saving);
                Console.Out.Flush();
            }
        }
    }
}
