using System.Collections;

namespace Engine.Scene;

/// <summary>Waits a routine can yield. Instances hold no state and can be reused.</summary>
public abstract class YieldWait { }

/// <summary>Waits seconds of game time (frozen while the time scale is 0).</summary>
public sealed class WaitSeconds(float seconds) : YieldWait { public float Seconds { get; } = seconds; }

/// <summary>Waits seconds of real time, ignoring the time scale.</summary>
public sealed class WaitRealSeconds(float seconds) : YieldWait { public float Seconds { get; } = seconds; }

/// <summary>Resumes after the frame has been drawn, before it is presented.</summary>
public sealed class WaitEndOfFrame : YieldWait { public static readonly WaitEndOfFrame Instance = new(); }

/// <summary>Resumes on the first frame on which the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition) : YieldWait { public Func<bool> Condition { get; } = condition; }

/// <summary>Short names for the waits a routine yields; <c>yield return null</c> waits one frame.</summary>
public static class Wait
{
    public static object? NextFrame => null;
    public static WaitEndOfFrame EndOfFrame => WaitEndOfFrame.Instance;
    public static WaitSeconds Seconds(float s) => new(s);
    public static WaitRealSeconds RealSeconds(float s) => new(s);
    public static WaitUntil Until(Func<bool> condition) => new(condition);
}

/// <summary>A running routine: an iterator advanced by the frame loop, nested iterators run inline.</summary>
public sealed class Coroutine
{
    enum WaitKind { Frame, GameTime, RealTime, EndOfFrame, Condition, Routine }

    // Nested iterators of routines stopped inside them, by root: starting the root again resumes the
    // innermost one instead of skipping the rest of it.
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<IEnumerator, Stack<IEnumerator>> Paused = new();

    Stack<IEnumerator> _stack = new();
    WaitKind _wait;
    double _deadline;
    int _earliestFrame;
    Func<bool>? _condition;
    Coroutine? _awaited;

    internal Coroutine(Component owner, IEnumerator root)
    {
        Owner = owner;
        Root = root;
        _stack.Push(root);
    }

    public Component Owner { get; }
    public IEnumerator Root { get; }
    public bool IsRunning { get; private set; }
    public bool IsFinished { get; private set; }

    internal bool WaitsForEndOfFrame => _wait == WaitKind.EndOfFrame;

    internal void Begin()
    {
        if (Paused.TryGetValue(Root, out var saved))
        {
            Paused.Remove(Root);
            _stack = saved;
        }
        IsRunning = true;
        Advance();
    }

    public void Stop()
    {
        if (IsRunning && !IsFinished && _stack.Count > 1) Paused.AddOrUpdate(Root, _stack);
        IsRunning = false;
    }

    /// <summary>Whether the wait is over in the routine phase of the current frame.</summary>
    internal bool Ready()
    {
        if (Time.FrameCount < _earliestFrame) return false;
        return _wait switch
        {
            WaitKind.Frame => true,
            WaitKind.GameTime => Time.GameTimeAsDouble >= _deadline,
            WaitKind.RealTime => Time.RealtimeAsDouble >= _deadline,
            WaitKind.Condition => _condition!(),
            WaitKind.Routine => _awaited!.IsFinished || !_awaited.IsRunning,
            _ => false,
        };
    }

