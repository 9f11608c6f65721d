using System.Numerics;
using Engine;
using Engine.Scene;
using Engine.UI;
using fluidsim.Shop;

namespace Tarvel.PanelSystem;

/// <summary>
/// The notice that a fluid has become available: its icon with a turning glow, shown over whatever
/// is open as soon as the shop reports the unlock, until the user continues.
/// </summary>
public class ScreenOpenElement : Panel
{
    public Image? icon;
    /// <summary>Decoration that turns while the notice is shown.</summary>
    public SceneObject? glow;
    /// <summary>Degrees per second.</summary>
    public float rotateSpeed = 40f;
    public float hideEffectTime = 0.35f;
    public FluidShopManager? fluidShopManager;
    public Button? continueButton;
    public CanvasGroup? canvasGroup;

    bool hideEnd;
    Action<FluidInfo, bool>? _available;
    Action<float>? _setAlpha;
    Action? _endHide, _continue;

    protected override void Init()
    {
        if (_available == null)
        {
            _available = AvailableFluidHandler;
            if (fluidShopManager != null) fluidShopManager.OnAvailableFluid += _available;
            _continue = ContinueFunction;
            continueButton?.onClick.AddListener(_continue);
        }
    }

    protected override void OnDestroy()
    {
        if (_available != null && fluidShopManager != null) fluidShopManager.OnAvailableFluid -= _available;
    }

    void AvailableFluidHandler(FluidInfo info, bool availableStatus)
    {
        if (icon != null) icon.sprite = info.Icon;
        Show(false);
    }

    /// <summary>The continue button (and Escape): the notice hides itself.</summary>
    public void ContinueFunction() => Hide(false);

    protected override void UpdateProcessing()
    {
        if (glow == null) return;
        Engine.Hosting.Rest.Hold();   // the glow turns
        var t = glow.Transform;
        var e = t.LocalEulerAngles;
        t.LocalEulerAngles = new Vector3(e.X, e.Y, (e.Z + rotateSpeed * Time.DeltaTime) % 360f);
    }

    protected override void BeginShowProcess()
    {
        hideEnd = false;
        ScreenTween.StopAll(this);
        ScreenTween.SetAlpha(canvasGroup, 1f);
    }

    protected override void BeginHideProcess()
    {
        ScreenTween.StopAll(this);
        ScreenTween.SetAlpha(canvasGroup, 1f);
        _setAlpha ??= a => ScreenTween.SetAlpha(canvasGroup, a);
        _endHide ??= () => hideEnd = true;
        ScreenTween.Run(this, 1f, 0f, hideEffectTime, _setAlpha, _endHide);
    }

    protected override void HideProcess(out bool panelIsHiddenToEnd) => panelIsHiddenToEnd = hideEnd;
}
