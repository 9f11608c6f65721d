using Engine.Tween;
using Engine.UI;

namespace Tarvel.PanelSystem;

/// <summary>
/// The main menu: play opens the colour-mode screen over it, shop the fluid shop. It fades in when
/// shown. (Escape here quits the app: <see cref="BackButton"/>.)
/// </summary>
public class ScreenMenu : Panel
{
    public float showEffectTime = 0.4f;
    public Button? playButton;
    public Button? shopButton;
    public CanvasGroup? canvasGroup;

    Tweener? tweenDescription;
    Action<float>? _setAlpha;

    protected override void Awake()
    {
        playButton?.onClick.AddListener(PlayFunction);
        shopButton?.onClick.AddListener(ShopFunction);
    }

    void PlayFunction()
    {
        SetNext(PanelType.ChooseMode, PanelTransitionType.Overlap, false);
        ScreenAds.Interstitial();
    }

    void ShopFunction()
    {
        SetNext(PanelType.Shop, PanelTransitionType.Overlap, false);
        ScreenAds.Interstitial();
    }

    // A screen laid over the menu (mode choice, shop) leaves it drawn under its backdrop; the menu's
    // buttons must not take the taps meant for the screen on top until it has gone.
    protected override void ChangeOverlapHandler(PanelType panelType, bool overlap)
    {
        base.ChangeOverlapHandler(panelType, overlap);
        if (overlap && canvasGroup != null) canvasGroup.blocksRaycasts = false;
    }

    protected override void ClearOverlapHandler()
    {
        if (canvasGroup != null) canvasGroup.blocksRaycasts = true;
    }

    protected override void BeginShowProcess()
    {
        ScreenTween.StopAll(this);
        ScreenTween.SetAlpha(canvasGroup, 0f);
        _setAlpha ??= a => ScreenTween.SetAlpha(canvasGroup, a);
        tweenDescription = ScreenTween.Run(this, 0f, 1f, showEffectTime, _setAlpha);
    }

    protected override void InstantlyShow()
    {
        tweenDescription?.Stop();
        ScreenTween.SetAlpha(canvasGroup, 1f);
    }
}
