using System.Diagnostics;
using Fluidsim.Tests.App;
using Xunit;

namespace Fluidsim.Tests.Wallpaper;

/// <summary>
/// Wallpaper processes of the real executable for a test, all ended when disposed (as is a wallpaper
/// that something else, the app say, started for the data folder).
/// </summary>
internal sealed class WallpaperProcesses : IDisposable
{
    readonly List<Process> _started = new();
    readonly System.Text.StringBuilder _output = new();

    /// <summary>What the started processes wrote to stdout and stderr.</summary>
    public string Output
    {
        get { lock (_output) return _output.ToString(); }
    }

    public string DataDir { get; }
    public string LockPath => Path.Combine(DataDir, "wallpaper.lock");

    public WallpaperProcesses(string dataDir) => DataDir = dataDir;

    /// <summary>Starts a wallpaper on the offscreen driver, or on the given X display.</summary>
    public Process Start(string? display = null, params string[] extra)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(HeadlessRunTests.AppDll());
        psi.ArgumentList.Add("--wallpaper");
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(DataDir);
        foreach (var a in extra) psi.ArgumentList.Add(a);
        psi.Environment["SDL_AUDIODRIVER"] = "dummy";
        if (display == null) psi.Environment["SDL_VIDEODRIVER"] = "offscreen";
        else
        {
            psi.Environment["SDL_VIDEODRIVER"] = "x11";
            psi.Environment["DISPLAY"] = display;
        }
        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (_output) _output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_output) _output.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        _started.Add(p);
        return p;
    }

    /// <summary>The process id in the lock file, or null.</summary>
    public int? LockedPid()
    {
        try { return int.TryParse(File.ReadAllText(LockPath).Trim(), out int pid) ? pid : null; }
        catch (IOException) { return null; }
    }

    /// <summary>Waits until the lock names <paramref name="p"/> (the wallpaper has taken over).</summary>
    public void WaitForLock(Process p) =>
        WaitFor(() => LockedPid() == p.Id, $"wallpaper {p.Id} took the lock (lock: {LockedPid()})");

    /// <summary>
    /// Waits for a wallpaper that something else started to take the lock, checks that its command line
    /// holds <paramref name="arguments"/>, and returns its process id.
    /// </summary>
    public int WaitForWallpaperWith(string arguments)
    {
        WaitFor(() => LockedPid() != null, "the wallpaper took the lock", then: () => Log);
        int pid = LockedPid()!.Value;
        string cmdline = File.ReadAllText($"/proc/{pid}/cmdline").Replace('\0', ' ');
        Assert.Contains(arguments, cmdline);
        return pid;
    }

    /// <summary>Ends the data folder's wallpaper with <c>--stop-wallpaper</c>; its exit code and output.</summary>
    public (int Code, string Out, string Err) Stop() => HeadlessRunTests.RunApp(DataDir, "--stop-wallpaper", "--data-dir", DataDir);

    public string Log => File.Exists(Path.Combine(DataDir, "wallpaper.log"))
        ? ReadShared(Path.Combine(DataDir, "wallpaper.log")) : "";

    static string ReadShared(string path)
    {
        using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(s).ReadToEnd();
    }

    /// <summary>Polls until the condition holds; on a time-out fails with <paramref name="what"/> and what <paramref name="then"/> tells.</summary>
    public static void WaitFor(Func<bool> condition, string what, double seconds = 60, Func<string>? then = null)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > until) Assert.Fail($"timed out waiting until {what}\n{then?.Invoke()}");
            Thread.Sleep(50);
        }
    }

    public void Dispose()
    {
        if (File.Exists(LockPath)) Stop();
        foreach (var p in _started)
        {
            try { if (!p.HasExited) p.Kill(true); } catch (InvalidOperationException) { }
            p.Dispose();
        }
    }
}
