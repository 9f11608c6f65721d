using Engine.Scene;
using Engine.UI;

namespace fluidsim;

/// <summary>
/// One row of the settings panel. The row does not know what it changes: it shows its binding's
/// value when initialised, forwards the user's changes to the binding and, when reward-locked,
/// shows a locked look with a watch-a-video button until the binding reports the setting unlocked.
/// </summary>
public abstract class FluidSettingElement : Component
{
    /// <summary>The row's title (localized by its own label component; the row never changes it).</summary>
    public RichText? titleText;
    public Image? backGroundImage;
    /// <summary>The row's end piece (the badge that holds the value).</summary>
    public Image? endBackGroundImage;
    /// <summary>The watch-a-video overlay of a locked row; absent on rows that are never locked.</summary>
    public Button? panelAds;
    public bool isNeedVideoReward;
    public Sprite? enableBackSprite, enableEndBackSprite;
    public Sprite? disableBackSprite, disableEndBackSprite;
    /// <summary>Shows the setting's current value next to the title; may be absent.</summary>
    public Text? valueText;

    /// <summary>Refreshes the row from its binding.</summary>
    public virtual void Init() => ShowLook(enabled: true);

    protected void ShowLook(bool enabled)
    {
        if (backGroundImage != null) backGroundImage.sprite = enabled ? enableBackSprite : disableBackSprite;
        if (endBackGroundImage != null) endBackGroundImage.sprite = enabled ? enableEndBackSprite : disableEndBackSprite;
    }

    /// <summary>
    /// The reward steps of <c>Init</c> for a row whose binding reports <paramref name="unlocked"/>:
    /// a locked row shows the disabled look and the video button (which then calls
    /// <paramref name="openAds"/> only), an unlocked one the enabled look without the button.
    /// Returns whether the widget may take input.
    /// </summary>
    protected bool ApplyLock(bool unlocked, Action openAds)
    {
        if (!isNeedVideoReward) return true;
        if (!unlocked)
        {
            ShowLook(enabled: false);
            if (panelAds != null)
            {
                panelAds.SceneObject.SetActive(true);
                panelAds.onClick.RemoveAllListeners();
                panelAds.onClick.AddListener(openAds);
            }
            return false;
        }
        ShowLook(enabled: true);
        panelAds?.SceneObject.SetActive(false);
        return true;
    }

    protected void ShowValue(string text)
    {
        if (valueText != null) valueText.text = text;
    }
}
