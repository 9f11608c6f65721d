using Engine.Hosting;
using Engine.Scene;
using Engine.Services;
using Engine.Storage;

namespace fluidsim.Platform;

/// <summary>
/// The platform side of the wallpaper process, living in the main scene next to the app. On its first
/// frame it tells <c>LWPSetup</c> that the app runs as the wallpaper; afterwards it reports the
/// window's visibility, and when a file the app shares with it changes in the data folder it tells
/// the app so (<c>TriggerSharedFilesChanged</c>), which reloads them and applies what changed. It
/// knows the app only through those messages and the file names the app hands it.
/// </summary>
public sealed class WallpaperService : Component
{
    /// <summary>The scene object the messages go to.</summary>
    public string target = "LWPSetup";

    /// <summary>Look at the shared files on a timer instead of watching the folder (what happens where watching fails).</summary>
    public bool pollSharedFiles;

    /// <summary>The names of the data folder's files the app shares with the wallpaper, asked for on the first frame (the app's scene is set up by then).</summary>
    public Func<IReadOnlyList<string>> sharedFiles = () => [];

    SharedFilesWatcher? _watcher;
    Action<bool>? _visibilityHandler;

    /// <summary>Adds the service, watching <paramref name="sharedFiles"/>, to every scene named <paramref name="mainScene"/> that loads (wallpaper processes only).</summary>
    public static void InstallOn(string mainScene, Func<IReadOnlyList<string>> sharedFiles)
    {
        Scenes.Loaded += scene =>
        {
            if (scene.Name == mainScene) new SceneObject(nameof(WallpaperService)).AddComponent<WallpaperService>().sharedFiles = sharedFiles;
        };
    }

    protected override void Start()
    {
        PlatformMessages.Send(target, "TriggerIsWallpaper", "true");
        _visibilityHandler = OnVisibilityChanged;
        WindowVisibility.Changed += _visibilityHandler;
        // Covered before this first frame: the change was reported before anyone listened.
        if (!WindowVisibility.IsVisible) OnVisibilityChanged(false);
        _watcher = new SharedFilesWatcher(DataFolder.Path, OnSharedFilesChanged, [.. sharedFiles()], forcePolling: pollSharedFiles);
    }

    void OnVisibilityChanged(bool visible)
    {
        Log.Info(visible ? "Wallpaper: shown; drawing again." : "Wallpaper: covered; drawing stopped until it is shown.");
        PlatformMessages.Send(target, "TriggerVisible", visible ? "true" : "false");
    }

    void OnSharedFilesChanged()
    {
        if (!IsDestroyed) PlatformMessages.Send(target, "TriggerSharedFilesChanged", "");
    }

    protected override void OnDestroy()
    {
        if (_visibilityHandler != null) WindowVisibility.Changed -= _visibilityHandler;
        _watcher?.Dispose();
        _watcher = null;
    }
}
