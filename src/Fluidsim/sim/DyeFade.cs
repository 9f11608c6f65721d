namespace fluidsim.Simulation;

/// <summary>
/// Whether the dye can still show anything, known from its history instead of a read-back: the dye is
/// 8-bit, and the advection rounds a faded value toward zero, so while the retention factor is below 1
/// every texel loses at least one step of 255 per solver step (a bilinear read never exceeds its
/// brightest neighbour). 255 steps after the last splat the whole field is zero, whatever the velocity.
/// </summary>
public sealed class DyeFade
{
    /// <summary>Solver steps after the last splat by which an 8-bit dye that fades is all zero.</summary>
    public const int StepsToClear = 255;

    int _steps = StepsToClear;

    /// <summary>Whether the dye is all zero (new targets are).</summary>
    public bool IsClear => _steps >= StepsToClear;

    /// <summary>Dye was added.</summary>
    public void Splatted() => _steps = 0;

    /// <summary>The dye targets were made afresh (all zero).</summary>
    public void Cleared() => _steps = StepsToClear;

    /// <summary>
    /// One solver step: <paramref name="advected"/> when the dye's advection ran, with retention factor
    /// <paramref name="retention"/>. Only a fading advection brings the dye nearer to zero; without one
    /// the dye stays as it is (a clear dye stays clear).
    /// </summary>
    public void Stepped(bool advected, float retention)
    {
        if (advected && retention < 1f && _steps < StepsToClear) _steps++;
    }
}
