using System.Numerics;
using Engine.Scene;
using Engine.UI;
using fluidsim;

namespace Tarvel.PanelSystem;

/// <summary>
/// Keeps a screen clear of the banner's band along the bottom of the window. The screen's layout
/// leaves <see cref="room"/> canvas units at its bottom for the banner; the band keeps its height in
/// pixels while the canvas scale follows the window's shorter side, so in a small window the band
/// outgrows that room. The screen's rectangle is then raised until its room ends <see cref="gap"/>
/// above the band, and where the window no longer gives the layout its <see cref="height"/> above
/// that, the screen is drawn smaller (from the top, across the full width) so that nothing overlaps.
/// Where the band fits the room the rectangle is left as built.
/// </summary>
public sealed class BannerRoom : Component
{
    /// <summary>Canvas units the layout keeps free at its bottom for the banner.</summary>
    public float room = 150f;
    /// <summary>Canvas units kept between the band's top and the layout's room.</summary>
    public float gap = 36f;
    /// <summary>The least height, in canvas units and room included, the layout is drawn for (the reference's shorter side).</summary>
    public float height = 1080f;

    // Whether the rectangle is raised now (and must be put back once the band fits the room again).
    bool _raised;
    RectTransform? _rect;
    Canvas? _canvas;
    // What the rectangle was last fitted to: the band's pixels, the canvas scale and size.
    Vector4 _fittedTo = new(float.NaN);

    protected override void OnEnable()
    {
        _rect = GetComponent<RectTransform>();
        _canvas = _rect?.Canvas;
        _fittedTo = new Vector4(float.NaN);
        Fit();
    }

    protected override void Update() => Fit();

    // Refitted only when the band, the canvas scale or the canvas size changed since the last fit.
    void Fit()
    {
        var rt = _rect;
        var canvas = _canvas;
        if (rt == null || canvas == null) return;
        float pixels = BannerUnderlay.Current?.PixelHeight ?? 0f;
        var size = canvas.CanvasSize;
        var inputs = new Vector4(pixels, canvas.ScaleFactor, size.X, size.Y);
        if (inputs == _fittedTo) return;
        _fittedTo = inputs;
        float bottom = pixels / canvas.ScaleFactor + gap;
        if (bottom <= room)
        {
            if (_raised) { rt.Stretch(); Transform.LocalScale = Vector3.One; _raised = false; }
            return;
        }
        // Scaled by `scale`, the layout's room ends at `bottom` when what is above it is (height - room) tall or more.
        float scale = Math.Clamp((size.Y - bottom) / (height - room), 0.05f, 1f);
        _raised = true;
        // The rectangle spans the width and runs from the room's scaled bottom to the top; its pivot stays
        // at its centre, so that content placed relative to it (a sliding screen) still lines up.
        float lowest = bottom - room * scale;
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = new Vector2(0f, lowest * 0.5f);
        rt.sizeDelta = new Vector2(size.X / scale - size.X, (size.Y - lowest) / scale - size.Y);
        Transform.LocalScale = new Vector3(scale, scale, 1f);
    }
}
