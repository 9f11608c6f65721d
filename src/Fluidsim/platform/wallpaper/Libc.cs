using System.Runtime.InteropServices;

namespace fluidsim.Platform;

/// <summary>
/// The few C library calls the wallpaper's process handling needs and .NET does not offer: advisory
/// file locks that exclude other processes (flock), file identity (device and inode), signals, and
/// leaving the caller's session. Linux and other glibc systems.
/// </summary>
internal static unsafe class Libc
{
    const string Lib = "libc";

    public const int O_RDONLY = 0, O_RDWR = 2, O_CREAT = 0x40, O_APPEND = 0x400, O_DIRECTORY = 0x10000, O_NOFOLLOW = 0x20000, O_CLOEXEC = 0x80000;
    public const int LOCK_EX = 2, LOCK_NB = 4;
    public const int EINTR = 4, ENOENT = 2, ELOOP = 40;
    public const int SIGKILL = 9, SIGTERM = 15;

    [DllImport(Lib, EntryPoint = "open", SetLastError = true)]
    static extern int OpenRaw([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [DllImport(Lib, EntryPoint = "close", SetLastError = true)]
    public static extern int Close(int fd);

    [DllImport(Lib, EntryPoint = "flock", SetLastError = true)]
    public static extern int Flock(int fd, int operation);

    [DllImport(Lib, EntryPoint = "fcntl", SetLastError = true)]
    static extern int FcntlLock(int fd, int command, RecordLock* record);

    // struct flock of the 64-bit Linux ABIs: type, whence, start, length, pid.
    [StructLayout(LayoutKind.Sequential)]
    struct RecordLock
    {
        public short Type, Whence;
        public long Start, Length;
        public int Pid;
    }

    const int F_SETLK = 6;
    const short F_WRLCK = 1;

    /// <summary>
    /// Takes a write lock on the whole file (a POSIX record lock) without waiting. It belongs to the
    /// process and is given back when the process closes any descriptor of the file or ends; unlike
    /// flock it does not stop other programs' readers (.NET's file streams take shared flocks).
    /// </summary>
    public static bool TryLockRecord(int fd)
    {
        var record = new RecordLock { Type = F_WRLCK, Whence = 0, Start = 0, Length = 0 };
        return FcntlLock(fd, F_SETLK, &record) == 0;
    }

    [DllImport(Lib, EntryPoint = "fstat", SetLastError = true)]
    static extern int FstatRaw(int fd, byte* buffer);

    [DllImport(Lib, EntryPoint = "lstat", SetLastError = true)]
    static extern int LstatRaw([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte* buffer);

    [DllImport(Lib, EntryPoint = "pread", SetLastError = true)]
    public static extern nint Pread(int fd, byte* buffer, nuint count, long offset);

    [DllImport(Lib, EntryPoint = "pwrite", SetLastError = true)]
    public static extern nint Pwrite(int fd, byte* buffer, nuint count, long offset);

    [DllImport(Lib, EntryPoint = "ftruncate", SetLastError = true)]
    public static extern int Ftruncate(int fd, long length);

    [DllImport(Lib, EntryPoint = "unlink", SetLastError = true)]
    public static extern int Unlink([MarshalAs(UnmanagedType.LPUTF8Str)] string path);

    [DllImport(Lib, EntryPoint = "kill", SetLastError = true)]
    public static extern int Kill(int pid, int signal);

    [DllImport(Lib, EntryPoint = "setsid", SetLastError = true)]
    public static extern int Setsid();

    [DllImport(Lib, EntryPoint = "getsid", SetLastError = true)]
    public static extern int Getsid(int pid);

    [DllImport(Lib, EntryPoint = "dup2", SetLastError = true)]
    public static extern int Dup2(int from, int to);

    [DllImport(Lib, EntryPoint = "access", SetLastError = true)]
    static extern int AccessRaw([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int mode);

    public const int W_OK = 2, X_OK = 1;

    public static int Errno => Marshal.GetLastPInvokeError();

    public static string ErrorText(int errno) => Marshal.GetPInvokeErrorMessage(errno);

    /// <summary>open(2), retried when a signal interrupts it; -1 with <see cref="Errno"/> set on failure.</summary>
    public static int Open(string path, int flags, int mode = 0)
    {
        while (true)
        {
            int fd = OpenRaw(path, flags | O_CLOEXEC, mode);
            if (fd >= 0 || Errno != EINTR) return fd;
        }
    }

    public static bool Access(string path, int mode) => AccessRaw(path, mode) == 0;

    /// <summary>Device and inode of an open file: what makes two paths or descriptors the same file.</summary>
    public static (ulong Device, ulong Inode)? Identity(int fd)
    {
        // struct stat begins with st_dev and st_ino, 64 bits each, on the 64-bit Linux ABIs.
        byte* buffer = stackalloc byte[256];
        return FstatRaw(fd, buffer) == 0 ? (*(ulong*)buffer, *(ulong*)(buffer + 8)) : null;
    }

    /// <summary>Device and inode of a path itself (a symbolic link is not followed); null when there is nothing there.</summary>
    public static (ulong Device, ulong Inode)? Identity(string path)
    {
        byte* buffer = stackalloc byte[256];
        return LstatRaw(path, buffer) == 0 ? (*(ulong*)buffer, *(ulong*)(buffer + 8)) : null;
    }

    /// <summary>The major and minor numbers of a device number, as glibc encodes them.</summary>
    public static (uint Major, uint Minor) Split(ulong device) =>
        ((uint)(((device >> 8) & 0xfff) | ((device >> 32) & 0xfffff000)), (uint)((device & 0xff) | ((device >> 12) & 0xffffff00)));
}
