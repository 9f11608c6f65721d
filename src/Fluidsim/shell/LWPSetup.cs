using Engine.Scene;
using Engine.Storage;
using fluidsim.Platform;
using fluidsim.Simulation;
using Tarvel.PanelSystem;

namespace fluidsim;

/// <summary>
/// The live-wallpaper bridge. The app asks the platform to set it up as the wallpaper
/// (<see cref="StartWallpaperService"/>); the platform tells the app that it now runs as the wallpaper
/// by sending messages to this component by method name, each with one text argument.
/// </summary>
public sealed class LWPSetup : Component
{
    /// <summary>The platform class that sets the wallpaper up, and its static method.</summary>
    public const string WallpaperActivityClass = "com.tarvel.lwp.WallpaperActivity";
    public const string WallpaperSetupMethod = "WallpaperSetup";

    public PanelManager? panelManager;
    public WallpaperDataController? wallpaperDataController;

    /// <summary>Set once a wallpaper message reports "true"; never cleared. The simulation start reads it.</summary>
    public bool isFirstStart;

    /// <summary>
    /// Switches to the wallpaper presentation: no music, no settings button, no panel, the stored
    /// colour mode, the saved settings (or the profile's) and the rows brought up to them. A text
    /// containing "true" also marks the wallpaper start.
    /// </summary>
    public void TriggerIsWallpaper(string str)
    {
        // A monitor change resizes the wallpaper's window; the simulation follows a resize by itself,
        // once the size holds still, carrying the picture into targets for the new size.
        if (str.Contains("true", StringComparison.Ordinal) && !isFirstStart) isFirstStart = true;
        var store = DataManager.Instance;
        store.SetMusicValue(0f, false);
        ScreenGame.Instance?.HideButtonSetting();
        panelManager?.HideCurrentPanel(true);
        wallpaperDataController?.Load();
        FluidSession.ApplySettingsUnlessStarting();
        ScreenGame.Instance?.InitParameters();
        panelManager?.HideCurrentPanel(true);
    }

    /// <summary>
    /// The desktop's wallpaper side saw the app window change the shared files: reloads the preferences
    /// and the profile, and applies what changed to the running fluid and nothing else (see
    /// <see cref="WallpaperFollower"/>); the music stays off.
    /// </summary>
    public void TriggerSharedFilesChanged(string str)
    {
        Preferences.Load(DataFolder.Path);
        var store = DataManager.Instance;
        store.ReloadFromFile();
        store.SetMusicValue(0f, false);
        var controller = FluidParametersController.Instance;
        var sim = controller.fluidSim;
        if (sim == null || controller.fluidParameters == null) return;
        var (changed, rebuilt) = WallpaperFollower.Apply(sim, controller.fluidParameters, store.getCurrentSettingDataData, wallpaperDataController);
        Engine.Services.Log.Info(changed.Count == 0
            ? "Wallpaper: the shared files changed, but nothing the wallpaper shows did."
            : $"Wallpaper: applied {string.Join(", ", changed)} ({(rebuilt ? "new render targets for the new resolution" : "render targets kept")}).");
    }

    /// <summary>Accepted; the desktop has no window insets to take into account.</summary>
    public void ReceiveWindowInset(string str) { }

    /// <summary>
    /// Accepted; "false" while the wallpaper is covered, minimised or behind a locked screen. The
    /// window host already stops drawing and stepping while its window cannot be seen, so the app has
    /// nothing more to do.
    /// </summary>
    public void TriggerVisible(string str) { }

    /// <summary>Asks the platform to set the app up as the wallpaper; nothing is returned or awaited.</summary>
    public void StartWallpaperService()
    {
        var activity = PlatformBridge.CurrentActivity;
        new PlatformClass(WallpaperActivityClass).CallStatic(WallpaperSetupMethod, activity);
    }
}
