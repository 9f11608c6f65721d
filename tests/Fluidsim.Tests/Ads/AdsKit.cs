using Engine;
using Engine.Hosting;
using Engine.Scene;
using Engine.Services;
using Engine.Storage;
using fluidsim;
using fluidsim.Platform.Ads;
using TestSupport;
using Xunit;

namespace Fluidsim.Tests.Ads;

/// <summary>
/// A test's surroundings for the ads: the simulated network with short delays, every shared ad state
/// forgotten before and after, the development switch as asked, a temporary data folder, and the log
/// lines written meanwhile.
/// </summary>
internal sealed class AdsScope : IDisposable
{
    public static readonly AdNetworkSettings Fast = new() { LoadMs = 5, RewardMs = 1000, CloseMs = 0 };

    readonly bool _devBefore = DevBuild.IsOn;
    readonly HeadlessHost _host;
    readonly float _stepBefore;
    readonly TempDir _dir = new();
    readonly LogCapture _log = new();

    /// <summary>Sets up the ads on <paramref name="host"/>, whose frames then advance the clocks by <paramref name="step"/> seconds.</summary>
    public AdsScope(HeadlessHost host, float step = 1f / 60f, AdNetworkSettings? settings = null, bool dev = false)
    {
        _host = host;
        _stepBefore = host.FixedStep;
        host.FixedStep = step;
        ForgetAll();
        AdNetwork.Configure(settings ?? Fast, randomSeed: 7);
        DevBuild.IsOn = dev;
        DataFolder.Configure(_dir.Path);
    }

    public List<string> Lines(LogLevel level) => _log.At(level);

    static void ForgetAll()
    {
        AdNetwork.Reset();
        AdmobController.ClearSlots();
        AdmobController.AdmobReward.Reset();
        Time.TimeScale = 1f;
    }

    public void Dispose()
    {
        _log.Dispose();
        _host.FixedStep = _stepBefore;
        ForgetAll();
        AdNetwork.Configure(null);
        DataFolder.Configure(null);
        DevBuild.IsOn = _devBefore;
        _dir.Dispose();
    }
}

internal static class AdsKit
{
    /// <summary>The main scene's ad objects, built as the scene builder builds them, with a change of values first.</summary>
    public static AdmobController Build(Action<AdmobController>? values = null)
    {
        World.BeginBatch();
        try
        {
            var c = AdsBuilder.Build();
            values?.Invoke(c);
            return c;
        }
        finally { World.EndBatch(); }
    }

    /// <summary>Wall-clock time a wait may take beyond its frames: the network's worker and its timers run in real time, and a busy machine slows them.</summary>
    static readonly TimeSpan WorkerDeadline = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds, giving the network's worker thread wall-clock
    /// time between frames; fails once <paramref name="maxFrames"/> frames have run and the wall-clock
    /// deadline has passed too.
    /// </summary>
    public static void RunUntil(HeadlessHost h, Func<bool> condition, string what, int maxFrames = 400)
    {
        var started = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < maxFrames || started.Elapsed < WorkerDeadline; i++)
        {
            if (condition()) return;
            Thread.Sleep(2);
            h.RunFrames(1);
        }
        Assert.Fail($"timed out waiting for {what} ({maxFrames} frames and {WorkerDeadline.TotalSeconds:0} s)");
    }

    /// <summary>
    /// Runs <paramref name="frames"/> frames, each after the network's worker has done everything asked
    /// of it so far: whatever a wrong request would have raised has reached the frame.
    /// </summary>
    public static void RunSettled(HeadlessHost h, int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            WaitFor(() => AdNetwork.Idle, "the ad network's worker to finish what it was asked");
            h.RunFrames(1);
        }
    }

    /// <summary>Waits on the wall clock, without running frames, until <paramref name="condition"/> holds.</summary>
    public static void WaitFor(Func<bool> condition, string what)
    {
        Assert.True(SpinWait.SpinUntil(condition, 5000), "timed out waiting for " + what);
    }

    /// <summary>Runs frames until real time reaches <paramref name="seconds"/> since start.</summary>
    public static void RunToRealTime(HeadlessHost h, float seconds)
    {
        while (Time.RealtimeSinceStartup < seconds) h.RunFrames(1);
    }

    public static AdOverlay Overlay => AdOverlay.Current ?? throw new InvalidOperationException("no ad overlay");

    /// <summary>Starts the ads and waits until the interstitial, the start interstitial and the rewarded video have loaded.</summary>
    public static void StartAndLoad(HeadlessHost h, AdmobController c)
    {
        c.InitStart();
        RunUntil(h, () => c.IntertitialAvailable() && c.interstitialStart!.IsLoaded() && c.IncentivizedAvailable(), "the ads to load");
    }
}
