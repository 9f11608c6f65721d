namespace Engine.Storage;

/// <summary>
/// The persistent data folder: preferences, the profile, the log and screenshots live here.
/// Resolved in this order: the folder given to <see cref="Configure"/> (the host passes --data-dir),
/// the app's environment variable, $XDG_DATA_HOME/&lt;name&gt;, ~/.local/share/&lt;name&gt; (name and
/// variable from the app's description, <see cref="Describe"/>).
/// The folder is created the first time <see cref="Path"/> is read; temporary files that a writer killed
/// before its rename left there are removed then.
/// </summary>
public static class DataFolder
{
    /// <summary>The app's environment variable that names the folder, or null when it has none.</summary>
    public static string? EnvironmentVariable { get; private set; }

    /// <summary>The folder's name under the XDG data home.</summary>
    public static string FolderName { get; private set; } = "engine-app";

    /// <summary>Takes the folder's name and environment variable from the app (the host does this first).</summary>
    public static void Describe(string folderName, string? environmentVariable)
    {
        lock (Gate)
        {
            FolderName = folderName;
            EnvironmentVariable = environmentVariable;
            _resolved = null;
        }
    }

    static readonly object Gate = new();
    static string? _override;
    static string? _resolved;

    /// <summary>
    /// Sets the folder given on the command line (null or empty: use the environment and the XDG default).
    /// Forgets the folder resolved so far and unloads the preferences, which are read again from the
    /// new folder on their next use.
    /// </summary>
    public static void Configure(string? overrideDir)
    {
        lock (Gate)
        {
            _override = string.IsNullOrWhiteSpace(overrideDir) ? null : overrideDir;
            _resolved = null;
        }
        Preferences.Unload();
    }

    /// <summary>The absolute path of the data folder; created if it does not exist yet.</summary>
    public static string Path
    {
        get
        {
            lock (Gate)
            {
                if (_resolved != null)
                {
                    Directory.CreateDirectory(_resolved);
                    return _resolved;
                }
                string resolved = Requested();
                Directory.CreateDirectory(resolved);
                _resolved = resolved;
                var stale = AtomicFile.RemoveStaleTemporaries(resolved);
                if (stale.Count > 0)
                    Engine.Services.Log.Info($"Removed {stale.Count} temporary file(s) left by an interrupted write in {resolved}: {string.Join(", ", stale)}");
                return resolved;
            }
        }
    }

    /// <summary>
    /// Resolves the data folder, creates it and checks that files can be written there. False with a
    /// line saying why (a file of that name, /dev/null, a place without write permission).
    /// </summary>
    public static bool TryPrepare(out string? error)
    {
        string? dir = null;
        try
        {
            dir = Path;
            if (AtomicFile.CanWriteIn(dir, out string? why)) { error = null; return true; }
            error = $"cannot write in the data folder {dir}: {why}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            string asked = dir ?? _override ?? EnvironmentValue() ?? "the default folder";
            error = $"cannot use {asked} as the data folder: {e.Message}";
        }
        return false;
    }

    /// <summary>The absolute path of the data folder, resolved but neither created nor checked (for commands that must leave the disk as it is).</summary>
    public static string RequestedPath
    {
        get { lock (Gate) return _resolved ?? Requested(); }
    }

    // The folder asked for, before it is known to work.
    static string Requested() => Resolve(_override, EnvironmentValue(),
        Environment.GetEnvironmentVariable("XDG_DATA_HOME"), Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>The app's environment variable's value, or null when it has none or it is not set.</summary>
    public static string? EnvironmentValue() => EnvironmentVariable == null ? null : Environment.GetEnvironmentVariable(EnvironmentVariable);

    /// <summary>A path inside the data folder.</summary>
    public static string Combine(string fileName) => System.IO.Path.Combine(Path, fileName);

    /// <summary>The resolution rule on its own, without touching the disk.</summary>
    internal static string Resolve(string? overrideDir, string? envDir, string? xdgDataHome, string? home)
    {
        if (!string.IsNullOrWhiteSpace(overrideDir)) return System.IO.Path.GetFullPath(overrideDir);
        if (!string.IsNullOrWhiteSpace(envDir)) return System.IO.Path.GetFullPath(envDir);
        // XDG says relative values are invalid and must be ignored.
        if (!string.IsNullOrWhiteSpace(xdgDataHome) && System.IO.Path.IsPathRooted(xdgDataHome))
            return System.IO.Path.Combine(xdgDataHome, FolderName);
        if (string.IsNullOrWhiteSpace(home)) home = System.IO.Path.GetTempPath();
        return System.IO.Path.Combine(home, ".local", "share", FolderName);
    }
}
