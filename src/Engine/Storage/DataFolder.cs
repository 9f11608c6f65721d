namespace Engine.Storage;

/// <summary>
/// The persistent data folder: preferences, the profile, the log and screenshots live here.
/// Resolved in this order: the folder given to <see cref="Configure"/> (the host passes --data-dir),
/// the app's environment variable, $XDG_DATA_HOME/&lt;name&gt;, ~/.local/share/&lt;name&gt; (name and
/// variable from the app's description, <see cref="Describe"/>), where ~ is $HOME when that folder
/// exists and otherwise the account's home from the password database. Without a home there is no
/// default: the folder is never one that other users share (such as the temporary directory), so
/// <see cref="TryPrepare"/> asks for HOME or --data-dir instead.
/// The folder is created (owner-only) the first time <see cref="Path"/> is read; temporary files that a
/// writer killed before its rename left there are removed then.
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
                    CreateFolder(_resolved);
                    return _resolved;
                }
                string resolved = Requested();
                CreateFolder(resolved);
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
    public static bool TryPrepare(out string? error) => TryPrepare(out error, out _);

    /// <summary>
    /// The same; <paramref name="needsUser"/> tells that no folder was given and there is no home to put
    /// it in, so the user has to name one (HOME or --data-dir).
    /// </summary>
    public static bool TryPrepare(out string? error, out bool needsUser)
    {
        string? dir = null;
        needsUser = false;
        try
        {
            dir = Path;
            if (AtomicFile.CanWriteIn(dir, out string? why)) { error = null; return true; }
            error = $"cannot write in the data folder {dir}: {why}";
        }
        catch (NoHomeException e)
        {
            needsUser = true;
            error = e.Message;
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
        Environment.GetEnvironmentVariable("XDG_DATA_HOME"), HomeFolder(Environment.GetEnvironmentVariable("HOME"), PosixFiles.HomeOfAccount));

    /// <summary>$HOME when it names a folder that exists, else the account's home when that exists, else null.</summary>
    internal static string? HomeFolder(string? homeVariable, Func<string?> accountHome)
    {
        if (!string.IsNullOrWhiteSpace(homeVariable) && System.IO.Path.IsPathRooted(homeVariable) && Directory.Exists(homeVariable))
            return homeVariable;
        string? account = accountHome();
        return !string.IsNullOrWhiteSpace(account) && Directory.Exists(account) ? account : null;
    }

    // The folder and any missing parents, readable by the owner only when this creates them.
    static void CreateFolder(string path)
    {
        if (Directory.Exists(path)) return;
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(path);
        else Directory.CreateDirectory(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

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
        if (string.IsNullOrWhiteSpace(home)) throw new NoHomeException();
        return System.IO.Path.Combine(home, ".local", "share", FolderName);
    }
}

/// <summary>No data folder was given and there is no home folder to keep one in.</summary>
public sealed class NoHomeException() : IOException(
    "no folder for the app's data: HOME is unset or names no folder, and the account has no home; set HOME or use --data-dir DIR");
