using Engine.Services;

namespace Engine.Storage;

/// <summary>
/// Whole-file text access for the app's files (UTF-8 without a byte-order mark). Writes are atomic
/// (<see cref="AtomicFile"/>). I/O failures are logged and reported through the result, never thrown.
/// </summary>
public static class TextFiles
{
    public static bool Exists(string path) => File.Exists(path);

    /// <summary>The whole file as text, or null when it does not exist or cannot be read (a warning is logged for the latter).</summary>
    public static string? Read(string path)
    {
        if (TryRead(path, out string? text, out string? error)) return text;
        if (error != null) Log.Warning($"Cannot read {path}: {error}");
        return null;
    }

    /// <summary>
    /// The whole file as text. False with <paramref name="error"/> null when there is no such file, false
    /// with the reason when it exists but cannot be read (nothing is logged: the caller decides).
    /// </summary>
    public static bool TryRead(string path, out string? text, out string? error)
    {
        text = error = null;
        try
        {
            text = File.ReadAllText(path, AtomicFile.Utf8NoBom);
            return true;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>Replaces the file with the text. False (and an error logged) when the write failed; the old file is then intact.</summary>
    public static bool Write(string path, string text)
    {
        try
        {
            AtomicFile.WriteAllText(path, text);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Cannot write {path}: {e.Message}");
            return false;
        }
    }
}
