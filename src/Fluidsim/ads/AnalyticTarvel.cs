using Engine;
using Engine.Scene;
using Engine.Services;
using fluidsim.Platform;

namespace fluidsim;

/// <summary>
/// Brings up the analytics SDK once per run: asks it to check its dependencies and logs an error when
/// they are not all available. Sends no events of its own.
/// </summary>
public class AnalyticTarvel : Singleton<AnalyticTarvel>
{
    /// <summary>Nothing to do: calling it through <see cref="Singleton{T}.Instance"/> makes sure the component exists.</summary>
    public void Init() { }

    protected override void Awake() => SceneObject.SurviveSceneLoads();

    /// <summary>The check and its report, once started (tests wait on it).</summary>
    internal Task? DependencyCheck { get; private set; }

    protected override void Start()
    {
        // The check completes on a worker thread; its report runs on the main thread.
        DependencyCheck = AnalyticsSdk.CheckAndFixDependenciesAsync().ContinueWith(static task =>
        {
            var failure = task.Exception?.GetBaseException();
            var status = task.IsCompletedSuccessfully ? task.Result : DependencyStatus.Other;
            MainThread.Post(() => Report(status, failure));
        }, TaskScheduler.Default);
    }

    static void Report(DependencyStatus status, Exception? failure)
    {
        if (failure != null) Log.Error($"the analytics dependency check failed: {failure.GetType().Name}: {failure.Message}");
        if (status != DependencyStatus.Available)
            Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "Could not resolve all Firebase dependencies: {0}", status));
    }
}
