using System.Diagnostics;
using System.Text.Json;
using Engine.Storage;
using fluidsim;
using TestSupport;
using Xunit;
using Xunit.Abstractions;

namespace AppRun.Tests.Stress;

/// <summary>
/// Writers killed with SIGKILL at random moments while they save the profile and the preferences in a
/// loop (<see cref="Shell.SaveLoop"/>): afterwards every file parses and holds one complete save, never a
/// mix or a torn write.
/// </summary>
[Collection("Stress")]
[Trait("Category", "Stress")]
public class CrashSafetyTests(ITestOutputHelper output)
{
    const int Lanes = 4;

    [Fact]
    public void Writers_killed_at_random_moments_leave_every_file_whole()
    {
        int kills = StressScale.Kills;
        var watch = Stopwatch.StartNew();
        var failures = new System.Collections.Concurrent.ConcurrentQueue<string>();
        Parallel.For(0, Lanes, new ParallelOptions { MaxDegreeOfParallelism = Lanes }, lane =>
        {
            var rng = new Random(StressScale.Seed + lane);
            using var dir = new TempDir();
            for (int round = lane; round < kills; round += Lanes)
            {
                string? problem = Shell.SaveLoop.KillWhileSaving(dir.Path, TimeSpan.FromMilliseconds(rng.Next(0, 40)));
                if (problem != null)
                {
                    failures.Enqueue($"round {round}: {problem}");
                    return;
                }
                problem = CheckFiles(dir.Path);
                if (problem != null) failures.Enqueue($"round {round} (FLUIDSIM_STRESS_SEED={StressScale.Seed}): {problem}");
            }
        });
        output.WriteLine($"{kills} writers killed in {watch.Elapsed.TotalSeconds:F1} s");
        Assert.Empty(failures);
    }

    /// <summary>What is wrong with the folder's files after a kill, or null when each holds one whole save.</summary>
    static string? CheckFiles(string folder)
    {
        string profilePath = Path.Combine(folder, "MainProfile.json");
        if (File.Exists(profilePath))
        {
            GameData data;
            try { data = ProfileJson.Read(File.ReadAllText(profilePath)); }
            catch (ProfileFormatException e) { return $"profile does not parse: {e.Message}"; }
            // Every save writes a version string whose length the automatic count repeats.
            if (data.Version != "1.0" && data.Version.Length != data.SettingData.countAutoPlay)
                return $"profile mixes two saves: version of {data.Version.Length} characters, count {data.SettingData.countAutoPlay}";
        }
        string prefsPath = Path.Combine(folder, PreferenceStore.DefaultFileName);
        if (File.Exists(prefsPath))
        {
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllBytes(prefsPath));
                var root = doc.RootElement;
                int round = root.GetProperty("round").GetInt32();
                // Keys written together must be read together.
                if (root.GetProperty("check").GetInt32() != round * 7 + 3) return "preferences mix two saves";
                for (int k = 0; k < round % 50; k++)
                    if (root.GetProperty("FluidAvailable" + k).GetInt32() != round) return $"preferences lack key {k} of save {round}";
            }
            catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
            {
                return $"preferences do not parse as one save: {e.Message}";
            }
        }
        return null;
    }
}
