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
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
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
    /// writer that died is simply overwritten by the next write.
    /// </summary>
    internal static string TempPathFor(string fullPath) =>
        Path.Combine(Path.GetDirectoryName(fullPath)!,
            "." + Path.GetFileName(fullPath) + "."
            + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".tmp");

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
