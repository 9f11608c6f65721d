using Engine.Scene;
using Engine.Tween;

namespace Engine.UI;

/// <summary>
/// A short message in an opacity group: it fades in, holds and fades out, on real time (a time scale
/// of 0 does not freeze it). A new message cuts the running one off and starts again from alpha 0.
/// </summary>
public sealed class ToastSurface : Component
{
    public CanvasGroup? canvasGroup;
    public TextGraphic? label;
    /// <summary>Seconds the message stays fully visible.</summary>
    public float showTime = 0.8f;
    /// <summary>Seconds of each fade.</summary>
    public float fadeTime = 0.2f;

    Sequence? _running;

    /// <summary>Whether a message is being shown.</summary>
    public bool IsShowing => _running is { IsPlaying: true };

    protected internal override void Awake()
    {
        if (canvasGroup != null) canvasGroup.alpha = 0f;
    }

    public void Show(string message)
    {
        Tweens.StopTag(this);
        _running = null;
        if (canvasGroup == null) return;
        canvasGroup.alpha = 0f;
        if (label != null) label.text = message ?? "";
        _running = Tweens.Sequence().SetTag(this).SetRealTime()
            .Append(Tweens.Fade(canvasGroup, 1f, fadeTime))
            .AppendInterval(showTime)
            .Append(Tweens.Fade(canvasGroup, 0f, fadeTime));
    }

    protected internal override void OnDestroy() => Tweens.StopTag(this);
}
