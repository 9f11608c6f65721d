using System.Globalization;
using System.Text;

namespace Engine.Hosting;

/// <summary>How the process runs: a window, the desktop wallpaper, offscreen, an app verb, or the help.</summary>
public enum HostMode { Window, Wallpaper, Headless, Verb, Help }

/// <summary>
/// The command line, read: the engine's own options plus the app's (<see cref="AppCommandLine"/>).
/// Each flag is read by exactly one option; the help lists each option once.
/// </summary>
public sealed class HostOptions
{
    public const int DefaultFrames = 60;

    /// <summary>The screen size when neither --size nor the app's description gives one.</summary>
    public static readonly (int Width, int Height) FallbackSize = (640, 480);

    public HostMode Mode { get; private set; } = HostMode.Window;
    public int Frames { get; set; } = DefaultFrames;
    public bool FramesGiven { get; private set; }
    public int Width { get; set; } = FallbackSize.Width;
    public int Height { get; set; } = FallbackSize.Height;
    public bool SizeGiven { get; private set; }
    public string? ScriptPath { get; set; }
    public string? ScreenshotPath { get; set; }
    /// <summary>An offscreen run rests as a window does (<c>--rest</c>).</summary>
    public bool Rest { get; set; }
    public string? DataDir { get; set; }
    public string? Language { get; set; }
    public string? SceneName { get; set; }
    public bool Dev { get; set; }
    /// <summary>Most frames a second a window draws (<c>--fps</c>); 0 = the display's refresh.</summary>
    public int FpsCap { get; set; }
    /// <summary>Seed of every random draw (<c>--seed</c>); null = seeded from the clock.</summary>
    public int? Seed { get; set; }
    /// <summary>An offscreen run driven from standard input (<c>--drive</c>, <see cref="HeadlessDriver"/>).</summary>
    public bool Drive { get; private set; }

    /// <summary>The verb given as the first argument (mode <see cref="HostMode.Verb"/>).</summary>
    public CommandVerb? Verb { get; private set; }

    string? _modeFlag;

    /// <summary>
    /// Picks the run mode for the option <paramref name="flag"/>; returns an error when another option
    /// already picked a different one.
    /// </summary>
    public string? SetMode(HostMode mode, string flag)
    {
        if (_modeFlag != null && Mode != mode) return $"choose one of {_modeFlag} and {flag}";
        Mode = mode;
        _modeFlag = flag;
        return null;
    }

    static (int Width, int Height) SizeOf(AppDescription? app) => app?.DefaultSize ?? FallbackSize;

    // " (also NAME=1)" for an environment variable that does the same as an option; nothing without one.
    static string Also(string? variable, string value) => variable == null ? "" : $" (also {variable}{value})";

