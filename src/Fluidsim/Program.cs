using Engine.Hosting;
using Engine.Scene;
using fluidsim.Simulation;
using Tarvel.PanelSystem;

namespace fluidsim;

public static class Program
{
    public static int Main(string[] args)
    {
        var rest = DyeAndAutoScene.TakePaletteOption(args, out int? palette, out string? error);
        PanelType? screen = null;
        string? uiDump = null;
        if (rest != null) rest = ScreenOptions.Take(rest, out screen, out uiDump, out error);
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
        if (options.Mode == HostMode.Wallpaper)
        {
            Console.Error.WriteLine("fluidsim: --wallpaper is not built yet");
            return 2;
        }
        DyeAndAutoScene.Apply(options, palette);
        ScreenOptions.Apply(options, screen, uiDump);
        if (options.Switches.Contains("--gallery")) options.SceneName = GalleryScene.Name;
        return HostRunner.Run(options, RegisterScenes);
    }

    static readonly HostOptions.AppSwitch[] AppSwitches =
        [new("--gallery", "the widget gallery (every widget, six languages)"), .. DyeAndAutoScene.Switches];

    static void RegisterScenes()
    {
        TarvelTools.DeviceLanguage.Override = Engine.Services.SystemLanguage.Tag;
        Scenes.Register(0, GateScene.Name, GateScene.Build);
        Scenes.Register(1, MainScene.Name, MainScene.Build);
        Scenes.Register(100, GalleryScene.Name, GalleryScene.Build);
    }
}
