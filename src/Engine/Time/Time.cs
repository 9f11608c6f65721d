namespace Engine;

/// <summary>
/// Frame timing. The host advances it once per frame, from the wall clock or from a fixed step.
/// Game time is scaled by <see cref="TimeScale"/>; the unscaled and real-time members are not.
/// </summary>
public static class Time
{
    const float SmoothingFactor = 0.2f;

    /// <summary>Scaled seconds the last frame took.</summary>
    public static float DeltaTime { get; private set; }
    /// <summary>Exponentially smoothed <see cref="DeltaTime"/>.</summary>
    public static float SmoothDeltaTime { get; private set; }
    /// <summary>Seconds the last frame took, ignoring the time scale.</summary>
    public static float UnscaledDeltaTime { get; private set; }
    /// <summary>Scaled seconds since the host started.</summary>
    public static float GameTime => (float)GameTimeAsDouble;
    /// <summary>Seconds since the host started, ignoring the time scale.</summary>
    public static float RealtimeSinceStartup => (float)RealtimeAsDouble;
    // The clocks add up in double precision: a float sum stops advancing by 1/60 s after 2^19 s (six
    // days), and a live wallpaper runs that long. Waits and delayed calls compare against these.
    /// <summary><see cref="GameTime"/> at full precision.</summary>
    public static double GameTimeAsDouble { get; private set; }
    /// <summary><see cref="RealtimeSinceStartup"/> at full precision.</summary>
    public static double RealtimeAsDouble { get; private set; }
    /// <summary>Number of frames begun since the host started (the first frame is 1).</summary>
    public static int FrameCount { get; private set; }
    /// <summary>Multiplier of game time; 0 freezes game-time waits, tweens and delayed calls.</summary>
    public static float TimeScale { get; set; } = 1f;

    /// <summary>
    /// Starts a new frame that advances the clocks by <paramref name="unscaledSeconds"/> (a host may cap
    /// a long frame there); real time advances by <paramref name="realSeconds"/>, what really passed.
    /// </summary>
    internal static void BeginFrame(float unscaledSeconds, double realSeconds)
    {
        FrameCount++;
        UnscaledDeltaTime = unscaledSeconds;
        DeltaTime = unscaledSeconds * TimeScale;
        SmoothDeltaTime = FrameCount == 1 ? DeltaTime : SmoothDeltaTime + (DeltaTime - SmoothDeltaTime) * SmoothingFactor;
        GameTimeAsDouble += DeltaTime;
        RealtimeAsDouble += realSeconds;
    }

    /// <summary>
    /// Moves the clocks on by <paramref name="seconds"/> that passed without a frame (a window at rest),
    /// so that waits on game or real time fall due as if the frames had run; frame count and frame times stay.
    /// </summary>
    internal static void Skip(double seconds)
    {
        if (seconds <= 0) return;
        GameTimeAsDouble += seconds * TimeScale;
        RealtimeAsDouble += seconds;
    }

    internal static void Reset()
    {
        DeltaTime = SmoothDeltaTime = UnscaledDeltaTime = 0f;
        GameTimeAsDouble = RealtimeAsDouble = 0;
        FrameCount = 0;
        TimeScale = 1f;
    }
}