    /// <summary>The engine's options, bound to this instance.</summary>
    IReadOnlyList<CommandOption> EngineOptions(AppDescription? app) =>
    [
        CommandOption.Switch("--headless", "run offscreen for --frames frames, then exit", () => SetMode(HostMode.Headless, "--headless")),
        CommandOption.Switch("--drive", "run offscreen driven from standard input instead of --frames (commands below)",
            () => { Drive = true; return SetMode(HostMode.Headless, "--drive"); }),
        CommandOption.Number("--frames", "N", $"frames an offscreen run lasts (default {DefaultFrames})",
            n => { Frames = n; FramesGiven = true; }, min: 1, what: "a positive whole number"),
        CommandOption.Custom("--size", "WxH", $"screen size in pixels (default {SizeOf(app).Width}x{SizeOf(app).Height})", "64x64", v =>
        {
            if (!TryParseSize(v, out int w, out int h)) return $"--size needs WIDTHxHEIGHT in pixels (e.g. 1080x1920), got '{v}'";
            Width = w; Height = h; SizeGiven = true;
            return null;
        }),
        CommandOption.Text("--script", "FILE", "touches to play in an offscreen run (format below)", v => ScriptPath = v),
        CommandOption.Text("--screenshot", "FILE", "save the last offscreen frame as a PNG", v => ScreenshotPath = v),
        CommandOption.Switch("--rest", "an offscreen run rests as a window does while nothing can change the picture (script frames count 1/60 s turns, drawn or not)",
            () => Rest = true),
        CommandOption.Switch("--dev", "development build switch on" + Also(app?.DevBuildVariable, "=1"), () => Dev = true),
        CommandOption.Text("--data-dir", "DIR", "where files live" + Also(app?.DataFolderVariable, ""), v => DataDir = v),
        CommandOption.Text("--lang", "CODE", "interface language instead of the system's" + List(app?.Languages, " ", " (", ")"), v => Language = v),
        CommandOption.Text("--scene", "NAME", "start at the named scene" + List(app?.Scenes.Select(s => s.Name).ToList(), ", ", ": ", ""),
            v => SceneName = v, example: app?.Scenes.FirstOrDefault()?.Name ?? "x"),
        CommandOption.Number("--fps", "N", $"most frames a second a window draws (default: the display's refresh; the wallpaper: {WindowHost.WallpaperFramesPerSecond})",
            n => FpsCap = n, min: 1, max: 1000, what: "a whole number of frames a second from 1 to 1000"),
        CommandOption.Number("--seed", "N", "seed every random draw, so that runs with the same input repeat exactly",
            n => Seed = n, what: "a whole number"),
    ];

    static string List(IReadOnlyList<string>? items, string separator, string before, string after) =>
        items == null || items.Count == 0 ? "" : before + string.Join(separator, items) + after;

