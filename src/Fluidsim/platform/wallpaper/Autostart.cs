using System.Text;
using Engine.Hosting;
using Engine.Storage;

namespace fluidsim.Platform;

/// <summary>
/// Starting the wallpaper with the desktop session: an XDG autostart entry in
/// <c>$XDG_CONFIG_HOME/autostart/</c> (default <c>~/.config/autostart/</c>) that runs this same
/// executable as the wallpaper of the current data folder. <c>--autostart on</c> writes it,
/// <c>--autostart off</c> removes it.
/// </summary>
public static class Autostart
{
    public const string Flag = "--autostart";
    public const string EntryFileName = "fluidsim-wallpaper.desktop";

    /// <summary>Where the entry lives: $XDG_CONFIG_HOME/autostart (an absolute one), else ~/.config/autostart.</summary>
    public static string EntryPath()
    {
        string? config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrWhiteSpace(config) || !Path.IsPathRooted(config))
            config = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return Path.Combine(config, "autostart", EntryFileName);
    }

    /// <summary>"on" writes the entry, "off" removes it. Exit 0 done, 1 the entry could not be written or removed, 2 an unusable data folder.</summary>
    public static int Run(bool on, HostOptions options, TextWriter output, TextWriter error)
    {
        string entry = EntryPath();
        if (!on)
        {
            try
            {
                if (!File.Exists(entry))
                {
                    output.WriteLine("no autostart entry to remove");
                    return 0;
                }
                File.Delete(entry);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error.WriteLine($"fluidsim: {ConsoleLine.Of($"cannot remove {entry}: {e.Message}")}");
                return 1;
            }
            output.WriteLine($"removed {entry}: the wallpaper no longer starts with the session");
            return 0;
        }

        DataFolder.Configure(options.DataDir);
        if (!DataFolder.TryPrepare(out string? folderError))
        {
            error.WriteLine($"fluidsim: {ConsoleLine.Of(folderError!)}");
            return 2;
        }
        var activity = AppActivity.ThisProcess(DataFolder.Path, options.Language);
        string? text = Entry(WallpaperActivity.Arguments(activity).Prepend(activity.Executable).ToList());
        if (text == null)
        {
            error.WriteLine($"fluidsim: {ConsoleLine.Of($"cannot write an autostart entry for {DataFolder.Path}: a path with a line break or other control character")}");
            return 2;
        }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(entry)!);
            AtomicFile.WriteAllText(entry, text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"fluidsim: {ConsoleLine.Of($"cannot write {entry}: {e.Message}")}");
            return 1;
        }
        output.WriteLine($"wrote {ConsoleLine.Of(entry)}: the wallpaper starts with the session (data folder {ConsoleLine.Of(DataFolder.Path)})");
        return 0;
    }

    /// <summary>The entry's text for the command <paramref name="command"/>; null when an argument cannot be written in one.</summary>
    public static string? Entry(IReadOnlyList<string> command)
    {
        var exec = new StringBuilder();
        foreach (string argument in command)
        {
            if (argument.Any(char.IsControl)) return null;
            if (exec.Length > 0) exec.Append(' ');
            exec.Append(Quote(argument));
        }
        return "[Desktop Entry]\n"
            + "Type=Application\n"
            + "Name=Fluidsim live wallpaper\n"
            + "Comment=Starts the Fluidsim fluid as the desktop's live wallpaper\n"
            + $"Exec={EscapeValue(exec.ToString())}\n"
            + "Icon=fluidsim\n"
            + "Terminal=false\n"
            + "NoDisplay=true\n"
            + "X-GNOME-Autostart-enabled=true\n";
    }

    const string Reserved = " \t\"'\\><~|&;$*?#()`";

    /// <summary>
    /// One argument of an Exec key: a percent sign doubled (it starts field codes); quoted in double
    /// quotes when it holds a reserved character, with ", `, $ and \ escaped by a backslash inside.
    /// </summary>
    internal static string Quote(string argument)
    {
        string s = argument.Replace("%", "%%", StringComparison.Ordinal);
        if (s.Length > 0 && s.IndexOfAny(Reserved.ToCharArray()) < 0) return s;
        var quoted = new StringBuilder("\"");
        foreach (char c in s)
        {
            if (c is '"' or '`' or '$' or '\\') quoted.Append('\\');
            quoted.Append(c);
        }
        return quoted.Append('"').ToString();
    }

    /// <summary>A string value of a desktop entry: a backslash is written as two.</summary>
    static string EscapeValue(string value) => value.Replace("\\", "\\\\", StringComparison.Ordinal);
}
