using System.Numerics;
using Engine.Hosting;
using Engine.Scene;
using Engine.UI;

namespace Engine.Tween;

public enum PathType { Linear }
public enum PathMode { Full3D }

/// <summary>
/// The tween facility: creates tweens and runs them once per frame (after routines and delayed
/// calls, before LateUpdate). The default easing of every tween is <see cref="Ease.OutQuad"/>
/// (fast start, gentle stop) unless changed with <c>SetEase</c>. Running tweens allocate nothing.
/// </summary>
public static class Tweens
{
    static readonly List<Tweener> Running = new();
    static bool _installed;

    /// <summary>The easing a new tween gets: ease-out quad.</summary>
    public static Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Tweens currently playing (sequences count once).</summary>
    public static int PlayingCount
    {
        get { int n = 0; foreach (var t in Running) if (t.IsPlaying) n++; return n; }
    }

    static T Add<T>(T t) where T : Tweener
    {
        if (!_installed) { _installed = true; FrameHooks.Tweens += Step; }
        Running.Add(t);
        return t;
    }

    internal static void Detach(Tweener t) => Running.Remove(t);

    static void Step()
    {
        float game = Time.DeltaTime, real = Time.UnscaledDeltaTime;
        // Tweens started during this step (by completions) are appended and run in the same pass.
        for (int i = 0; i < Running.Count; i++) Running[i].Advance(game, real);
        int w = 0;
        for (int i = 0; i < Running.Count; i++)
            if (Running[i].IsPlaying) Running[w++] = Running[i];
        if (w < Running.Count) Running.RemoveRange(w, Running.Count - w);
    }

    /// <summary>Stops every tween and unhooks the facility from the frame (tests).</summary>
    public static void Reset()
    {
        Running.Clear();
        if (_installed) { FrameHooks.Tweens -= Step; _installed = false; }
        DefaultEase = Ease.OutQuad;
    }

    // ---- stopping ----

    /// <summary>Stops every playing tween whose target is <paramref name="target"/>; returns how many.</summary>
    public static int StopTarget(object target, bool complete = false) => StopWhere(target, byTag: false, complete);

    /// <summary>Stops every playing tween tagged <paramref name="tag"/>; returns how many.</summary>
    public static int StopTag(object tag, bool complete = false) => StopWhere(tag, byTag: true, complete);

    static int StopWhere(object key, bool byTag, bool complete)
    {
        int n = 0;
        for (int i = 0; i < Running.Count; i++)
        {
            var t = Running[i];
            if (!t.IsPlaying) continue;
            object? k = byTag ? t.Tag : t.Target;
            if (k == null || !(ReferenceEquals(k, key) || k.Equals(key))) continue;
            t.Stop(complete);
            n++;
        }
        return n;
    }

    public static void StopAll(bool complete = false)
    {
        for (int i = 0; i < Running.Count; i++) Running[i].Stop(complete);
    }

    /// <summary>Whether a tween on this target is playing.</summary>
    public static bool IsTweening(object target)
    {
        for (int i = 0; i < Running.Count; i++)
            if (Running[i].IsPlaying && ReferenceEquals(Running[i].Target, target)) return true;
        return false;
    }

    // ---- creation ----

    /// <summary>A number from <paramref name="from"/> to <paramref name="to"/>; <paramref name="onValue"/> gets it every frame.</summary>
    public static FloatTweener Value(float from, float to, float duration, Action<float> onValue) =>
        Add(new FloatTweener(() => from, onValue, to, duration));

    /// <summary>A number read from <paramref name="getter"/> when the tween begins, towards <paramref name="to"/>.</summary>
    public static FloatTweener To(Func<float> getter, Action<float> setter, float to, float duration) =>
        Add(new FloatTweener(getter, setter, to, duration));

    /// <summary>The opacity of a group from its current alpha to <paramref name="to"/>.</summary>
    public static FloatTweener Fade(CanvasGroup group, float to, float duration) =>
        Add(new FloatTweener(() => group.alpha, a => group.alpha = a, to, duration) { Target = group });

