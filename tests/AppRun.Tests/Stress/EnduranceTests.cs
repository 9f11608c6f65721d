using Engine.Storage;
using fluidsim;
using TestSupport;
using Xunit;
using Xunit.Abstractions;
using static AppRun.Tests.Stress.EnduranceRun;

namespace AppRun.Tests.Stress;

/// <summary>
/// The main scene left running in automatic mode for thousands of frames, its targets rebuilt every
/// 500 frames and the scene reloaded every 5 000: GL objects, the managed heap and resident memory stay flat.
/// </summary>
[Trait("Category", "Stress")]
[RunsLong(150)]
public class EnduranceTests(ITestOutputHelper output)
{
    /// <summary>
    /// The software rasteriser draws these small targets fastest on the run's own thread: its worker
    /// threads would spend most of each pass waiting on each other. A thread count the user set wins.
    /// </summary>
    const string RasteriserThreads = "LP_NUM_THREADS";

    [Fact]
    public async Task Long_automatic_runs_with_rebuilds_and_reloads_keep_memory_and_GL_objects_flat()
    {
        using var dir = new TempDir();
        // A user who accepted the policy, with saved settings in automatic mode at small resolutions.
        var prefs = PreferenceStore.InFolder(dir.Path);
        prefs.SetInt("PrivacyPolicyAccepted", 1);
        prefs.Save();
        var saved = DefaultProfile.FromAssets().profileData;
        var s = saved.SettingData;
        (s.IsSaveSetting, s.autoPlay, s.countAutoPlay, s.simResolution, s.dyeResolution, s.bloom) = (true, true, 5, 32, 128, true);
        File.WriteAllText(dir.File("MainProfile.json"), ProfileJson.Write(saved));

        var env = new Dictionary<string, string>();
        if (string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(RasteriserThreads))) env[RasteriserThreads] = "0";
        using var child = TestChild.Start(Role, dir.Path, env);
        var stdout = child.StandardOutput.ReadToEndAsync();
        var stderr = child.StandardError.ReadToEndAsync();
        // A generous deadline: a hung run fails instead of holding the suite.
        using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(120 + StressScale.EnduranceFrames / 20));
        try { await child.WaitForExitAsync(deadline.Token); }
        catch (OperationCanceledException)
        {
            child.Kill();
            Assert.Fail($"the run did not end in time; it printed:\n{await stdout}{await stderr}");
        }
        var samples = new List<Sample>();
        foreach (string line in (await stdout).Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            if (!Sample.TryParse(line, out var m)) output.WriteLine(line);
            else
            {
                samples.Add(m);
                output.WriteLine($"frame {m.Frame,6}: GL objects {m.GlObjects}, heap {m.Heap / 1024} KiB, resident {m.Resident / (1024 * 1024)} MiB");
            }
        }
        Assert.True(child.ExitCode == 0, $"the run ended with exit code {child.ExitCode}: {await stderr}");
        Assert.Equal(10, samples.Count);

        var second = samples[1];
        var last = samples[^1];
        Assert.Equal(second.GlObjects, last.GlObjects);
        Assert.True(last.Heap < second.Heap * 1.10 + 512 * 1024, $"managed heap grew from {second.Heap} to {last.Heap} bytes");
        // Growth is what a leak looks like. Resident memory also wanders in steps of about 8 MiB as the
        // rasteriser threads' allocator arenas are touched (241 to 267 MiB seen within one run, with the
        // same GL objects and heap throughout), so the medians of the early and the late samples are
        // compared, with room for that wander: a leak of a few kilobytes a frame still exceeds it.
        long early = MedianResident(samples.GetRange(1, 3)), late = MedianResident(samples.GetRange(samples.Count - 3, 3));
        Assert.True(late <= early * 1.10,
            $"resident memory grew from {early / 1024} KiB (median of samples 2-4) to {late / 1024} KiB (median of the last three)");
    }

    static long MedianResident(List<Sample> three)
    {
        var values = three.ConvertAll(m => m.Resident);
        values.Sort();
        return values[1];
    }
}
