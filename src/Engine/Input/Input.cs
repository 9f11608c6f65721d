using System.Numerics;

namespace Engine.Input;

/// <summary>
/// Touches and keys of the current frame. Positions are pixels with the origin at the bottom-left.
/// Phases are computed once per frame from the events since the previous frame, in the order they
/// came: a press and release inside one frame begins on that frame and ends on the next, and a
/// finger pressed again before its first press was reported waits a frame, so every press and
/// release is seen once, in order. Keys count every press and every repeat of the frame.
/// </summary>
public static class Input
{
    const int KeyCount = 512;

    enum EventKind : byte { Down, Move, Up, Cancel }

    readonly record struct FingerEvent(EventKind Kind, long Source, Vector2 Position, int PreferredId);

    sealed class Finger
    {
        public long Source;
        public int Id;
        public Vector2 Position, LastReported;
        public bool Began, Moved, Ended, Canceled;
    }

    static readonly List<Finger> Fingers = new();
    static readonly List<Finger> FreeFingers = new();
    // The fingers still down (not yet reported as ended or canceled), by their source and by their id:
    // each event finds its finger and a new finger its id in constant time, however many are down.
    static readonly Dictionary<long, Finger> LiveBySource = new();
    static readonly HashSet<int> LiveIds = new();
    static readonly List<Touch> Touches = new();
    static readonly bool[] Held = new bool[KeyCount];
    // Finger events not yet applied, in arrival order.
    static readonly List<FingerEvent> Queued = new();
    static readonly int[] PressesNow = new int[KeyCount];
    static readonly int[] RepeatsNow = new int[KeyCount];
    static readonly bool[] ReleasedNow = new bool[KeyCount];
    static readonly int[] PressesQueued = new int[KeyCount];
    static readonly int[] RepeatsQueued = new int[KeyCount];
    static readonly bool[] ReleasedQueued = new bool[KeyCount];
    static readonly System.Text.StringBuilder TextQueued = new();
    static string _textThisFrame = "";

    /// <summary>Answers "is this touch over an interface element that takes touches"; set by the interface kit.</summary>
    public static Func<int, bool>? OverInterfaceQuery { get; set; }

    /// <summary>Called by the interface kit to show or hide the OS text entry (set by the host).</summary>
    public static Action<bool>? TextInputSwitch { get; set; }

    public static int TouchCount => Touches.Count;
    public static Touch GetTouch(int index) => Touches[index];
    public static IReadOnlyList<Touch> AllTouches => Touches;

    /// <summary>The mouse position in pixels (bottom-left origin), even with no button pressed.</summary>
    public static Vector2 MousePosition { get; private set; }
    /// <summary>Wheel movement this frame (positive = away from the user).</summary>
    public static float ScrollDelta { get; private set; }
    static float _scrollQueued;

    /// <summary>Text typed since the previous frame (UTF-16), empty when none.</summary>
    public static string TextThisFrame => _textThisFrame;

    public static bool GetKey(Key key) => Held[(int)key];
    public static bool GetKeyDown(Key key) => PressesNow[(int)key] > 0;
    /// <summary>How many times the key went down this frame (quick presses between two frames count each).</summary>
    public static int GetKeyDownCount(Key key) => PressesNow[(int)key];
    /// <summary>How many repeats the system sent this frame for the held key (its own repeat delay and rate).</summary>
    public static int GetKeyRepeatCount(Key key) => RepeatsNow[(int)key];
    public static bool GetKeyUp(Key key) => ReleasedNow[(int)key];

    /// <summary>Whether the touch with this finger id is over an interface element that takes touches.</summary>
    public static bool IsTouchOverInterface(int fingerId) => OverInterfaceQuery?.Invoke(fingerId) ?? false;

    // ---- event intake (hosts, touch scripts) ----

    /// <summary>A finger (or the mouse button) went down at a pixel position.</summary>
    public static void FingerDown(long source, Vector2 position, int preferredId = -1) =>
        Queued.Add(new FingerEvent(EventKind.Down, source, position, preferredId));

    public static void FingerMove(long source, Vector2 position)
    {
        // Moves in a row of one finger only keep the latest position.
        if (Queued.Count > 0 && Queued[^1].Kind == EventKind.Move && Queued[^1].Source == source) Queued.RemoveAt(Queued.Count - 1);
        Queued.Add(new FingerEvent(EventKind.Move, source, position, -1));
    }

    public static void FingerUp(long source, Vector2 position) => Queued.Add(new FingerEvent(EventKind.Up, source, position, -1));

    public static void FingerCancel(long source) => Queued.Add(new FingerEvent(EventKind.Cancel, source, default, -1));

    /// <summary>
    /// Applies one queued event to the fingers; false when it has to wait for the next frame (a new
    /// press of a finger whose previous press and release both fall in this frame).
    /// </summary>
    static bool Apply(in FingerEvent e)
    {
        var f = FindFinger(e.Source);
        bool live = f != null && !f.Ended && !f.Canceled;
        switch (e.Kind)
        {
            case EventKind.Down:
                if (live) { MoveTo(f!, e.Position); return true; }
                if (f != null && f.Began) return false;
                f = RentFinger();
                f.Source = e.Source;
                f.Id = AllocateId(e.PreferredId);
                f.Position = f.LastReported = e.Position;
                f.Began = true;
                Fingers.Add(f);
                LiveBySource[e.Source] = f;
                LiveIds.Add(f.Id);
                return true;
            case EventKind.Move:
                if (live) MoveTo(f!, e.Position);
                return true;
            case EventKind.Up:
                if (live) { MoveTo(f!, e.Position); f!.Ended = true; }
                return true;
            default:
                if (f != null && !f.Ended && !f.Canceled) f.Canceled = true;
                return true;
        }
    }

