using System.Diagnostics;
using Fluidsim.Tests.App;
using fluidsim.Platform;
using TestSupport;
using Xunit;

namespace Fluidsim.Tests.Wallpaper;

/// <summary>The wallpaper as separate processes of the real executable: one at a time, stopped on request.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public class ProcessTests
{
    [Fact]
    public void A_second_wallpaper_ends_the_first_and_stop_wallpaper_ends_the_second()
    {
        using var dir = new TempDir();
        // Declared after the folder and so disposed before it: the processes are ended while their
        // data folder still exists.
        using var wallpapers = new WallpaperProcesses(dir.Path);
        var first = wallpapers.Start();
        wallpapers.WaitForLock(first);
        var second = wallpapers.Start();
        // Once the lock names the second process the takeover has happened; only then does it make
        // sense to give the first one a deadline to exit.
        wallpapers.WaitForLock(second);
        Assert.True(first.WaitForExit(10_000), "the first wallpaper still runs");
        // Being replaced counts as a normal end, hence exit code 0. The collected output serves as
        // the failure message.
        Assert.True(first.ExitCode == 0, wallpapers.Output);
        Assert.False(second.HasExited);

        var stop = HeadlessRunTests.RunApp(dir.Path, "--stop-wallpaper", "--data-dir", dir.Path);
        Assert.True(stop.Code == 0, stop.Err);
        Assert.Contains($"stopped the wallpaper (process {second.Id})", stop.Out);
        // SIGTERM ends it cleanly: exit 0, the lock given back.
        Assert.True(second.WaitForExit(10_000));
        Assert.Equal(0, second.ExitCode);
        Assert.False(File.Exists(wallpapers.LockPath));

        // Stopping with nothing to stop is a success as well: exit code 0 and a plain message, so
        // the command can be repeated.
        var again = HeadlessRunTests.RunApp(dir.Path, "--stop-wallpaper", "--data-dir", dir.Path);
        Assert.Equal((0, "no wallpaper running"), (again.Code, again.Out.Trim()));
    }

    [Fact]
    public void Ten_wallpapers_started_at_once_leave_exactly_one_running_and_holding_the_lock()
    {
        // The outcome depends on how the ten starts interleave, so the race is run twice, each
        // time in a fresh folder.
        for (int round = 0; round < 2; round++)
        {
            using var dir = new TempDir();
            using var wallpapers = new WallpaperProcesses(dir.Path);
            var started = Enumerable.Range(0, 10).Select(_ => wallpapers.Start()).ToList();
            // The condition also holds when no process is left; Assert.Single below rejects that
            // case. Ten runtimes starting together get 240 seconds instead of the default 60.
            WallpaperProcesses.WaitFor(() => started.Count(p => !p.HasExited) <= 1, "all but one wallpaper ended", seconds: 240,
                then: () => wallpapers.Output + wallpapers.Log);
            var survivor = Assert.Single(started, p => !p.HasExited);
            // The survivor may still be writing its id into the lock it holds.
            wallpapers.WaitForLock(survivor);
            // The id in the file is only text that a dead process could have left behind, so the
            // lock itself is probed too.
            Assert.True(LockIsHeld(wallpapers.LockPath), "the survivor does not hold the lock");
            // The nine losers must have left in order: a lost race is neither an error exit nor,
            // by the next check, a reported start failure.
            Assert.All(started.Where(p => p != survivor), p => Assert.Equal(0, p.ExitCode));
            Assert.DoesNotContain("cannot start the wallpaper", wallpapers.Output + wallpapers.Log);

            var stop = HeadlessRunTests.RunApp(dir.Path, "--stop-wallpaper", "--data-dir", dir.Path);
            Assert.Equal((0, $"stopped the wallpaper (process {survivor.Id})"), (stop.Code, stop.Out.Trim()));
            Assert.True(survivor.WaitForExit(10_000));
            Assert.False(File.Exists(wallpapers.LockPath));
        }
    }

    /// <summary>Whether another process holds a write lock on the file (taking one on its first byte fails).</summary>
    static bool LockIsHeld(string path)
    {
        // Sharing for reading and writing lets the open succeed beside the holder, so only Lock
        // can report the conflict. The open stands outside the try: a missing file raises an error
        // instead of passing for a held lock. On Linux these locks belong to a process, so one
        // taken by the test process itself would go unnoticed.
        using var probe = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite);
        try { probe.Lock(0, 1); }
        catch (IOException) { return true; }
        // Reached only when nobody held the lock; the probe gives its own back at once so that it
        // does not block a wallpaper.
        probe.Unlock(0, 1);
        return false;
    }

    /// <summary>A process that merely has --wallpaper among its arguments.</summary>
    static Process Stranger()
    {
        // With -c, bash takes "other" as $0 and "--wallpaper" as $1, so both show in its command
        // line. The trailing ":" keeps bash from replacing itself with sleep, which would lose
        // those arguments. As sleep is then a child, callers have to kill the whole process tree.
        var psi = new ProcessStartInfo("bash");
        foreach (var a in new[] { "-c", "sleep 1000; :", "other", "--wallpaper" }) psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }

    [Fact]
    public void A_stale_lock_is_cleared_without_a_signal_to_whatever_process_it_names()
    {
        using var dir = new TempDir();
        string lockPath = WallpaperLock.PathIn(dir.Path);
        using var stranger = Stranger();
        using var other = Process.Start(new ProcessStartInfo("sleep", "60"))!;
        int dead;
        // Gives an id that belonged to a real process: it has exited and been waited for before
        // the id is used.
        using (var gone = Process.Start(new ProcessStartInfo("true"))!) { gone.WaitForExit(); dead = gone.Id; }
        try
        {
            // The contents in order: a process that has ended, a live one without the argument, a
            // live one that does have --wallpaper, text that is no number, and an empty file.
            // Nobody holds a lock on the file, so all five count as stale.
            foreach (string content in new[] { $"{dead}\n", $"{other.Id}\n", $"{stranger.Id}\n", "not a number", "" })
            {
                File.WriteAllText(lockPath, content);
                var stop = HeadlessRunTests.RunApp(dir.Path, "--stop-wallpaper", "--data-dir", dir.Path);
                Assert.Equal((0, "no wallpaper running"), (stop.Code, stop.Out.Trim()));
                Assert.False(File.Exists(lockPath), $"lock '{content}' not cleared");
            }

            // A new wallpaper over a lock naming the stranger takes over and leaves it alone.
            File.WriteAllText(lockPath, $"{stranger.Id}\n");
            // Created only now, after the loop, on the same folder; its lock path is therefore the
            // file just written with the stranger's id.
            using var wallpapers = new WallpaperProcesses(dir.Path);
            var wallpaper = wallpapers.Start();
            wallpapers.WaitForLock(wallpaper);
            Assert.Contains($"cleared a stale lock (process {stranger.Id}", wallpapers.Log);
            var stopped = HeadlessRunTests.RunApp(dir.Path, "--stop-wallpaper", "--data-dir", dir.Path);
            Assert.Equal((0, $"stopped the wallpaper (process {wallpaper.Id})"), (stopped.Code, stopped.Out.Trim()));
            // Both bystanders are checked at the end, after the loop and the takeover, so a signal
            // sent at either stage would show here.
            Assert.False(stranger.HasExited);
            Assert.False(other.HasExited);
        }
        finally
        {
            // The stranger is killed with its tree because of the sleep under its bash; the other
            // process is a lone sleep.
            stranger.Kill(true);
            other.Kill();
        }
    }

    [Fact]
    public void A_lock_held_by_a_process_it_does_not_name_or_copied_from_another_folder_signals_nobody()
    {
        using var dir = new TempDir();
        using var stranger = Stranger();
        string lockPath = WallpaperLock.PathIn(dir.Path);
        File.WriteAllText(lockPath, $"{stranger.Id}\n");
        // This test process holds the lock file, and it names the stranger: neither is provably the wallpaper.
        using (var held = new FileStream(lockPath, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite))
        {
            // The app runs as another process and so meets this lock as a foreign one, while the
            // id in the file points to the stranger.
            held.Lock(0, 1);
            try
            {
                var stop = HeadlessRunTests.RunApp(dir.Path, "--stop-wallpaper", "--data-dir", dir.Path);
                // Unlike a stale lock, a held lock with an unconfirmed owner is a failure: exit
                // code 1, a message on stderr, and the file left as it was.
                Assert.Equal(1, stop.Code);
                Assert.Contains("nothing was signalled", stop.Err);
                Assert.False(stranger.HasExited);
                // Read only after the stop command has run: on Linux, closing a second handle to
                // the file drops the locks this process has on it.
                Assert.Equal($"{stranger.Id}\n", File.ReadAllText(lockPath));
            }
            finally { stranger.Kill(true); }
        }

        // The lock of a wallpaper running for folder C, copied into folder D: stopping D's leaves C's running.
        using var c = new TempDir();
        using var wallpapers = new WallpaperProcesses(c.Path);
        var wallpaper = wallpapers.Start();
        wallpapers.WaitForLock(wallpaper);
        // The copy names a live, genuine wallpaper, but nobody holds a lock on the copied file and
        // that process serves another folder. Overwriting is needed because the first half left
        // its lock file in place.
        File.Copy(wallpapers.LockPath, lockPath, overwrite: true);
        var stopD = HeadlessRunTests.RunApp(dir.Path, "--stop-wallpaper", "--data-dir", dir.Path);
        Assert.Equal((0, "no wallpaper running"), (stopD.Code, stopD.Out.Trim()));
        Assert.False(wallpaper.HasExited);
        // Stopping through its own folder still works, which shows that the copy disturbed neither
        // the wallpaper nor its lock.
        var stopC = HeadlessRunTests.RunApp(c.Path, "--stop-wallpaper", "--data-dir", c.Path);
        Assert.Equal((0, $"stopped the wallpaper (process {wallpaper.Id})"), (stopC.Code, stopC.Out.Trim()));
    }

    [Fact]
    public void Stop_wallpaper_reports_an_unusable_data_folder_in_one_line_and_creates_nothing()
    {
        using var dir = new TempDir();
        string file = dir.File("a-file"), loop = dir.File("loop"), dangling = dir.File("dangling"), readOnly = dir.File("read-only");
        File.WriteAllText(file, "x");
        // A link to itself can never be resolved, whereas the next one resolves to a path that
        // does not exist.
        File.CreateSymbolicLink(loop, loop);
        File.CreateSymbolicLink(dangling, dir.File("nowhere"));
        Directory.CreateDirectory(readOnly);
        File.WriteAllText(Path.Combine(readOnly, "wallpaper.lock"), "1\n");
        // Write permission is taken away last, since the lock file had to be put inside first.
        // Owner and others keep read and execute, so the folder can be entered and listed but no
        // entry can be added or removed.
        File.SetUnixFileMode(readOnly, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        string before = Listing(dir.Path);

        // ByEnvironment hands the path over as RunApp's folder argument without --data-dir;
        // Unprivileged asks for a user bound by file permissions. Says is the start of the
        // expected error and is not looked at when Code is 0. A folder that is merely missing is
        // no error: there is just no wallpaper in it.
        var cases = new (string Given, bool ByEnvironment, bool Unprivileged, int Code, string Says)[]
        {
            (file, false, false, 2, "cannot use"),
            ("/dev/null", false, false, 2, "cannot use"),
            (loop, false, false, 2, "cannot use"),
            (dangling, false, false, 2, "cannot use"),
            (file, true, false, 2, "cannot use"),
            (readOnly, false, true, 2, "cannot write in the data folder"),
            (dir.File("missing"), false, false, 0, ""),
        };
        foreach (var (given, byEnvironment, unprivileged, code, says) in cases)
        {
            // Only root needs to change user, because permission bits do not stop it; any other
            // user is already refused by the read-only folder and takes the ordinary route.
            var (exit, output, error) = unprivileged && Environment.UserName == "root"
                ? Unprivileged("--stop-wallpaper", "--data-dir", given)
                : byEnvironment ? HeadlessRunTests.RunApp(given, "--stop-wallpaper") : HeadlessRunTests.RunApp(dir.Path, "--stop-wallpaper", "--data-dir", given);
            string label = $"{given} (by environment: {byEnvironment})";
            Assert.True(code == exit, $"{label}: exit {exit}\n{error}");
            if (code == 0) Assert.Equal("no wallpaper running", output.Trim());
            else
            {
                // Assert.Single enforces the one-line promise: a stack trace or a second message
                // would add lines and fail.
                string line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
                Assert.StartsWith($"fluidsim: {says} {given}", line);
            }
            // Compared after every case, so a change is pinned to the input that caused it. For
            // the missing folder this also proves that it was not created.
            Assert.Equal(before, Listing(dir.Path));
        }
    }

    /// <summary>Every entry under the folder with its kind and content, so that any change shows.</summary>
    static string Listing(string folder) => string.Join("\n", new DirectoryInfo(folder).EnumerateFileSystemInfos("*", SearchOption.AllDirectories)
        .OrderBy(i => i.FullName, StringComparer.Ordinal)
        .Select(i => $"{i.FullName} {i.LinkTarget ?? (i is FileInfo f ? File.ReadAllText(f.FullName) : "folder")}"));

    /// <summary>Runs the app as the unprivileged user "nobody" (root may write anywhere).</summary>
    static (int Code, string Out, string Err) Unprivileged(params string[] args)
    {
        // setpriv switches user and group and drops root's supplementary groups, then env starts
        // dotnet. Both home variables point to /tmp so that the runtime does not depend on root's
        // home folder.
        var psi = new ProcessStartInfo("setpriv") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--reuid=65534", "--regid=65534", "--clear-groups", "env", "HOME=/tmp", "DOTNET_CLI_HOME=/tmp", "dotnet", HeadlessRunTests.AppDll() })
            psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd(), error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output, error);
    }

    [Fact]
    public void A_wallpaper_started_by_another_program_runs_in_its_own_session_and_outlives_that_programs_interrupt_and_hang_up()
    {
        using var dir = new TempDir();
        using var wallpapers = new WallpaperProcesses(dir.Path);
        // A stand-in for another program: a process group leader that starts the wallpaper as its plain
        // child (signals at their defaults: a shell's "&" would start it ignoring interrupts), and that
        // itself outlives an interrupt and a hang-up, saying so, so that both surely reach its group.
        const string standIn = """
            import signal, subprocess, sys
            for s in (signal.SIGINT, signal.SIGHUP): signal.signal(s, lambda n, f: print("got", n, flush=True))
            subprocess.Popen(sys.argv[1:])
            while True: signal.pause()
            """;
        var psi = new ProcessStartInfo("setsid") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "python3", "-c", standIn, "dotnet", HeadlessRunTests.AppDll(), "--wallpaper", "--data-dir", dir.Path })
            psi.ArgumentList.Add(a);
        psi.Environment["SDL_VIDEODRIVER"] = "offscreen";
        psi.Environment["SDL_AUDIODRIVER"] = "dummy";
        using var app = Process.Start(psi)!;
        var said = new System.Text.StringBuilder();
        app.OutputDataReceived += (_, e) => { if (e.Data != null) lock (said) said.AppendLine(e.Data); };
        app.BeginOutputReadLine();
        try
        {
            WallpaperProcesses.WaitFor(() => wallpapers.LockedPid() != null, "the wallpaper took the lock");
            int pid = wallpapers.LockedPid()!.Value;
            // /proc/PID/stat after the name: state, parent, process group, session, controlling terminal.
            string[] stat = File.ReadAllText($"/proc/{pid}/stat").Split(')')[1].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            Assert.Equal((pid.ToString(), pid.ToString(), "0"), (stat[2], stat[3], stat[4]));
            string log = Path.Combine(dir.Path, "wallpaper.log");
            // The streams move to the log just after the lock is taken: wait for that, then check all three.
            WallpaperProcesses.WaitFor(() => new FileInfo($"/proc/{pid}/fd/2").LinkTarget == log, "the wallpaper's output went to its log",
                then: () => wallpapers.Log);
            Assert.Equal([log, log], new[] { 1, 2 }.Select(fd => new FileInfo($"/proc/{pid}/fd/{fd}").LinkTarget));
            Assert.Equal("/dev/null", new FileInfo($"/proc/{pid}/fd/0").LinkTarget);

            foreach (int signal in new[] { SIGINT, SIGHUP }) Assert.Equal(0, Kill(-app.Id, signal));
            WallpaperProcesses.WaitFor(() => { lock (said) return said.ToString().Contains($"got {SIGINT}") && said.ToString().Contains($"got {SIGHUP}"); },
                "the stand-in's group got both signals", then: () => said.ToString());
            // Still running its frames after both: it answers a change of the shared files (a wallpaper
            // that got the hang-up would be quitting, one that got the interrupt gone).
            AssertAnswersASharedFileChange(wallpapers, pid);

            // A hang-up sent to the wallpaper itself ends it in order: exit through the quit path, the lock given back.
            Assert.Equal(0, Kill(pid, SIGHUP));
            WallpaperProcesses.WaitFor(() => !File.Exists($"/proc/{pid}/stat") || File.ReadAllText($"/proc/{pid}/stat").Contains(") Z"),
                "the wallpaper ended on SIGHUP", then: () => wallpapers.Log);
            Assert.False(File.Exists(wallpapers.LockPath), "the lock was not given back");
            Assert.Contains("Wallpaper: running in a session of its own", wallpapers.Log);
        }
        finally
        {
            HeadlessRunTests.RunApp(dir.Path, "--stop-wallpaper", "--data-dir", dir.Path);
            try { app.Kill(true); } catch (InvalidOperationException) { }
        }
    }

    const int SIGHUP = 1, SIGINT = 2;

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    static extern int Kill(int pid, int signal);

    /// <summary>The wallpaper <paramref name="pid"/> logs its answer to a change of <c>preferences.json</c>: it is alive and running its frames.</summary>
    static void AssertAnswersASharedFileChange(WallpaperProcesses wallpapers, int pid)
    {
        const string answer = "the shared files changed, but nothing the wallpaper shows did";
        // It watches the files from its first frame on.
        WallpaperProcesses.WaitFor(() => wallpapers.Log.Contains("first frame shown"), $"wallpaper {pid} showed its first frame", then: () => wallpapers.Log);
        int before = wallpapers.Log.Split(answer).Length;
        var prefs = Engine.Storage.PreferenceStore.InFolder(wallpapers.DataDir);
        prefs.SetInt("SomethingTheWallpaperDoesNotUse", Environment.TickCount);
        Assert.True(prefs.Save());
        WallpaperProcesses.WaitFor(() => wallpapers.Log.Split(answer).Length > before, $"wallpaper {pid} answered the change", then: () => wallpapers.Log);
        Assert.Equal(pid, wallpapers.LockedPid());
    }

    [Fact]
    public void The_platform_call_starts_a_wallpaper_with_the_apps_data_folder_and_language()
    {
        using var dir = new TempDir();
        using var wallpapers = new WallpaperProcesses(dir.Path);
        var activity = new AppActivity("dotnet", [HeadlessRunTests.AppDll()], dir.Path, "DE");
        Assert.Equal([HeadlessRunTests.AppDll(), "--wallpaper", "--data-dir", dir.Path, "--lang", "DE"], WallpaperActivity.Arguments(activity));

        string? previous = Environment.GetEnvironmentVariable("SDL_VIDEODRIVER");
        Environment.SetEnvironmentVariable("SDL_VIDEODRIVER", "offscreen");
        try { new PlatformClass("com.tarvel.lwp.WallpaperActivity").CallStatic("WallpaperSetup", activity); }
        finally { Environment.SetEnvironmentVariable("SDL_VIDEODRIVER", previous); }

        wallpapers.WaitForWallpaperWith($"--wallpaper --data-dir {dir.Path} --lang DE");
        var stop = wallpapers.Stop();
        Assert.True(stop.Code == 0, stop.Err);

        // An executable that is not there: one error line naming it, nothing started.
        using var log = new LogCapture();
        WallpaperActivity.WallpaperSetup(activity with { Executable = dir.File("no-such-fluidsim") });
        Assert.Contains(log.Lines, l => l.Level == Engine.Services.LogLevel.Error
            && l.Message.Contains($"cannot start {dir.File("no-such-fluidsim")}: No such file or directory"));
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains("started the wallpaper"));
    }

    [Fact]
    public async Task An_interrupt_to_the_apps_process_group_the_moment_it_started_the_wallpaper_leaves_the_wallpaper_running()
    {
        using var dir = new TempDir();
        using var wallpapers = new WallpaperProcesses(dir.Path);
        string script = AppToWallpaperTests.WallpaperButtonTap(dir);
        // The app leads a process group of its own, as a command a shell runs as a job does (setsid(1)
        // does not fork here: its child of this test leads no group, so the app's id is the group's).
        var psi = new ProcessStartInfo("setsid") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "dotnet", HeadlessRunTests.AppDll(), "--headless", "--frames", "100000", "--size", "540x960", "--screen", "game",
                     "--script", script, "--data-dir", dir.Path })
            psi.ArgumentList.Add(a);
        psi.Environment["SDL_VIDEODRIVER"] = "offscreen";
        psi.Environment["SDL_AUDIODRIVER"] = "dummy";
        using var app = Process.Start(psi)!;
        var started = new TaskCompletionSource<(int Pid, int Signalled)>();
        var startLine = new System.Text.RegularExpressions.Regex(@"Wallpaper: started the wallpaper.*\(process (\d+)\)");
        var output = new System.Text.StringBuilder();
        DataReceivedEventHandler read = (_, e) =>
        {
            if (e.Data == null) return;
            lock (output) output.AppendLine(e.Data);
            // Interrupt the app's whole group the moment it says it started the wallpaper, as Ctrl+C in its terminal would.
            if (startLine.Match(e.Data) is { Success: true } m) started.TrySetResult((int.Parse(m.Groups[1].Value), Kill(-app.Id, SIGINT)));
        };
        app.OutputDataReceived += read;
        app.ErrorDataReceived += read;
        app.BeginOutputReadLine();
        app.BeginErrorReadLine();
        try
        {
            Assert.True(await Task.WhenAny(started.Task, Task.Delay(120_000)) == started.Task, "the app did not start the wallpaper\n" + output);
            var (pid, signalled) = await started.Task;
            Assert.Equal(0, signalled);
            Assert.True(app.WaitForExit(20_000), "the interrupt did not end the app");
            WallpaperProcesses.WaitFor(() => wallpapers.LockedPid() == pid || !File.Exists($"/proc/{pid}/stat"), "the wallpaper took the lock or ended",
                then: () => output + wallpapers.Log);
            Assert.True(wallpapers.LockedPid() == pid, "the interrupt to the app's group ended the wallpaper it had just started\n" + output);
            AssertAnswersASharedFileChange(wallpapers, pid);
        }
        finally
        {
            try { app.Kill(true); } catch (InvalidOperationException) { }
        }
    }
}

