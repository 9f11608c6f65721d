using System.Numerics;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Runs the interface: once per frame after input it lays out every root canvas and sends touches
/// to the topmost graphic that takes them (and answers the engine's "is this touch over the
/// interface" from the same hit test); after the scene it draws all canvases through one batcher.
/// Hooks itself into the frame when the first canvas is enabled.
/// </summary>
public static class UISystem
{
    sealed class FingerState
    {
        public readonly PointerEventData Data = new();
        public bool Active;
        public Component? Down, Up, Click, Drag;
    }

    static readonly List<Canvas> Canvases = new();
    static readonly List<Graphic> HitList = new();
    static FingerState?[] _fingers = new FingerState?[16];
    static bool[] _over = new bool[16];
    static UIBatcher? _batcher;
    static CanvasCache? _cache;
    static bool _installed;
    static int _pass;

    /// <summary>Pixels a finger may move before a press that something drags stops counting as a tap.</summary>
    public const float DragThreshold = 10f;

    /// <summary>The input field being edited, if any.</summary>
    public static InputField? Focused { get; private set; }

    /// <summary>Draw calls that the last frame's interface takes when drawn (its batches), and its quads on the screen.</summary>
    public static int LastDrawCalls { get; private set; }
    public static int LastQuadCount { get; private set; }

    /// <summary>
    /// Whether a still interface is laid over the scene from the canvas cache instead of being drawn
    /// again (on by default). Off draws every frame, for comparisons; what changed is still followed,
    /// so the cache is as fresh when it is turned on again.
    /// </summary>
    public static bool CacheCanvas { get; set; } = true;

    /// <summary>Whether the last frame's interface came from the canvas cache.</summary>
    public static bool LastFrameFromCache { get; private set; }

    /// <summary>Pixels the cached interface is laid over (the tiles its quads touch).</summary>
    internal static int CachedPixels => _cache?.CoveredPixels ?? 0;

    internal static void AddCanvas(Canvas c)
    {
        Install();
        if (!Canvases.Contains(c)) Canvases.Add(c);
    }

    internal static void RemoveCanvas(Canvas c) => Canvases.Remove(c);

    static void Install()
    {
        if (_installed) return;
        _installed = true;
        FrameHooks.AfterInput += Dispatch;
        RenderPipeline.DrawOverlays += Draw;
        Input.Input.OverInterfaceQuery = IsOverInterface;
    }

    /// <summary>Unhooks the interface from the frame and forgets its state and GL objects (tests, shutdown).</summary>
    public static void Reset()
    {
        if (_installed)
        {
            FrameHooks.AfterInput -= Dispatch;
            RenderPipeline.DrawOverlays -= Draw;
            if (Input.Input.OverInterfaceQuery == IsOverInterface) Input.Input.OverInterfaceQuery = null;
            _installed = false;
        }
        Canvases.Clear();
        HitList.Clear();
        Array.Clear(_fingers);
        Array.Clear(_over);
        if (Focused != null) Input.Input.TextInputSwitch?.Invoke(false);
        Focused = null;
        _batcher?.Dispose();
        _batcher = null;
        _cache?.Dispose();
        _cache = null;
        LastFrameFromCache = false;
        CacheCanvas = true;
        GlyphAtlas.ResetShared();
        UIFonts.WarnedNoFont = false;
        LastDrawCalls = LastQuadCount = 0;
    }

    static bool IsOverInterface(int fingerId) => fingerId >= 0 && fingerId < _over.Length && _over[fingerId];

    // ---- layout pass ----

    static void SortCanvases()
    {
        for (int i = 1; i < Canvases.Count; i++)
        {
            var c = Canvases[i];
            int j = i - 1;
            while (j >= 0 && Before(c, Canvases[j])) { Canvases[j + 1] = Canvases[j]; j--; }
            Canvases[j + 1] = c;
        }
    }

    static bool Before(Canvas a, Canvas b) => a.sortOrder != b.sortOrder ? a.sortOrder < b.sortOrder : a.CreationIndex < b.CreationIndex;

