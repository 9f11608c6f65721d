using Engine.Services;

namespace fluidsim.Platform;

/// <summary>
/// Notices when files of the data folder that the app and its wallpaper share are replaced or
/// changed (atomic writes rename a finished temporary file over them). The watcher's thread posts
/// <c>onChange</c> to the main-thread queue, once for any number of changes until it has run. Where
/// the system cannot watch the folder (no watches left, say), the files are looked at twice a second.
/// </summary>
public sealed class SharedFilesWatcher : IDisposable
{
    public static readonly TimeSpan PollPeriod = TimeSpan.FromMilliseconds(500);

    readonly string _folder;
    readonly HashSet<string> _names;
    readonly Action _onChange;
    readonly Action _run;
    readonly object _gate = new();
    FileSystemWatcher? _watcher;
    Timer? _poll;
    (DateTime, long)[] _seen = [];
    bool _disposed;
    int _posted;

    /// <param name="forcePolling">look at the files instead of watching the folder (tests)</param>
    public SharedFilesWatcher(string folder, Action onChange, string[] fileNames, bool forcePolling = false)
    {
        _folder = folder;
        _onChange = onChange;
        _run = Run;
        _names = new HashSet<string>(fileNames, StringComparer.Ordinal);
        if (forcePolling) StartPolling();
        else StartWatching();
    }

    void StartWatching()
    {
        try
        {
            _watcher = new FileSystemWatcher(_folder)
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
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or PlatformNotSupportedException)
        {
            FallBack(e.Message);
        }
    }

    void OnChanged(object sender, FileSystemEventArgs e) => Notice(e.Name);

    void OnRenamed(object sender, RenamedEventArgs e) => Notice(e.Name);

    void OnError(object sender, ErrorEventArgs e) => FallBack(e.GetException().Message);

    void FallBack(string reason)
    {
        lock (_gate)
        {
            if (_disposed || _poll != null) return;
            _watcher?.Dispose();
            _watcher = null;
        }
        Log.Warning($"Wallpaper: cannot watch {_folder} ({reason}); looking at the shared files every {PollPeriod.TotalSeconds} s instead.");
        StartPolling();
    }

    void StartPolling()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _seen = Stamps();
            _poll = new Timer(_ => Poll(), null, PollPeriod, PollPeriod);
        }
    }

    void Poll()
    {
        var now = Stamps();
        bool changed;
        lock (_gate)
        {
            changed = !now.AsSpan().SequenceEqual(_seen);
            _seen = now;
        }
        if (changed) Notice(null);
    }

    (DateTime, long)[] Stamps()
    {
        var stamps = new (DateTime, long)[_names.Count];
        int i = 0;
        foreach (string name in _names)
        {
            var info = new FileInfo(Path.Combine(_folder, name));
            stamps[i++] = info.Exists ? (info.LastWriteTimeUtc, info.Length) : (default, -1);
        }
        return stamps;
    }

    /// <summary>A change of one of the files (null: one of them, from polling).</summary>
    void Notice(string? name)
    {
        if ((name == null || _names.Contains(name)) && Interlocked.Exchange(ref _posted, 1) == 0) Engine.MainThread.Post(_run);
    }

    void Run()
    {
        Volatile.Write(ref _posted, 0);
        _onChange();
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            if (_watcher != null)
            {
                _watcher.EnableRaisingEvents = false;
                _watcher.Dispose();
                _watcher = null;
            }
            _poll?.Dispose();
            _poll = null;
        }
    }
}
