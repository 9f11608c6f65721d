using System.Diagnostics;
using System.Globalization;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Scene;
using Engine.Services;
using Engine.Storage;
using fluidsim;
using fluidsim.Simulation;

namespace AppRun.Tests.Stress;

/// <summary>
/// The endurance run itself, in a child process of its own (<see cref="TestChild"/>): the main scene
/// in automatic mode on an offscreen host stepped at a fixed time step, frame after frame with no wait,
/// its targets rebuilt every <see cref="ResetEvery"/> frames and the scene reloaded every
/// <see cref="ReloadEvery"/>. It prints one <see cref="Sample"/> line a tenth of the run and a last
/// line with the time taken. Being a process of its own, its memory is its own: no test runs beside it.
/// </summary>
static class EnduranceRun
{
    public const string Role = "endurance";
    public const int ResetEvery = 500, ReloadEvery = 5000;
    public const int Width = 90, Height = 160;

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "malloc_trim")]
    static extern int MallocTrim(nuint pad);

    public readonly record struct Sample(int Frame, int GlObjects, long Heap, long Resident)
    {
        const string Tag = "sample ";

        public string Line => FormattableString.Invariant($"{Tag}{Frame} {GlObjects} {Heap} {Resident}");

        public static bool TryParse(string line, out Sample sample)
        {
            sample = default;
            if (!line.StartsWith(Tag, StringComparison.Ordinal)) return false;
            var f = line[Tag.Length..].Split(' ');
            if (f.Length != 4) return false;
            var n = CultureInfo.InvariantCulture;
            sample = new Sample(int.Parse(f[0], n), int.Parse(f[1], n), long.Parse(f[2], n), long.Parse(f[3], n));
            return true;
        }
    }

    /// <summary>The child's body: the data folder holds the accepted policy and the saved settings.</summary>
    internal static int Run()
    {
        int frames = StressScale.EnduranceFrames;
        Log.EchoToStderr = false;
        using var host = new HeadlessHost(Width, Height);
        World.RethrowExceptions = true;
        DataFolder.Configure(TestChild.DataFolder);
        Preferences.Load(TestChild.DataFolder);
        MainSceneOptions.Current = new MainSceneOptions { AutoMode = true };
        var watch = Stopwatch.StartNew();
        Scenes.Register(1, MainScene.Name, MainScene.Build);
        Scenes.Load(1);
        // One reload before counting: the first rebuild of the scene costs the GL driver a one-time
        // block of memory (about 45 MB on Mesa's software rasteriser, flat at every later reload),
        // which is warm-up, not growth.
        host.RunFrames(60);
        Scenes.Load(1);
        for (int f = 1; f <= frames; f++)
        {
            host.RunFrames(1);
            if (f % ReloadEvery == 0) Scenes.Load(1);
            else if (f % ResetEvery == 0) World.FindFirst<FluidSim>()!.ResetParameter();
            // Sampled on the frame before each tenth's end, so never right after a reload.
            if ((f + 1) % (frames / 10) == 0) Console.Out.WriteLine(Measure(f).Line);
        }
        Console.Out.WriteLine(FormattableString.Invariant($"{frames} frames in {watch.Elapsed.TotalSeconds:F0} s"));
        return 0;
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
