using System.Text;

namespace Engine.Storage;

/// <summary>
/// Whole-file writes that never leave a half-written file behind: the content goes to a temporary file
/// in the same folder, is flushed to the disk, and the temporary file is then renamed over the target.
/// A crash at any point leaves either the old file or the new one. Failures throw; see
/// <see cref="TextFiles"/> for the logging, non-throwing variant.
/// </summary>
public static class AtomicFile
{
    internal static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    // Serialises writes in this process, so the per-process temporary name is never used twice at once.
    static readonly object WriteGate = new();

    /// <summary>
    /// Called with the temporary file's path after it has been flushed and before the rename.
    /// Tests throw from it to stand for a writer killed at that moment. Scoped to the async flow
    /// that sets it, so parallel tests do not see each other's hook.
    /// </summary>
    internal static readonly AsyncLocal<Action<string>?> BeforeRename = new();

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, Utf8NoBom.GetBytes(text));

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        string full = Path.GetFullPath(path);
        string dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        string temp = TempPathFor(full);
        lock (WriteGate)
        {
            WriteThenRename(full, temp, bytes);
        }
    }

    static void WriteThenRename(string full, string temp, ReadOnlySpan<byte> bytes)
    {
        try
        {
            // Created afresh, never through a link planted at the temporary name.
            using (var stream = PosixFiles.NewFileStream(temp))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            BeforeRename.Value?.Invoke(temp);
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>
    /// The temporary file next to the target: hidden, and unique to this process so that two processes
    /// sharing the data folder (the app and its wallpaper) never write the same one. A file left by a
    /// writer that died is removed at the next start (<see cref="RemoveStaleTemporaries"/>).
    /// </summary>
    internal static string TempPathFor(string fullPath) =>
        Path.Combine(Path.GetDirectoryName(fullPath)!,
            "." + Path.GetFileName(fullPath) + "."
            + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".tmp");

    /// <summary>
    /// Whether files can be written in the folder (created if missing): a probe file is created and
    /// removed. False with the reason otherwise. Tells before a run what would fail after it.
    /// </summary>
    public static bool CanWriteIn(string folder, out string? error)
    {
        error = null;
        try
        {
            Directory.CreateDirectory(folder);
            // Named like a temporary file, so that one left by a killed process is removed at the next start.
            string probe = Path.Combine(folder, ".probe." + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".tmp");
            using (PosixFiles.NewFileStream(probe, FileOptions.DeleteOnClose)) { }
            return true;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            error = "files cannot be created there";
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            error = "no permission to create files there";
            return false;
        }
        catch (Exception e) when (e is IOException or ArgumentException or NotSupportedException)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>
    /// Removes the temporary files that writers which died before their rename left in the folder
    /// (".&lt;name&gt;.&lt;pid&gt;.tmp" of a process that no longer runs). Those of live processes are
    /// writes in progress and stay. Returns the names removed.
    /// </summary>
    public static List<string> RemoveStaleTemporaries(string folder)
    {
        var removed = new List<string>();
        string[] candidates;
        try { candidates = Directory.GetFiles(folder, ".*.tmp"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return removed; }
        foreach (string file in candidates)
        {
            if (!TryOwnerPid(Path.GetFileName(file), out int pid) || IsRunning(pid)) continue;
            if (TryDelete(file)) removed.Add(Path.GetFileName(file));
        }
        return removed;
    }

    // ".<name>.<pid>.tmp" → pid
    static bool TryOwnerPid(string fileName, out int pid)
    {
        pid = 0;
        string stem = fileName[..^".tmp".Length];
        int dot = stem.LastIndexOf('.');
        return dot > 1 && int.TryParse(stem.AsSpan(dot + 1), System.Globalization.NumberStyles.None,
            System.Globalization.CultureInfo.InvariantCulture, out pid) && pid > 0;
    }

    static bool IsRunning(int pid)
    {
        // Our own writes run under the write lock and clean up after themselves; a file with our id is in progress.
        if (pid == Environment.ProcessId) return true;
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }

    static bool TryDelete(string path)
    {
        try { File.Delete(path); return true; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }
}
