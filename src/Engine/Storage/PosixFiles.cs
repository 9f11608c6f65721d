using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Engine.Storage;

/// <summary>
/// The few C library calls the data folder needs and .NET does not offer: opening a file without
/// following a symlink at its name, advisory whole-file locks, and the account's home folder from the
/// password database.
/// </summary>
internal static unsafe partial class PosixFiles
{
    // Linux values (x86-64 and arm64 agree on these).
    const int O_WRONLY = 0x1, O_RDWR = 0x2, O_CREAT = 0x40, O_EXCL = 0x80, O_APPEND = 0x400,
        O_NOFOLLOW = 0x20000, O_CLOEXEC = 0x80000;
    const int LOCK_EX = 2, LOCK_NB = 4, LOCK_UN = 8;
    const int EINTR = 4, EWOULDBLOCK = 11, ELOOP = 40;
    const int PrivateMode = 0x180; // 0600

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags, int mode);

    [LibraryImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static partial int Flock(int fd, int operation);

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
    public static SafeFileHandle CreateNew(string path) =>
        OpenChecked(path, O_WRONLY | O_CREAT | O_EXCL | O_NOFOLLOW | O_CLOEXEC);

    /// <summary><see cref="OpenForAppend"/> as a stream (an ordinary open where these calls do not exist).</summary>
    public static FileStream AppendStream(string path) => OperatingSystem.IsLinux()
        ? new FileStream(OpenForAppend(path), FileAccess.Write, bufferSize: 0)
        : new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);

    /// <summary>
    /// A new file for writing at the path: whatever has the name (a file left by an earlier process, a
    /// planted symlink) is removed first, and the file is then created exclusively, never through a link.
    /// </summary>
    public static FileStream NewFileStream(string path, FileOptions options = FileOptions.None)
    {
        File.Delete(path);
        if (!OperatingSystem.IsLinux()) return new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096, options);
        var stream = new FileStream(CreateNew(path), FileAccess.Write);
        if ((options & FileOptions.DeleteOnClose) != 0) File.Delete(path);
        return stream;
    }

    /// <summary>Opens (or creates, owner-only) a lock file, never through a symlink.</summary>
    public static SafeFileHandle OpenLockFile(string path) =>
        OpenChecked(path, O_RDWR | O_CREAT | O_NOFOLLOW | O_CLOEXEC);

    static SafeFileHandle OpenChecked(string path, int flags)
    {
        int fd;
        do fd = Open(path, flags, PrivateMode);
        while (fd < 0 && Marshal.GetLastPInvokeError() == EINTR);
        if (fd >= 0) return new SafeFileHandle(fd, ownsHandle: true);
        int errno = Marshal.GetLastPInvokeError();
        string reason = errno == ELOOP ? "it is a symbolic link, which is not followed" : Marshal.GetPInvokeErrorMessage(errno);
        if (errno == 13 || errno == 1) throw new UnauthorizedAccessException($"cannot open {path}: {reason}");
        if (errno == 2 || errno == 20) throw new DirectoryNotFoundException($"cannot open {path}: {reason}");
        throw new IOException($"cannot open {path}: {reason}", errno);
    }

    /// <summary>Takes the exclusive lock on the open file if nobody holds it; false when another holder has it.</summary>
    public static bool TryLockExclusive(SafeFileHandle file)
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
    public static bool LockExclusive(SafeFileHandle file)
    {
        int fd = (int)file.DangerousGetHandle();
        while (true)
        {
            if (Flock(fd, LOCK_EX) == 0) return true;
            if (Marshal.GetLastPInvokeError() != EINTR) return false;
        }
    }

    public static void Unlock(SafeFileHandle file) => Flock((int)file.DangerousGetHandle(), LOCK_UN);

    /// <summary>The home folder the password database gives this account, or null when it has none.</summary>
    public static string? HomeOfAccount()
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
