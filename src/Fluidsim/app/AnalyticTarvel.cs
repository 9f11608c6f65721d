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
        // The completion may run on a worker thread; it only writes to the log.
        DependencyCheck = AnalyticsSdk.CheckAndFixDependenciesAsync().ContinueWith(static task =>
        {
            var status = task.IsCompletedSuccessfully ? task.Result : DependencyStatus.Other;
            if (status != DependencyStatus.Available)
                Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                    "Could not resolve all Firebase dependencies: {0}", status));
        }, TaskScheduler.Default);
    }
}
