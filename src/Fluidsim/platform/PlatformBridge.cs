using Engine.Services;

namespace fluidsim.Platform;

/// <summary>
/// The running app as the platform sees it: how to start this same executable again, and the options
/// a second process of it must share (the data folder, the interface language).
/// </summary>
public sealed record AppActivity(string Executable, IReadOnlyList<string> LeadingArguments, string DataDir, string? Language)
{
    /// <summary>
    /// This process: its executable, or, when it runs under the dotnet host, the host with the app's
    /// assembly as the first argument.
    /// </summary>
    public static AppActivity ThisProcess(string dataDir, string? language)
    {
        string exe = Environment.ProcessPath ?? "dotnet";
        string name = Path.GetFileNameWithoutExtension(exe);
        if (string.Equals(name, "dotnet", StringComparison.OrdinalIgnoreCase))
        {
            string assembly = typeof(AppActivity).Assembly.Location;
            return new AppActivity(exe, [assembly], dataDir, language);
        }
        return new AppActivity(exe, [], dataDir, language);
    }
}

/// <summary>The platform side's view of the app: the current activity, set by the program at start-up.</summary>
public static class PlatformBridge
{
    /// <summary>The running app; null until the program has set it (e.g. in tests that build only a scene).</summary>
    public static AppActivity? CurrentActivity { get; set; }
}

/// <summary>
/// A class of the platform side, reached by its full name, whose static methods the app calls with
/// plain arguments. The desktop's stand-ins are listed in the table of methods.
/// </summary>
public sealed class PlatformClass(string className)
{
    /// <summary>Static methods by class name and method name.</summary>
    static readonly Dictionary<(string Class, string Method), Action<object?[]>> Methods = new()
    {
        [(fluidsim.LWPSetup.WallpaperActivityClass, fluidsim.LWPSetup.WallpaperSetupMethod)] =
            args => WallpaperActivity.WallpaperSetup(args.Length > 0 ? args[0] as AppActivity : null),
    };

    public string ClassName { get; } = className;

    /// <summary>Calls the static method; a class or method the platform lacks is one error line.</summary>
    public void CallStatic(string method, params object?[] args)
    {
        if (Methods.TryGetValue((ClassName, method), out var body)) body(args);
        else Log.Error($"Platform: no static method {method} in class {ClassName}.");
    }
}
