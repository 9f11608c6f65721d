using Engine.Scene;
using Engine.Services;

namespace Engine.Hosting;

/// <summary>
/// Runs an app from its command line: reads the options, prints the help or runs a verb, or starts
/// the host the options ask for, loads the first scene and runs until done.
/// Returns the process exit code: 0 done, 1 the host could not start, 2 bad input.
/// </summary>
public static class HostRunner
{
    public static int Run(AppDescription app, IReadOnlyList<string> args)
    {
        Describe(app);
        var options = new HostOptions();
        var line = app.CommandLine(options);
        string? error = options.Parse(args, line, app);
        if (error != null) return Fail(app, error, 2);
        if (options.Mode == HostMode.Help)
        {
            Console.Out.Write(HostOptions.Usage(app, line));
            return 0;
        }
        line.Use?.Invoke();
        if (options.Verb != null)
        {
            if (options.Seed is int seed) Rand.Seed(seed);
            try { return options.Verb.Run(); }
            catch (HostStartException e) { return Fail(app, e.Message, 1); }
            catch (Exception e) when (ShippedFileBroken(e)) { return Fail(app, e.Message, 1); }
        }
        return Run(app, options);
    }

    /// <summary>Runs the scenes with options already read (window, wallpaper or headless).</summary>
    public static int Run(AppDescription app, HostOptions options)
    {
        MainThread.Bind();
        Describe(app);
        // Files the run needs are checked before it starts, so that nothing fails after the work is done.
        Storage.DataFolder.Configure(options.DataDir);
        if (!Storage.DataFolder.TryPrepare(out string? folderError, out bool folderNeedsUser))
            return Fail(app, folderError!, folderNeedsUser || DataFolderGiven(options) ? 2 : 1);
        if (options.ScreenshotPath != null && ScreenshotProblem(options.ScreenshotPath) is string shotError)
            return Fail(app, shotError, 2);
        ConfigureServices(app, options);
        if (options.Seed is int seed) Rand.Seed(seed);
        TouchScript? script = null;
        if (options.ScriptPath != null)
        {
            try { script = TouchScript.Load(options.ScriptPath); }
            catch (TouchScriptException e) { return Fail(app, e.Message, 2); }
        }

        try
        {
            using var session = app.BeforeRun?.Invoke(options);
            switch (options.Mode)
            {
                case HostMode.Headless:
                {
                    using var host = new HeadlessHost(options.Width, options.Height, title: app.WindowTitle) { Rests = options.Rest };
                    if (!StartFirstScene(app, options)) return 2;
                    if (options.Drive) new HeadlessDriver(host).Run(Console.In, Console.Out);
                    else host.RunFrames(options.Frames, script);
                    if (host.Rests)
                        Log.Info($"Headless: {Time.FrameCount} frames drawn in {host.Turn} turns ({host.RestedTurns} at rest)");
                    RunEnding(app);
                    if (options.ScreenshotPath != null)
                    {
                        try { host.Capture(options.ScreenshotPath); }
                        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                        {
                            return Fail(app, $"cannot write the screenshot {options.ScreenshotPath}: {e.Message}", 1);
                        }
                        Log.Info($"wrote {options.ScreenshotPath} ({options.Width}x{options.Height})");
                    }
                    return 0;
                }
                case HostMode.Window:
                case HostMode.Wallpaper:
                {
                    // A size on the command line wins over the remembered one.
                    using var host = new WindowHost(options.Width, options.Height, options.Mode == HostMode.Wallpaper, app.WindowTitle,
                        options.FpsCap, restorePlace: !options.SizeGiven);
                    // Ctrl+C, SIGTERM and SIGHUP (the terminal closed, the session ended) close the app like the
                    // window's close button: quit hooks run (the window's place and pending saves are written), exit 0.
                    using var term = QuitOn(System.Runtime.InteropServices.PosixSignal.SIGTERM);
                    using var intr = QuitOn(System.Runtime.InteropServices.PosixSignal.SIGINT);
                    using var hangUp = QuitOn(System.Runtime.InteropServices.PosixSignal.SIGHUP);
                    if (!StartFirstScene(app, options)) return 2;
                    host.Run();
                    RunEnding(app);
                    return 0;
                }
                default:
                    return Fail(app, $"mode {options.Mode} is not run by the host runner", 2);
            }
        }
        catch (HostStartException e)
        {
            return Fail(app, e.Message, 1);
        }
        catch (Exception e) when (ShippedFileBroken(e))
        {
            return Fail(app, e.Message, 1);
        }
    }

