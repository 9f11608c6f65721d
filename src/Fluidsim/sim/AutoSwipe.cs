using System.Collections;
using Engine;
using Engine.Scene;

namespace fluidsim.Simulation;

/// <summary>
/// Repeats the automatic bursts while automatic mode is on. Owns one swipe loop, created with the
/// component; the simulation start and the automatic-mode setting start and stop it, and a later
/// start continues it where it stopped.
/// </summary>
public sealed class AutoSwipe : Component
{
    /// <summary>The simulation whose automatic mode this drives (scene data).</summary>
    public FluidSim? fluidSim;
    /// <summary>Timing of the bursts (scene data).</summary>
    public AutoParameters? autoParameters;

    /// <summary>The last created driver; none while the scene has none.</summary>
    public static AutoSwipe? Instance { get; private set; }

    /// <summary>The swipe loop, not started by the driver itself.</summary>
    public IEnumerator? swipeRoutine { get; private set; }

    protected override void Awake()
    {
        Instance = this;
        swipeRoutine = SwipeRoutine();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    bool AutoOn => fluidSim != null && fluidSim.autoFluid;

    IEnumerator SwipeRoutine()
    {
        var untilAuto = new WaitUntil(() => AutoOn);
        while (true)
        {
            yield return untilAuto;
            fluidSim!.MultipleSplat();
            if (AutoOn)
            {
                var range = autoParameters?.delayRange ?? default;
                yield return new WaitSeconds(Rand.Range(range.X, range.Y));
            }
            else yield return null;
        }
    }
}
