using Engine.Hosting;
using Engine.Scene;
using fluidsim.Simulation;

namespace fluidsim;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = HostOptions.Parse(args, out string? error);
        if (options == null)
        {
            Console.Error.WriteLine($"fluidsim: {error}");
            return 2;
        }
        if (options.Mode == HostMode.Help)
        {
            Console.Out.Write(HostOptions.Usage());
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
        return HostRunner.Run(options, RegisterScenes);
    }

    static void RegisterScenes()
    {
        Scenes.Register(0, MainScene.Name, MainScene.Build);
    }
}
