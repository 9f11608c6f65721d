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
    public static float GameTime { get; private set; }
    /// <summary>Seconds since the host started, ignoring the time scale.</summary>
    public static float RealtimeSinceStartup { get; private set; }
    /// <summary>Number of frames begun since the host started (the first frame is 1).</summary>
    public static int FrameCount { get; private set; }
    /// <summary>Multiplier of game time; 0 freezes game-time waits, tweens and delayed calls.</summary>
    public static float TimeScale { get; set; } = 1f;

    /// <summary>Starts a new frame that took <paramref name="unscaledSeconds"/> of real time.</summary>
    internal static void BeginFrame(float unscaledSeconds)
    {
        FrameCount++;
        UnscaledDeltaTime = unscaledSeconds;
        DeltaTime = unscaledSeconds * TimeScale;
        SmoothDeltaTime = FrameCount == 1 ? DeltaTime : SmoothDeltaTime + (DeltaTime - SmoothDeltaTime) * SmoothingFactor;
        GameTime += DeltaTime;
        RealtimeSinceStartup += unscaledSeconds;
    }

    internal static void Reset()
    {
        DeltaTime = SmoothDeltaTime = UnscaledDeltaTime = GameTime = RealtimeSinceStartup = 0f;
        FrameCount = 0;
        TimeScale = 1f;
    }
}
