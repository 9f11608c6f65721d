using System.Diagnostics;

namespace TestSupport;

/// <summary>Runs the built app as a separate process, the way users and CI start it.</summary>
public static class AppProcess
{
    public sealed record Result(int Code, string Out, string Err);

    /// <summary>
    /// The app as the test project's own build copied it beside the test assembly: the configuration
    /// under test, built together with the tests, never another build lying in src/Fluidsim/bin.
    /// </summary>
    public static string AppDll()
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "fluidsim.dll");
        if (!File.Exists(dll)) throw new FileNotFoundException($"fluidsim.dll is not beside the test assembly in {AppContext.BaseDirectory}: the test project must reference src/Fluidsim", dll);
        return dll;
    }

    public static ProcessStartInfo StartInfo(string dataDir, IEnumerable<string> args, IDictionary<string, string>? env = null)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(AppDll());
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["SDL_AUDIODRIVER"] = "dummy";
        psi.Environment["FLUIDSIM_DATA_DIR"] = dataDir;
        // Offscreen runs on as few rasteriser threads as the app's window asks for, not one per core:
        // the same pictures for much less processor time, which the tests beside them need.
        psi.Environment.TryAdd(Engine.Hosting.RasteriserThreads.Variable, Engine.Hosting.RasteriserThreads.Chosen.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        return psi;
    }

    public static Result Run(string dataDir, IEnumerable<string> args, IDictionary<string, string>? env = null, int timeoutMs = 180_000)
    {
        using var p = Process.Start(StartInfo(dataDir, args, env))!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the app did not finish within {timeoutMs / 1000} s: {string.Join(' ', args)}");
        }
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }
}
