using Engine.Scene;

namespace Engine.Tween;

/// <summary>
/// One running animation. It starts at once: in the frame it is created it shows its start value
/// (taken from the target when it begins, for fades and moves) and from the next frame on it
/// advances by game time (stopped by a time scale of 0) or, with <see cref="UseRealTime"/>, by real
/// time. At the end it shows the end value and calls its completion. <see cref="Stop"/> ends it
/// where it is without completing (or, asked to, jumps to the end and completes).
/// </summary>
public abstract class Tweener
{
    float _elapsed;
    bool _begun;
    int _createdFrame;
    Action? _onComplete;
    Action? _onUpdate;

    protected Tweener(float duration)
    {
        Duration = MathF.Max(0f, duration);
        Ease = Tweens.DefaultEase;
        _createdFrame = Time.FrameCount;
    }

    public virtual float Duration { get; }
    public float Delay { get; internal set; }
    public Ease Ease { get; internal set; }
    public bool UseRealTime { get; internal set; }
    public object? Tag { get; internal set; }
    /// <summary>What the tween animates (a rectangle, a transform, an opacity group), for stopping by target.</summary>
    public object? Target { get; internal set; }

    public bool IsComplete { get; private set; }
    public bool IsStopped { get; private set; }
    public bool IsPlaying => !IsComplete && !IsStopped;
    /// <summary>Seconds since the tween started (delay included).</summary>
    public float Elapsed => _elapsed;

    internal Sequence? Owner;

    internal void SetCompletion(Action? a) => _onComplete += a;
    internal void SetUpdate(Action? a) => _onUpdate += a;

    /// <summary>Ends the tween. Without <paramref name="complete"/> it stays where it is and its completion does not run.</summary>
    public void Stop(bool complete = false)
    {
        if (!IsPlaying) return;
        if (complete) { SetTime(Delay + Duration); return; }
        IsStopped = true;
        OnStopped();
    }

    /// <summary>Jumps to the end value and runs the completion.</summary>
    public void Complete() => Stop(complete: true);

    protected virtual void OnStopped() { }

    /// <summary>Takes the start value from the target (called when the tween begins, after its delay).</summary>
    protected virtual void Begin() { }

    /// <summary>Shows the tween at eased progress <paramref name="eased"/> (0 = start, 1 = end).</summary>
    protected abstract void Apply(float eased);

    /// <summary>Whether what it animates has been destroyed (then it stops silently).</summary>
    internal virtual bool TargetGone => Target switch
    {
        Component c => c.IsDestroyed,
        Transform t => t.SceneObject.IsDestroyed,
        SceneObject o => o.IsDestroyed,
        _ => false,
    };

    /// <summary>Advances by a frame's time; returns true when the tween is over.</summary>
    internal bool Advance(float gameDelta, float realDelta)
    {
        if (!IsPlaying) return true;
        if (TargetGone) { IsStopped = true; return true; }
        float dt = _createdFrame == Time.FrameCount ? 0f : UseRealTime ? realDelta : gameDelta;
        SetTime(_elapsed + dt);
        return !IsPlaying;
    }

    /// <summary>Shows the tween at <paramref name="time"/> seconds since its start.</summary>
    internal virtual void SetTime(float time)
    {
        if (!IsPlaying) return;
        _elapsed = time;
        if (time < Delay) return;
        if (!_begun) { _begun = true; Begin(); }
        float d = Duration;
        // A hair of tolerance so that frames of 1/60 s add up to exactly one second.
        float t = d <= 0f ? 1f : (time - Delay) / d;
        t = t >= 1f - 1e-5f ? 1f : t;
        Apply(Easing.Evaluate(Ease, t));
        _onUpdate?.Invoke();
        if (t >= 1f)
        {
            IsComplete = true;
            _onComplete?.Invoke();
        }
    }
}

/// <summary>Fluent settings; each returns the tween itself.</summary>
public static class TweenerSettings
{
    public static T SetEase<T>(this T t, Ease ease) where T : Tweener { t.Ease = ease; return t; }
    /// <summary>Runs on real time, unaffected by the time scale.</summary>
    public static T SetRealTime<T>(this T t, bool realTime = true) where T : Tweener { t.UseRealTime = realTime; return t; }
    public static T SetDelay<T>(this T t, float seconds) where T : Tweener { t.Delay = MathF.Max(0f, seconds); return t; }
    public static T SetTag<T>(this T t, object? tag) where T : Tweener { t.Tag = tag; return t; }
    public static T SetTarget<T>(this T t, object? target) where T : Tweener { t.Target = target; return t; }
    /// <summary>Called once when the tween reaches its end (not when stopped without completing).</summary>
    public static T OnComplete<T>(this T t, Action action) where T : Tweener { t.SetCompletion(action); return t; }
    /// <summary>Called after every step that changed the tween's value.</summary>
    public static T OnUpdate<T>(this T t, Action action) where T : Tweener { t.SetUpdate(action); return t; }
}