    static System.Runtime.InteropServices.PosixSignalRegistration QuitOn(System.Runtime.InteropServices.PosixSignal signal) =>
        System.Runtime.InteropServices.PosixSignalRegistration.Create(signal, ctx => { ctx.Cancel = true; EngineLoop.Quit(); });

    static void RunEnding(AppDescription app)
    {
        try { app.Ending?.Invoke(); }
        catch (Exception e) { Log.Error($"at the end of the run: {e.Message}"); }
    }

    static int Fail(AppDescription app, string message, int code)
    {
        Console.Error.WriteLine($"{app.Name}: {ConsoleLine.Of(message)}");
        return code;
    }

    // A file the app ships with (data, shaders) is missing or damaged: the app cannot run.
    static bool ShippedFileBroken(Exception e) => e is Storage.AppDataException or Graphics.ShaderException;

    static bool DataFolderGiven(HostOptions options) =>
        !string.IsNullOrWhiteSpace(options.DataDir)
        || !string.IsNullOrWhiteSpace(Storage.DataFolder.EnvironmentValue());

    /// <summary>Why the screenshot could not be written at the end of the run, or null when it can.</summary>
    static string? ScreenshotProblem(string path)
    {
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or IOException)
        {
            return $"cannot write the screenshot {path}: {e.Message}";
        }
        if (Directory.Exists(full)) return $"cannot write the screenshot {path}: it is a folder";
        if (!Storage.AtomicFile.CanWriteIn(Path.GetDirectoryName(full)!, out string? why))
            return $"cannot write the screenshot {path}: {why}";
        return null;
    }

    /// <summary>An empty --lang, or a language the app has no texts in, is accepted with one warning.</summary>
    static void WarnAboutLanguage(AppDescription app, string code)
    {
        if (string.IsNullOrWhiteSpace(code))
        {
            Log.Warning("--lang is empty; using the system language");
            return;
        }
        // A code that is no language at all is reported by SystemLanguage itself.
        var given = SystemLanguage.Parse(code);
        if (given == null || app.Languages.Count == 0) return;
        foreach (string language in app.Languages)
            if (SystemLanguage.Parse(language)?.Language == given.Value.Language) return;
        Log.Warning($"--lang {ConsoleLine.Of("'" + code + "'")} is not one of the interface languages ({string.Join(" ", app.Languages)}); "
            + "the interface falls back to its default language");
    }

    /// <summary>The names the engine's services take from the app: the data folder's and the environment variables.</summary>
    static void Describe(AppDescription app)
    {
        Storage.DataFolder.Describe(app.DataFolderName, app.DataFolderVariable);
        DevBuild.Describe(app.DevBuildVariable);
    }

    /// <summary>Data folder, log file, development switch and language from the command line and environment.</summary>
    public static void ConfigureServices(AppDescription app, HostOptions options)
    {
        Describe(app);
        Storage.DataFolder.Configure(options.DataDir);
        // The log file first, so that what the other options report reaches it too.
        Log.AttachFile(Storage.DataFolder.Combine(app.LogFileName));
        DevBuild.Configure(options.Dev);
        if (options.Language != null)
        {
            WarnAboutLanguage(app, options.Language);
            SystemLanguage.Override(options.Language);
        }
    }

    static bool StartFirstScene(AppDescription app, HostOptions options)
    {
        app.Starting?.Invoke();
        foreach (var scene in app.Scenes) Scenes.Register(scene.BuildIndex, scene.Name, scene.Build);
        if (Scenes.All.Count == 0)
        {
            Fail(app, "the app has no scenes", 2);
            return false;
        }
        if (options.SceneName != null)
        {
            if (Scenes.Get(options.SceneName) == null)
            {
                Fail(app, $"no scene named '{options.SceneName}' (scenes: {string.Join(", ", Scenes.All.Select(s => s.Name))})", 2);
                return false;
            }
            Scenes.Load(options.SceneName);
        }
        else Scenes.Load(Scenes.All[0].BuildIndex);
        return true;
    }
}
