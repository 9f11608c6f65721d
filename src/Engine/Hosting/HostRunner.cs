using Engine.Scene;
using Engine.Services;

namespace Engine.Hosting;

/// <summary>
/// Starts the host the command line asks for, loads the first scene and runs until done.
/// Returns the process exit code: 0 done, 1 the host could not start, 2 bad input.
/// </summary>
public static class HostRunner
{
    /// <summary>
    /// Raised once when a run ends, after its last frame and before the scene shuts down (headless:
    /// the frames are done; window: it was closed or the app quit), so that tools can look at it.
    /// </summary>
    public static event Action? RunEnding;

    static void RaiseRunEnding()
    {
        try { RunEnding?.Invoke(); }
        catch (Exception e) { Log.Error($"at the end of the run: {e.Message}"); }
    }

    public static int Run(HostOptions options, Action registerScenes)
    {
        ConfigureServices(options);
        TouchScript? script = null;
        if (options.ScriptPath != null)
        {
            try { script = TouchScript.Load(options.ScriptPath); }
            catch (TouchScriptException e) { Console.Error.WriteLine($"fluidsim: {e.Message}"); return 2; }
        }

        try
        {
            switch (options.Mode)
            {
                case HostMode.Headless:
                {
                    using var host = new HeadlessHost(options.Width, options.Height);
                    if (!StartFirstScene(options, registerScenes)) return 2;
                    host.RunFrames(options.Frames, script);
                    RaiseRunEnding();
                    if (options.ScreenshotPath != null)
                    {
                        host.Capture(options.ScreenshotPath);
                        Log.Info($"wrote {options.ScreenshotPath} ({options.Width}x{options.Height})");
                    }
                    return 0;
                }
                case HostMode.Window:
                case HostMode.Wallpaper:
                {
                    using var host = new WindowHost(options.Width, options.Height, options.Mode == HostMode.Wallpaper);
                    // Ctrl+C and SIGTERM close the app like the window's close button: quit hooks run, exit 0.
                    using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(
                        System.Runtime.InteropServices.PosixSignal.SIGTERM, ctx => { ctx.Cancel = true; EngineLoop.Quit(); });
                    using var intr = System.Runtime.InteropServices.PosixSignalRegistration.Create(
                        System.Runtime.InteropServices.PosixSignal.SIGINT, ctx => { ctx.Cancel = true; EngineLoop.Quit(); });
                    if (!StartFirstScene(options, registerScenes)) return 2;
                    host.Run();
                    RaiseRunEnding();
                    return 0;
                }
                default:
                    Console.Error.WriteLine($"fluidsim: mode {options.Mode} is not run by the host runner");
                    return 2;
            }
        }
        catch (HostStartException e)
        {
            Console.Error.WriteLine($"fluidsim: {e.Message}");
            return 1;
        }
    }

    /// <summary>Data folder, log file, development switch and language from the command line and environment.</summary>
    public static void ConfigureServices(HostOptions options)
    {
        Engine.Storage.DataFolder.Configure(options.DataDir);
        // The log file first, so that what the other options report reaches it too.
        Log.AttachFile(Engine.Storage.DataFolder.Combine("fluidsim.log"));
        DevBuild.Configure(options.Dev);
        if (options.Language != null) SystemLanguage.Override(options.Language);
    }

    static bool StartFirstScene(HostOptions options, Action registerScenes)
    {
        registerScenes();
        if (options.SceneName != null)
        {
            if (Scenes.Get(options.SceneName) == null)
            {
                Console.Error.WriteLine($"fluidsim: no scene named '{options.SceneName}' (scenes: {string.Join(", ", Scenes.All.Select(s => s.Name))})");
                return false;
            }
            Scenes.Load(options.SceneName);
        }
        else Scenes.Load(Scenes.All[0].BuildIndex);
        return true;
    }
}
