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

    static int _counter;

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
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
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

    /// <summary>A fresh name next to the target: hidden, unique to this process and call.</summary>
    internal static string TempPathFor(string fullPath)
    {
        int n = Interlocked.Increment(ref _counter);
        string name = Path.GetFileName(fullPath);
        return Path.Combine(Path.GetDirectoryName(fullPath)!,
            "." + name + "." + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture)
            + "-" + n.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".tmp");
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
