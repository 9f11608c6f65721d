using Engine.Scene;
using Engine.Storage;
using Engine.UI;
using fluidsim.Simulation;

namespace Tarvel.PanelSystem;

/// <summary>
/// The choice between one colour and all colours. One colour slides this screen out to the left and
/// lays the colour choice over the menu; all colours (unlocked once by a rewarded video, remembered
/// in the preference "AllColorMode") starts the game screen straight away.
/// </summary>
public class ScreenChooseMode : Panel
{
    /// <summary>Integer preference: 1 when the all-colours mode is unlocked.</summary>
    public const string AllColorModeKey = "AllColorMode";

    public Button? menuButton;
    public Button? oneColorMode;
    public Button? allColorsMode;
    /// <summary>Lock marker over the all-colours button, visible while the mode is locked.</summary>
    public SceneObject? allColorsLocker;
    public ScreenChooseColor? chooseColorPanel;
    public float showEffectTime = 0.35f;
    public float hideEffectTime = 0.35f;
    public RectTransform? movableContent;
    public ColorController? colorController;
    public RectTransform? rectTransform;
    public CanvasGroup? canvasGroup;

    bool moveEffect;
    float movableWidht;
    bool hideEnd;
    bool showingWithMovement;
    bool? _allColorsModeAvailable;

    Action<float>? _setAlpha, _move;
    Action? _endHide, _endSlideIn, _unlock;

    /// <summary>Whether the all-colours mode is unlocked; setting it stores the preference at once.</summary>
    public bool AllColorsModeAvailable
    {
        get
        {
            _allColorsModeAvailable ??= Preferences.GetInt(AllColorModeKey, 0) == 1;
            return _allColorsModeAvailable.Value;
        }
        set
        {
            if (_allColorsModeAvailable == value) return;
            _allColorsModeAvailable = value;
            Preferences.SetInt(AllColorModeKey, value ? 1 : 0);
            Preferences.Save();
            UpdateAllColorsButton();
        }
    }

    /// <summary>The next show slides in from the left instead of fading in.</summary>
    public void SetShowingWithMovement() => showingWithMovement = true;

    protected override void Awake()
    {
        menuButton?.onClick.AddListener(MenuFunction);
        oneColorMode?.onClick.AddListener(OneColorModeFunction);
        allColorsMode?.onClick.AddListener(AllColorsModeFunction);
        UpdateAllColorsButton();
    }

    protected override void Init() => TakeWidth();

    // Taken again before each animation too, so that a resized window slides by its own width.
    void TakeWidth() => movableWidht = rectTransform != null ? rectTransform.Size.X : 0f;

    void Move(float v) => ScreenTween.PlaceX(movableContent, -movableWidht * v);

    /// <summary>Back to the menu (the menu button, and Escape).</summary>
    public void MenuFunction()
    {
        moveEffect = false;
        SetNext(PanelType.Menu, PanelTransitionType.Parallel, false);
        ScreenAds.Interstitial();
    }

    void OneColorModeFunction()
    {
        moveEffect = true;
        Hide(false);
        chooseColorPanel?.Show(false);
        ScreenAds.Interstitial();
    }

    void AllColorsModeFunction()
    {
        if (AllColorsModeAvailable)
        {
            StartAllColorsMode();
            ScreenAds.Interstitial();
        }
        else if (ScreenAds.RewardedAvailable())
        {
            _unlock ??= UnlockAllColorsMode;
            ScreenAds.ShowRewarded(_unlock);
        }
    }

    void UnlockAllColorsMode()
    {
        AllColorsModeAvailable = true;
        StartAllColorsMode();
    }

    void StartAllColorsMode()
    {
        moveEffect = false;
        colorController?.SetAllColor();
        SetNext(PanelType.Game, PanelTransitionType.Parallel, false);
    }

    void UpdateAllColorsButton() => allColorsLocker?.SetActive(!AllColorsModeAvailable);

    protected override void BeginShowProcess()
    {
        TakeWidth();
        hideEnd = false;
        ScreenTween.StopAll(this);
        _setAlpha ??= a => ScreenTween.SetAlpha(canvasGroup, a);
        _move ??= Move;
        if (showingWithMovement)
        {
            ScreenTween.SetAlpha(canvasGroup, 1f);
            Move(1f);
            _endSlideIn ??= () => showingWithMovement = false;
            ScreenTween.Run(this, 1f, 0f, showEffectTime, _move, _endSlideIn);
        }
        else
        {
            Move(0f);
            ScreenTween.SetAlpha(canvasGroup, 0f);
            ScreenTween.Run(this, 0f, 1f, showEffectTime, _setAlpha);
        }
    }

    /// <summary>Shown at once (a screen opened directly): the end of either show.</summary>
    protected override void InstantlyShow()
    {
        ScreenTween.StopAll(this);
        ScreenTween.SetAlpha(canvasGroup, 1f);
        Move(0f);
        showingWithMovement = false;
    }

    protected override void BeginHideProcess()
    {
        TakeWidth();
        ScreenTween.StopAll(this);
        _setAlpha ??= a => ScreenTween.SetAlpha(canvasGroup, a);
        _move ??= Move;
        _endHide ??= () => hideEnd = true;
        if (moveEffect)
            ScreenTween.Run(this, 0f, 1f, hideEffectTime, _move, _endHide);
        else
        {
            ScreenTween.SetAlpha(canvasGroup, 1f);
            ScreenTween.Run(this, 1f, 0f, hideEffectTime, _setAlpha, _endHide);
        }
    }

    protected override void HideProcess(out bool panelIsHiddenToEnd) => panelIsHiddenToEnd = hideEnd;
}
