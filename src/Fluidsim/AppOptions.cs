using Engine.Hosting;
using Engine.Scene;
using fluidsim.Simulation;

namespace fluidsim;

/// <summary>
/// The app's command line in one place: who the app is for the host, every option of the app with its
/// help line, the verbs, and the values of this run. It lists the scenes and picks the one a run starts,
/// so it sits above them; what the main scene reads of the run it hands over as <see cref="MainSceneOptions"/>.
/// To add an option: a property below and one entry in <see cref="CommandLine"/>. An option that picks
/// a run mode calls <c>_host.SetMode(HostMode.…, flag)</c> and returns its result.
/// </summary>
public sealed class AppOptions
{
    // The values of this run; the defaults until the command line has been read.
    static AppOptions Current { get; set; } = new();

    /// <summary>How the main scene starts: automatic mode, the palette, the screen it opens at.</summary>
    public MainSceneOptions SceneOptions { get; } = new();

    /// <summary>Start in the widget gallery.</summary>
    public bool Gallery { get; set; }

    /// <summary>Where <c>--write-icon</c> writes the application icon.</summary>
    public string? IconPath { get; set; }

    /// <summary>Where the visible interface is written as JSON when the run ends; null = not written.</summary>
    public string? UiDump { get; set; }

    /// <summary>Run as the desktop wallpaper (the mode is the host's; the app starts in the main scene).</summary>
    public bool Wallpaper { get; set; }

    /// <summary>What <c>--autostart</c> asks for: on (write the entry) or off (remove it).</summary>
    public bool AutostartOn { get; set; }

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
        DataFolderName = "fluidsim",
        DataFolderVariable = "FLUIDSIM_DATA_DIR",
        DevBuildVariable = "FLUIDSIM_DEV",
        DefaultSize = (540, 960),
        Scenes =
        [
            new SceneDefinition(0, GateScene.Name, GateScene.Build),
            new SceneDefinition(1, MainScene.Name, MainScene.Build),
            new SceneDefinition(100, GalleryScene.Name, GalleryScene.Build),
            new SceneDefinition(101, AdsTryoutScene.Name, AdsTryoutScene.Build),
        ],
        Languages = ["EN", "RU", "CN", "JP", "DE", "PT"],
        CommandLine = host => new AppOptions(host).CommandLine(),
        Starting = () =>
        {
            ShippedFiles.Check();
            TarvelTools.DeviceLanguage.Override = Engine.Services.SystemLanguage.Tag;
            // The interface is laid out for a phone: a 540 x 960 window draws it at half its reference
            // size. A big desktop window draws it at most 1.5 times that size and shows more of it.
            Engine.UI.Canvas.MaxScaleAtStandardDensity = 0.75f;
            Platform.PlatformBridge.CurrentActivity = Platform.AppActivity.ThisProcess(Engine.Storage.DataFolder.Path, Current._host.Language);
        },
        BeforeRun = WallpaperRun.BeforeRun,
        Ending = () => { if (Current.UiDump is string file) Engine.UI.UIDump.Write(file); },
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
            CommandOption.Switch("--auto", "automatic mode on from the start, straight into the main scene", () => SceneOptions.AutoMode = true),
            CommandOption.Number("--palette", "ID", "paint with the catalogue fluid ID, straight into the main scene",
                id => SceneOptions.PaletteId = id, what: "a catalogue id (a whole number)"),
            CommandOption.Text("--screen", "NAME", $"open the main scene at that screen, instantly, past the privacy gate ({string.Join(", ", MainScenePanels.ScreenNames)})",
                v => SceneOptions.Screen = v, MainScenePanels.ScreenNames[1]),
            CommandOption.Text("--ui-dump", "FILE", "write the visible interface as JSON when the run ends", v => UiDump = v, "ui.json"),

            CommandOption.Switch(Platform.WallpaperActivity.WallpaperFlag, "run as the desktop live wallpaper (one at a time: ends the running one)", () =>
            {
                Wallpaper = true;
                return _host.SetMode(HostMode.Wallpaper, Platform.WallpaperActivity.WallpaperFlag);
            }),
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
                Run = () => FluidBench.Run(_host, BenchPreset, Console.Out, MainScene.BuildSimulation),
            },
            new CommandVerb
            {
                Name = Platform.WallpaperCommands.StopFlag,
                Usage = "[--data-dir DIR]",
                Help = "end the running desktop wallpaper (exit 0, also when none runs)",
                Run = () => Platform.WallpaperCommands.Stop(_host, Console.Out, Console.Error),
            },
            new CommandVerb
            {
                Name = Platform.Autostart.Flag,
                ArgumentName = "on|off",
                Usage = "on|off [--data-dir DIR]",
                Help = "start the live wallpaper with the desktop session (an XDG autostart entry for this data folder), or no longer",
                TakeArgument = v =>
                {
                    if (v is not ("on" or "off")) return $"{Platform.Autostart.Flag} takes on or off, got '{v}'";
                    AutostartOn = v == "on";
                    return null;
                },
                Run = () => Platform.Autostart.Run(AutostartOn, _host, Console.Out, Console.Error),
            },
            new CommandVerb
            {
                Name = "--write-icon",
                ArgumentName = "FILE",
                Usage = "FILE",
                Help = "write the application icon (a 256x256 PNG drawn from a catalogue gradient) and exit",
                TakeArgument = path => { IconPath = path; return null; },
                Run = WriteIcon,
            },
        ],
        Finish = Finish,
        Use = () =>
        {
            Current = this;
            MainSceneOptions.Current = SceneOptions;
        },
    };

    int WriteIcon()
    {
        if (AppIcon.Write(IconPath!, out string error)) return 0;
        Console.Error.WriteLine($"{Description.Name}: {error}");
        return 1;
    }

    /// <summary>The gallery, or else a development or screen option that presets the main scene, picks the first scene unless one was named.</summary>
    string? Finish()
    {
        if (SceneOptions.Screen is string screen && Array.IndexOf(MainScenePanels.ScreenNames, screen) < 0)
            return $"--screen is one of {string.Join(", ", MainScenePanels.ScreenNames)}, got '{screen}'";
        if (Gallery) _host.SceneName = GalleryScene.Name;
        // The app offers the wallpaper only past the privacy gate; the wallpaper starts at the fluid.
        else if (Wallpaper && _host.SceneName == null) _host.SceneName = MainScene.Name;
        else if (SceneOptions.AsksForMainScene && _host.SceneName == null) _host.SceneName = MainScene.Name;
        return null;
    }
}
