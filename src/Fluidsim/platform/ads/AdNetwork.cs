using System.Collections.Concurrent;
using Engine.Services;

namespace fluidsim.Platform.Ads;

/// <summary>
/// The simulated ad network behind the ads SDK stand-in. Nothing leaves the machine: every ad is a
/// house ad of this app drawn in the window. Loads complete after a delay and report, like the
/// rewarded-video events, on the network's own worker thread, one event after another in the order
/// they were raised.
/// </summary>
public static class AdNetwork
{
    static readonly object Gate = new();
    static AdNetworkSettings? _settings;
    static Random _random = new();
    static int _generation;
    static int _pending;   // actions of this generation posted and not yet run
    static BlockingCollection<Action>? _queue;
    static Thread? _worker;

    /// <summary>The behaviour in use: the one configured, or else read once from FLUIDSIM_ADS (bad entries logged as errors).</summary>
    public static AdNetworkSettings Settings
    {
        get
        {
            lock (Gate)
            {
                if (_settings != null) return _settings;
                var errors = new List<string>();
                _settings = AdNetworkSettings.Parse(Environment.GetEnvironmentVariable(AdNetworkSettings.EnvironmentVariable), errors);
                foreach (var e in errors) Log.Error(e);
                return _settings;
            }
        }
    }

    /// <summary>Sets the behaviour (tests, tools); null reads the environment again at next use.</summary>
    public static void Configure(AdNetworkSettings? settings, int? randomSeed = null)
    {
        lock (Gate)
        {
            _settings = settings;
            if (randomSeed is int seed) _random = new Random(seed);
        }
    }

    /// <summary>
    /// Forgets every pending load and event (so that nothing from an earlier run reaches the ads
    /// created after), the shared rewarded video and the on-screen ad.
    /// </summary>
    public static void Reset()
    {
        lock (Gate) { _generation++; _pending = 0; }
        RewardBasedVideoAd.ResetShared();
        AdOverlay.CloseAll();
    }

    /// <summary>Whether a load fills, by the configured fill rate.</summary>
    internal static bool DrawFill()
    {
        double fill = Settings.Fill;
        if (fill >= 1) return true;
        if (fill <= 0) return false;
        lock (Gate) return _random.NextDouble() < fill;
    }

    internal static int Generation { get { lock (Gate) return _generation; } }

    /// <summary>Whether everything posted to the worker since the last reset has run (tests wait on this, not on the clock).</summary>
    internal static bool Idle { get { lock (Gate) return _pending == 0; } }

    /// <summary>Runs <paramref name="action"/> on the worker thread after <paramref name="delayMs"/> of wall-clock time, unless the network is reset meanwhile.</summary>
    internal static void Post(Action action, int delayMs = 0)
    {
        int generation;
        lock (Gate) { generation = _generation; _pending++; }
        void Run()
        {
            try { if (Generation == generation) action(); }
            finally { lock (Gate) if (_generation == generation) _pending--; }
        }
        if (delayMs <= 0) { Queue.Add(Run); return; }
        _ = Task.Delay(delayMs).ContinueWith(_ => Queue.Add(Run), TaskScheduler.Default);
    }

    static BlockingCollection<Action> Queue
    {
        get
        {
            lock (Gate)
            {
                if (_queue != null) return _queue;
                _queue = new BlockingCollection<Action>();
                var queue = _queue;
                _worker = new Thread(() => Work(queue)) { IsBackground = true, Name = "ad network" };
                _worker.Start();
                return _queue;
            }
        }
    }

    static void Work(BlockingCollection<Action> queue)
    {
        foreach (var action in queue.GetConsumingEnumerable())
        {
            try { action(); }
            catch (Exception e) { Log.Error("Ad network: an event handler failed: " + e); }
        }
    }

    /// <summary>Whether the caller runs on the network's worker thread, which raises its events (tests check the hand-over).</summary>
    internal static bool IsWorkerThread => Thread.CurrentThread == _worker;
}
