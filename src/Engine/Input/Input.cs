using System.Numerics;

namespace Engine.Input;

/// <summary>
/// Touches and keys of the current frame. Positions are pixels with the origin at the bottom-left.
/// Phases are computed once per frame from the events since the previous frame.
/// </summary>
public static class Input
{
    const int KeyCount = 512;

    enum Pending { None, Down, Up, Cancel }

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
    static readonly bool[] PressedNow = new bool[KeyCount];
    static readonly bool[] ReleasedNow = new bool[KeyCount];
    static readonly bool[] PressedQueued = new bool[KeyCount];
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
    public static bool GetKeyDown(Key key) => PressedNow[(int)key];
    public static bool GetKeyUp(Key key) => ReleasedNow[(int)key];

    /// <summary>Whether the touch with this finger id is over an interface element that takes touches.</summary>
    public static bool IsTouchOverInterface(int fingerId) => OverInterfaceQuery?.Invoke(fingerId) ?? false;

    // ---- event intake (hosts, touch scripts) ----

    /// <summary>A finger (or the mouse button) went down at a pixel position.</summary>
    public static void FingerDown(long source, Vector2 position, int preferredId = -1)
    {
        var f = FindFinger(source);
        if (f != null && !f.Ended && !f.Canceled) { FingerMove(source, position); return; }
        f = RentFinger();
        f.Source = source;
        f.Id = AllocateId(preferredId);
        f.Position = f.LastReported = position;
        f.Began = true;
        Fingers.Add(f);
        LiveBySource[source] = f;
        LiveIds.Add(f.Id);
    }

    public static void FingerMove(long source, Vector2 position)
    {
        var f = FindFinger(source);
        if (f == null || f.Ended || f.Canceled) return;
        if (f.Position != position) { f.Position = position; f.Moved = true; }
    }

    public static void FingerUp(long source, Vector2 position)
    {
        var f = FindFinger(source);
        if (f == null || f.Ended || f.Canceled) return;
        if (f.Position != position) { f.Position = position; f.Moved = true; }
        f.Ended = true;
    }

    public static void FingerCancel(long source)
    {
        var f = FindFinger(source);
        if (f == null || f.Ended) return;
        f.Canceled = true;
    }

    public static void MouseMoved(Vector2 position) => MousePosition = position;
    public static void Scrolled(float amount) => _scrollQueued += amount;

    public static void KeyDown(Key key)
    {
        int k = (int)key;
        if (k <= 0 || k >= KeyCount || Held[k]) return;
        Held[k] = true;
        PressedQueued[k] = true;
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

        Array.Copy(PressedQueued, PressedNow, KeyCount);
        Array.Copy(ReleasedQueued, ReleasedNow, KeyCount);
        Array.Clear(PressedQueued);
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
        Touches.Clear();
        Array.Clear(Held); Array.Clear(PressedNow); Array.Clear(ReleasedNow);
        Array.Clear(PressedQueued); Array.Clear(ReleasedQueued);
        TextQueued.Clear();
        _textThisFrame = "";
        ScrollDelta = _scrollQueued = 0f;
    }
}