    /// <summary>The alpha of a graphic's colour.</summary>
    public static FloatTweener Fade(Graphic graphic, float to, float duration) =>
        Add(new FloatTweener(() => graphic.color.a, a => { var c = graphic.color; c.a = a; graphic.color = c; }, to, duration) { Target = graphic });

    /// <summary>A rectangle's anchored position to <paramref name="to"/>.</summary>
    public static Vector3Tweener MoveAnchored(RectTransform rect, Vector2 to, float duration) =>
        Add(new Vector3Tweener(() => rect.anchoredPosition3D, v => rect.anchoredPosition = new Vector2(v.X, v.Y), new Vector3(to, 0f), duration) { Target = rect });

    /// <summary>A rectangle's anchored position with depth (its position relative to its anchor) to <paramref name="to"/>.</summary>
    public static Vector3Tweener MoveAnchored(RectTransform rect, Vector3 to, float duration) =>
        Add(new Vector3Tweener(() => rect.anchoredPosition3D, v => rect.anchoredPosition3D = v, to, duration) { Target = rect });

    /// <summary>A rectangle's local position (pivot relative to the parent's pivot) to <paramref name="to"/>.</summary>
    public static Vector3Tweener MoveLocal(RectTransform rect, Vector3 to, float duration) =>
        Add(new Vector3Tweener(() => rect.localPosition, v => rect.localPosition = v, to, duration) { Target = rect });

    /// <summary>A scene object's world position to <paramref name="to"/>.</summary>
    public static Vector3Tweener Move(Transform transform, Vector3 to, float duration) =>
        Add(new Vector3Tweener(() => transform.Position, v => transform.Position = v, to, duration) { Target = transform });

    /// <summary>
    /// A scene object's world position from where it stands through <paramref name="waypoints"/> in
    /// straight segments, at constant speed along the path before easing. <paramref name="resolution"/>
    /// is kept for curved path types; straight segments need none.
    /// </summary>
    public static PathTweener Path(Transform transform, ReadOnlySpan<Vector3> waypoints, float duration,
        PathType type = PathType.Linear, PathMode mode = PathMode.Full3D, int resolution = 10) =>
        Add(new PathTweener(transform, waypoints.ToArray(), duration, resolution) { Target = transform });

    /// <summary>An empty sequence; append tweens and intervals to it.</summary>
    public static Sequence Sequence() => Add(new Sequence());
}

/// <summary>A float tween.</summary>
public sealed class FloatTweener : Tweener
{
    readonly Func<float> _getter;
    readonly Action<float> _setter;
    float _from;

    internal FloatTweener(Func<float> getter, Action<float> setter, float to, float duration) : base(duration)
    {
        _getter = getter; _setter = setter; To = to;
    }

    public float To { get; }
    public float From => _from;
    /// <summary>The value shown last.</summary>
    public float Value { get; private set; }

    protected override void Begin() => _from = _getter();

    protected override void Apply(float eased)
    {
        Value = eased >= 1f ? To : _from + (To - _from) * eased;
        _setter(Value);
    }
}

/// <summary>A tween of a 3-vector (positions).</summary>
public sealed class Vector3Tweener : Tweener
{
    readonly Func<Vector3> _getter;
    readonly Action<Vector3> _setter;
    Vector3 _from;

    internal Vector3Tweener(Func<Vector3> getter, Action<Vector3> setter, Vector3 to, float duration) : base(duration)
    {
        _getter = getter; _setter = setter; To = to;
    }

    public Vector3 To { get; }

    protected override void Begin() => _from = _getter();
    protected override void Apply(float eased) => _setter(eased >= 1f ? To : Vector3.Lerp(_from, To, eased));
}

/// <summary>A position along straight segments from the start point through the waypoints.</summary>
public sealed class PathTweener : Tweener
{
    readonly Transform _transform;
    readonly Vector3[] _waypoints;
    Vector3[] _points = [];
    float[] _lengths = [];
    float _total;

    internal PathTweener(Transform transform, Vector3[] waypoints, float duration, int resolution) : base(duration)
    {
        _transform = transform;
        _waypoints = waypoints;
        Resolution = resolution;
    }

