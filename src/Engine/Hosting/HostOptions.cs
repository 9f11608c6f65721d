using System.Globalization;

namespace Engine.Hosting;

public enum HostMode { Window, Wallpaper, Headless, Bench, Help }

/// <summary>The command line, parsed. Numbers are read in the invariant culture.</summary>
public sealed class HostOptions
{
    public HostMode Mode { get; set; } = HostMode.Window;
    public int Frames { get; set; } = 60;
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    public bool SizeGiven { get; set; }
    public string? ScriptPath { get; set; }
    public string? ScreenshotPath { get; set; }
    public string? DataDir { get; set; }
    public string? Language { get; set; }
    public string? SceneName { get; set; }
    public bool Dev { get; set; }
    public string Preset { get; set; } = "default";
    /// <summary>App-defined switches that were given (e.g. "--auto").</summary>
    public HashSet<string> Switches { get; } = new(StringComparer.Ordinal);

    /// <summary>An app-defined switch with its help line.</summary>
    public sealed record AppSwitch(string Flag, string Help);

    public static string Usage(IEnumerable<AppSwitch>? appSwitches = null)
    {
        var s = new System.Text.StringBuilder();
        s.AppendLine("usage:");
        s.AppendLine("  fluidsim                      the app in a window");
        s.AppendLine("  fluidsim --wallpaper          the desktop live wallpaper");
        s.AppendLine("  fluidsim --headless --frames N [--size WxH] [--script FILE] [--screenshot FILE]");
        s.AppendLine("                                run N frames offscreen, optionally with scripted touches, save a PNG");
        s.AppendLine("  fluidsim bench [--frames N] [--size WxH] [--preset default|max]");
        s.AppendLine("                                offscreen benchmark; prints one key=value line per figure");
        s.AppendLine("options (all modes):");
        s.AppendLine("  --dev                         development build switch on (also FLUIDSIM_DEV=1)");
        s.AppendLine("  --data-dir DIR                where files live (also FLUIDSIM_DATA_DIR)");
        s.AppendLine("  --lang CODE                   interface language instead of the system's (EN RU CN JP DE PT)");
        s.AppendLine("  --scene NAME                  start at the named scene (gate, main)");
        if (appSwitches != null)
            foreach (var a in appSwitches) s.AppendLine($"  {a.Flag,-29} {a.Help}");
        s.AppendLine("  --help                        this text");
        s.AppendLine("touch script: one event a line, FRAME FINGER PHASE X Y (phase began|moved|stationary|ended|canceled;");
        s.AppendLine("              pixels, origin bottom-left); # comments and blank lines are skipped");
        return s.ToString();
    }

    /// <summary>Parses the arguments; on a mistake returns null and a message naming it.</summary>
    public static HostOptions? Parse(IReadOnlyList<string> args, out string? error, IEnumerable<AppSwitch>? appSwitches = null)
    {
        error = null;
        var o = new HostOptions();
        var known = new HashSet<string>(StringComparer.Ordinal);
        if (appSwitches != null) foreach (var a in appSwitches) known.Add(a.Flag);
        bool headless = false, wallpaper = false, bench = false;

        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return null;
                return args[++i];
            }
            switch (a)
            {
                case "bench" when i == 0: bench = true; break;
                case "--help": case "-h": o.Mode = HostMode.Help; return o;
                case "--headless": headless = true; break;
                case "--wallpaper": wallpaper = true; break;
                case "--dev": o.Dev = true; break;
                case "--frames":
                {
                    string? v = Value();
                    if (v == null || !int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n <= 0)
                    { error = $"--frames needs a positive whole number, got '{v}'"; return null; }
                    o.Frames = n;
                    break;
                }
                case "--size":
                {
                    string? v = Value();
                    if (!TryParseSize(v, out int w, out int h)) { error = $"--size needs WIDTHxHEIGHT in pixels (e.g. 1080x1920), got '{v}'"; return null; }
                    o.Width = w; o.Height = h; o.SizeGiven = true;
                    break;
                }
                case "--script": o.ScriptPath = Value() ?? Missing(a, ref error); break;
                case "--screenshot": o.ScreenshotPath = Value() ?? Missing(a, ref error); break;
                case "--data-dir": o.DataDir = Value() ?? Missing(a, ref error); break;
                case "--lang": o.Language = Value() ?? Missing(a, ref error); break;
                case "--scene": o.SceneName = Value() ?? Missing(a, ref error); break;
                case "--preset":
                {
                    string? v = Value();
                    if (v != "default" && v != "max") { error = $"--preset is 'default' or 'max', got '{v}'"; return null; }
                    o.Preset = v;
                    break;
                }
                default:
                    if (known.Contains(a)) { o.Switches.Add(a); break; }
                    error = $"unknown argument '{a}' (see --help)";
                    return null;
            }
            if (error != null) return null;
        }

        int modes = (headless ? 1 : 0) + (wallpaper ? 1 : 0) + (bench ? 1 : 0);
        if (modes > 1) { error = "choose one of bench, --headless and --wallpaper"; return null; }
        o.Mode = bench ? HostMode.Bench : headless ? HostMode.Headless : wallpaper ? HostMode.Wallpaper : HostMode.Window;
        if (o.Mode == HostMode.Bench && !o.SizeGiven) { o.Width = 1080; o.Height = 1920; }
        if (o.Mode == HostMode.Bench && !args.Contains("--frames")) o.Frames = 600;
        if (o.Mode is HostMode.Window or HostMode.Wallpaper && (o.ScriptPath != null || o.ScreenshotPath != null))
        { error = "--script and --screenshot need --headless"; return null; }
        return o;
    }

    static string? Missing(string flag, ref string? error)
    {
        error = $"{flag} needs a value";
        return null;
    }

    public static bool TryParseSize(string? text, out int width, out int height)
    {
        width = height = 0;
        if (text == null) return false;
        int x = text.IndexOfAny(['x', 'X']);
        if (x <= 0) return false;
        return int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is > 0 and <= 16384 && height is > 0 and <= 16384;
    }
}
