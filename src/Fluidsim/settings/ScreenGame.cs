using System.Numerics;
using Engine.Audio;
using Engine.Scene;
using Engine.Services;
using Engine.Tween;
using Engine.UI;
using fluidsim;
using fluidsim.Simulation;

namespace Tarvel.PanelSystem;

/// <summary>
/// The game screen over the running simulation: five buttons (menu, settings, reset, wallpaper,
/// privacy policy) and the settings panel that slides in from the side with the setting rows. It is
/// the one place that refreshes every row and that shows or hides a row by the type of its binding.
/// </summary>
public class ScreenGame : Panel, IBackHandler
{
    public const float SlideSeconds = 0.2f;

    public Button? menuButton, settingButton, resetButton, setWallpaperButton, privatePolicyButton;
    /// <summary>Every row of the settings panel, in the order they are refreshed.</summary>
    public List<FluidSettingElement> fluidSettingElements = new();
    /// <summary>The sliding settings panel: at its anchor when closed, one panel width to the left when open.</summary>
    public RectTransform? movableContent;
    /// <summary>Opens the privacy policy shipped with the app; set by the scene.</summary>
    public Action? openPrivacyPolicy;
    /// <summary>Starts the live wallpaper through the wallpaper bridge; set by the scene.</summary>
    public Action? startWallpaper;
    /// <summary>Stores the colour mode before the wallpaper starts.</summary>
    public WallpaperDataController? wallpaperDataController;

    public bool movablePanelIsOpened;
    /// <summary>The panel has been opened since it was last closed.</summary>
    public bool isCanClose;
    /// <summary>Width of <see cref="movableContent"/>, measured when the screen is created (and again when the window resizes it).</summary>
    public float movableWidht;

    static ScreenGame? _instance;

    /// <summary>The game screen: the cached one, or else the first in the scene (shown or not); none without one.</summary>
    public static ScreenGame? Instance
    {
        get
        {
            if (_instance == null || _instance.IsDestroyed) _instance = World.FindFirst<ScreenGame>(includeInactive: true);
            return _instance;
        }
    }

    protected override void Init()
    {
        base.Init();
        _instance = this;
    }

    protected override void Awake()
    {
        _instance = this;
        movableWidht = movableContent?.Size.X ?? 0f;
        menuButton?.onClick.AddListener(MenuFunction);
        settingButton?.onClick.AddListener(ChangeSettingState);
        resetButton?.onClick.AddListener(ResetSetting);
        setWallpaperButton?.onClick.AddListener(SetWallpaperButtonFunction);
        privatePolicyButton?.onClick.AddListener(OpenPrivatePolicy);
        if (SceneSimulation == null)
        {
            Log.Warning("Game screen: the scene has no fluid simulation; the setting rows stay as built.");
            return;
        }
        InitParameters();
        SetStartSetting();
    }

    protected override void OnEnable()
    {
        HideMovablePanel(true);
        var ads = AdmobController.Instance;
        if (ads != null) ads.IsBannerVisible = false;
        SoundSystem.MusicVolume = DataManager.Instance.MusicValue;
        SceneSimulation?.StartFluidsAnimation();
    }

    /// <summary>
    /// The scene's simulation, or none in a scene built without the fluid: the screen then leaves the
    /// settings alone rather than have a bare simulation created for it.
    /// </summary>
    internal static FluidSim? SceneSimulation => World.FindFirst<FluidSim>(includeInactive: true);

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    // A resizable window can change the panel's width; the open position follows it.
    protected override void UpdateProcessing()
    {
        if (movableContent == null) return;
        float width = movableContent.Size.X;
        if (width == movableWidht) return;
        movableWidht = width;
        if (movablePanelIsOpened && !Tweens.IsTweening(movableContent))
            movableContent.anchoredPosition3D = new Vector3(-movableWidht, 0f, 0f);
    }

    /// <summary>Runs <c>Init</c> on every row, in list order.</summary>
    public void InitParameters()
    {
        for (int i = 0; i < fluidSettingElements.Count; i++) fluidSettingElements[i]?.Init();
    }

    public void HideButtonSetting() => settingButton?.SceneObject.SetActive(false);

    /// <summary>Shows (<paramref name="isOn"/>) or hides the row bound to a <typeparamref name="T"/>; warns when no slider row has one.</summary>
    public void ActivateSetting<T>(bool isOn) where T : SettingSlider
    {
        var binding = FoundSetting<T>();
        if (binding == null)
        {
            Log.Warning("fluidElement " + typeof(T).FullName + " not found!");
            return;
        }
        binding.SceneObject.SetActive(isOn);
    }

    /// <summary>The first slider row's binding that is a <typeparamref name="T"/>; switch rows are not searched.</summary>
    public T? FoundSetting<T>() where T : SettingSlider
    {
        for (int i = 0; i < fluidSettingElements.Count; i++)
            if (fluidSettingElements[i] is FluidSettingSlider row && row.settingSlider is T binding) return binding;
        return null;
    }

    public void SetStartSetting() => FluidSim.Instance.SetStartParameter();

    public void ChangeSettingState()
    {
        if (movablePanelIsOpened) HideMovablePanel(false);
        else ShowMovablePanel();
    }

    public void ShowMovablePanel()
    {
        if (movableContent != null)
        {
            Tweens.StopTarget(movableContent);
            Tweens.MoveAnchored(movableContent, new Vector3(-movableWidht, 0f, 0f), SlideSeconds);
        }
        isCanClose = true;
        movablePanelIsOpened = true;
    }

    /// <summary>Closes the settings panel (at once when <paramref name="fast"/>); only after an open.</summary>
    public void HideMovablePanel(bool fast)
    {
        if (!isCanClose) return;
        isCanClose = false;
        if (movableContent != null)
        {
            Tweens.StopTarget(movableContent);
            if (fast) movableContent.anchoredPosition3D = Vector3.Zero;
            else Tweens.MoveAnchored(movableContent, Vector3.Zero, SlideSeconds);
        }
        movablePanelIsOpened = false;
    }

    /// <summary>Back to the menu: an interstitial, the banner shown, the music silenced (the profile keeps its volume).</summary>
    public void MenuFunction()
    {
        SetNext(PanelType.Menu, PanelTransitionType.Parallel, false);
        var ads = AdmobController.Instance;
        if (ads != null)
        {
            ads.Show(0);
            ads.IsBannerVisible = true;
        }
        SoundSystem.MusicVolume = 0f;
    }

    /// <summary>The back button: an open settings panel closes, otherwise the game screen goes to the menu.</summary>
    void IBackHandler.Back()
    {
        if (movablePanelIsOpened) HideMovablePanel(false);
        else MenuFunction();
    }

    /// <summary>Stores the colour mode and hands the simulation to the desktop wallpaper.</summary>
    public void SetWallpaperButtonFunction()
    {
        wallpaperDataController?.Save();
        startWallpaper?.Invoke();
    }

    /// <summary>The simulation back to its defaults (saved settings cleared), then every row refreshed.</summary>
    public void ResetSetting()
    {
        var sim = SceneSimulation;
        if (sim == null) return;
        sim.ResetDefault();
        InitParameters();
    }

    /// <summary>Opens the privacy policy shipped with the app (a toast says where it is when it cannot be opened).</summary>
    public void OpenPrivatePolicy() => openPrivacyPolicy?.Invoke();
}
