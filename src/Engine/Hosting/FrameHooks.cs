namespace Engine.Hosting;

/// <summary>
/// Engine stages that subsystems outside the scene runtime hook into (the interface kit's event
/// dispatch, the tween runner, the sound system). Subscribers are called every frame, in order.
/// </summary>
public static class FrameHooks
{
    /// <summary>After this frame's input is ready, before any component's Update (interface events).</summary>
    public static event Action? AfterInput;
    /// <summary>After routines and delayed calls, before LateUpdate (tweens).</summary>
    public static event Action? Tweens;
    /// <summary>Last step of the frame, after deferred destroys (sound streaming).</summary>
    public static event Action? EndOfFrame;

    internal static void RaiseAfterInput() => AfterInput?.Invoke();
    internal static void RaiseTweens() => Tweens?.Invoke();
    internal static void RaiseEndOfFrame() => EndOfFrame?.Invoke();
}
