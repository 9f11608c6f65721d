using Engine.Services;

namespace fluidsim.Platform;

/// <summary>
/// Notices when files of the data folder that the app and its wallpaper share are replaced or
/// changed (atomic writes rename a finished temporary file over them). The watcher's thread only
/// raises a flag; the main thread takes it with <see cref="TakeChange"/>.
/// </summary>
public sealed class SharedFilesWatcher : IDisposable
{
    readonly FileSystemWatcher _watcher;
    readonly HashSet<string> _names;
    int _changed;

    public SharedFilesWatcher(string folder, params string[] fileNames)
    {
        _names = new HashSet<string>(fileNames, StringComparer.Ordinal);
        _watcher = new FileSystemWatcher(folder)
        {
            NotifyFilter = NotifyFilters.FileName | NotifyFilters.LastWrite | NotifyFilters.Size,
            IncludeSubdirectories = false,
        };
        _watcher.Changed += OnChanged;
        _watcher.Created += OnChanged;
        _watcher.Renamed += OnRenamed;
        _watcher.Error += OnError;
        _watcher.EnableRaisingEvents = true;
    }

    /// <summary>True once after one or more of the files changed.</summary>
    public bool TakeChange() => Interlocked.Exchange(ref _changed, 0) != 0;

    void OnChanged(object sender, FileSystemEventArgs e)
    {
        if (e.Name != null && _names.Contains(e.Name)) Interlocked.Exchange(ref _changed, 1);
    }

    void OnRenamed(object sender, RenamedEventArgs e)
    {
        if (e.Name != null && _names.Contains(e.Name)) Interlocked.Exchange(ref _changed, 1);
    }

    void OnError(object sender, ErrorEventArgs e) =>
        Log.Warning($"Wallpaper: watching the data folder failed ({e.GetException().Message}); changes made in the app show after a restart of the wallpaper.");

    public void Dispose()
    {
        _watcher.EnableRaisingEvents = false;
        _watcher.Dispose();
    }
}
