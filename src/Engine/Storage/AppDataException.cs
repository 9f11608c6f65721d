namespace Engine.Storage;

/// <summary>
/// A file the app ships with (its data and shaders beside the executable) is missing or cannot be used,
/// so the app cannot start. The host reports it in one line naming the file.
/// </summary>
public sealed class AppDataException(string path, string reason, Exception? inner = null)
    : Exception($"cannot load {path}: {reason}", inner)
{
    public string FilePath { get; } = path;

    /// <summary>
    /// Runs a loader of one shipped file and turns what it throws on a missing, unreadable or malformed
    /// file into an <see cref="AppDataException"/> naming the file.
    /// </summary>
    public static T Load<T>(string path, Func<string, T> load)
    {
        try
        {
            return load(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new AppDataException(path, "the file is missing", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new AppDataException(path, "the file cannot be read: " + e.Message, e);
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or FormatException or InvalidOperationException or ArgumentException)
        {
            throw new AppDataException(path, "the file is damaged: " + e.Message, e);
        }
    }
}
