using System.Numerics;
using Engine.Scene;

namespace Engine.UI;

public enum CanvasScaleMode
{
    /// <summary>The screen's shorter side matches the reference resolution's shorter side.</summary>
    ShorterSide,
    /// <summary>The screen's width matches the reference width.</summary>
    Width,
    /// <summary>The screen's height matches the reference height.</summary>
    Height,
    /// <summary>One canvas unit is <see cref="Canvas.constantScale"/> pixels.</summary>
    ConstantPixelSize,
}

/// <summary>
/// The root of an interface tree: its rectangle covers the screen, in canvas units scaled from a
/// reference resolution. Canvases draw after the scene in <see cref="sortOrder"/> order (higher on
/// top; equal orders in creation order) and receive touches top first.
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 referenceResolution = new(1080f, 1920f);
    public CanvasScaleMode scaleMode = CanvasScaleMode.ShorterSide;
    public float constantScale = 1f;
    public int sortOrder;

    internal int CreationIndex;
    static int _creationCounter;

    /// <summary>
    /// The most pixels per canvas unit on a display of standard density (96 dpi; denser displays
    /// allow proportionally more), for every canvas that scales with the screen; 0 means no limit.
    /// A window larger than that shows more canvas units rather than bigger ones.
    /// </summary>
    public static float MaxScaleAtStandardDensity { get; set; }

    /// <summary>Pixels per canvas unit for the current screen.</summary>
    public float ScaleFactor
    {
        get
        {
            float w = Screen.Width, h = Screen.Height;
            float rw = MathF.Max(1f, referenceResolution.X), rh = MathF.Max(1f, referenceResolution.Y);
            float s = scaleMode switch
            {
                CanvasScaleMode.Width => w / rw,
                CanvasScaleMode.Height => h / rh,
                CanvasScaleMode.ConstantPixelSize => constantScale,
                _ => MathF.Min(w, h) / MathF.Min(rw, rh),
            };
            if (MaxScaleAtStandardDensity > 0f && scaleMode != CanvasScaleMode.ConstantPixelSize)
                s = MathF.Min(s, MaxScaleAtStandardDensity * MathF.Max(1f, Screen.Dpi / 96f));
            return s > 0f ? s : 1f;
        }
    }

    /// <summary>The canvas rectangle's size in canvas units (the screen divided by the scale).</summary>
    public Vector2 CanvasSize { get { float s = ScaleFactor; return new Vector2(Screen.Width / s, Screen.Height / s); } }

    /// <summary>Canvas space (origin at the screen centre) to pixels.</summary>
    public Matrix3x2 CanvasToScreen
    {
        get
        {
            float s = ScaleFactor;
            var m = Matrix3x2.CreateScale(s);
            m.M31 = Screen.Width * 0.5f; m.M32 = Screen.Height * 0.5f;
            return m;
        }
    }

    public RectTransform RectTransform => GetComponent<RectTransform>()!;

    protected internal override void Awake()
    {
        if (GetComponent<RectTransform>() == null) SceneObject.AddComponent<RectTransform>();
        CreationIndex = _creationCounter++;
    }

    protected internal override void OnEnable() => UISystem.AddCanvas(this);
    protected internal override void OnDisable() => UISystem.RemoveCanvas(this);

    /// <summary>Whether this canvas has no canvas above it (only root canvases draw and take touches).</summary>
    public bool IsRoot
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
                if (t.SceneObject.GetComponent<Canvas>() != null) return false;
            return true;
        }
    }
}

/// <summary>
/// An opacity group: its alpha multiplies everything drawn below it; it can make the widgets below
/// non-interactive and let touches pass through them.
/// </summary>
public sealed class CanvasGroup : Component
{
    float _alpha = 1f;

    public float alpha { get => _alpha; set => _alpha = Math.Clamp(value, 0f, 1f); }
    /// <summary>Whether buttons, sliders, toggles and fields below react to touches.</summary>
    public bool interactable = true;
    /// <summary>Whether the elements below take touches at all (false lets them fall through).</summary>
    public bool blocksRaycasts = true;
}
