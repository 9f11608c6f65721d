namespace Engine;

/// <summary>
/// Work handed to the main thread. Any thread may <see cref="Post"/> an action; the frame runs the
/// queue once, after the frame's input and interface events and before any component's Update:
/// pump events → input → interface events → <b>main-thread queue</b> → Update → … . The actions
/// posted before the drain starts run in posting order, on the thread that runs the frame; what they
/// post in turn runs in the next frame. An action that throws is logged and the others still run.
/// An empty queue costs one lock per frame and allocates nothing.
/// </summary>
public static class MainThread
{
    static readonly object Gate = new();
    static List<Action> _posted = new();
    static List<Action> _running = new();
    static int _mainThreadId;
    static bool _draining;

    /// <summary>Queues <paramref name="action"/> for the main thread; safe from any thread.</summary>
    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (Gate) _posted.Add(action);
        // A window at rest runs no frames: wake it so that the action runs in the next one.
        Hosting.Rest.Wake();
    }

    /// <summary>
    /// Makes the calling thread the main thread (the host runner does this for the app). Until a thread
    /// is bound, log lines reach their listeners on the thread that wrote them.
    /// </summary>
    public static void Bind() => Volatile.Write(ref _mainThreadId, Environment.CurrentManagedThreadId);

    /// <summary>Forgets the bound main thread.</summary>
    public static void Unbind() => Volatile.Write(ref _mainThreadId, 0);

    /// <summary>Whether a main thread is bound.</summary>
    public static bool IsBound => Volatile.Read(ref _mainThreadId) != 0;

    /// <summary>Whether the caller runs on the bound main thread.</summary>
    public static bool IsCurrent
    {
        get
        {
            int id = Volatile.Read(ref _mainThreadId);
            return id != 0 && id == Environment.CurrentManagedThreadId;
        }
    }

    /// <summary>Actions posted and not yet run.</summary>
    public static int Pending
    {
        get { lock (Gate) return _posted.Count; }
    }

    /// <summary>
    /// Runs the actions posted so far. The frame calls it at its fixed point; hosts that run no frames
    /// (and tests) may call it themselves. Must be called from the main thread.
    /// </summary>
    public static void RunPending()
    {
        if (_draining) return;
        List<Action> batch;
        lock (Gate)
        {
            if (_posted.Count == 0) return;
            batch = _posted;
            _posted = _running;
            _running = batch;
        }
        _draining = true;
        try
        {
            for (int i = 0; i < batch.Count; i++)
            {
                try { batch[i](); }
                catch (Exception e)
                {
                    Services.Log.Error($"an action posted to the main thread failed: {e.GetType().Name}: {e.Message}", e.StackTrace);
                }
            }
        }
        finally
        {
            batch.Clear();
            _draining = false;
        }
    }

    /// <summary>Drops every queued action (between tests sharing one host).</summary>
    internal static void Reset()
    {
        lock (Gate) { _posted.Clear(); _running.Clear(); }
    }
}
