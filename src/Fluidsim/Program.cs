using Engine.Hosting;

namespace fluidsim;

public static class Program
{
    /// <summary>The app's options, scenes and name live in <see cref="AppOptions"/>; the host runner does the rest.</summary>
    public static int Main(string[] args) => HostRunner.Run(AppOptions.Description, args);
}
