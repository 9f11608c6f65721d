namespace Engine.Hosting;

/// <summary>How the frame-rate floor's level changed after a frame.</summary>
public enum FloorChange { None, Down, Up }

/// <summary>
/// Watches a window's frames a second (<see cref="WatchSeconds"/>) at a time and keeps its work within
/// what the machine gives it: when most frames of a second overran their period, or the process's CPU
/// time over that second exceeded <see cref="BudgetCores"/>, it steps the work down one level (up to
/// <see cref="MostLevels"/>). It steps back up when the work at the level above, predicted from what the
/// step down saved, fits well within both for <see cref="UpAfterSeconds"/> on end; a step up that has
/// to be taken back soon after makes the next one wait twice as long, so the level cannot oscillate.
/// The app reads <see cref="FrameBudget.Level"/> and does less; nothing it saves changes. Both clocks
/// are passed in, so the decisions can be checked without sleeping.
/// </summary>
public sealed class FrameRateFloor
{
    /// <summary>Seconds of frames judged together.</summary>
    public const double WatchSeconds = 1.0;
    public const int MostLevels = 2;
    /// <summary>A frame counts as overrun when its work took this much more than the period (a swap that waits for the display takes about one period).</summary>
    public const double OverrunShare = 1.2;
    /// <summary>A level up is taken only when the work predicted there is at most this share of what is allowed.</summary>
    public const double UpMargin = 0.8;
    /// <summary>Seconds the work must fit the level above before a step up; doubled after each step up taken back soon.</summary>
    public const double UpAfterSeconds = 3;
    /// <summary>Longest wait before a step up, however often steps up were taken back.</summary>
    public const double MostUpAfterSeconds = 60;
    // A step down within this many seconds of a step up takes that step up back.
    const double TakenBackWithinSeconds = 10;
    // What a level is taken to save when none was measured yet (half the work), and the most it can be
    // taken to save (a step down that a passing spike caused measures far more than the level saves).
    const double DefaultSaving = 2, MostSaving = 4;

    readonly Func<double> _now, _cpu;
    double _windowStart = double.NaN, _cpuStart;
    int _frames, _overruns;
    double _work;                     // sum over the window of each frame's work share of its period, capped at 2
    double _fitSince = double.NaN;    // start of the run of windows in which the level above would fit
    double _upAfter = UpAfterSeconds;
    double _lastUp = double.NegativeInfinity;
    // Per level: the load of its recent seconds (each second weighs half); the level above's recent load
    // when the work last stepped down from it, and this level's over the seconds right after (the same
    // work at both levels: their ratio is what the level saves).
    readonly double[] _recentLoad = new double[MostLevels + 1], _loadAbove = new double[MostLevels + 1], _loadAfterDown = new double[MostLevels + 1];
    int _secondsAtLevel;
    const int SecondsMeasuredAfterDown = 2;

    /// <param name="clock">Seconds on a monotonic clock.</param>
    /// <param name="cpuSeconds">The process's CPU time in seconds (all threads); null when the CPU is not judged.</param>
    /// <param name="budgetCores">Cores of CPU the window may use on average; 0 or less: not judged.</param>
    public FrameRateFloor(Func<double> clock, Func<double>? cpuSeconds = null, double budgetCores = 0)
    {
        _now = clock;
        _cpu = cpuSeconds ?? (() => 0);
        BudgetCores = cpuSeconds == null ? 0 : budgetCores;
    }

    /// <summary>The current step down: 0 for the full work.</summary>
    public int Level { get; private set; }

    /// <summary>Cores the window's process may use on average; 0 when only overruns are judged.</summary>
    public double BudgetCores { get; }

    /// <summary>Seconds the work must fit the level above before the next step up.</summary>
    public double UpAfter => _upAfter;

    /// <summary>Of the last second judged: the cores the process used, and whether most frames overran.</summary>
    public double LastCores { get; private set; }
    public bool LastOverran { get; private set; }

