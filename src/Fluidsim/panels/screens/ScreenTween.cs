using Engine.Tween;
using Engine.UI;

namespace Tarvel.PanelSystem;

/// <summary>
/// The screens' animations: linear value tweens that start at once, call back every frame and are
/// tagged with their screen, so that a screen starting a new animation first stops its old ones
/// (a late end of an old hide must not end a show that began meanwhile).
/// </summary>
internal static class ScreenTween
{
    public static void StopAll(Panel owner) => Tweens.StopTag(owner);

    public static FloatTweener Run(Panel owner, float from, float to, float duration, Action<float> onValue, Action? onEnd = null)
    {
        var t = Tweens.Value(from, to, duration, onValue).SetEase(Ease.Linear).SetTag(owner);
        if (onEnd != null) t.OnComplete(onEnd);
        return t;
    }

    /// <summary>Sets an opacity group's alpha (nothing without a group).</summary>
    public static void SetAlpha(CanvasGroup? group, float alpha)
    {
        if (group != null) group.alpha = alpha;
    }

    /// <summary>Places sliding content at (x, 0, 0) in its parent.</summary>
    public static void PlaceX(RectTransform? content, float x)
    {
        if (content != null) content.localPosition = new System.Numerics.Vector3(x, 0f, 0f);
    }
}
