using System.Globalization;
using System.Text;

namespace fluidsim.Platform;

/// <summary>
/// An open file or folder on which this process takes an exclusive advisory lock, given back when it
/// is closed or the process ends, however it ends. A folder is locked with flock; a file with a POSIX
/// write lock on all of it, which leaves other programs free to read it (.NET's file streams take
/// shared flocks and would fail on a file someone holds an flock on). A symbolic link is never
/// followed. Reads and writes go through the same descriptor.
/// </summary>
internal sealed unsafe class LockFile : IDisposable
{
    const string ProcLocks = "/proc/locks";
    static readonly TimeSpan PollPeriod = TimeSpan.FromMilliseconds(20);

    int _fd;
    readonly bool _folder;

    public string Path { get; }

    LockFile(string path, int fd, bool folder)
    {
        Path = path;
        _fd = fd;
        _folder = folder;
    }

    /// <summary>
    /// Opens the lock file, creating it (mode 0600) when <paramref name="create"/>; null with the reason,
    /// or with <paramref name="missing"/> set when it does not exist and was not to be created.
    /// </summary>
    public static LockFile? Open(string path, bool create, out string? error, out bool missing)
    {
        missing = false;
        int flags = Libc.O_RDWR | Libc.O_NOFOLLOW | (create ? Libc.O_CREAT : 0);
        int fd = Libc.Open(path, flags, 0x180);
        if (fd >= 0)
        {
            error = null;
            return new LockFile(path, fd, folder: false);
        }
        int errno = Libc.Errno;
        missing = errno == Libc.ENOENT && !create;
        error = errno == Libc.ELOOP ? $"cannot use {path}: it is a symbolic link" : $"cannot open {path}: {Libc.ErrorText(errno)}";
        return null;
    }

    /// <summary>Opens a folder to lock it as a whole (its entries are untouched); null with the reason.</summary>
    public static LockFile? OpenFolder(string path, out string? error)
    {
        int fd = Libc.Open(path, Libc.O_RDONLY | Libc.O_DIRECTORY);
        error = fd >= 0 ? null : $"cannot open the folder {path}: {Libc.ErrorText(Libc.Errno)}";
        return fd >= 0 ? new LockFile(path, fd, folder: true) : null;
    }

    /// <summary>Takes the exclusive lock if nobody else holds one; never waits.</summary>
    public bool TryLock() => _folder ? Libc.Flock(_fd, Libc.LOCK_EX | Libc.LOCK_NB) == 0 : Libc.TryLockRecord(_fd);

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
            var mine = Libc.Identity(_fd);
            return mine != null && Libc.Identity(Path) == mine;
        }
    }

    /// <summary>The process id written in the file, or null when it holds none.</summary>
    public int? ReadPid()
    {
        byte* buffer = stackalloc byte[32];
        nint read = Libc.Pread(_fd, buffer, 32, 0);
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
            if (Libc.Ftruncate(_fd, 0) == 0 && Libc.Pwrite(_fd, b, (nuint)bytes.Length, 0) == bytes.Length)
            {
                error = null;
                return true;
            }
        }
        error = $"cannot write {Path}: {Libc.ErrorText(Libc.Errno)}";
        return false;
    }

    /// <summary>Removes the file from its folder if the path still names it; the lock is kept until <see cref="Dispose"/>.</summary>
    public bool RemoveFromPath(out string? error)
    {
        error = null;
        if (!StillAtPath) return true;
        if (Libc.Unlink(Path) == 0) return true;
        error = $"cannot remove {Path}: {Libc.ErrorText(Libc.Errno)}";
        return false;
    }

    /// <summary>
    /// The process that holds the write lock on this file, as the kernel lists it (by device and
    /// inode in /proc/locks); null when nobody holds one or the list cannot be read.
    /// </summary>
    public int? ExclusiveHolder()
    {
        if (Libc.Identity(_fd) is not var (device, inode)) return null;
        var (major, minor) = Libc.Split(device);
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

    public void Dispose()
    {
        if (_fd < 0) return;
        Libc.Close(_fd);
        _fd = -1;
    }
}
