using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Engine.Storage;

/// <summary>
/// An open file or folder on which this process takes an exclusive advisory lock, given back when it
/// is closed or the process ends, however it ends. A folder is locked with flock; a file with a POSIX
/// write lock on all of it, which leaves other programs free to read it (.NET's file streams take
/// shared flocks and would fail on a file someone holds an flock on) and which the kernel lists with
/// its holder's process id. A symbolic link is never followed. The file can carry its holder's
/// process id; reads and writes go through the same descriptor. Linux.
/// </summary>
public sealed unsafe class LockFile : IDisposable
{
    const string ProcLocks = "/proc/locks";
    static readonly TimeSpan PollPeriod = TimeSpan.FromMilliseconds(20);

    readonly SafeFileHandle _handle;
    readonly bool _folder;

    public string Path { get; }

    LockFile(string path, SafeFileHandle handle, bool folder)
    {
        Path = path;
        _handle = handle;
        _folder = folder;
    }

    /// <summary>
    /// Opens the lock file, creating it (owner-only) when <paramref name="create"/>; null with the reason,
    /// or with <paramref name="missing"/> set when it does not exist and was not to be created.
    /// </summary>
    public static LockFile? Open(string path, bool create, out string? error, out bool missing)
    {
        var handle = PosixFiles.TryOpen(path, PosixFiles.O_RDWR | PosixFiles.O_NOFOLLOW | (create ? PosixFiles.O_CREAT : 0), out int errno);
        missing = handle == null && errno == PosixFiles.ENOENT && !create;
        error = handle != null ? null
            : errno == PosixFiles.ELOOP ? $"cannot use {path}: it is a symbolic link"
            : $"cannot open {path}: {Marshal.GetPInvokeErrorMessage(errno)}";
        return handle != null ? new LockFile(path, handle, folder: false) : null;
    }

    /// <summary>Opens a folder to lock it as a whole (its entries are untouched); null with the reason.</summary>
    public static LockFile? OpenFolder(string path, out string? error)
    {
        var handle = PosixFiles.TryOpen(path, PosixFiles.O_RDONLY | PosixFiles.O_DIRECTORY, out int errno);
        error = handle != null ? null : $"cannot open the folder {path}: {Marshal.GetPInvokeErrorMessage(errno)}";
        return handle != null ? new LockFile(path, handle, folder: true) : null;
    }

    /// <summary>Takes the exclusive lock if nobody else holds one; never waits.</summary>
    public bool TryLock()
    {
        if (!_folder) return PosixFiles.TryLockRecord(_handle);
        try { return PosixFiles.TryLockExclusive(_handle); }
        catch (IOException) { return false; }
    }

    /// <summary>Takes the exclusive lock, waiting up to <paramref name="timeout"/> for its holder to give it back.</summary>
    public bool WaitLock(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (!TryLock())
        {
            if (DateTime.UtcNow >= until) return false;
            Thread.Sleep(PollPeriod);
        }
        return true;
    }

    /// <summary>Whether the path still names this very file (a holder that ended may have removed it, and a new one made another).</summary>
    public bool StillAtPath
    {
        get
        {
            var mine = PosixFiles.Identity(_handle);
            return mine != null && PosixFiles.Identity(Path) == mine;
        }
    }

    /// <summary>The process id written in the file, or null when it holds none.</summary>
    public int? ReadPid()
    {
        byte* buffer = stackalloc byte[32];
        nint read = PosixFiles.Pread(Fd, buffer, 32, 0);
        if (read <= 0) return null;
        string text = Encoding.ASCII.GetString(buffer, (int)read).Trim();
        return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int pid) && pid > 0 ? pid : null;
    }

    /// <summary>Replaces the file's content with <paramref name="pid"/> and a line end.</summary>
    public bool WritePid(int pid, out string? error)
    {
        byte[] bytes = Encoding.ASCII.GetBytes(pid.ToString(CultureInfo.InvariantCulture) + "\n");
        fixed (byte* b = bytes)
        {
            if (PosixFiles.Ftruncate(Fd, 0) == 0 && PosixFiles.Pwrite(Fd, b, (nuint)bytes.Length, 0) == bytes.Length)
            {
                error = null;
                return true;
            }
        }
        error = $"cannot write {Path}: {Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())}";
        return false;
    }

    /// <summary>Removes the file from its folder if the path still names it; the lock is kept until <see cref="Dispose"/>.</summary>
    public bool RemoveFromPath(out string? error)
    {
        error = null;
        if (!StillAtPath) return true;
        try
        {
            File.Delete(Path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"cannot remove {Path}: {e.Message}";
            return false;
        }
    }

    /// <summary>
    /// The process that holds the exclusive lock on this file or folder, as the kernel lists it (by
    /// device and inode in /proc/locks); null when nobody holds one or the list cannot be read.
    /// </summary>
    public int? ExclusiveHolder()
    {
        if (PosixFiles.Identity(_handle) is not var (device, inode)) return null;
        var (major, minor) = PosixFiles.Split(device);
        string file = string.Create(CultureInfo.InvariantCulture, $"{major:x2}:{minor:x2}:{inode}");
        string[] lines;
        try { lines = File.ReadAllLines(ProcLocks); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        foreach (string line in lines)
        {
            // "1: POSIX  ADVISORY  WRITE 4242 fe:00:11665603 0 EOF"; waiters are listed with "->" and hold nothing.
            var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (f.Length < 6 || f[1] != (_folder ? "FLOCK" : "POSIX") || f[3] != "WRITE" || !string.Equals(f[5], file, StringComparison.OrdinalIgnoreCase)) continue;
            if (int.TryParse(f[4], NumberStyles.None, CultureInfo.InvariantCulture, out int pid) && pid > 0) return pid;
        }
        return null;
    }

    /// <summary>Whether the kernel's lock list can be read here (Linux).</summary>
    public static bool CanListHolders => File.Exists(ProcLocks);

    int Fd => (int)_handle.DangerousGetHandle();

    public void Dispose() => _handle.Dispose();
}