/// <summary>The whole way from the app: a tap on the game screen's wallpaper button starts the wallpaper process.</summary>
public class AppToWallpaperTests
{
    [Fact]
    public void The_wallpaper_button_of_a_running_app_starts_a_wallpaper_with_the_apps_colour()
    {
        using var dir = new TempDir();
        using var wallpapers = new WallpaperProcesses(dir.Path);
        string script = WallpaperButtonTap(dir);

        var psi = new ProcessStartInfo("dotnet");
        foreach (var a in new[] { HeadlessRunTests.AppDll(), "--headless", "--frames", "12", "--size", "540x960", "--screen", "game",
                     "--palette", "5", "--script", script, "--data-dir", dir.Path, "--ui-dump", dir.File("ui.json") })
            psi.ArgumentList.Add(a);
        psi.Environment["SDL_VIDEODRIVER"] = "offscreen";
        psi.Environment["SDL_AUDIODRIVER"] = "dummy";
        // Output not redirected: the wallpaper inherits it and outlives the app.
        using (var app = Process.Start(psi)!)
        {
            Assert.True(app.WaitForExit(120_000));
            Assert.Equal(0, app.ExitCode);
        }
        wallpapers.WaitForWallpaperWith($"--wallpaper --data-dir {dir.Path}");
        // The app's window may cover the desktop: a toast says that the wallpaper starts.
        Assert.Contains("Starting the live wallpaper on your desktop", File.ReadAllText(dir.File("ui.json")));
        var stored = Engine.Storage.PreferenceStore.InFolder(dir.Path);
        Assert.Equal((0, 5), (stored.GetInt("WallpaperMode", -1), stored.GetInt("WallpaperColorId", -1)));
        var stop = wallpapers.Stop();
        Assert.True(stop.Code == 0, stop.Err);
    }

