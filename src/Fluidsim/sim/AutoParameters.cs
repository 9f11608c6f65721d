using System.Numerics;

namespace fluidsim.Simulation;

/// <summary>Timing of the automatic mode (scene data).</summary>
public sealed class AutoParameters
{
    /// <summary>Seconds of game time (minimum, maximum) between two automatic bursts, drawn uniformly.</summary>
    public Vector2 delayRange;
}
