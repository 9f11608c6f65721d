using Engine.Scene;
using Engine.UI;
using fluidsim.Platform;

namespace fluidsim;

/// <summary>
/// The in-app toast: a short text that fades in over <see cref="animaTime"/>, stays
/// <see cref="showTime"/> and fades out, on real time; a new text cuts the running one off.
/// Drawn by the interface kit's toast surface; the platform's toast reaches it as the scene's toast view.
/// </summary>
public sealed class CustomToast : Component, IToastView
{
    static CustomToast? _instance;

    /// <summary>The drawing: its opacity group and label are the toast's.</summary>
    public ToastSurface? surface;
    /// <summary>Seconds the toast stays fully visible.</summary>
    public float showTime = 0.8f;
    /// <summary>Seconds of each fade.</summary>
    public readonly float animaTime = 0.2f;

    public CanvasGroup? canvasGroup => surface?.canvasGroup;
    public TextGraphic? text => surface?.label;

    /// <summary>The toast of the loaded scene, if it has one.</summary>
    public static CustomToast? Instance
    {
        get
        {
            if (_instance == null || _instance.IsDestroyed) _instance = World.FindFirst<CustomToast>();
            return _instance;
        }
    }

    protected override void Start()
    {
        if (canvasGroup != null) canvasGroup.alpha = 0f;
    }

    /// <summary>Shows one toast, replacing any toast still running.</summary>
    public void Show(string message)
    {
        if (surface == null) return;
        surface.showTime = showTime;
        surface.fadeTime = animaTime;
        surface.Show(message);
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }
}
