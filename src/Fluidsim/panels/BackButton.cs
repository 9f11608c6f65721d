using Engine.Input;
using Engine.Scene;
using Engine.Services;
using Engine.UI;
using fluidsim;
using fluidsim.Platform.Ads;

namespace Tarvel.PanelSystem;

/// <summary>A screen that answers the back button itself (the game screen: its open settings panel closes first).</summary>
public interface IBackHandler
{
    /// <summary>What the screen's own back action does (called only while the screen is shown and settled).</summary>
    void Back();
}

/// <summary>
/// Escape as the phone's back button on the main scene's screens: a full-window ad takes it first
/// (the close button, once offered); then the open settings panel closes; the game screen goes to
/// the menu; the shop, mode and colour screens go where their own back buttons go; the unlock
/// notice continues; the menu and the loading screen quit the app (an orderly quit, so pending
/// preferences are saved). Each step calls the screen's own action, so Escape and the on-screen
/// button do the same thing.
/// </summary>
/// <remarks>
/// Escape that ends the edit of a text field does nothing else, and a screen that is still
/// changing (a transition under way, a request not yet served, a show or hide running) ignores it.
/// </remarks>
public class BackButton : Component
{
    /// <summary>The manager whose active panel Escape acts on. Scene data.</summary>
    public PanelManager? panelManager;

    // A text field had the keyboard when the last frame ended: its own Escape ends the edit.
    bool _fieldFocused;

    protected override void Update()
    {
        bool editing = _fieldFocused || UISystem.Focused != null;
        if (editing) return;
        // Every press counts, two quick ones within one frame too (a screen that is changing ignores the later one).
        for (int presses = Input.GetKeyDownCount(Key.Escape); presses > 0; presses--) Back();
    }

    protected override void LateUpdate() => _fieldFocused = UISystem.Focused != null;

    /// <summary>One press of the back button. Returns whether it did anything.</summary>
    public bool Back()
    {
        // Ads lie over every screen: the back button belongs to them while they show.
        var overlay = AdOverlay.Current;
        if (overlay != null && overlay.Showing != FullWindowAd.None)
        {
            if (!overlay.CloseOffered) return false;
            overlay.PressClose();
            return true;
        }
        if (AdmobController.Instance?.fakeAdevert is { IsActiveAndEnabled: true }) return false;

        if (panelManager == null || panelManager.TransitionPending) return false;
        var active = panelManager.ActivePanel;
        if (active == null || active.State != PanelState.Shown || active.NextPanelInfo.NextPanel != PanelType.None)
            return false;

        switch (active)
        {
            case IBackHandler screen:
                screen.Back();
                return true;
            case ScreenShop shop:           // also the colour choice, whose back leads to the mode screen
                shop.Back();
                return true;
            case ScreenChooseMode mode:
                mode.MenuFunction();
                return true;
            case ScreenOpenElement notice:
                notice.ContinueFunction();
                return true;
            case ScreenMenu:
            case ScreenLoading:
                App.Quit();
                return true;
            default:
                return false;
        }
    }
}
