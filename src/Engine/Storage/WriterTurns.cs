using Engine.Services;
using Microsoft.Win32.SafeHandles;

namespace Engine.Storage;

/// <summary>
/// Writers of the shared files take turns: the app and its wallpaper both read a file, merge what the
/// other wrote and write it back, and without turns one of two writes that overlap is lost. A turn is
/// an advisory lock (flock) on a lock file in the file's folder, held for the read-merge-write. Waiting
/// is short: after <see cref="Timeout"/> the write goes ahead without the lock (said in the log), so a
/// stuck holder never stops the app from saving. Turns nest on one thread.
/// </summary>
public static class WriterTurns
{
    public const string LockFileName = ".shared-files.lock";

    /// <summary>The longest a writer waits for its turn before it writes without one.</summary>
    public static TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(2);

    /// <summary>The name of the thread that waits in the kernel's queue for a turn (tests watch for it).</summary>
    internal const string WaitThreadName = "writer turn";

    [ThreadStatic] static Dictionary<string, int>? _held;

    /// <summary>Waits for the folder's turn (at most <see cref="Timeout"/>); disposing the result ends it.</summary>
    public static Turn Take(string folder)
    {
        string full = Path.GetFullPath(folder);
        var held = _held ??= new Dictionary<string, int>(StringComparer.Ordinal);
        if (held.TryGetValue(full, out int depth))
        {
            held[full] = depth + 1;
            return new Turn(full, null);
        }
        var handle = Acquire(full);
        held[full] = 1;
        return new Turn(full, handle);
    }

    static SafeFileHandle? Acquire(string folder)
    {
        string path = Path.Combine(folder, LockFileName);
        SafeFileHandle handle;
        try
        {
            Directory.CreateDirectory(folder);
            handle = PosixFiles.OpenLockFile(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Cannot open the lock file {path} ({e.Message}); writing without waiting for another process of the app.");
            return null;
        }
        try
        {
            if (PosixFiles.TryLockExclusive(handle)) return handle;
        }
        catch (IOException e)
        {
            Log.Warning($"Cannot lock {path} ({e.Message}); writing without waiting for another process of the app.");
            handle.Dispose();
            return null;
        }
        if (WaitForLock(handle)) return handle;
        Log.Warning($"Another process of the app has held {path} for over {Timeout.TotalSeconds:0.#} s; writing without waiting for it.");
        return null;
    }

    // Waits in the kernel's queue (a blocking flock on a thread of its own), so a writer that saves
    // again and again cannot keep the lock from one that waits. On a timeout the wait is abandoned: a
    // lock it gets later is released at once and the file closed.
    static bool WaitForLock(SafeFileHandle handle)
    {
        var wait = new LockWait(handle);
        var thread = new Thread(wait.Run) { IsBackground = true, Name = WaitThreadName };
        thread.Start();
        wait.Done.Wait(Timeout);
        return wait.Finish();
    }

    sealed class LockWait(SafeFileHandle handle)
    {
        public readonly ManualResetEventSlim Done = new();
        readonly object _gate = new();
        bool _finished, _locked, _abandoned;

        public void Run()
        {
            bool locked;
            try { locked = PosixFiles.LockExclusive(handle); }
            catch (IOException) { locked = false; }
            lock (_gate)
            {
                if (_abandoned)
                {
                    // The writer went ahead without us: let go at once.
                    if (locked) PosixFiles.Unlock(handle);
                    handle.Dispose();
                    return;
                }
                _finished = true;
                _locked = locked;
            }
            Done.Set();
        }

        /// <summary>Whether the lock was had in time; otherwise the wait is abandoned and cleans up after itself.</summary>
        public bool Finish()
        {
            lock (_gate)
            {
                if (_finished)
                {
                    if (!_locked) handle.Dispose();
                    return _locked;
                }
                _abandoned = true;
                return false;
            }
        }
    }

    /// <summary>One writer's turn; ends when disposed (closing the lock file releases the lock).</summary>
    public readonly struct Turn : IDisposable
    {
        readonly string _folder;
        readonly SafeFileHandle? _handle;

        internal Turn(string folder, SafeFileHandle? handle)
        {
            _folder = folder;
            _handle = handle;
        }

        public void Dispose()
        {
            var held = _held;
            if (held == null || !held.TryGetValue(_folder, out int depth)) return;
            if (depth > 1)
            {
                held[_folder] = depth - 1;
                return;
            }
            held.Remove(_folder);
            if (_handle == null) return;
            PosixFiles.Unlock(_handle);
            _handle.Dispose();
        }
    }
}
