/*
 * Checks the two text parsers of the host: input scripts read by TouchScript.Parse and command
 * lines read by HostOptions.Parse. A bad script throws a TouchScriptException, whereas the
 * instance Parse returns the reason for a refusal, or null when the line is accepted. TestApp
 * supplies an app with options and a verb of its own, whose callbacks write to its fields, so the
 * tests can see what was applied. Mistakes in the declarations themselves raise
 * InvalidOperationException.
 */
using Engine.Hosting;
using Engine.Input;
using Xunit;

namespace Engine.Tests.Hosting;

public class CommandLineTests
{
    [Theory]
    [InlineData("1 0 began 10 20\n2 0 moved", "script:2: expected FRAME FINGER PHASE X Y, found 3 field(s)")]
    [InlineData("# c\n\nx 0 began 1 1", "script:3: frame 'x' is not a whole number")]
    [InlineData("0 0 began 1 1", "script:1: frame '0'")]
    [InlineData("1 -1 began 1 1", "script:1: finger '-1'")]
    [InlineData("1 0 hover 1 1", "script:1: phase 'hover' is not one of")]
    [InlineData("1 0 began 1,5 1", "script:1: x '1,5' is not a number")]
    [InlineData("1 0 began 1 NaN", "script:1: y 'NaN' is not a number")]
    [InlineData("5 0 began 1 1\n3 0 ended 1 1", "script:2: frame 3 comes before frame 5")]
    [InlineData("1 key F", "script:1: expected FRAME key NAME down|up|repeat, found 3 field(s)")]
    [InlineData("1 0 began 1 1\n2 key Hyper down", "script:2: key 'Hyper' is not a key name")]
    [InlineData("1 key F pressed", "script:1: key state 'pressed' is not down, up or repeat")]
    [InlineData("1 mouse press 3 4", "script:1: mouse button state 'press' is not down, up or click")]
    [InlineData("1 mouse click 3", "script:1: expected FRAME mouse down|up|click X Y, found 4 field(s)")]
    [InlineData("1 text hello", "script:1: expected FRAME text \"...\"")]
    [InlineData("1 text \"a\" \"b\"", "script:1: expected FRAME text \"...\"")]
    [InlineData("1 text \"open", "script:1: a quoted text has no closing quote")]
    [InlineData("1 text \"a\"b", "script:1: a closing quote must be followed by a space")]
    [InlineData("4 key F down\n3 text \"x\"", "script:2: frame 3 comes before frame 4")]
    [InlineData("0 key F down", "script:1: frame '0'")]
    public void Malformed_script_lines_name_their_line_and_fault(string text, string expected)
    {
        var e = Assert.Throws<TouchScriptException>(() => TouchScript.Parse(text));
        Assert.StartsWith(expected, e.Message);
    }

    [Fact]
    public void A_script_reads_phases_comments_and_invariant_numbers()
    {
        // Covers a whole-line comment, a trailing one and a blank line, none of which may produce
        // an event. The decimal point must be read the same under any system culture.
        var s = TouchScript.Parse("# drag\n3 0 began 10.5 20\n4 0 moved 30 40 # trailing\n\n9 1 canceled 0 0\n");
        Assert.Equal(new[] { (3, 0, TouchPhase.Began), (4, 0, TouchPhase.Moved), (9, 1, TouchPhase.Canceled) },
            s.Events.Select(e => (e.Frame, e.Finger, e.Phase)));
        Assert.Equal(10.5f, s.Events[0].Position.X);
    }

    /// <summary>A small app: a switch, a number, a mode-picking switch and a verb with its own option and defaults.</summary>
    sealed class TestApp
    {
        public bool Auto; public int Level; public bool Fast; public bool Ran;
        /// <summary>
        /// Line's --kiosk callback sets the mode on this same object, so the mode conflicts between
        /// app and host flags are found in one place.
        /// </summary>
        public readonly HostOptions Host = new();

        /// <summary>
        /// Builds a fresh description on each call, with callbacks tied to this instance; the
        /// fields change only as Parse meets the options.
        /// </summary>
        public AppCommandLine Line() => new()
        {
            Options =
            [
                CommandOption.Switch("--auto", "automatic mode", () => Auto = true),
                CommandOption.Number("--level", "N", "a level", n => Level = n, min: 0, max: 9),
                CommandOption.Switch("--kiosk", "full screen", () => Host.SetMode(HostMode.Wallpaper, "--kiosk")),
            ],
            Verbs =
            [
                new CommandVerb
                {
                    // --fast belongs to the verb, so it is refused without "tool" in front.
                    // Defaults raises the frame count only if the user gave none: "tool" yields
                    // 600, "tool --frames 7" keeps 7.
                    Name = "tool", Usage = "[--fast]", Help = "a tool",
                    Options = [CommandOption.Switch("--fast", "hurry", () => Fast = true)],
                    Defaults = h => { if (!h.FramesGiven) h.Frames = 600; },
                    Run = () => { Ran = true; return 0; },
                },
            ],
        };

