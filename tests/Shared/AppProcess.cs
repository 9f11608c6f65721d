using System.Diagnostics;

namespace TestSupport;

/// <summary>Runs the built app as a separate process, the way users and CI start it.</summary>
public static class AppProcess
{
    public sealed record Result(int Code, string Out, string Err);

    static string? _dll;

    /// <summary>The newest fluidsim.dll built under src/Fluidsim/bin.</summary>
    public static string AppDll()
    {
        if (_dll != null) return _dll;
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var bin = Path.Combine(d.FullName, "src", "Fluidsim", "bin");
            if (!Directory.Exists(bin)) continue;
            var dll = Directory.GetFiles(bin, "fluidsim.dll", SearchOption.AllDirectories)
                .OrderByDescending(File.GetLastWriteTimeUtc).FirstOrDefault();
            if (dll != null) return _dll = dll;
        }
        throw new FileNotFoundException("fluidsim.dll not found: build src/Fluidsim first");
    }

    public static ProcessStartInfo StartInfo(string dataDir, IEnumerable<string> args, IDictionary<string, string>? env = null)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(AppDll());
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["SDL_AUDIODRIVER"] = "dummy";
        psi.Environment["FLUIDSIM_DATA_DIR"] = dataDir;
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