    /// <summary>Runs the routine to its next wait, or to its end.</summary>
    internal void Advance()
    {
        while (IsRunning)
        {
            var top = _stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                IsRunning = false;
                IsFinished = true;
                World.ReportException(Owner, "routine", e);
                return;
            }
            if (!more)
            {
                _stack.Pop();
                if (_stack.Count == 0) { IsRunning = false; IsFinished = true; return; }
                continue;
            }
            object? y = top.Current;
            _earliestFrame = Time.FrameCount + 1;
            switch (y)
            {
                case null: _wait = WaitKind.Frame; return;
                case WaitSeconds s: _wait = WaitKind.GameTime; _deadline = Time.GameTimeAsDouble + s.Seconds; return;
                case WaitRealSeconds r: _wait = WaitKind.RealTime; _deadline = Time.RealtimeAsDouble + r.Seconds; return;
                case WaitEndOfFrame: _wait = WaitKind.EndOfFrame; _earliestFrame = Routines.InEndOfFramePhase ? Time.FrameCount + 1 : Time.FrameCount; return;
                case WaitUntil u:
                    _wait = WaitKind.Condition; _condition = u.Condition;
                    if (_condition()) { _earliestFrame = 0; continue; }
                    return;
                case IEnumerator nested: _stack.Push(nested); continue;
                case Coroutine other: _wait = WaitKind.Routine; _awaited = other; return;
                default: _wait = WaitKind.Frame; return;
            }
        }
    }

    // True when the wait is on frames or a condition; otherwise lowers seconds to this wait's due time.
    internal bool NextDue(ref double seconds)
    {
        switch (_wait)
        {
            case WaitKind.GameTime:
                if (Time.TimeScale > 0f) seconds = Math.Min(seconds, (_deadline - Time.GameTimeAsDouble) / Time.TimeScale);
                return false;
            case WaitKind.RealTime:
                seconds = Math.Min(seconds, _deadline - Time.RealtimeAsDouble);
                return false;
            case WaitKind.Routine: return false;   // the awaited routine speaks for itself
            default: return true;
        }
    }

    internal bool EndOfFrameDue => _wait == WaitKind.EndOfFrame && Time.FrameCount >= _earliestFrame;
}

/// <summary>The scheduler of all running routines, driven by the frame loop.</summary>
internal static class Routines
{
    static readonly List<Coroutine> Running = new();
    internal static bool InEndOfFramePhase;

    internal static void Start(Coroutine c)
    {
        // A routine object runs at most once at a time per owner: starting it again replaces the old handle.
        for (int i = 0; i < Running.Count; i++)
            if (Running[i].Owner == c.Owner && Running[i].Root == c.Root && Running[i].IsRunning) Running[i].Stop();
        if (!c.Owner.SceneObject.ActiveInHierarchy || c.Owner.IsDestroyed)
        {
            Services.Log.Warning($"Routine not started: {c.Owner} is inactive.");
            return;
        }
        Running.Add(c);
        c.Begin();
    }

    internal static void Stop(Component owner, IEnumerator root)
    {
        foreach (var c in Running)
            if (c.Owner == owner && c.Root == root) c.Stop();
    }

    internal static void StopAll(Component owner)
    {
        foreach (var c in Running)
            if (c.Owner == owner) c.Stop();
    }

    /// <summary>Resumes routines waiting on a frame, time or condition.</summary>
    internal static void ResumeWaiting()
    {
        int n = Running.Count;
        for (int i = 0; i < n; i++)
        {
            var c = Running[i];
            if (!c.IsRunning || c.WaitsForEndOfFrame) continue;
            if (c.Ready()) c.Advance();
        }
    }

    internal static void ResumeEndOfFrame()
    {
        InEndOfFramePhase = true;
        int n = Running.Count;
        for (int i = 0; i < n; i++)
        {
            var c = Running[i];
            if (c.IsRunning && c.EndOfFrameDue) c.Advance();
        }
        InEndOfFramePhase = false;
        Running.RemoveAll(static c => !c.IsRunning);
    }

    /// <summary>
    /// Whether a running routine waits on the next frame, the end of a frame or a condition (so every
    /// frame matters to it); lowers <paramref name="seconds"/> to the time until the earliest timed wait is due.
    /// </summary>
    internal static bool NextDue(ref double seconds)
    {
        bool everyFrame = false;
        for (int i = 0; i < Running.Count; i++)
        {
            var c = Running[i];
            if (c.IsRunning) everyFrame |= c.NextDue(ref seconds);
        }
        return everyFrame;
    }

    internal static void Clear() => Running.Clear();
}
