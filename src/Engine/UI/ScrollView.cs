using System.Numerics;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// A vertical scroll area on its own rectangle (the viewport). <see cref="content"/> is a child
/// rectangle anchored to the viewport's top whose height its owner sets; when it is taller than the
/// viewport, a drag on it (anywhere that no widget takes the drag) or the mouse wheel over the
/// viewport moves it. Children of the content that stick out of the viewport fade out and stop
/// taking touches, since the interface draws without clipping.
/// </summary>
public sealed class ScrollView : Component, IDragHandler
{
    /// <summary>The scrolled rectangle: anchored to the viewport's top, pivot at its top.</summary>
    public RectTransform? content;
    /// <summary>Canvas units per wheel notch.</summary>
    public float wheelStep = 160f;
    /// <summary>A child counts as shown (full opacity, takes touches) when at least this fraction of it is inside.</summary>
    public float shownFraction = 0.98f;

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
            group.alpha = shown ? 1f : inside * inside;
            group.blocksRaycasts = shown;
        }
    }
}