    /// <summary>
    /// After a frame whose own work (not the wait after it) took <paramref name="frameSeconds"/> against a
    /// period of <paramref name="periodSeconds"/>: whether this frame stepped the work down, up, or neither.
    /// </summary>
    public FloorChange AfterFrame(double frameSeconds, double periodSeconds)
    {
        double now = _now();
        if (double.IsNaN(_windowStart)) { _windowStart = now - frameSeconds; _cpuStart = _cpu(); }
        _frames++;
        if (frameSeconds > OverrunShare * periodSeconds) _overruns++;
        _work += periodSeconds > 0 ? Math.Min(frameSeconds / periodSeconds, 2) : 0;
        double elapsed = now - _windowStart;
        if (elapsed < WatchSeconds) return FloorChange.None;

        double cores = (_cpu() - _cpuStart) / elapsed;
        bool overrunning = _overruns * 2 > _frames;
        bool overBudget = BudgetCores > 0 && cores > BudgetCores;
        // The load: 1 is all that is allowed, by the frame's time or by the CPU, whichever is nearer.
        double load = Math.Max(_work / _frames, BudgetCores > 0 ? cores / BudgetCores : 0);
        bool quiet = _overruns * 10 <= _frames;
        (LastCores, LastOverran) = (cores, overrunning);
        StartWindow(now);

        _recentLoad[Level] = _recentLoad[Level] > 0 ? 0.5 * (_recentLoad[Level] + load) : load;
        if (++_secondsAtLevel == SecondsMeasuredAfterDown && _loadAbove[Level] > 0) _loadAfterDown[Level] = _recentLoad[Level];
        if (overrunning || overBudget)
        {
            _fitSince = double.NaN;
            if (Level >= MostLevels) return FloorChange.None;
            if (now - _lastUp < TakenBackWithinSeconds) _upAfter = Math.Min(_upAfter * 2, MostUpAfterSeconds);
            _loadAbove[Level + 1] = _recentLoad[Level];
            Level++;
            _recentLoad[Level] = _loadAfterDown[Level] = 0;
            _secondsAtLevel = 0;
            return FloorChange.Down;
        }
        if (Level == 0) return FloorChange.None;
        if (!quiet || PredictedAbove(load) > UpMargin)
        {
            _fitSince = double.NaN;
            return FloorChange.None;
        }
        if (double.IsNaN(_fitSince)) _fitSince = now - elapsed;
        if (now - _fitSince < _upAfter) return FloorChange.None;
        Level--;
        _recentLoad[Level] = 0;
        _secondsAtLevel = 0;
        _fitSince = double.NaN;
        _lastUp = now;
        return FloorChange.Up;
    }

    // The load the level above would have now: this level's load times what the step down saved.
    double PredictedAbove(double load)
    {
        double above = _loadAbove[Level], after = _loadAfterDown[Level];
        double saving = above > 0 && after > 0 ? Math.Clamp(above / after, 1, MostSaving) : DefaultSaving;
        return load * saving;
    }

    void StartWindow(double now)
    {
        _windowStart = now;
        _cpuStart = _cpu();
        _frames = _overruns = 0;
        _work = 0;
    }

    /// <summary>A pause (hidden, at rest) ends the window of frames: the next ones count afresh. The level stays.</summary>
    public void Pause()
    {
        _windowStart = double.NaN;
        _frames = _overruns = 0;
        _work = 0;
        _fitSince = double.NaN;
    }
}

/// <summary>What the window asks of the app's work each frame: the floor's step-down level and the display's frame period.</summary>
public static class FrameBudget
{
    /// <summary>0 for the full work; 1 and up: do less (e.g. fewer simulation steps a second). Set by the window host.</summary>
    public static int Level { get; set; }

    /// <summary>Seconds between the frames the window shows (its display rate or <c>--fps</c>); 0 where no window paces them (offscreen).</summary>
    public static double FramePeriodSeconds { get; set; }
}
