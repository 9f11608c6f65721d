using Engine.UI;
using fluidsim.Shop;

namespace Tarvel.PanelSystem;

/// <summary>
/// The fluid shop: the catalogue as a grid, locked entries marked. Tapping a locked entry while a
/// rewarded video is available shows one; when it pays out the entry is unlocked for good and the
/// notice screen announces it. Base of the colour choice, which also selects available entries.
/// </summary>
public class ScreenShop : Panel
{
    public float ShowEffectTime = 0.35f;
    public float HideEffectTime = 0.35f;
    public Button? menuButton;
    public FluidShopManager? fluidShopManager;
    /// <summary>The grid cells, in display order.</summary>
    public FluidShopElement[] shopElements = Array.Empty<FluidShopElement>();
    public CanvasGroup? canvasGroup;

    protected int lastInvalidedId = -1;
    protected bool hideEnd;

    Action<float>? _setAlpha;
    Action? _endHide, _back, _unlocked;
    Action<FluidShopElement>? _selected;

    protected override void Awake()
    {
        _back ??= BackFunction;
        menuButton?.onClick.AddListener(_back);
        _selected ??= Selected;
        foreach (var element in shopElements)
            if (element != null) element.OnSelected += _selected;
        UpdateAll();
    }

    protected override void OnDestroy()
    {
        if (_selected == null) return;
        foreach (var element in shopElements)
            if (element != null) element.OnSelected -= _selected;
    }

    /// <summary>An available entry was chosen. Nothing on the shop itself.</summary>
    protected virtual void OnSelected(int id) { }

    /// <summary>What the screen's back button does (<see cref="BackFunction"/>, the colour choice's own where it has one); Escape calls it too.</summary>
    public void Back() => BackFunction();

    /// <summary>Back to the menu.</summary>
    protected virtual void BackFunction()
    {
        SetNext(PanelType.Menu, PanelTransitionType.Parallel, false);
        ScreenAds.Interstitial();
    }

    void UpdateAll()
    {
        if (fluidShopManager == null) return;
        var list = fluidShopManager.ShopDatabase;
        for (int i = 0; i < shopElements.Length; i++)
        {
            var element = shopElements[i];
            if (element == null) continue;
            bool shown = i < list.Count;
            element.SceneObject.SetActive(shown);
            if (shown) element.SetView(list[i].Id, list[i].Icon, list[i].Available);
        }
    }

    void Selected(FluidShopElement element)
    {
        if (fluidShopManager == null || !fluidShopManager.TryGetShopDataById(element.Id, out var data)) return;
        if (data.Available)
        {
            OnSelected(data.Id);
            if (PanelType == PanelType.ChooseColor) ScreenAds.Interstitial();
        }
        else if (ScreenAds.RewardedAvailable())
        {
            lastInvalidedId = data.Id;
            _unlocked ??= SetAvailableLastInvalidedElement;
            ScreenAds.ShowRewarded(_unlocked);
        }
    }

    void SetAvailableLastInvalidedElement()
    {
        fluidShopManager?.SetAvailable(lastInvalidedId, true);
        UpdateAll();
        OnSelected(lastInvalidedId);
    }

    protected override void BeginShowProcess()
    {
        hideEnd = false;
        ScreenTween.StopAll(this);
        FadeCanvas(0f, 1f, ShowEffectTime, endsHide: false);
    }

    /// <summary>Shown at once (a screen opened directly): the end of the fade-in.</summary>
    protected override void InstantlyShow()
    {
        ScreenTween.StopAll(this);
        ScreenTween.SetAlpha(canvasGroup, 1f);
    }

    protected override void BeginHideProcess()
    {
        ScreenTween.StopAll(this);
        FadeCanvas(1f, 0f, HideEffectTime, endsHide: true);
    }

    /// <summary>Sets the screen's opacity to <paramref name="from"/> and tweens it to <paramref name="to"/>; a hide fade ends the hide.</summary>
    protected void FadeCanvas(float from, float to, float duration, bool endsHide)
    {
        _setAlpha ??= a => ScreenTween.SetAlpha(canvasGroup, a);
        ScreenTween.SetAlpha(canvasGroup, from);
        ScreenTween.Run(this, from, to, duration, _setAlpha, endsHide ? EndHide : null);
    }

    /// <summary>Marks the hide as finished (the end of a hide tween).</summary>
    protected Action EndHide => _endHide ??= () => hideEnd = true;

    protected override void HideProcess(out bool panelIsHiddenToEnd) => panelIsHiddenToEnd = hideEnd;
}