    /// <summary>Reads the engine's options only (tools and tests); on a mistake returns null and a message naming it.</summary>
    public static HostOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new HostOptions();
        error = o.Parse(args, null);
        return error == null ? o : null;
    }

    /// <summary>
    /// Reads <paramref name="args"/> into this instance with the engine's and the app's options.
    /// Returns null when all is well, else a message naming the mistake. A flag declared twice is a
    /// programming error and throws.
    /// </summary>
    public string? Parse(IReadOnlyList<string> args, AppCommandLine? app, AppDescription? description = null)
    {
        (Width, Height) = SizeOf(description);
        var general = Index(EngineOptions(description), app);
        CommandVerb? verb = null;
        if (args.Count > 0 && app != null)
            foreach (var v in app.Verbs)
                if (v.Name == args[0]) verb = v;

        if (verb != null)
        {
            string? e = SetMode(HostMode.Verb, verb.Name);
            if (e != null) return e;
            Verb = verb;
        }
        int first = verb != null ? 1 : 0;
        if (verb?.ArgumentName != null)
        {
            if (args.Count < 2 || args[1].StartsWith("--", StringComparison.Ordinal)) return $"{verb.Name} needs {verb.ArgumentName}";
            string? e = verb.TakeArgument?.Invoke(args[1]);
            if (e != null) return e;
            first = 2;
        }
        for (int i = first; i < args.Count; i++)
        {
            string a = args[i];
            if (a is "--help" or "-h") { Mode = HostMode.Help; return null; }
            if (!general.TryGetValue(a, out var option) && (verb == null || (option = Find(verb, a)) == null))
            {
                if (app != null && FindVerbOption(app, a) is CommandVerb owner) return $"{a} goes with {owner.Name} (see --help)";
                if (app != null && app.Verbs.Any(v => v.Name == a)) return $"{a} must come first on the command line (see --help)";
                return $"unknown argument '{a}' (see --help)";
            }
            string? value = null;
            if (option.ValueName != null && i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) value = args[++i];
            string? error = option.Apply(value);
            if (error != null) return error;
        }

        verb?.Defaults?.Invoke(this);
        if (Mode != HostMode.Headless && (ScriptPath != null || ScreenshotPath != null))
            return "--script and --screenshot need --headless";
        if (Drive && ScriptPath != null)
            return "--drive takes its input from standard input, not from --script";
        return app?.Finish?.Invoke();
    }

    static CommandOption? Find(CommandVerb verb, string flag)
    {
        foreach (var o in verb.Options)
            if (o.Flag == flag) return o;
        return null;
    }

    static CommandVerb? FindVerbOption(AppCommandLine app, string flag)
    {
        foreach (var v in app.Verbs)
            if (Find(v, flag) != null) return v;
        return null;
    }

    /// <summary>The flags of the engine and the app, each once; a flag declared twice (or "--help") throws.</summary>
    static Dictionary<string, CommandOption> Index(IReadOnlyList<CommandOption> engine, AppCommandLine? app)
    {
        var map = new Dictionary<string, CommandOption>(StringComparer.Ordinal);
        Add(map, engine);
        if (app == null) return map;
        Add(map, app.Options);
        foreach (var v in app.Verbs)
            Add(new Dictionary<string, CommandOption>(map, StringComparer.Ordinal), v.Options);
        return map;
    }

    static void Add(Dictionary<string, CommandOption> map, IReadOnlyList<CommandOption> options)
    {
        foreach (var o in options)
            if (o.Flag == "--help" || !map.TryAdd(o.Flag, o)) throw new InvalidOperationException($"option {o.Flag} is declared twice");
    }

    /// <summary>Every option the help lists, in its order: the engine's, the app's, then each verb's.</summary>
    public static IReadOnlyList<CommandOption> AllOptions(AppDescription app, AppCommandLine line)
    {
        var engine = new HostOptions().EngineOptions(app);
        Index(engine, line);
        var all = new List<CommandOption>(engine);
        all.AddRange(line.Options);
        foreach (var v in line.Verbs) all.AddRange(v.Options);
        return all;
    }

    /// <summary>The help: usage lines, every option once with its help line, the touch-script format.</summary>
    public static string Usage(AppDescription app, AppCommandLine line)
    {
        var probe = new HostOptions();
        var engine = probe.EngineOptions(app);
        Index(engine, line);
        var s = new StringBuilder();
        s.AppendLine("usage:");
        Entry(s, app.Name, "the app in a window");
        Entry(s, $"{app.Name} --headless --frames N [--size WxH] [--script FILE] [--screenshot FILE]",
            "run N frames offscreen, optionally with scripted touches, save a PNG");
        foreach (var v in line.Verbs) Entry(s, $"{app.Name} {v.Name} {v.Usage}".TrimEnd(), v.Help);
        s.AppendLine("options:");
        foreach (var o in engine) Entry(s, o.Synopsis, o.Help);
        foreach (var o in line.Options) Entry(s, o.Synopsis, o.Help);
        Entry(s, "--help", "this text");
        foreach (var v in line.Verbs)
        {
            if (v.Options.Count == 0) continue;
            s.AppendLine($"{v.Name} options:");
            foreach (var o in v.Options) Entry(s, o.Synopsis, o.Help);
        }
        s.AppendLine("touch script: one event a line, FRAME FINGER PHASE X Y (phase began|moved|stationary|ended|canceled;");
        s.AppendLine("              pixels, origin bottom-left); # comments and blank lines are skipped");
        s.AppendLine("              keys: FRAME key NAME down|up (F, F1, Return ...); typed text: FRAME text \"...\"");
        s.AppendLine("driven run:   one command a line on standard input: a touch-script line (queued for its frame), run N,");
        s.AppendLine("              ui (the interface as --ui-dump writes it), shot FILE, end; each answered by a line \"drive ...\"");
        return s.ToString();
    }

    /// <summary>One help entry: the synopsis in a column, its text beside it or on the next line when it is long.</summary>
    static void Entry(StringBuilder s, string synopsis, string help)
    {
        const int Column = 30;
        if (synopsis.Length < Column - 1) s.Append("  ").Append(synopsis.PadRight(Column)).AppendLine(help);
        else s.Append("  ").AppendLine(synopsis).Append(' ', Column + 2).AppendLine(help);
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
