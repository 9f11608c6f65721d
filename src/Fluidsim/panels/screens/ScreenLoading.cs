using Engine;
using Engine.Storage;
using Engine.UI;

namespace Tarvel.PanelSystem;

/// <summary>
/// The loading screen: a progress image fills over the loading time (short on the very first start,
/// longer later, never shorter than <see cref="minTime"/>), then the start interstitial is asked for
/// (not on the first start) and the screen fades out while the menu fades in.
/// </summary>
public class ScreenLoading : Panel
{
    /// <summary>Integer preference whose existence marks that the app has started before.</summary>
    public const string FirstStartKey = "FirstStart";

    public float hideEffectTime = 0.5f;
    public float firstTime = 2f;
    public float minTime = 1f;
    public float maxTime = 10f;
    public Image? filiingImage;
    public CanvasGroup? canvasGroup;

    bool firstStart;
    float timer;
    float loadTime;
    bool hideEnd;
    bool alphaChanging;

    Action<float>? _setAlpha;
    Action? _endHide;

    /// <summary>Whether this run is the app's very first start.</summary>
    public bool FirstStart => firstStart;
    /// <summary>Seconds this loading takes before <see cref="minTime"/> is applied.</summary>
    public float LoadTime => loadTime;

    protected override void OnEnable()
    {
        firstStart = !Preferences.HasKey(FirstStartKey);
        loadTime = firstStart ? firstTime : maxTime;
        // Kept in memory; it reaches the file with the next save (at the latest when the app quits in order).
        Preferences.SetInt(FirstStartKey, 0);
        timer = 0f;
    }

    protected override void UpdateProcessing()
    {
        timer += Time.SmoothDeltaTime;
        Engine.Hosting.Rest.Hold();   // the bar fills
        float progress = timer / loadTime;
        if (filiingImage != null) filiingImage.fillAmount = progress;
        if (progress >= 1f && timer >= minTime)
        {
            alphaChanging = true;
            if (!firstStart) ScreenAds.StartInterstitial();
            SetNext(PanelType.Menu, PanelTransitionType.Parallel, false);
        }
    }

    protected override void BeginHideProcess()
    {
        if (!alphaChanging)
        {
            // Hidden before the loading completed (the wallpaper start): no fade.
            hideEnd = true;
            return;
        }
        ScreenTween.StopAll(this);
        ScreenTween.SetAlpha(canvasGroup, 1f);
        _setAlpha ??= a => ScreenTween.SetAlpha(canvasGroup, a);
        _endHide ??= () => hideEnd = true;
        ScreenTween.Run(this, 1f, 0f, hideEffectTime, _setAlpha, _endHide);
    }

    protected override void HideProcess(out bool panelIsHiddenToEnd) => panelIsHiddenToEnd = hideEnd;
}
