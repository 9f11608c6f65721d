using Engine.Hosting;
using Engine.Scene;
using fluidsim.Simulation;

namespace fluidsim;

/// <summary>
/// The app's command line in one place: who the app is for the host, every option of the app with its
/// help line, the bench verb, and the values of this run that the scene builders read.
/// To add an option: a property below and one entry in <see cref="CommandLine"/>. An option that picks
/// a run mode calls <c>_host.SetMode(HostMode.…, flag)</c> and returns its result.
/// </summary>
public sealed class AppOptions
{
    /// <summary>The values of this run; the defaults until the command line has been read.</summary>
    public static AppOptions Current { get; set; } = new();

    /// <summary>Automatic mode is on when the simulation starts.</summary>
    public bool AutoMode { get; set; }

    /// <summary>The fluid to paint with from the start; null = all colours.</summary>
    public int? PaletteId { get; set; }

    /// <summary>Start in the widget gallery.</summary>
    public bool Gallery { get; set; }

    /// <summary>The bench's solver settings, one of <see cref="FluidBench.Presets"/>.</summary>
    public string BenchPreset { get; set; } = FluidBench.Presets[0];

    readonly HostOptions _host;

    public AppOptions() : this(new HostOptions()) { }

    AppOptions(HostOptions host) => _host = host;

    /// <summary>The app as the host runner sees it.</summary>
    public static readonly AppDescription Description = new()
    {
        Name = "fluidsim",
        LogFileName = "fluidsim.log",
        WindowTitle = "Fluidsim",
        Scenes =
        [
            new SceneDefinition(0, GateScene.Name, GateScene.Build),
            new SceneDefinition(1, MainScene.Name, MainScene.Build),
            new SceneDefinition(100, GalleryScene.Name, GalleryScene.Build),
        ],
        Languages = ["EN", "RU", "CN", "JP", "DE", "PT"],
        CommandLine = host => new AppOptions(host).CommandLine(),
        Starting = () => TarvelTools.DeviceLanguage.Override = Engine.Services.SystemLanguage.Tag,
    };

    /// <summary>Reads a command line the way the app does (tools and tests): the host options and this run's app values, or null and the mistake.</summary>
    public static (HostOptions Host, AppOptions App)? Parse(IReadOnlyList<string> args, out string? error)
    {
        var host = new HostOptions();
        var app = new AppOptions(host);
        error = host.Parse(args, app.CommandLine(), Description);
        return error == null ? (host, app) : null;
    }

    /// <summary>The help text as <c>--help</c> prints it.</summary>
    public static string Usage() => HostOptions.Usage(Description, new AppOptions().CommandLine());

    /// <summary>The app's options, one entry each with its help line.</summary>
    AppCommandLine CommandLine() => new()
    {
        Options =
        [
            CommandOption.Switch("--gallery", "the widget gallery (every widget, six languages)", () => Gallery = true),
            CommandOption.Switch("--auto", "automatic mode on from the start, straight into the main scene", () => AutoMode = true),
            CommandOption.Number("--palette", "ID", "paint with the catalogue fluid ID, straight into the main scene",
                id => PaletteId = id, what: "a catalogue id (a whole number)"),
        ],
        Verbs =
        [
            new CommandVerb
            {
                Name = "bench",
                Usage = "[--frames N] [--size WxH] [--preset default|max]",
                Help = "offscreen benchmark (600 frames at 1080x1920 unless given); prints one key=value line per figure",
                Options = [CommandOption.Choice("--preset", "the solver settings the bench times", FluidBench.Presets, v => BenchPreset = v)],
                Defaults = FluidBench.Defaults,
                Run = () => FluidBench.Run(_host, BenchPreset, Console.Out),
            },
        ],
        Finish = Finish,
        Use = () => Current = this,
    };

    /// <summary>The gallery, or else a development option that presets the main scene, picks the first scene unless one was named.</summary>
    string? Finish()
    {
        if (Gallery) _host.SceneName = GalleryScene.Name;
        else if ((AutoMode || PaletteId != null) && _host.SceneName == null) _host.SceneName = MainScene.Name;
        return null;
    }
}
