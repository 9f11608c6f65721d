using Engine.Services;

namespace fluidsim.Platform;

/// <summary>
/// Notices when files of the data folder that the app and its wallpaper share are replaced or
/// changed (atomic writes rename a finished temporary file over them). The watcher's thread posts
/// <c>onChange</c> to the main-thread queue, once for any number of changes until it has run.
/// </summary>
public sealed class SharedFilesWatcher : IDisposable
{
    readonly FileSystemWatcher _watcher;
    readonly HashSet<string> _names;
    readonly Action _onChange;
    readonly Action _run;
    int _posted;

    public SharedFilesWatcher(string folder, Action onChange, params string[] fileNames)
    {
        _onChange = onChange;
        _run = Run;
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

    void OnChanged(object sender, FileSystemEventArgs e) => Notice(e.Name);

    void OnRenamed(object sender, RenamedEventArgs e) => Notice(e.Name);

    void Notice(string? name)
    {
        if (name != null && _names.Contains(name) && Interlocked.Exchange(ref _posted, 1) == 0) Engine.MainThread.Post(_run);
    }

    void Run()
    {
        Volatile.Write(ref _posted, 0);
        _onChange();
    }

    void OnError(object sender, ErrorEventArgs e) =>
        Log.Warning($"Wallpaper: watching the data folder failed ({e.GetException().Message}); changes made in the app show after a restart of the wallpaper.");

    public void Dispose()
    {
        _watcher.EnableRaisingEvents = false;
        _watcher.Dispose();
    }
}