        /// <summary>
        /// Splits on spaces only, so values with spaces cannot be tested this way; an empty line
        /// gives no arguments.
        /// </summary>
        public string? Parse(string line) => Host.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries), Line());
    }

    /// <summary>
    /// Used for the help text only. The app's own options reach Usage through its second argument,
    /// not through the empty CommandLine here.
    /// </summary>
    static readonly AppDescription Description = new()
    {
        Name = "toy", LogFileName = "toy.log", DataFolderName = "toy",
        Scenes = [new Engine.Scene.SceneDefinition(0, "first", () => { }), new Engine.Scene.SceneDefinition(1, "second", () => { })],
        CommandLine = h => new AppCommandLine(),
    };

    /// <summary>
    /// Rows that leave something out pin the defaults: 60 frames, 640 by 480, window mode.
    /// </summary>
    [Theory]
    [InlineData("--headless --frames 12 --size 1080x1920 --screenshot a.png", HostMode.Headless, 12, 1080, 1920)]
    [InlineData("tool --fast", HostMode.Verb, 600, 640, 480)]
    [InlineData("tool --frames 7", HostMode.Verb, 7, 640, 480)]
    [InlineData("--kiosk --dev --level 3", HostMode.Wallpaper, 60, 640, 480)]
    [InlineData("", HostMode.Window, 60, 640, 480)]
    public void Good_command_lines(string line, HostMode mode, int frames, int w, int h)
    {
        var app = new TestApp();
        Assert.Null(app.Parse(line));
        var o = app.Host;
        Assert.Equal((mode, frames, w, h), (o.Mode, o.Frames, o.Width, o.Height));
        Assert.Equal(line.Contains("tool") ? "tool" : null, o.Verb?.Name);
    }

    /// <summary>
    /// A value option does not swallow a following flag, so "--data-dir --dev" counts as a missing
    /// value. A number outside its declared range gets the same message as one that is not a
    /// number: 10 is over the maximum of 9. The verb conflicts depend on order, with different
    /// reasons for "tool --headless" and "--headless tool".
    /// </summary>
    [Theory]
    [InlineData("--frames -3", "--frames needs a positive whole number")]
    [InlineData("--headless --size 10x", "--size needs WIDTHxHEIGHT")]
    [InlineData("--bogus", "unknown argument '--bogus'")]
    [InlineData("--data-dir", "--data-dir needs a value")]
    [InlineData("--data-dir --dev", "--data-dir needs a value")]
    [InlineData("--headless --kiosk", "choose one of --headless and --kiosk")]
    [InlineData("tool --headless", "choose one of tool and --headless")]
    [InlineData("--headless tool", "tool must come first on the command line")]
    [InlineData("--fast", "--fast goes with tool")]
    [InlineData("--level 10", "--level needs a whole number, got '10'")]
    [InlineData("--screenshot x.png", "--script and --screenshot need --headless")]
    public void Bad_command_lines_are_refused_with_a_reason(string line, string expected)
    {
        // A line accepted by mistake returns null, which fails this check as well.
        Assert.StartsWith(expected, new TestApp().Parse(line));
    }

    [Fact]
    public void App_options_are_accepted_only_when_declared_and_help_lists_each_once()
    {
        var app = new TestApp();
        Assert.Null(app.Parse("--auto --level 4"));
        Assert.Equal((true, 4), (app.Auto, app.Level));
        // The static Parse knows only the host's own flags, so --auto is unknown to it. Here null
        // means refusal, the opposite of the instance method.
        Assert.Null(HostOptions.Parse(new[] { "--auto" }, out _));

        string help = HostOptions.Usage(Description, app.Line());
        Assert.Contains("  toy tool [--fast]", help);
        Assert.Contains("start at the named scene: first, second", help);
        // Takes the first word of each help line that starts with two dashes; usage lines such as
        // "toy tool [--fast]" are left out because they start otherwise.
        var flags = help.Split('\n').Select(l => l.TrimStart()).Where(l => l.StartsWith("--", StringComparison.Ordinal))
            .Select(l => l.Split(' ')[0]).ToList();
        Assert.Equal(flags.Distinct().Count(), flags.Count);
        Assert.Contains("--fast", flags);
        Assert.Contains("--kiosk", flags);
    }

    [Fact]
    public void A_flag_declared_twice_is_a_programming_error()
    {
        // --dev is already one of the host's own flags, so a single declaration by the app is
        // enough for a clash. The argument list is empty: the declarations are checked even if
        // nobody types the flag.
        var twice = new AppCommandLine { Options = [CommandOption.Switch("--dev", "again", () => { })] };
        Assert.Throws<InvalidOperationException>(() => new HostOptions().Parse([], twice));
        // The same flag on the app and on one of its verbs also clashes, and asking for the help
        // text is enough to reveal it.
        var inVerb = new AppCommandLine
        {
            Options = [CommandOption.Switch("--x", "x", () => { })],
            Verbs = [new CommandVerb { Name = "v", Help = "v", Options = [CommandOption.Switch("--x", "x", () => { })], Run = () => 0 }],
        };
        Assert.Throws<InvalidOperationException>(() => HostOptions.Usage(Description, inVerb));
    }
}