    public int Resolution { get; }
    public IReadOnlyList<Vector3> Waypoints => _waypoints;

    protected override void Begin()
    {
        _points = new Vector3[_waypoints.Length + 1];
        _points[0] = _transform.Position;
        _waypoints.CopyTo(_points, 1);
        _lengths = new float[_points.Length];
        _total = 0f;
        for (int i = 1; i < _points.Length; i++)
        {
            _total += Vector3.Distance(_points[i - 1], _points[i]);
            _lengths[i] = _total;
        }
    }

    /// <summary>The point at a fraction 0..1 of the path's length.</summary>
    public Vector3 PointAt(float fraction)
    {
        if (_points.Length == 0) return _transform.Position;
        if (_total <= 0f || fraction >= 1f) return _points[^1];
        float d = MathF.Max(0f, fraction) * _total;
        for (int i = 1; i < _points.Length; i++)
        {
            if (d > _lengths[i]) continue;
            float seg = _lengths[i] - _lengths[i - 1];
            float u = seg <= 0f ? 1f : (d - _lengths[i - 1]) / seg;
            return Vector3.Lerp(_points[i - 1], _points[i], u);
        }
        return _points[^1];
    }

    protected override void Apply(float eased) => _transform.Position = PointAt(eased);
}

/// <summary>
/// Tweens one after another (or side by side with <see cref="Join"/>), with intervals and
/// callbacks. The sequence drives its members on its own clock (game or real time), linearly;
/// each member keeps its own easing. Stopping the sequence stops its members.
/// </summary>
public sealed class Sequence : Tweener
{
    struct Item { public float Start; public Tweener? Tween; public Action? Callback; public bool Fired; }

    readonly List<Item> _items = new();
    float _end, _lastStart;

    internal Sequence() : base(0f) => Ease = Ease.Linear;

    public override float Duration => _end;

    Tweener Adopt(Tweener t)
    {
        if (t is Sequence s && s == this) throw new ArgumentException("A sequence cannot contain itself.");
        if (t.Owner != null) throw new InvalidOperationException("The tween is already part of a sequence.");
        Tweens.Detach(t);
        t.Owner = this;
        return t;
    }

    /// <summary>Adds a tween after everything added so far.</summary>
    public Sequence Append(Tweener t)
    {
        Adopt(t);
        _lastStart = _end;
        _items.Add(new Item { Start = _end, Tween = t });
        _end += t.Delay + t.Duration;
        return this;
    }

    /// <summary>Adds a tween that starts with the one appended last.</summary>
    public Sequence Join(Tweener t)
    {
        Adopt(t);
        _items.Add(new Item { Start = _lastStart, Tween = t });
        _end = MathF.Max(_end, _lastStart + t.Delay + t.Duration);
        return this;
    }

    /// <summary>Adds a tween at a time from the sequence's start.</summary>
    public Sequence Insert(float time, Tweener t)
    {
        Adopt(t);
        _items.Add(new Item { Start = time, Tween = t });
        _end = MathF.Max(_end, time + t.Delay + t.Duration);
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        _end += MathF.Max(0f, seconds);
        return this;
    }

    public Sequence AppendCallback(Action callback)
    {
        _items.Add(new Item { Start = _end, Callback = callback });
        return this;
    }

    internal override bool TargetGone
    {
        get
        {
            for (int i = 0; i < _items.Count; i++)
                if (_items[i].Tween is { } t && t.IsPlaying && t.TargetGone) return true;
            return base.TargetGone;
        }
    }

    protected override void Apply(float eased)
    {
        float time = (Elapsed - Delay);
        if (eased >= 1f) time = _end;
        for (int i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            if (time < item.Start) continue;
            if (item.Tween != null) item.Tween.SetTime(time - item.Start);
            else if (!item.Fired)
            {
                item.Fired = true;
                _items[i] = item;
                item.Callback!();
            }
        }
    }

    protected override void OnStopped()
    {
        for (int i = 0; i < _items.Count; i++) _items[i].Tween?.Stop();
    }
}
