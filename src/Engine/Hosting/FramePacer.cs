namespace Engine.Hosting;

/// <summary>
/// Paces a window's frames where the swap does not wait for the display (a virtual display, a driver
/// that ignores the swap interval): after each frame it says how long to sleep so that frames start one
/// period apart instead of drawing as fast as the machine can. A frame that by itself took (nearly) the
/// whole period, because it overran or because the swap waited for the display, gets no wait, so a
/// blocking vsync paces alone. While the window is not visible nothing is drawn; the host waits on
/// events instead. The clock is passed in, so the decisions can be checked without sleeping.
/// </summary>
public sealed class FramePacer
{
    /// <summary>The rate used when the display does not report one.</summary>
    public const double DefaultRefreshHz = 60;
    /// <summary>Longest wait on events while nothing is drawn; the host then looks at the window again.</summary>
    public const double HiddenWaitSeconds = 0.1;
    // A frame that used this share of the period on its own is taken as paced already (overrun or vsync).
    const double PacedShare = 0.95;

    readonly Func<double> _now;
    double _frameStart, _deadline;
    bool _running;

    /// <param name="clock">Seconds on a monotonic clock.</param>
    /// <param name="refreshHz">The display's refresh rate; 0 or less when unknown.</param>
    /// <param name="fpsCap">Most frames per second asked for (<c>--fps</c>); 0 for none.</param>
    public FramePacer(Func<double> clock, double refreshHz = 0, int fpsCap = 0)
    {
        _now = clock;
        FpsCap = Math.Max(0, fpsCap);
        SetRefreshRate(refreshHz);
    }

    public int FpsCap { get; }
    /// <summary>The refresh rate the pacer follows (the default when the display reported none).</summary>
    public double RefreshHz { get; private set; }
    /// <summary>Seconds from one frame's start to the next: the refresh period, or longer under a cap.</summary>
    public double PeriodSeconds { get; private set; }

    /// <summary>Follows a new refresh rate (the window moved to another display); 0 or less when unknown.</summary>
    public void SetRefreshRate(double refreshHz)
    {
        RefreshHz = refreshHz > 0 && double.IsFinite(refreshHz) ? refreshHz : DefaultRefreshHz;
        double rate = FpsCap > 0 ? Math.Min(RefreshHz, FpsCap) : RefreshHz;
        PeriodSeconds = 1.0 / rate;
    }

    /// <summary>Whether the window can be seen; when it turns visible the cadence starts afresh.</summary>
    public bool Visible
    {
        get => _visible;
        set
        {
            if (value && !_visible) _running = false;
            _visible = value;
        }
    }
    bool _visible = true;

    /// <summary>Whether the host draws this turn of its loop; when not, it waits on events for at most <see cref="HiddenWaitSeconds"/>.</summary>
    public bool ShouldDraw => _visible;

    /// <summary>Marks the start of a frame (after the previous wait).</summary>
    public void BeginFrame()
    {
        double now = _now();
        _frameStart = now;
        if (!_running) { _deadline = now; _running = true; }
    }

    /// <summary>
    /// After the frame was presented: the seconds to sleep before the next one (0 for none). Frames are
    /// due one period after the previous due time, so a sleep that woke late is made up by the next one;
    /// a frame that overran starts the cadence afresh rather than hurrying to catch up.
    /// </summary>
    public double EndFrame()
    {
        double now = _now();
        _deadline += PeriodSeconds;
        if (now - _frameStart >= PacedShare * PeriodSeconds || now >= _deadline)
        {
            _deadline = now;
            return 0;
        }
        return _deadline - now;
    }
}
