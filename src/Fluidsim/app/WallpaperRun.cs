using Engine.Hosting;
using Engine.Storage;
using fluidsim.Platform;

namespace fluidsim;

/// <summary>
/// The wallpaper run mode as the app composes it: the platform's wallpaper process, told which scene
/// is the app's main one and which files of the data folder the app window shares with it.
/// </summary>
public static class WallpaperRun
{
    public static IDisposable? BeforeRun(HostOptions options) => WallpaperCommands.BeforeRun(options, MainScene.Name, SharedFileNames);

    /// <summary>The profile file and the preferences: what the app window writes and the wallpaper follows.</summary>
    public static IReadOnlyList<string> SharedFileNames() => [Path.GetFileName(DataManager.Instance.FilePath), PreferenceStore.DefaultFileName];
}