    /// <summary>
    /// A script for a game screen of 540 × 960 that taps the wallpaper button (its centre, from
    /// --ui-dump) on frames 5 to 7, with the privacy policy accepted in <paramref name="dir"/>.
    /// </summary>
    internal static string WallpaperButtonTap(TempDir dir)
    {
        var prefs = Engine.Storage.PreferenceStore.InFolder(dir.Path);
        prefs.SetInt(PolicyPopup.PolicyManager.PREFS_KEY, 1);
        Assert.True(prefs.Save());
        string script = dir.File("tap.txt");
        File.WriteAllText(script, "5 0 began 138 38\n7 0 ended 138 38\n");
        return script;
    }
}

/// <summary>Arguments of the autostart entry's Exec line, written the way desktop entries quote them.</summary>
public class AutostartQuotingTests
{
    /// <summary>
    /// A space only brings quotes; a dollar sign, double quote or backslash also gets a backslash
    /// in front. A percent sign is doubled without quotes, and an empty argument becomes a quoted
    /// pair so that it is not lost.
    /// </summary>
    [Theory]
    [InlineData("/usr/bin/fluidsim", "/usr/bin/fluidsim")]
    [InlineData("/home/a b/data", "\"/home/a b/data\"")]
    [InlineData("/d/$HOME", "\"/d/\\$HOME\"")]
    [InlineData("/d/\"q\"", "\"/d/\\\"q\\\"\"")]
    [InlineData("/d/back\\slash", "\"/d/back\\\\slash\"")]
    [InlineData("/d/100%", "/d/100%%")]
    [InlineData("", "\"\"")]
    public void An_argument_is_quoted_when_it_holds_a_reserved_character(string argument, string expected) =>
        Assert.Equal(expected, fluidsim.Platform.Autostart.Quote(argument));

    [Fact]
    public void The_entry_escapes_its_backslashes_once_more_and_refuses_a_line_break()
    {
        // Two layers apply: quoting turns /d/$x into "/d/\$x", and the entry's own escaping
        // doubles that backslash, giving "/d/\\$x" in the file. A line break yields null instead
        // of an entry.
        string entry = fluidsim.Platform.Autostart.Entry(["/bin/fluidsim", "--data-dir", "/d/$x"])!;
        Assert.Contains("\nExec=/bin/fluidsim --data-dir \"/d/\\\\$x\"\n", entry);
        Assert.Null(fluidsim.Platform.Autostart.Entry(["/bin/fluidsim", "--data-dir", "/d/a\nb"]));
    }
}
