using Engine.Hosting;
using Engine.Scene;
using Engine.Services;
using Engine.Storage;

namespace fluidsim.Platform;

/// <summary>
/// The platform side of the wallpaper process, living in the main scene next to the app. On its first
/// frame it tells <c>LWPSetup</c> that the app runs as the wallpaper; afterwards it reports the
/// window's visibility, and when a file the app shares with it changes in the data folder it reloads
/// the files and has what changed applied to the running fluid.
/// </summary>
public sealed class WallpaperService : Component
{
    /// <summary>The scene object the messages go to.</summary>
    public string target = "LWPSetup";

    /// <summary>Look at the shared files on a timer instead of watching the folder (what happens where watching fails).</summary>
    public bool pollSharedFiles;

    SharedFilesWatcher? _watcher;
    Action<bool>? _visibilityHandler;

    /// <summary>Adds the service to every main scene that loads (wallpaper processes only).</summary>
    public static void InstallOnMainScene()
    {
        Scenes.Loaded += scene =>
        {
            if (scene.Name == MainScene.Name) new SceneObject(nameof(WallpaperService)).AddComponent<WallpaperService>();
        };
    }

    protected override void Start()
    {
        PlatformMessages.Send(target, "TriggerIsWallpaper", "true");
        _visibilityHandler = OnVisibilityChanged;
        WindowVisibility.Changed += _visibilityHandler;
        // Covered before this first frame: the change was reported before anyone listened.
        if (!WindowVisibility.IsVisible) OnVisibilityChanged(false);
        var profile = DataManager.Instance;
        _watcher = new SharedFilesWatcher(DataFolder.Path, ApplySharedFiles, [Path.GetFileName(profile.FilePath), PreferenceStore.DefaultFileName],
            forcePolling: pollSharedFiles);
    }

    void OnVisibilityChanged(bool visible)
    {
        Log.Info(visible ? "Wallpaper: shown; drawing again." : "Wallpaper: covered; drawing stopped until it is shown.");
        PlatformMessages.Send(target, "TriggerVisible", visible ? "true" : "false");
    }

    void ApplySharedFiles()
    {
        if (IsDestroyed) return;
        Preferences.Load(DataFolder.Path);
        DataManager.Instance.ReloadFromFile();
        PlatformMessages.Send(target, "TriggerSharedFilesChanged", "");
    }

    protected override void OnDestroy()
    {
        if (_visibilityHandler != null) WindowVisibility.Changed -= _visibilityHandler;
        _watcher?.Dispose();
        _watcher = null;
    }
}