    /// <summary>Lays out every canvas; draws into the batcher or collects the touch targets.</summary>
    static void Traverse(bool draw)
    {
        _pass++;
        SortCanvases();
        if (!draw) HitList.Clear();
        for (int i = 0; i < Canvases.Count; i++)
        {
            var canvas = Canvases[i];
            if (!canvas.IsActiveAndEnabled || !canvas.IsRoot) continue;
            var rt = canvas.GetComponent<RectTransform>();
            if (rt == null) continue;
            var size = canvas.CanvasSize;
            Visit(rt, new Rect(-size * 0.5f, size), canvas.CanvasToScreen, 1f, true, draw);
        }
    }

    static void Visit(RectTransform rt, Rect rect, Matrix3x2 toScreen, float alpha, bool blocks, bool draw)
    {
        var obj = rt.SceneObject;
        rt.CachedRect = rect;
        rt.CachedToScreen = toScreen;
        rt.CachedPass = _pass;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is CanvasGroup g && c.enabled) { alpha *= g.alpha; blocks &= g.blocksRaycasts; }
            else if (c is GridLayoutGroup grid && c.enabled) grid.ApplyLayout(rect);
        }
        if (draw && alpha <= 0f) return;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic gr || !gr.enabled || gr.IsDestroyed) continue;
            if (draw) gr.Populate(_batcher!, new DrawContext(rect, toScreen, alpha));
            else if (gr.raycastTarget && blocks)
            {
                gr.HitToScreen = toScreen;
                gr.HitRect = rect;
                HitList.Add(gr);
            }
        }
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (!child.ActiveSelf || child.IsDestroyed) continue;
            var crt = child.GetComponent<RectTransform>();
            if (crt == null) continue;
            var size = RectTransform.SizeIn(crt, rect.size);
            var childRect = new Rect(-crt.pivot * size, size);
            var m = RectTransform.LocalMatrixIn(crt, rect) * toScreen;
            Visit(crt, childRect, m, alpha, blocks, draw);
        }
    }

    /// <summary>Lays out every canvas as the next draw would (rectangles and pixel matrices cached on each visited rectangle) and returns the canvases in drawing order.</summary>
    internal static IReadOnlyList<Canvas> LayOutForInspection()
    {
        Traverse(draw: false);
        return Canvases;
    }

    /// <summary>The topmost touch-taking graphic under a screen pixel, as laid out by the latest inspection (no new layout).</summary>
    internal static Graphic? HitAfterInspection(Vector2 screenPosition) => HitTest(screenPosition);

    /// <summary>Stamp of the latest layout pass; a rectangle laid out by it carries the same stamp.</summary>
    internal static int LayoutPass => _pass;

    /// <summary>Lays out the canvases and finds the topmost touch-taking graphic under a screen pixel.</summary>
    public static Graphic? Raycast(Vector2 screenPosition)
    {
        Traverse(draw: false);
        return HitTest(screenPosition);
    }

    static Graphic? HitTest(Vector2 p)
    {
        for (int i = HitList.Count - 1; i >= 0; i--)
        {
            var g = HitList[i];
            if (g.IsDestroyed || !Matrix3x2.Invert(g.HitToScreen, out var inv)) continue;
            if (g.HitLocal(Vector2.Transform(p, inv), g.HitRect)) return g;
        }
        return null;
    }

    // ---- events ----

    static FingerState Finger(int id)
    {
        if (id >= _fingers.Length) { Array.Resize(ref _fingers, id + 16); Array.Resize(ref _over, id + 16); }
        return _fingers[id] ??= new FingerState();
    }

    static void Dispatch()
    {
        Array.Clear(_over);
        if (Canvases.Count == 0 && Focused == null) return;
        Traverse(draw: false);
        var touches = Input.Input.AllTouches;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            if (t.FingerId < 0) continue;
            var state = Finger(t.FingerId);
            var hit = HitTest(t.Position);
            _over[t.FingerId] = hit != null;
            var data = state.Data;
            switch (t.Phase)
            {
                case Input.TouchPhase.Began:
                    if (Focused != null && (hit == null || !IsInside(hit.SceneObject, Focused.SceneObject)))
                        Focused.DeactivateInputField();
                    state.Active = false;
                    if (hit == null) break;
                    state.Active = true;
                    data.fingerId = t.FingerId;
                    data.position = data.pressPosition = t.Position;
                    data.delta = Vector2.Zero;
                    data.pressedObject = hit.SceneObject;
                    data.releasedOver = false;
                    state.Down = FindHandler<IPointerDownHandler>(hit.SceneObject);
                    state.Up = FindHandler<IPointerUpHandler>(hit.SceneObject);
                    state.Click = FindHandler<IPointerClickHandler>(hit.SceneObject);
                    state.Drag = FindHandler<IDragHandler>(hit.SceneObject);
                    if (Alive(state.Down)) Call(state.Down!, data, static (c, d) => ((IPointerDownHandler)c).OnPointerDown(d), "OnPointerDown");
                    break;
                case Input.TouchPhase.Moved:
                    if (!state.Active) break;
                    data.delta = t.DeltaPosition;
                    data.position = t.Position;
                    // A finger that drags something (a scrolling list) beyond the threshold is no longer a tap.
                    if (state.Click != null && state.Drag != null && !ReferenceEquals(state.Click, state.Drag)
                        && Vector2.DistanceSquared(t.Position, data.pressPosition) > DragThreshold * DragThreshold)
                        state.Click = null;
                    if (Alive(state.Drag)) Call(state.Drag!, data, static (c, d) => ((IDragHandler)c).OnDrag(d), "OnDrag");
                    break;
                case Input.TouchPhase.Stationary:
                    break;
                case Input.TouchPhase.Ended:
                case Input.TouchPhase.Canceled:
                {
                    if (!state.Active) break;
                    state.Active = false;
                    data.delta = t.DeltaPosition;
                    data.position = t.Position;
                    bool ended = t.Phase == Input.TouchPhase.Ended;
                    data.releasedOver = ended && hit != null && state.Click != null && IsInside(hit.SceneObject, state.Click.SceneObject);
                    if (Alive(state.Up)) Call(state.Up!, data, static (c, d) => ((IPointerUpHandler)c).OnPointerUp(d), "OnPointerUp");
                    if (data.releasedOver && Alive(state.Click)) Call(state.Click!, data, static (c, d) => ((IPointerClickHandler)c).OnPointerClick(d), "OnPointerClick");
                    state.Down = state.Up = state.Click = state.Drag = null;
                    break;
                }
            }
        }
    }

    static bool Alive(Component? c) => c != null && !c.IsDestroyed && c.IsActiveAndEnabled;

    static void Call(Component c, PointerEventData d, Action<Component, PointerEventData> call, string what)
    {
        try { call(c, d); }
        catch (Exception e) when (e is not ComponentException) { World.ReportException(c, what, e); }
    }

    static Component? FindHandler<T>(SceneObject start) where T : class
    {
        for (var t = start.Transform; t != null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i].IsActiveAndEnabled) return comps[i];
        }
        return null;
    }

    /// <summary>Whether <paramref name="obj"/> is <paramref name="ancestor"/> or lies below it.</summary>
    internal static bool IsInside(SceneObject obj, SceneObject ancestor)
    {
        for (var t = obj.Transform; t != null; t = t.Parent)
            if (t.SceneObject == ancestor) return true;
        return false;
    }

    internal static void SetFocus(InputField? field)
    {
        if (Focused == field) return;
        var old = Focused;
        Focused = field;
        if (old != null && field == null) Input.Input.TextInputSwitch?.Invoke(false);
        if (field != null && old == null) Input.Input.TextInputSwitch?.Invoke(true);
    }

    // ---- drawing ----

    /// <summary>
    /// Collects the interface's quads every frame; what is drawn depends on whether they changed. A frame
    /// unlike the one before draws them onto the screen. The first frame like the one before draws them
    /// into the canvas cache and lays that over the screen, and so does every further still frame
    /// without drawing a quad. So an animating interface costs what it always did, and a still one costs
    /// one premultiplied blend over the tiles it covers.
    /// </summary>
    static void Draw()
    {
        int width = Screen.Width, height = Screen.Height;
        _batcher ??= new UIBatcher();
        _batcher.Begin(width, height);
        Traverse(draw: true);
        LastDrawCalls = _batcher.BatchCount;
        LastQuadCount = _batcher.QuadCount;
        bool still = _batcher.MatchesLastFrame();
        if (!still) _cache?.Invalidate();
        LastFrameFromCache = still && CacheCanvas && _batcher.QuadCount > 0;
        if (LastFrameFromCache)
        {
            _cache ??= new CanvasCache();
            if (!_cache.Holds(width, height)) _cache.Store(_batcher, width, height);
            _cache.Composite();
        }
        else _batcher.Flush();
        if (GlyphAtlas.HasShared) GlyphAtlas.Shared.ReleaseRetired();
    }
}
