using System.Globalization;

namespace Engine.Storage;

/// <summary>
/// Keeps a damaged file aside instead of losing it: renamed to "&lt;name&gt;.bad-&lt;UTC time&gt;" in its
/// folder, so that each damage keeps its own copy and a later one never overwrites an earlier one.
/// </summary>
public static class DamagedFiles
{
    /// <summary>Renames the file aside; returns the new path, or null (and why) when the rename failed.</summary>
    public static string? KeepAside(string path, out string? error)
    {
        error = null;
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string target = path + ".bad-" + stamp;
        for (int n = 2; File.Exists(target); n++)
            target = path + ".bad-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            File.Move(path, target);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return null;
        }
    }
}
