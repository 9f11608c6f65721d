namespace Engine;

/// <summary>
/// Turns frame times into whole fixed steps, so that a simulation advances at its own rate whatever
/// the frame rate: at 30 frames a second a 60-step clock gives two steps a frame, at 144 it gives a
/// step on some frames only. Time left over carries to the next frame. A frame never takes more than
/// <see cref="MostStepsPerFrame"/> steps; time beyond that is dropped rather than owed (a stalled
/// frame slows the simulation instead of making every later frame longer).
/// </summary>
public sealed class FixedStepClock
{
    // A frame time within this share of a step of a whole number of steps counts as whole: a fixed
    // 1/60 s frame in float precision gives exactly one 60-step a frame, never 0 then 2.
    const double Slack = 1e-3;
    double _banked;

    public FixedStepClock(double stepsPerSecond, int mostStepsPerFrame = 4)
    {
        StepsPerSecond = stepsPerSecond;
        MostStepsPerFrame = Math.Max(1, mostStepsPerFrame);
    }

    /// <summary>Steps per second of the clock's time.</summary>
    public double StepsPerSecond { get; set; }
    public int MostStepsPerFrame { get; }

    /// <summary>The steps due after a frame of <paramref name="seconds"/>.</summary>
    public int Advance(double seconds)
    {
        if (!(seconds > 0) || !(StepsPerSecond > 0)) return 0;
        _banked += seconds * StepsPerSecond;
        int steps = (int)Math.Floor(_banked + Slack);
        if (steps > MostStepsPerFrame)
        {
            steps = MostStepsPerFrame;
            _banked = 0;
            return steps;
        }
        _banked -= steps;
        return steps;
    }

    /// <summary>Forgets the time carried over.</summary>
    public void Reset() => _banked = 0;
}
