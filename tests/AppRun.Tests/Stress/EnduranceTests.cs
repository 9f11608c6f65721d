using System.Diagnostics;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Scene;
using Engine.Services;
using Engine.Storage;
using fluidsim;
using fluidsim.Simulation;
using TestSupport;
using Xunit;
using Xunit.Abstractions;

namespace AppRun.Tests.Stress;

/// <summary>
/// The main scene left running in automatic mode for thousands of frames, its targets rebuilt every
/// 500 frames and the scene reloaded every 5 000: GL objects, the managed heap and resident memory stay flat.
/// </summary>
[Collection("GL")]
[Trait("Category", "Stress")]
public class EnduranceTests(GlHost gl, ITestOutputHelper output)
{
    const int ResetEvery = 500, ReloadEvery = 5000;

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "malloc_trim")]
    static extern int MallocTrim(nuint pad);

    readonly record struct Sample(int Frame, int GlObjects, long Heap, long Resident);

    [Fact]
    public void Long_automatic_runs_with_rebuilds_and_reloads_keep_memory_and_GL_objects_flat() => gl.Run(h =>
    {
        int frames = StressScale.EnduranceFrames;
        using var dir = new TempDir();
        // A user who accepted the policy, with saved settings in automatic mode at small resolutions.
        var prefs = PreferenceStore.InFolder(dir.Path);
        prefs.SetInt("PrivacyPolicyAccepted", 1);
        prefs.Save();
        var saved = DefaultProfile.FromAssets().profileData;
        var s = saved.SettingData;
        (s.IsSaveSetting, s.autoPlay, s.countAutoPlay, s.simResolution, s.dyeResolution, s.bloom) = (true, true, 5, 32, 128, true);
        File.WriteAllText(dir.File("MainProfile.json"), ProfileJson.Write(saved));

        DataFolder.Configure(dir.Path);
        Preferences.Load(dir.Path);
        bool echo = Log.EchoToStderr;
        Log.EchoToStderr = false;
        var before = MainSceneOptions.Current;
        MainSceneOptions.Current = new MainSceneOptions { AutoMode = true };
        var samples = new List<Sample>();
        var watch = Stopwatch.StartNew();
        try
        {
            h.Resize(90, 160);
            Scenes.Register(1, MainScene.Name, MainScene.Build);
            Scenes.Load(1);
            // One reload before counting: the first rebuild of the scene costs the GL driver a one-time
            // block of memory (about 45 MB on Mesa's software rasteriser, flat at every later reload),
            // which is warm-up, not growth.
            h.RunFrames(60);
            Scenes.Load(1);
            for (int f = 1; f <= frames; f++)
            {
                h.RunFrames(1);
                if (f % ReloadEvery == 0) Scenes.Load(1);
                else if (f % ResetEvery == 0) World.FindFirst<FluidSim>()!.ResetParameter();
                // Sampled on the frame before each tenth's end, so never right after a reload.
                if ((f + 1) % (frames / 10) == 0) samples.Add(Measure(f));
            }
        }
        finally
        {
            MainSceneOptions.Current = before;
            Log.EchoToStderr = echo;
            Preferences.Unload();
            DataFolder.Configure(null);
        }

        output.WriteLine($"{frames} frames in {watch.Elapsed.TotalSeconds:F0} s");
        foreach (var m in samples)
            output.WriteLine($"frame {m.Frame,6}: GL objects {m.GlObjects}, heap {m.Heap / 1024} KiB, resident {m.Resident / (1024 * 1024)} MiB");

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
    });

    static long MedianResident(List<Sample> three)
    {
        var values = three.ConvertAll(m => m.Resident);
        values.Sort();
        return values[1];
    }

    static Sample Measure(int frame)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        // Freed native memory that the C allocator keeps for reuse is handed back first, so resident
        // memory counts what is alive, not what the allocator holds in reserve.
        if (OperatingSystem.IsLinux()) MallocTrim(0);
        using var self = Process.GetCurrentProcess();
        return new Sample(frame, GraphicsDevice.LiveObjectCount, GC.GetTotalMemory(forceFullCollection: true), self.WorkingSet64);
    }
}
