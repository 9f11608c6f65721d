namespace Engine.Hosting;

/// <summary>
/// Watches a window's frame times and, when most frames of a whole <see cref="WatchSeconds"/> overran
/// their period, steps the window's own work down one level (up to <see cref="MostLevels"/>), before
/// the frame rate sinks further. The app reads <see cref="FrameBudget.Level"/> and does less; nothing
/// it saves changes. The clock is passed in, so the decision can be checked without sleeping.
/// </summary>
public sealed class FrameRateFloor
{
    /// <summary>Seconds of frames judged together.</summary>
    public const double WatchSeconds = 1.0;
    public const int MostLevels = 2;

    readonly Func<double> _now;
    double _windowStart = double.NaN;
    int _frames, _overruns;

    public FrameRateFloor(Func<double> clock) => _now = clock;

    /// <summary>The current step down: 0 for the full work.</summary>
    public int Level { get; private set; }

    /// <summary>
    /// After a frame whose own work (not the wait after it) took <paramref name="frameSeconds"/> against a
    /// period of <paramref name="periodSeconds"/>; true when this frame stepped the work down.
    /// </summary>
    public bool AfterFrame(double frameSeconds, double periodSeconds)
    {
        double now = _now();
        if (double.IsNaN(_windowStart)) _windowStart = now - frameSeconds;
        _frames++;
        if (frameSeconds > periodSeconds) _overruns++;
        if (now - _windowStart < WatchSeconds) return false;
        bool struggling = _overruns * 2 > _frames;
        Pause();
        if (!struggling || Level >= MostLevels) return false;
        Level++;
        return true;
    }

    /// <summary>A pause (hidden, at rest) ends the window of frames: the next ones count afresh.</summary>
    public void Pause()
    {
        _windowStart = double.NaN;
        _frames = _overruns = 0;
    }
}

/// <summary>The window's step-down level for the app to read: 0 while frames keep their period.</summary>
public static class FrameBudget
{
    /// <summary>0 for the full work; 1 and up: do less (e.g. fewer simulation steps a second). Set by the window host.</summary>
    public static int Level { get; set; }
}
