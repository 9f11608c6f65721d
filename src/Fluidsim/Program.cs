using Engine.Hosting;
using Engine.Scene;
using fluidsim.Platform;
using fluidsim.Simulation;

namespace fluidsim;

public static class Program
{
    public static int Main(string[] args)
    {
        var rest = DyeAndAutoScene.TakePaletteOption(args, out int? palette, out string? error);
        var options = rest == null ? null : HostOptions.Parse(rest, out error, AppSwitches);
        if (options == null)
        {
            Console.Error.WriteLine($"fluidsim: {error}");
            return 2;
        }
        if (options.Mode == HostMode.Help)
        {
            Console.Out.Write(HostOptions.Usage(AppSwitches));
            return 0;
        }
        if (options.Mode == HostMode.Bench)
        {
            try { return FluidBench.Run(options, Console.Out); }
            catch (HostStartException e) { Console.Error.WriteLine($"fluidsim: {e.Message}"); return 1; }
        }
        if (options.Switches.Contains(WallpaperCommands.StopFlag))
        {
            if (options.Mode != HostMode.Window) { Console.Error.WriteLine($"fluidsim: {WallpaperCommands.StopFlag} runs on its own"); return 2; }
            return WallpaperCommands.Stop(options, Console.Out, Console.Error);
        }
        DyeAndAutoScene.Apply(options, palette);
        if (options.Switches.Contains("--gallery")) options.SceneName = GalleryScene.Name;
        if (options.Mode == HostMode.Wallpaper)
            return WallpaperCommands.Run(options, o => HostRunner.Run(o, () => { RegisterScenes(o); WallpaperService.InstallOnMainScene(); }), Console.Error);
        return HostRunner.Run(options, () => RegisterScenes(options));
    }

    static readonly HostOptions.AppSwitch[] AppSwitches =
        [new("--gallery", "the widget gallery (every widget, six languages)"), WallpaperCommands.StopSwitch, .. DyeAndAutoScene.Switches];

    static void RegisterScenes(HostOptions options)
    {
        PlatformBridge.CurrentActivity = AppActivity.ThisProcess(Engine.Storage.DataFolder.Path, options.Language);
        TarvelTools.DeviceLanguage.Override = Engine.Services.SystemLanguage.Tag;
        Scenes.Register(0, GateScene.Name, GateScene.Build);
        Scenes.Register(1, MainScene.Name, MainScene.Build);
        Scenes.Register(100, GalleryScene.Name, GalleryScene.Build);
    }
}
