using System.Numerics;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// A vertical scroll area on its own rectangle (the viewport). <see cref="content"/> is a child
/// rectangle anchored to the viewport's top whose height its owner sets; when it is taller than the
/// viewport, a drag on it (anywhere that no widget takes the drag) or the mouse wheel over the
/// viewport moves it. Children of the content that stick out of the viewport fade out (a child
/// mostly outside is not drawn) and stop taking touches, since the interface draws without clipping.
/// </summary>
public sealed class ScrollView : Component, IDragHandler
{
    /// <summary>The scrolled rectangle: anchored to the viewport's top, pivot at its top.</summary>
    public RectTransform? content;
    /// <summary>Canvas units per wheel notch.</summary>
    public float wheelStep = 160f;
    /// <summary>A child counts as shown (full opacity, takes touches) when at least this fraction of it is inside.</summary>
    public float shownFraction = 0.98f;
    /// <summary>Below this fraction inside a child is not drawn at all; between the two it fades in.</summary>
    public float hiddenFraction = 0.7f;
    /// <summary>An optional scroll bar: a track shown only while the content scrolls, and the handle inside it that shows which part is in view.</summary>
    public RectTransform? scrollbarTrack, scrollbarHandle;

    float _offset;

    /// <summary>How far the content is scrolled up, in canvas units (0 = its top at the viewport's top).</summary>
    public float Offset => _offset;

    /// <summary>The largest offset: how much taller the content is than the viewport (0 when it fits).</summary>
    public float MaxOffset
    {
        get
        {
            var viewport = GetComponent<RectTransform>();
            if (content == null || viewport == null) return 0f;
            return MathF.Max(0f, content.Size.Y - viewport.Size.Y);
        }
    }

    public void ScrollTo(float offset)
    {
        _offset = Math.Clamp(offset, 0f, MaxOffset);
        Apply();
    }

    public void ScrollBy(float units) => ScrollTo(_offset + units);

    public void OnDrag(PointerEventData e)
    {
        float scale = GetComponent<RectTransform>()?.Canvas?.ScaleFactor ?? 1f;
        ScrollBy(e.delta.Y / scale);
    }

    protected internal override void Update()
    {
        float wheel = Input.Input.ScrollDelta;
        if (wheel == 0f) return;
        var viewport = GetComponent<RectTransform>();
        if (viewport != null && viewport.ContainsScreenPoint(Input.Input.MousePosition)) ScrollBy(-wheel * wheelStep);
    }

    // The content may have grown or shrunk (rows shown or hidden, a resized window): keep the offset in range.
    protected internal override void LateUpdate()
    {
        _offset = Math.Clamp(_offset, 0f, MaxOffset);
        Apply();
        FadeChildren();
        ShowScrollbar();
    }

    void ShowScrollbar()
    {
        if (scrollbarTrack == null || scrollbarHandle == null || content == null) return;
        float max = MaxOffset;
        if (scrollbarTrack.SceneObject.ActiveSelf != max > 0f) scrollbarTrack.SceneObject.SetActive(max > 0f);
        if (max <= 0f) return;
        float total = content.Size.Y;
        float shown = (total - max) / total;
        float top = 1f - _offset / total;
        scrollbarHandle.anchorMin = new Vector2(0f, top - shown);
        scrollbarHandle.anchorMax = new Vector2(1f, top);
    }

    void Apply()
    {
        if (content != null) content.anchoredPosition = new Vector2(content.anchoredPosition.X, _offset);
    }

    void FadeChildren()
    {
        var viewport = GetComponent<RectTransform>();
        if (content == null || viewport == null) return;
        var view = viewport.ScreenRect;
        var children = content.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (!child.ActiveSelf) continue;
            var rt = child.GetComponent<RectTransform>();
            if (rt == null) continue;
            var r = rt.ScreenRect;
            float inside = r.height <= 0f ? 1f : Math.Clamp((MathF.Min(r.yMax, view.yMax) - MathF.Max(r.yMin, view.yMin)) / r.height, 0f, 1f);
            var group = child.GetComponent<CanvasGroup>();
            if (group == null)
            {
                if (inside >= shownFraction) continue;
                group = child.AddComponent<CanvasGroup>();
            }
            bool shown = inside >= shownFraction;
            float t = Math.Clamp((inside - hiddenFraction) / MathF.Max(1e-3f, shownFraction - hiddenFraction), 0f, 1f);
            group.alpha = shown ? 1f : t * t;
            group.blocksRaycasts = shown;
        }
    }
}
