/*
 * Runs the real executable as separate processes and checks how wallpapers replace one another,
 * how --stop-wallpaper picks its target and how the app launches one. The lock file in the data
 * folder ties these tests together: its text names a process, while a lock on the file shows that
 * a live process holds it, and neither alone is enough for a signal. Tests start processes, poll
 * until the lock names one, then compare exit codes, messages and the files left behind. A
 * wallpaper not started through WallpaperProcesses.Start has to be stopped by the test itself. The
 * last class checks autostart quoting without starting a process.
 */
using System.Diagnostics;
using Fluidsim.Tests.App;
using fluidsim.Platform;
using TestSupport;
using Xunit;

namespace Fluidsim.Tests.Wallpaper;

/// <summary>The wallpaper as separate processes of the real executable: one at a time, stopped on request.</summary>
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
        // A stand-in for the app: a process group leader that starts the wallpaper as its child, as the app does.
        var psi = new ProcessStartInfo("setsid") { RedirectStandardOutput = true, RedirectStandardError = true };
        // After -c, $0 is the app's path and $1 the data folder, which avoids quoting them inside
        // the script. "&" makes the wallpaper a child in the background, and "wait" keeps bash
        // alive as its parent.
        foreach (var a in new[] { "bash", "-c", "dotnet \"$0\" --wallpaper --data-dir \"$1\" & wait", HeadlessRunTests.AppDll(), dir.Path })
            psi.ArgumentList.Add(a);
        psi.Environment["SDL_VIDEODRIVER"] = "offscreen";
        psi.Environment["SDL_AUDIODRIVER"] = "dummy";
        using var app = Process.Start(psi)!;
        try
        {
            WallpaperProcesses.WaitFor(() => wallpapers.LockedPid() != null, "the wallpaper took the lock");
            int pid = wallpapers.LockedPid()!.Value;
            // /proc/PID/stat after the name: state, parent, process group, session, controlling terminal.
            string[] stat = File.ReadAllText($"/proc/{pid}/stat").Split(')')[1].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // Group and session equal to its own id make it the leader of both; terminal 0 means
            // it has none, so no terminal can interrupt it or hang it up.
            Assert.Equal((pid.ToString(), pid.ToString(), "0"), (stat[2], stat[3], stat[4]));
            string log = Path.Combine(dir.Path, "wallpaper.log");
            // The streams move to the log just after the lock is taken: wait for that, then check all three.
            WallpaperProcesses.WaitFor(() => new FileInfo($"/proc/{pid}/fd/2").LinkTarget == log, "the wallpaper's output went to its log",
                then: () => wallpapers.Log);
            Assert.Equal([log, log], new[] { 1, 2 }.Select(fd => new FileInfo($"/proc/{pid}/fd/{fd}").LinkTarget));
            Assert.Equal("/dev/null", new FileInfo($"/proc/{pid}/fd/0").LinkTarget);

            // A negative number addresses a process group: with id 50, "-- -50" signals all its
            // members, and "--" keeps the number from being read as an option.
            foreach (string signal in new[] { "-INT", "-HUP" })
                using (var kill = Process.Start(new ProcessStartInfo("kill", [signal, "--", $"-{app.Id}"]))!) kill.WaitForExit();
            Assert.True(app.WaitForExit(10_000), "the app stand-in did not end");
            // That nothing happens cannot be polled for, so a signal that did reach the wallpaper
            // gets half a second to take effect.
            Thread.Sleep(500);
            Assert.True(File.Exists($"/proc/{pid}/stat"), "the wallpaper ended with the app's process group");

            // A hang-up sent to the wallpaper itself ends it in order: exit through the quit path, the lock given back.
            using (var kill = Process.Start(new ProcessStartInfo("kill", ["-HUP", pid.ToString()]))!) kill.WaitForExit();
            WallpaperProcesses.WaitFor(() => !File.Exists($"/proc/{pid}/stat") || File.ReadAllText($"/proc/{pid}/stat").Contains(") Z"),
                "the wallpaper ended on SIGHUP", then: () => wallpapers.Log);
            Assert.False(File.Exists(wallpapers.LockPath), "the lock was not given back");
            Assert.Contains("Wallpaper: running in a session of its own", wallpapers.Log);
        }
        finally
        {
            // This wallpaper was started by bash and is not in the helper's list, so disposing the
            // helper would not end it. The result is ignored because it has normally ended by now.
            HeadlessRunTests.RunApp(dir.Path, "--stop-wallpaper", "--data-dir", dir.Path);
            try { app.Kill(true); } catch (InvalidOperationException) { }
        }
    }

    [Fact]
    public void The_platform_call_starts_a_wallpaper_with_the_apps_data_folder_and_language()
    {
        using var dir = new TempDir();
        using var wallpapers = new WallpaperProcesses(dir.Path);
        var activity = new AppActivity("dotnet", [HeadlessRunTests.AppDll()], dir.Path, "DE");
        var psi = WallpaperActivity.StartInfo(activity);
        Assert.False(psi.UseShellExecute);
        // The order is part of the check: the activity's own arguments come first, then the
        // switch, the folder and the language.
        Assert.Equal([HeadlessRunTests.AppDll(), "--wallpaper", "--data-dir", dir.Path, "--lang", "DE"], psi.ArgumentList);

        string? previous = Environment.GetEnvironmentVariable("SDL_VIDEODRIVER");
        // The started process inherits the environment of this one, so the variable is set around
        // the call and then put back, even when the call throws.
        Environment.SetEnvironmentVariable("SDL_VIDEODRIVER", "offscreen");
        try { new PlatformClass("com.tarvel.lwp.WallpaperActivity").CallStatic("WallpaperSetup", activity); }
        finally { Environment.SetEnvironmentVariable("SDL_VIDEODRIVER", previous); }

        // The call hands the test no process object, so the lock file is the only source for the
        // id.
        WallpaperProcesses.WaitFor(() => wallpapers.LockedPid() != null, "the wallpaper took the lock");
        int pid = wallpapers.LockedPid()!.Value;
        try
        {
            // The kernel separates arguments with NUL characters; with spaces instead, one string
            // can check both their values and their order.
            string cmdline = File.ReadAllText($"/proc/{pid}/cmdline").Replace('\0', ' ');
            Assert.Contains($"--wallpaper --data-dir {dir.Path} --lang DE", cmdline);
        }
        finally
        {
            var stop = HeadlessRunTests.RunApp(dir.Path, "--stop-wallpaper", "--data-dir", dir.Path);
            Assert.True(stop.Code == 0, stop.Err);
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
        var prefs = Engine.Storage.PreferenceStore.InFolder(dir.Path);
        prefs.SetInt(PolicyPopup.PolicyManager.PREFS_KEY, 1);
        // The app is another process and sees only what is on disk, so the preference must be
        // saved before it starts.
        Assert.True(prefs.Save());
        // The wallpaper button's centre on a 540 × 960 game screen (from --ui-dump), tapped on frames 5 to 7.
        string script = dir.File("tap.txt");
        File.WriteAllText(script, "5 0 began 138 38\n7 0 ended 138 38\n");

        var psi = new ProcessStartInfo("dotnet");
        // The 12 frames leave a few after the release on frame 7 for the tap to be handled.
        // Palette 5 is the colour looked for in the stored preferences further down.
        foreach (var a in new[] { HeadlessRunTests.AppDll(), "--headless", "--frames", "12", "--size", "540x960", "--screen", "game",
                     "--palette", "5", "--script", script, "--data-dir", dir.Path })
            psi.ArgumentList.Add(a);
        psi.Environment["SDL_VIDEODRIVER"] = "offscreen";
        psi.Environment["SDL_AUDIODRIVER"] = "dummy";
        // Output not redirected: the wallpaper inherits it and outlives the app.
        using (var app = Process.Start(psi)!)
        {
            Assert.True(app.WaitForExit(120_000));
            Assert.Equal(0, app.ExitCode);
        }
        try
        {
            WallpaperProcesses.WaitFor(() => wallpapers.LockedPid() != null, "the wallpaper took the lock");
            // Opened again after the app has ended, to read what it wrote. The fallback of -1
            // tells a missing key from the expected mode 0.
            var stored = Engine.Storage.PreferenceStore.InFolder(dir.Path);
            Assert.Equal((0, 5), (stored.GetInt("WallpaperMode", -1), stored.GetInt("WallpaperColorId", -1)));
            string cmdline = File.ReadAllText($"/proc/{wallpapers.LockedPid()}/cmdline").Replace('\0', ' ');
            Assert.Contains($"--wallpaper --data-dir {dir.Path}", cmdline);
        }
        finally
        {
            // The app started this wallpaper, so it has to be stopped here; the exit code also
            // confirms that it could still be found by its folder.
            var stop = HeadlessRunTests.RunApp(dir.Path, "--stop-wallpaper", "--data-dir", dir.Path);
            Assert.True(stop.Code == 0, stop.Err);
        }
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
