using System.Collections;
using System.Runtime.InteropServices;

namespace fluidsim.Platform;

/// <summary>
/// The C library's process and session calls the wallpaper needs and .NET does not offer: signals,
/// sessions, standard streams, and starting a process already in a session of its own. (File calls,
/// locks included, are the engine's: <see cref="Engine.Storage.PosixFiles"/>, <see cref="Engine.Storage.LockFile"/>.)
/// Linux and other glibc systems.
/// </summary>
internal static unsafe partial class ProcessCalls
{
    const string Lib = "libc";

    public const int SIGKILL = 9, SIGTERM = 15;
    public const int W_OK = 2, X_OK = 1;

    [LibraryImport(Lib, EntryPoint = "kill", SetLastError = true)]
    public static partial int Kill(int pid, int signal);

    [LibraryImport(Lib, EntryPoint = "setsid", SetLastError = true)]
    public static partial int Setsid();

    [LibraryImport(Lib, EntryPoint = "getsid", SetLastError = true)]
    public static partial int Getsid(int pid);

    [LibraryImport(Lib, EntryPoint = "dup2", SetLastError = true)]
    public static partial int Dup2(int from, int to);

    [LibraryImport(Lib, EntryPoint = "access", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int AccessRaw(string path, int mode);

    public static bool Access(string path, int mode) => AccessRaw(path, mode) == 0;

    // ---- starting a process in a session of its own ----

    [LibraryImport(Lib, EntryPoint = "posix_spawnattr_init")]
    private static partial int SpawnAttrInit(byte* attr);

    [LibraryImport(Lib, EntryPoint = "posix_spawnattr_destroy")]
    private static partial int SpawnAttrDestroy(byte* attr);

    [LibraryImport(Lib, EntryPoint = "posix_spawnattr_setflags")]
    private static partial int SpawnAttrSetFlags(byte* attr, short flags);

    [LibraryImport(Lib, EntryPoint = "posix_spawnattr_setsigmask")]
    private static partial int SpawnAttrSetSigmask(byte* attr, byte* set);

    [LibraryImport(Lib, EntryPoint = "posix_spawnattr_setsigdefault")]
    private static partial int SpawnAttrSetSigdefault(byte* attr, byte* set);

    [LibraryImport(Lib, EntryPoint = "sigemptyset")]
    private static partial int SigEmptySet(byte* set);

    [LibraryImport(Lib, EntryPoint = "sigfillset")]
    private static partial int SigFillSet(byte* set);

    [LibraryImport(Lib, EntryPoint = "posix_spawnp")]
    private static partial int PosixSpawnp(int* pid, byte* file, void* fileActions, byte* attr, byte** argv, byte** envp);

    [LibraryImport(Lib, EntryPoint = "waitpid", SetLastError = true)]
    private static partial int WaitPid(int pid, int* status, int options);

    // glibc's values (musl agrees).
    const short POSIX_SPAWN_SETSIGDEF = 0x04, POSIX_SPAWN_SETSIGMASK = 0x08, POSIX_SPAWN_SETSID = 0x80;
    const int EINVAL = 22, EINTR = 4;

    /// <summary>
    /// Starts <paramref name="file"/> (looked up on PATH) with <paramref name="arguments"/> and this
    /// process's environment, as the leader of a new session: the child calls setsid() before it runs
    /// the program, so when this returns it is already out of the caller's process group and
    /// terminal, and no interrupt or hang-up sent to them reaches it. Signals start at their default
    /// handling and unblocked, as after a fresh exec. A thread collects the child's exit, so it leaves
    /// no zombie. Returns the process id, or the error number (<see cref="SessionUnsupported"/> where
    /// the C library cannot start a new session this way).
    /// </summary>
    public static int SpawnInOwnSession(string file, IReadOnlyList<string> arguments, out int error)
    {
        var strings = new List<nint>();
        try
        {
            byte* Utf8(string s)
            {
                nint p = Marshal.StringToCoTaskMemUTF8(s);
                strings.Add(p);
                return (byte*)p;
            }
            var environment = Environment.GetEnvironmentVariables().Cast<DictionaryEntry>()
                .Select(e => $"{e.Key}={e.Value}").ToList();
            byte** argv = stackalloc byte*[arguments.Count + 2];
            argv[0] = Utf8(file);
            for (int i = 0; i < arguments.Count; i++) argv[i + 1] = Utf8(arguments[i]);
            argv[arguments.Count + 1] = null;
            byte** envp = (byte**)Marshal.AllocCoTaskMem((environment.Count + 1) * sizeof(nint));
            strings.Add((nint)envp);
            for (int i = 0; i < environment.Count; i++) envp[i] = Utf8(environment[i]);
            envp[environment.Count] = null;

            // posix_spawnattr_t is 336 bytes and sigset_t 128 on glibc; room to spare for other C libraries.
            byte* attr = stackalloc byte[1024];
            byte* none = stackalloc byte[256];
            byte* all = stackalloc byte[256];
            SpawnAttrInit(attr);
            try
            {
                SigEmptySet(none);
                SigFillSet(all);
                error = SpawnAttrSetFlags(attr, POSIX_SPAWN_SETSID | POSIX_SPAWN_SETSIGMASK | POSIX_SPAWN_SETSIGDEF);
                if (error == EINVAL) error = SessionUnsupported;
                if (error != 0) return -1;
                SpawnAttrSetSigmask(attr, none);
                SpawnAttrSetSigdefault(attr, all);
                int pid;
                error = PosixSpawnp(&pid, argv[0], null, attr, argv, envp);
                if (error != 0) return -1;
                CollectExit(pid);
                return pid;
            }
            finally { SpawnAttrDestroy(attr); }
        }
        finally
        {
            foreach (nint p in strings) Marshal.FreeCoTaskMem(p);
        }
    }

    /// <summary>The error <see cref="SpawnInOwnSession"/> gives where the C library has no way to start a process in a new session.</summary>
    public const int SessionUnsupported = -1;

    /// <summary>Waits for the child on a background thread, so that its exit is collected whenever it comes.</summary>
    static void CollectExit(int pid)
    {
        var thread = new Thread(() =>
        {
            int status;
            while (WaitPid(pid, &status, 0) < 0 && Marshal.GetLastPInvokeError() == EINTR) { }
        }) { IsBackground = true, Name = $"wait for {pid}" };
        thread.Start();
    }

    public static string ErrorText(int errno) => errno == SessionUnsupported
        ? "this C library cannot start a process in a session of its own"
        : Marshal.GetPInvokeErrorMessage(errno);
}
