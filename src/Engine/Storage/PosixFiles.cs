using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Engine.Storage;

/// <summary>
/// The C library's file calls that .NET does not offer, in one place for the engine and the app:
/// opening a file without following a symlink at its name, advisory locks (whole-file flock and
/// POSIX record locks), file identity (device and inode), reads and writes at an offset, and the
/// account's home folder from the password database. Linux and other glibc systems.
/// </summary>
public static unsafe partial class PosixFiles
{
    // Linux values (x86-64 and arm64 agree on these).
    internal const int O_RDONLY = 0, O_WRONLY = 0x1, O_RDWR = 0x2, O_CREAT = 0x40, O_EXCL = 0x80, O_APPEND = 0x400,
        O_DIRECTORY = 0x10000, O_NOFOLLOW = 0x20000, O_CLOEXEC = 0x80000;
    const int LOCK_EX = 2, LOCK_NB = 4, LOCK_UN = 8;
    internal const int EINTR = 4, ENOENT = 2, EWOULDBLOCK = 11, ELOOP = 40;
    internal const int PrivateMode = 0x180; // 0600

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags, int mode);

    [LibraryImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static partial int Flock(int fd, int operation);

    [LibraryImport("libc", EntryPoint = "fcntl", SetLastError = true)]
    private static partial int FcntlLock(int fd, int command, RecordLock* record);

    // struct flock of the 64-bit Linux ABIs: type, whence, start, length, pid.
    [StructLayout(LayoutKind.Sequential)]
    struct RecordLock
    {
        public short Type, Whence;
        public long Start, Length;
        public int Pid;
    }

    [LibraryImport("libc", EntryPoint = "fstat", SetLastError = true)]
    private static partial int Fstat(int fd, byte* buffer);

    [LibraryImport("libc", EntryPoint = "lstat", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Lstat(string path, byte* buffer);

    [LibraryImport("libc", EntryPoint = "pread", SetLastError = true)]
    internal static partial nint Pread(int fd, byte* buffer, nuint count, long offset);

    [LibraryImport("libc", EntryPoint = "pwrite", SetLastError = true)]
    internal static partial nint Pwrite(int fd, byte* buffer, nuint count, long offset);

    [LibraryImport("libc", EntryPoint = "ftruncate", SetLastError = true)]
    internal static partial int Ftruncate(int fd, long length);

    [LibraryImport("libc", EntryPoint = "getuid")]
    private static partial uint GetUid();

    [LibraryImport("libc", EntryPoint = "getpwuid_r")]
    private static partial int GetPwUidR(uint uid, Passwd* pwd, byte* buffer, nuint size, Passwd** result);

    [StructLayout(LayoutKind.Sequential)]
    struct Passwd
    {
        public byte* Name;
        public byte* Password;
        public uint Uid;
        public uint Gid;
        public byte* Gecos;
        public byte* Dir;
        public byte* Shell;
    }

    /// <summary>
    /// Opens a file of the data folder for appending, creating it (owner-only) if missing. A symlink at
    /// the name is refused, so nobody can redirect what the app writes to a file of their choice.
    /// </summary>
    public static SafeFileHandle OpenForAppend(string path) =>
        OpenChecked(path, O_WRONLY | O_APPEND | O_CREAT | O_NOFOLLOW | O_CLOEXEC);

    /// <summary>Creates a new file (owner-only); fails when anything, a symlink included, has the name already.</summary>
    internal static SafeFileHandle CreateNew(string path) =>
        OpenChecked(path, O_WRONLY | O_CREAT | O_EXCL | O_NOFOLLOW | O_CLOEXEC);

    /// <summary><see cref="OpenForAppend"/> as a stream (an ordinary open where these calls do not exist).</summary>
    internal static FileStream AppendStream(string path) => OperatingSystem.IsLinux()
        ? new FileStream(OpenForAppend(path), FileAccess.Write, bufferSize: 0)
        : new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);

    /// <summary>
    /// A new file for writing at the path: whatever has the name (a file left by an earlier process, a
    /// planted symlink) is removed first, and the file is then created exclusively, never through a link.
    /// </summary>
    internal static FileStream NewFileStream(string path, FileOptions options = FileOptions.None)
    {
        File.Delete(path);
        if (!OperatingSystem.IsLinux()) return new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096, options);
        var stream = new FileStream(CreateNew(path), FileAccess.Write);
        if ((options & FileOptions.DeleteOnClose) != 0) File.Delete(path);
        return stream;
    }

    /// <summary>Opens (or creates, owner-only) a lock file, never through a symlink.</summary>
    internal static SafeFileHandle OpenLockFile(string path) =>
        OpenChecked(path, O_RDWR | O_CREAT | O_NOFOLLOW | O_CLOEXEC);

    /// <summary>open(2) with close-on-exec, retried when a signal interrupts it; null with <paramref name="errno"/> on failure.</summary>
    internal static SafeFileHandle? TryOpen(string path, int flags, out int errno)
    {
        int fd;
        do fd = Open(path, flags | O_CLOEXEC, PrivateMode);
        while (fd < 0 && Marshal.GetLastPInvokeError() == EINTR);
        errno = fd >= 0 ? 0 : Marshal.GetLastPInvokeError();
        return fd >= 0 ? new SafeFileHandle(fd, ownsHandle: true) : null;
    }

    static SafeFileHandle OpenChecked(string path, int flags)
    {
        if (TryOpen(path, flags, out int errno) is SafeFileHandle opened) return opened;
        string reason = errno == ELOOP ? "it is a symbolic link, which is not followed" : Marshal.GetPInvokeErrorMessage(errno);
        if (errno == 13 || errno == 1) throw new UnauthorizedAccessException($"cannot open {path}: {reason}");
        if (errno == 2 || errno == 20) throw new DirectoryNotFoundException($"cannot open {path}: {reason}");
        throw new IOException($"cannot open {path}: {reason}", errno);
    }

    /// <summary>Takes the exclusive lock on the open file if nobody holds it; false when another holder has it.</summary>
    internal static bool TryLockExclusive(SafeFileHandle file)
    {
        int fd = (int)file.DangerousGetHandle();
        while (true)
        {
            if (Flock(fd, LOCK_EX | LOCK_NB) == 0) return true;
            int errno = Marshal.GetLastPInvokeError();
            if (errno == EINTR) continue;
            if (errno == EWOULDBLOCK) return false;
            throw new IOException("cannot lock: " + Marshal.GetPInvokeErrorMessage(errno), errno);
        }
    }

    /// <summary>Waits for the exclusive lock on the open file; false when the lock cannot be had at all.</summary>
    internal static bool LockExclusive(SafeFileHandle file)
    {
        int fd = (int)file.DangerousGetHandle();
        while (true)
        {
            if (Flock(fd, LOCK_EX) == 0) return true;
            if (Marshal.GetLastPInvokeError() != EINTR) return false;
        }
    }

    internal static void Unlock(SafeFileHandle file) => Flock((int)file.DangerousGetHandle(), LOCK_UN);

    /// <summary>
    /// Takes a POSIX write lock on the whole open file without waiting. It belongs to the process and
    /// is given back when the process closes any descriptor of the file or ends; unlike flock it does
    /// not stop other programs' readers (.NET's file streams take shared flocks).
    /// </summary>
    internal static bool TryLockRecord(SafeFileHandle file)
    {
        const int F_SETLK = 6;
        const short F_WRLCK = 1;
        var record = new RecordLock { Type = F_WRLCK, Whence = 0, Start = 0, Length = 0 };
        return FcntlLock((int)file.DangerousGetHandle(), F_SETLK, &record) == 0;
    }

    /// <summary>Device and inode of an open file: what makes two paths or descriptors the same file.</summary>
    internal static (ulong Device, ulong Inode)? Identity(SafeFileHandle file)
    {
        // struct stat begins with st_dev and st_ino, 64 bits each, on the 64-bit Linux ABIs.
        byte* buffer = stackalloc byte[256];
        return Fstat((int)file.DangerousGetHandle(), buffer) == 0 ? (*(ulong*)buffer, *(ulong*)(buffer + 8)) : null;
    }

    /// <summary>Device and inode of a path itself (a symbolic link is not followed); null when there is nothing there.</summary>
    internal static (ulong Device, ulong Inode)? Identity(string path)
    {
        byte* buffer = stackalloc byte[256];
        return Lstat(path, buffer) == 0 ? (*(ulong*)buffer, *(ulong*)(buffer + 8)) : null;
    }

    /// <summary>The major and minor numbers of a device number, as glibc encodes them.</summary>
    internal static (uint Major, uint Minor) Split(ulong device) =>
        ((uint)(((device >> 8) & 0xfff) | ((device >> 32) & 0xfffff000)), (uint)((device & 0xff) | ((device >> 12) & 0xffffff00)));

    /// <summary>The home folder the password database gives this account, or null when it has none.</summary>
    internal static string? HomeOfAccount()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS() && !OperatingSystem.IsFreeBSD()) return null;
        const int ERANGE = 34;
        for (int size = 1024; size <= 1 << 20; size *= 4)
        {
            byte[] buffer = new byte[size];
            Passwd entry;
            Passwd* found = null;
            fixed (byte* b = buffer)
            {
                int rc = GetPwUidR(GetUid(), &entry, b, (nuint)size, &found);
                if (rc == ERANGE) continue;
                if (rc != 0 || found == null || entry.Dir == null) return null;
                // The strings live in the buffer: read them while it is pinned.
                string? dir = Marshal.PtrToStringUTF8((nint)entry.Dir);
                return string.IsNullOrWhiteSpace(dir) ? null : dir;
            }
        }
        return null;
    }
}