    static void MoveTo(Finger f, Vector2 position)
    {
        if (f.Position != position) { f.Position = position; f.Moved = true; }
    }

    public static void MouseMoved(Vector2 position) => MousePosition = position;
    public static void Scrolled(float amount) => _scrollQueued += amount;

    public static void KeyDown(Key key)
    {
        int k = (int)key;
        if (k <= 0 || k >= KeyCount || Held[k]) return;
        Held[k] = true;
        PressesQueued[k]++;
    }

    /// <summary>The system repeated a held key (a repeat of a key that is not held is ignored).</summary>
    public static void KeyRepeated(Key key)
    {
        int k = (int)key;
        if (k <= 0 || k >= KeyCount || !Held[k]) return;
        RepeatsQueued[k]++;
    }

    public static void KeyUp(Key key)
    {
        int k = (int)key;
        if (k <= 0 || k >= KeyCount || !Held[k]) return;
        Held[k] = false;
        ReleasedQueued[k] = true;
    }

    public static void TextTyped(string text) => TextQueued.Append(text);

    // ---- frame ----

    /// <summary>Turns the events since the last frame into this frame's touches and key edges.</summary>
    internal static void BeginFrame()
    {
        // Fingers that ended last frame leave now (in one pass, keeping the others' order).
        int kept = 0;
        for (int i = 0; i < Fingers.Count; i++)
        {
            var f = Fingers[i];
            if (f.Source == long.MinValue) FreeFingers.Add(f);
            else Fingers[kept++] = f;
        }
        Fingers.RemoveRange(kept, Fingers.Count - kept);
        int applied = 0;
        while (applied < Queued.Count && Apply(Queued[applied])) applied++;
        Queued.RemoveRange(0, applied);
        Touches.Clear();
        for (int i = 0; i < Fingers.Count; i++)
        {
            var f = Fingers[i];
            TouchPhase phase;
            if (f.Began)
            {
                phase = TouchPhase.Began;
                f.Began = false;
                f.Moved = false; // a down and a move in one frame report as began at the latest position
            }
            else if (f.Canceled) { phase = TouchPhase.Canceled; Retire(f); }
            else if (f.Ended) { phase = TouchPhase.Ended; Retire(f); f.Moved = false; }
            else if (f.Moved) { phase = TouchPhase.Moved; f.Moved = false; }
            else phase = TouchPhase.Stationary;
            Vector2 delta = phase == TouchPhase.Began ? Vector2.Zero : f.Position - f.LastReported;
            f.LastReported = f.Position;
            Touches.Add(new Touch(f.Id, phase, f.Position, delta));
        }

        Array.Copy(PressesQueued, PressesNow, KeyCount);
        Array.Copy(RepeatsQueued, RepeatsNow, KeyCount);
        Array.Copy(ReleasedQueued, ReleasedNow, KeyCount);
        Array.Clear(PressesQueued);
        Array.Clear(RepeatsQueued);
        Array.Clear(ReleasedQueued);

        ScrollDelta = _scrollQueued;
        _scrollQueued = 0f;
        if (TextQueued.Length > 0) { _textThisFrame = TextQueued.ToString(); TextQueued.Clear(); }
        else _textThisFrame = "";
    }

    // Reported as ended or canceled: the source and the id are free for a new finger from now on.
    static void Retire(Finger f)
    {
        if (LiveBySource.TryGetValue(f.Source, out var live) && live == f) LiveBySource.Remove(f.Source);
        LiveIds.Remove(f.Id);
        f.Source = long.MinValue;
    }

    static Finger? FindFinger(long source) => LiveBySource.GetValueOrDefault(source);

    static Finger RentFinger()
    {
        if (FreeFingers.Count == 0) return new Finger();
        var f = FreeFingers[^1];
        FreeFingers.RemoveAt(FreeFingers.Count - 1);
        f.Began = f.Moved = f.Ended = f.Canceled = false;
        return f;
    }

    static bool IdInUse(int id) => LiveIds.Contains(id);

    static int AllocateId(int preferred)
    {
        if (preferred >= 0 && !IdInUse(preferred)) return preferred;
        int id = 0;
        while (IdInUse(id)) id++;
        return id;
    }

    internal static void Reset()
    {
        Fingers.Clear();
        LiveBySource.Clear();
        LiveIds.Clear();
        Queued.Clear();
        Touches.Clear();
        Array.Clear(Held); Array.Clear(PressesNow); Array.Clear(RepeatsNow); Array.Clear(ReleasedNow);
        Array.Clear(PressesQueued); Array.Clear(RepeatsQueued); Array.Clear(ReleasedQueued);
        TextQueued.Clear();
        _textThisFrame = "";
        ScrollDelta = _scrollQueued = 0f;
    }
}
