namespace Engine.Hosting;

/// <summary>
/// Whether the picture can change without new input. A window whose picture cannot change stops
/// stepping, drawing and presenting and waits on its events; anything that animates says so every
/// frame with <see cref="Hold"/>, and anything on another thread that has news for the main thread
/// calls <see cref="Wake"/>. The engine itself holds the window awake while tweens play, routines wait
/// on frames or conditions, touches are down or events arrived; routines and delayed calls that wait on
/// seconds wake it when they are due.
/// </summary>
public static class Rest
{
    static bool _held;

    /// <summary>Keeps the window drawing the next frame (call it in every frame whose successor may look different).</summary>
    public static void Hold() => _held = true;

    /// <summary>Ends a rest at once; safe from any thread.</summary>
    public static void Wake() => Woken?.Invoke();

    /// <summary>Raised by <see cref="Wake"/>, on the caller's thread; the window host ends its wait on events.</summary>
    internal static event Action? Woken;

    /// <summary>Whether something held the window awake since the last call; clears the mark.</summary>
    internal static bool TakeHeld()
    {
        bool held = _held;
        _held = false;
        return held;
    }

    /// <summary>
    /// Whether the frame just run leaves work for the next one, and in how many seconds the earliest
    /// timed wait (a routine's or a delayed call's) is due (infinity for none).
    /// </summary>
    internal static bool EngineBusy(out double nextDueSeconds)
    {
        nextDueSeconds = double.PositiveInfinity;
        bool busy = TakeHeld()
            | Tween.Tweens.PlayingCount > 0
            | Input.Input.TouchCount > 0
            | MainThread.Pending > 0;
        busy |= Scene.Routines.NextDue(ref nextDueSeconds);
        Scene.DelayedCalls.NextDue(ref nextDueSeconds);
        return busy;
    }
}

/// <summary>
/// The window's rest decision, apart from the clock and the frame: after a few frames in a row in
/// which nothing was busy it rests; while resting it waits on events until the next timer is due (and
/// at most <see cref="LongestWaitSeconds"/>, to look at the window again); an event, a timer or a wake
/// ends the rest before the next frame.
/// </summary>
public sealed class RestDecision
{
    /// <summary>Quiet frames in a row before resting: the last changed picture is presented first.</summary>
    public const int QuietFramesToRest = 2;
    /// <summary>Longest single wait on events while resting.</summary>
    public const double LongestWaitSeconds = 0.25;

    readonly Func<double> _now;
    int _quiet;
    double _due = double.PositiveInfinity;

    /// <param name="clock">Seconds on a monotonic clock.</param>
    public RestDecision(Func<double> clock) => _now = clock;

    /// <summary>Whether the window rests: no stepping, drawing or presenting until it wakes.</summary>
    public bool Resting => _quiet >= QuietFramesToRest;

    /// <summary>
    /// After a frame: whether anything in it leaves work for the next, and the seconds until the earliest
    /// timed wait is due (infinity for none).
    /// </summary>
    public void AfterFrame(bool busy, double nextDueSeconds)
    {
        _quiet = busy ? 0 : Math.Min(_quiet + 1, QuietFramesToRest);
        _due = _now() + Math.Max(0, nextDueSeconds);
    }

    /// <summary>An event came (input, resize, expose, a setting from elsewhere) or a thread woke it: the next turn draws.</summary>
    public void Wake() => _quiet = 0;

    /// <summary>
    /// While resting, how long to wait on events now: until the next timer, at most
    /// <see cref="LongestWaitSeconds"/>. A timer that is due ends the rest and returns 0.
    /// </summary>
    public double WaitSeconds()
    {
        if (!Resting) return 0;
        double left = _due - _now();
        if (left <= 0)
        {
            Wake();
            return 0;
        }
        return Math.Min(left, LongestWaitSeconds);
    }
}
