using Engine.Scene;

namespace Engine.Hosting;

/// <summary>
/// Who the app is, as the host runner needs to know it: its name in messages and in the help, its log
/// file, its window title, its scenes and its part of the command line.
/// </summary>
public sealed class AppDescription
{
    /// <summary>The program's name: the help's usage lines and the prefix of command-line messages ("name: …").</summary>
    public required string Name { get; init; }

    /// <summary>The log file's name in the data folder.</summary>
    public required string LogFileName { get; init; }

    public string WindowTitle { get; init; } = "";

    /// <summary>The data folder's name under the XDG data home (e.g. ~/.local/share/&lt;name&gt;).</summary>
    public required string DataFolderName { get; init; }

    /// <summary>The environment variable that names another data folder (as --data-dir does), or null for none.</summary>
    public string? DataFolderVariable { get; init; }

    /// <summary>The environment variable that turns the development-build switch on with the value 1 (as --dev does), or null for none.</summary>
    public string? DevBuildVariable { get; init; }

    /// <summary>The screen size in pixels when --size gives none: the window's, and that of an offscreen run.</summary>
    public (int Width, int Height) DefaultSize { get; init; } = HostOptions.FallbackSize;

    /// <summary>The scenes; the one with the lowest build index starts unless <c>--scene</c> names another.</summary>
    public required IReadOnlyList<SceneDefinition> Scenes { get; init; }

    /// <summary>Interface language codes, listed in the help of <c>--lang</c>.</summary>
    public IReadOnlyList<string> Languages { get; init; } = [];

    /// <summary>
    /// The app's options and verbs for one reading of the command line, bound to the given host
    /// options (which the app's options may change, e.g. to pick a mode or a scene).
    /// </summary>
    public Func<HostOptions, AppCommandLine> CommandLine { get; init; } = _ => new AppCommandLine();

    /// <summary>Runs after the data folder, log and language are set up and before the first scene registers.</summary>
    public Action? Starting { get; init; }

    /// <summary>
    /// Runs once when a run of the scenes ends, after its last frame and before the scene shuts down
    /// (headless: the frames are done; window: it was closed or the app quit), so that tools can look at it.
    /// </summary>
    public Action? Ending { get; init; }

    /// <summary>
    /// Runs before the host opens, after the data folder, log and language are set up: takes what this
    /// run needs (a lock, say) and returns it to be disposed when the run ends. Throwing
    /// <see cref="HostStartException"/> refuses the run (its message, exit 1).
    /// </summary>
    public Func<HostOptions, IDisposable?>? BeforeRun { get; init; }
}

/// <summary>The app's part of the command line for one reading of it.</summary>
public sealed class AppCommandLine
{
    /// <summary>Options accepted in every mode, each with its help line.</summary>
    public IReadOnlyList<CommandOption> Options { get; init; } = [];

    /// <summary>Verbs: a first argument that runs something else than the scenes (e.g. "bench").</summary>
    public IReadOnlyList<CommandVerb> Verbs { get; init; } = [];

    /// <summary>After every argument was read: values that follow from several options, checks across them. Returns an error or null.</summary>
    public Func<string?>? Finish { get; init; }

    /// <summary>Puts the values read into effect for this run (not called for --help or a mistake).</summary>
    public Action? Use { get; init; }
}

/// <summary>
/// A verb of the command line, given as the first argument: its own options (accepted only after it),
/// defaults it gives the host options, and what it runs instead of the scenes.
/// </summary>
public sealed class CommandVerb
{
    public required string Name { get; init; }

    /// <summary>The arguments after the verb in the usage line, e.g. "[--frames N] [--preset default|max]".</summary>
    public string Usage { get; init; } = "";

    public required string Help { get; init; }

    public IReadOnlyList<CommandOption> Options { get; init; } = [];

    /// <summary>
    /// A value the verb takes right after its name (e.g. "FILE"), or null for none. It is required;
    /// <see cref="TakeArgument"/> receives it and returns an error or null.
    /// </summary>
    public string? ArgumentName { get; init; }
    public Func<string, string?>? TakeArgument { get; init; }

    /// <summary>Fills in host options the command line left out (e.g. a larger default size).</summary>
    public Action<HostOptions>? Defaults { get; init; }

    /// <summary>Runs the verb; returns the exit code.</summary>
    public required Func<int> Run { get; init; }
}
