/*
 * Starts the app under one prepared failure at a time and checks its exit code, its stderr and the
 * files left behind. Three tables map a case name to a factory; the test takes the names as theory
 * data, builds the case for a fresh folder, writes its files, applies the damage, runs the app
 * through RunApp and then lets the case inspect the folder. Cases that damage assets or shaders
 * run a copy made by CopyApp, so the built app stays whole for other tests. The full-disk case
 * goes through MountTinyDisk, whose mount is undone before the folder is disposed.
 */
using System.Diagnostics;
using Fluidsim.Tests.App;
using TestSupport;
using Xunit;

namespace Fluidsim.Tests.Reliability;

/// <summary>
/// Outside failures met by the app's own entry point, each in a child process with a data folder of
/// its own: the exit code, the one line that says what happened, and the user's files kept.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public class FailureRunTests
{
    // As an earlier run leaves them: the policy accepted and the first start behind (nothing left to save at quit).
    const string Policy = "{\n  \"PrivacyPolicyAccepted\": 1,\n  \"FirstStart\": 0\n}";

    // Saved settings inside every row's range; the cases change single keys.
    const string Settings = "\"IsSaveSetting\":true,\"Brightness\":1,\"Saturation\":1,\"colorful\":false,\"simResolution\":32,"
        + "\"dyeResolution\":128,\"densityDissipation\":0.97,\"radius\":0.5,\"splatRadius\":0.3,\"curl\":30,"
        + "\"pressureDissipation\":0.8,\"bloom\":false,\"bloomIntensity\":0.8,\"bloomThreshold\":0.6,\"shading\":false,"
        + "\"delta\":0.016,\"speed\":1";

    /// <summary>One failure: what the folder holds, how the app is run, and what must come of it.</summary>
    sealed class Case
    {
        /// <summary>
        /// A case's "Files = { [name] = text }" adds to this dictionary instead of replacing it, so
        /// preferences.json is written for those cases too.
        /// </summary>
        public Dictionary<string, string> Files = new() { ["preferences.json"] = Policy };
        public string[] Args = [];
        public int Exit;
        /// <summary>The one stderr line that names the failure.</summary>
        public required string Line;
        /// <summary>Files the app may change (beyond the log); every other file must stay byte for byte.</summary>
        public string[] MayChange = [];
        /// <summary>
        /// Runs on the data folder once Files are written and before the app starts. FillDisk is
        /// not called: the test recognises it and calls MountTinyDisk instead.
        /// </summary>
        public Action<string>? Before;
        /// <summary>
        /// Gets the data folder and the texts of Files by name, after the shared checks on exit
        /// code, stderr and kept files have passed.
        /// </summary>
        public Action<string, Dictionary<string, string>>? After;
        /// <summary>
        /// For failures made of file permissions, which do not hold root back. The test then
        /// compares MainProfile.json only after making it readable again, so a case that sets this
        /// must have that file in Files.
        /// </summary>
        public bool AsOtherUser;
        /// <summary>Breaks a file of a private copy of the app (its assets/ and shaders/), which then runs.</summary>
        public Action<string>? BreakApp;
        /// <summary>
        /// Past this limit the app is killed and the test fails. Cases that could turn into endless
        /// work, such as reading /dev/zero, set a shorter one.
        /// </summary>
        public int TimeoutSeconds = 120;
    }

    /// <summary>
    /// Extra arguments go last: Run("--lang", "fr") ends in "--size 90x160 --lang fr". Cases that
    /// need another frame count or no --scene spell out their whole list.
    /// </summary>
    static string[] Run(params string[] more) => ["--headless", "--scene", "main", "--frames", "10", "--size", "90x160", .. more];

    /// <summary>
    /// The tables hold factories, not finished cases: paths in Args and Line depend on the folder
    /// of the run, and MountTinyDisk alters its case, which must not carry over into another run.
    /// </summary>
    static readonly Dictionary<string, Func<string, Case>> Cases = new()
    {
        ["full disk"] = dir => new Case
        {
            // The user's profile is there; the disk then fills up: only the log has nowhere to go.
            Files = { ["MainProfile.json"] = "{\"MusicValue\":0.5}" },
            Args = Run(),
            Line = "[warning] cannot write log file ",
            Before = FillDisk,
        },
        ["profile with a lone surrogate"] = dir => new Case
        {
            Files = { ["MainProfile.json"] = "{\"Version\":\"\\ud800\",\"MusicValue\":0.5}" },
            Args = Run(),
            Line = "is damaged (a value is not valid text",
            MayChange = ["MainProfile.json"],
            After = (d, before) =>
            {
                // The damaged profile is set aside once under a .bad- name and a default one takes
                // its place, which is why the case lists MainProfile.json in MayChange. The
                // surrogate is stored as a plain JSON escape, so the text survives writing and
                // reading back unchanged.
                string kept = Assert.Single(Directory.GetFiles(d, "MainProfile.json.bad-*"));
                Assert.Equal(before["MainProfile.json"], File.ReadAllText(kept));
                Assert.StartsWith("{\"Version\":\"1.0\"", File.ReadAllText(Path.Combine(d, "MainProfile.json")));
            },
        },
        ["profile without read permission"] = dir => new Case
        {
            Files = { ["MainProfile.json"] = "{\"MusicValue\":0.5,\"isBuyAuto\":true}" },
            Args = Run(),
            Line = "cannot be read (",
            Before = d => File.SetUnixFileMode(Path.Combine(d, "MainProfile.json"), UnixFileMode.None),
            After = (d, _) =>
            {
                // The mode must still be None: the app has neither replaced the file nor opened up
                // its permissions. A file it cannot read is not taken for a damaged one either, so
                // no .bad- copy may appear.
                Assert.Equal(UnixFileMode.None, File.GetUnixFileMode(Path.Combine(d, "MainProfile.json")));
                Assert.Empty(Directory.GetFiles(d, "MainProfile.json.bad-*"));
            },
            AsOtherUser = true,
        },
        ["a billion automatic pointers"] = dir => new Case
        {
            Files = { ["MainProfile.json"] = "{\"SettingData\":{" + Settings + ",\"autoPlay\":true,\"countAutoPlay\":1000000000}}" },
            Args = ["--headless", "--scene", "main", "--frames", "60", "--size", "90x160"],
            Line = "\"countAutoPlay\" 1000000000 is outside what the settings can set; using 20.",
            TimeoutSeconds = 60,
        },
        ["temporary file of a killed writer"] = dir => new Case
        {
            Files = { ["MainProfile.json"] = "{\"MusicValue\":0.5}", [".MainProfile.json.999999999.tmp"] = "{\"Music" },
            Args = Run(),
            Line = "[info] Removed 1 temporary file(s) left by an interrupted write",
            MayChange = [".MainProfile.json.999999999.tmp"],
            After = (d, _) => Assert.False(File.Exists(Path.Combine(d, ".MainProfile.json.999999999.tmp"))),
        },
    };

    // ---- the command line's files ----
    static readonly Dictionary<string, Func<string, Case>> CommandLineCases = new()
    {
        ["--data-dir naming a file"] = dir => new Case
        {
            Files = { ["afile"] = "mine" },
            Args = ["--headless", "--frames", "2", "--data-dir", Path.Combine(dir, "afile")],
            Exit = 2,
            Line = "fluidsim: cannot use " + Path.Combine(dir, "afile") + " as the data folder:",
        },
        ["--data-dir /dev/null"] = dir => new Case
        {
            Args = ["--headless", "--frames", "2", "--data-dir", "/dev/null"],
            Exit = 2,
            Line = "fluidsim: cannot use /dev/null as the data folder:",
        },
        ["--data-dir where no file can be made"] = dir => new Case
        {
            Args = ["--headless", "--frames", "2", "--data-dir", "/proc"],
            Exit = 2,
            Line = "fluidsim: cannot write in the data folder /proc: files cannot be created there",
        },
        ["--screenshot into a folder"] = dir => new Case
        {
            Args = Run("--screenshot", dir),
            Exit = 2,
            Line = $"fluidsim: cannot write the screenshot {dir}: it is a folder",
            After = (d, _) => Assert.False(File.Exists(Path.Combine(d, "fluidsim.log")), "the run started"),
        },
        ["--screenshot where no file can be made"] = dir => new Case
        {
            Args = Run("--screenshot", "/proc/shot.png"),
            Exit = 2,
            Line = "fluidsim: cannot write the screenshot /proc/shot.png: files cannot be created there",
        },
        ["--script that is a folder"] = dir => new Case
        {
            Args = Run("--script", dir),
            Exit = 2,
            Line = $"fluidsim: touch script {dir} is a folder, not a file",
        },
        ["--script that never ends"] = dir => new Case
        {
            Args = Run("--script", "/dev/zero"),
            Exit = 2,
            Line = "fluidsim: touch script /dev/zero is longer than 64 MiB; it was not read",
            TimeoutSeconds = 60,
        },
        ["--script with a 10 MB token"] = dir => new Case
        {
            Files = { ["long.txt"] = "1 0 began 1 1\n2 0 " + new string('x', 10_000_000) + " 1 1\n" },
            Args = Run("--script", Path.Combine(dir, "long.txt")),
            Exit = 2,
            Line = "long.txt:2: phase 'xxxxxxxxxx",
        },
        ["--lang ''"] = dir => new Case { Args = Run("--lang", ""), Line = "[warning] --lang is empty; using the system language" },
        ["--lang with a language the app has no texts in"] = dir => new Case
        {
            Args = Run("--lang", "fr"),
            Line = "[warning] --lang 'fr' is not one of the interface languages (EN RU CN JP DE PT)",
        },
        ["--lang of 359 characters"] = dir => new Case
        {
            Args = Run("--lang", new string('q', 359)),
            Line = "[warning] Unknown language '" + new string('q', 80) + "…' (359 characters); keeping the system language.",
        },
        ["--screenshot whose name holds a newline and an escape"] = dir => new Case
        {
            Args = Run("--screenshot", Path.Combine(dir, "a\nb\u001b[31m.png")),
            Line = "[info] wrote " + Path.Combine(dir, "a\\nb\\x1B[31m.png") + " (90x160)",
            MayChange = ["a\nb\u001b[31m.png"],
        },
        ["--palette not in the catalogue"] = dir => new Case
        {
            Args = Run("--palette", "999"),
            Line = "[warning] --palette 999: the fluid catalogue has no fluid with that id",
        },
    };

    // ---- the app's own files ----
    static readonly Dictionary<string, Func<string, Case>> AppFileCases = new()
    {
        ["missing assets/FluidParameters.json"] = dir => new Case
        {
            Args = Run(),
            Exit = 1,
            Line = "FluidParameters.json: the file is missing",
            BreakApp = app => File.Delete(Path.Combine(app, "assets", "FluidParameters.json")),
        },
        ["malformed assets/DefaultProfile.json"] = dir => new Case
        {
            Args = ["--headless", "--frames", "3", "--size", "90x160"],
            Exit = 1,
            Line = "DefaultProfile.json: the file is damaged:",
            BreakApp = app => File.WriteAllText(Path.Combine(app, "assets", "DefaultProfile.json"), "{\"profileData\":"),
        },
        ["cut assets/fonts/NotoSans-Regular.ttf"] = dir => new Case
        {
            Args = Run(),
            Exit = 1,
            Line = "NotoSans-Regular.ttf: the font is damaged: the 'DSIG' table reaches past the end of the file (20000 bytes)",
            BreakApp = app => Cut(Path.Combine(app, "assets", "fonts", "NotoSans-Regular.ttf"), 20_000),
        },
        ["cut assets/fonts/NotoSans-Bold.ttf"] = dir => new Case
        {
            Args = Run(),
            Exit = 1,
            Line = "NotoSans-Bold.ttf: the font is damaged:",
            BreakApp = app => Cut(Path.Combine(app, "assets", "fonts", "NotoSans-Bold.ttf"), 2_000),
        },
        ["cut assets/fonts/DroidSansFallbackFull.ttf, Japanese"] = dir => new Case
        {
            Args = Run("--lang", "JP"),
            Exit = 1,
            Line = "DroidSansFallbackFull.ttf: the font is damaged:",
            BreakApp = app => Cut(Path.Combine(app, "assets", "fonts", "DroidSansFallbackFull.ttf"), 1_000_000),
        },
        ["missing assets/Localization.xml"] = dir => new Case
        {
            Args = ["--headless", "--frames", "3", "--size", "90x160"],
            Exit = 1,
            Line = "Localization.xml: the file is missing",
            BreakApp = app => File.Delete(Path.Combine(app, "assets", "Localization.xml")),
        },
        ["cut assets/Localization.xml"] = dir => new Case
        {
            Args = ["--headless", "--frames", "3", "--size", "90x160"],
            Exit = 1,
            Line = "Localization.xml: the file is damaged: it cannot be parsed as XML",
            BreakApp = app => Cut(Path.Combine(app, "assets", "Localization.xml"), 3_000),
        },
        ["missing assets/FluidCatalogue.json"] = dir => new Case
        {
            Args = Run("--screen", "color"),
            Exit = 1,
            Line = "FluidCatalogue.json: the file is missing",
            BreakApp = app => File.Delete(Path.Combine(app, "assets", "FluidCatalogue.json")),
        },
        ["assets/FluidCatalogue.json without fluids"] = dir => new Case
        {
            Args = Run(),
            Exit = 1,
            Line = "FluidCatalogue.json: the file is damaged: it lists no fluids",
            BreakApp = app => File.WriteAllText(Path.Combine(app, "assets", "FluidCatalogue.json"), "{\"fluids\":[]}"),
        },
        ["cut assets/FluidCatalogue.json"] = dir => new Case
        {
            Args = Run(),
            Exit = 1,
            Line = "FluidCatalogue.json: the file is damaged: not valid JSON",
            BreakApp = app => Cut(Path.Combine(app, "assets", "FluidCatalogue.json"), 500),
        },
        ["missing shader"] = dir => new Case
        {
            Args = Run(),
            Exit = 1,
            Line = "fluidsim: Shader file not found: ",
            BreakApp = app => File.Delete(Path.Combine(app, "shaders", "splat.frag")),
        },
        ["shader that does not compile"] = dir => new Case
        {
            Args = Run(),
            Exit = 1,
            Line = "fluidsim: Shader 'display.frag' (fragment stage) failed to compile:",
            BreakApp = app => File.WriteAllText(Path.Combine(app, "shaders", "display.frag"), "#version 330 core\nvoid main( {\n"),
        },
    };

    /// <summary>
    /// Shortens an existing file in place; a missing one throws. The length must be below the
    /// file's real size, as SetLength would otherwise extend the file instead of cutting it.
    /// </summary>
    static void Cut(string file, int length)
    {
        using var f = new FileStream(file, FileMode.Open);
        f.SetLength(length);
    }

    /// <summary>
    /// Looks through the three tables in turn. A name in two tables would always give the first
    /// one's case, so names must differ across them; an unknown name throws from the last lookup.
    /// </summary>
    static Func<string, Case> CaseNamed(string name) =>
        Cases.TryGetValue(name, out var c) ? c : CommandLineCases.TryGetValue(name, out c) ? c : AppFileCases[name];

    /// <summary>
    /// Only names are passed as theory data, since a Case holds delegates; the test turns the name
    /// back into a case with CaseNamed.
    /// </summary>
    public static TheoryData<string> Names => new([.. Cases.Keys, .. CommandLineCases.Keys, .. AppFileCases.Keys]);

    [Theory]
    [MemberData(nameof(Names))]
    public void An_outside_failure_gives_one_clear_line_and_keeps_the_users_files(string name)
    {
        using var dir = new TempDir();
        string folder = dir.Path;
        bool mounted = false;
        var c = CaseNamed(name)(folder);
        // Stays null for cases that leave the app's files alone, and using accepts null. Both
        // folders are disposed after the finally block below has run.
        using var appCopy = c.BreakApp != null ? new TempDir() : null;
        try
        {
            foreach (var (file, text) in c.Files) File.WriteAllText(Path.Combine(folder, file), text);
            // A separate copy of what was written, so the later comparison rests on the original
            // texts whatever happens to the case.
            var before = c.Files.ToDictionary(f => f.Key, f => f.Value);
            // Two delegates made from the same static method compare equal, which is how the
            // marker is recognised. The result says whether there is a mount to undo.
            if (c.Before == FillDisk) mounted = MountTinyDisk(folder, c);
            else c.Before?.Invoke(folder);

            string dll = HeadlessRunTests.AppDll();
            if (appCopy != null)
            {
                dll = CopyApp(Path.GetDirectoryName(dll)!, appCopy.Path);
                // Damage goes into the copy only, after copying and before the start, so that the
                // app meets it while loading.
                c.BreakApp!(appCopy.Path);
            }
            var (code, err) = RunApp(dll, folder, c.AsOtherUser, c.TimeoutSeconds, c.Args);

            Assert.True(code == c.Exit, $"exit {code}\n{err}");
            Assert.DoesNotContain("Unhandled exception", err);
            // Three spaces and "at" open a .NET stack frame: a failure has to be told in words,
            // not as a trace.
            Assert.DoesNotContain("   at ", err);
            // Text from the command line may hold an escape character, as one screenshot name
            // does; it must come out as visible text such as \x1B, not as a raw control code.
            Assert.DoesNotContain('\u001b', err);
            // Bounds how much input a message may quote: the script with a 10 MB token would pass
            // this limit at once if the token were printed whole.
            Assert.True(err.Length < 10_000, $"{err.Length} characters on stderr");
            // Exactly one line may match: a missing message fails, and so does one that is
            // repeated, for example on each frame.
            Assert.Single(err.Split('\n'), l => l.Contains(c.Line, StringComparison.Ordinal));
            foreach (var (file, text) in before)
            {
                // Only the files the case wrote are compared, so new ones such as the log do not
                // matter here.
                if (c.MayChange.Contains(file)) continue;
                string path = Path.Combine(folder, file);
                Assert.True(File.Exists(path), $"{file} vanished");
                // With AsOtherUser the file may be unreadable to the test as well, so here only
                // its existence is checked.
                if (!c.AsOtherUser) Assert.Equal(text, File.ReadAllText(path));
            }
            c.After?.Invoke(folder, before);
            if (c.AsOtherUser)
            {
                // Gives the owner access again, then makes the comparison skipped above. This
                // comes after the case's own check, which needs to see the mode as the app left
                // it.
                File.SetUnixFileMode(Path.Combine(folder, "MainProfile.json"), UnixFileMode.UserRead | UnixFileMode.UserWrite);
                Assert.Equal(before["MainProfile.json"], File.ReadAllText(Path.Combine(folder, "MainProfile.json")));
            }
        }
        finally
        {
            // Runs after the checks, which read files on the mounted disk, and before the folder
            // is disposed. The -l option detaches the mount even if something still holds a file
            // there.
            if (mounted) Process.Start("umount", ["-l", folder])!.WaitForExit();
        }
    }

    // Marks the case; the disk itself is made by MountTinyDisk.
    static void FillDisk(string folder) { }

    /// <summary>
    /// Puts the case's files on a 64 KiB disk mounted over the folder and fills it. Where the test may
    /// not mount, the log file is a link to /dev/full instead, where every write fails as on a full disk.
    /// </summary>
    static bool MountTinyDisk(string folder, Case c)
    {
        // Mounting usually needs root; a non-zero exit code is taken to mean that it is not
        // allowed here.
        var mount = Process.Start(new ProcessStartInfo("mount", ["-t", "tmpfs", "-o", "size=64k", "tmpfs", folder])
            { RedirectStandardError = true })!;
        mount.WaitForExit();
        if (mount.ExitCode != 0)
        {
            // Only the log is affected this way; the case's files stay on the ordinary disk, and
            // false tells the caller that nothing needs unmounting.
            File.CreateSymbolicLink(Path.Combine(folder, "fluidsim.log"), "/dev/full");
            return false;
        }
        // The mount hides what the test wrote into the folder earlier, so the files are written
        // again, before the filler takes the remaining space.
        foreach (var (file, text) in c.Files) File.WriteAllText(Path.Combine(folder, file), text);
        try
        {
            using var fill = File.OpenWrite(Path.Combine(folder, "fill"));
            // 64 KiB holds at most 16 blocks of this size, so the endless loop soon ends in the
            // IOException caught below.
            var block = new byte[4096];
            while (true) fill.Write(block);
        }
        catch (IOException) { }
        c.MayChange = [.. c.MayChange, "fill"];
        return true;
    }

    /// <summary>
    /// Runs the app. <paramref name="asOtherUser"/>: as an unprivileged user when the tests run as root,
    /// so that file permissions apply to the app as they do to a user's own run.
    /// </summary>
    /// <summary>A private copy of the built app: its files and data copied, the native libraries linked.</summary>
    static string CopyApp(string from, string to)
    {
        foreach (string file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        // Walks both folders in depth and keeps the relative path, so
        // assets/fonts/NotoSans-Bold.ttf lands under the same name in the copy. These must be real
        // copies, because the cases delete, cut and overwrite files here.
        foreach (string sub in new[] { "assets", "shaders" })
            foreach (string file in Directory.GetFiles(Path.Combine(from, sub), "*", SearchOption.AllDirectories))
            {
                string target = Path.Combine(to, Path.GetRelativePath(from, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
        // A link is enough for the native libraries: the cases damage only files under assets and
        // shaders.
        if (Directory.Exists(Path.Combine(from, "runtimes")))
            Directory.CreateSymbolicLink(Path.Combine(to, "runtimes"), Path.Combine(from, "runtimes"));
        // The path of the app's dll inside the copy, ready to be passed to RunApp.
        return Path.Combine(to, Path.GetFileName(HeadlessRunTests.AppDll()));
    }

    /// <summary>
    /// Starts the dll with dotnet and returns its exit code and whole stderr; a run past the time
    /// limit throws instead.
    /// </summary>
    static (int Code, string Err) RunApp(string dll, string dataDir, bool asOtherUser, int timeoutSeconds, string[] args)
    {
        // Without root rights the tests already run as a user whom permissions bind, so no change
        // of user is needed.
        bool drop = asOtherUser && Environment.IsPrivilegedProcess;
        var psi = new ProcessStartInfo(drop ? "setpriv" : "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        if (drop)
        {
            // setpriv switches user and group, drops the extra groups and then runs the rest of
            // the list, so "dotnet" must come last, followed by the dll and its arguments.
            foreach (var a in new[] { "--reuid=65534", "--regid=65534", "--clear-groups", "dotnet" }) psi.ArgumentList.Add(a);
            // 0x1FF is octal 777, full access for everyone: the other user has to create files,
            // such as the log, in a folder that root made. Files inside keep their own modes.
            File.SetUnixFileMode(dataDir, (UnixFileMode)0x1FF);
            psi.Environment["HOME"] = dataDir;
        }
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["SDL_AUDIODRIVER"] = "dummy";
        // The data folder goes in through the environment, which leaves --data-dir free for the
        // cases that test it.
        psi.Environment["FLUIDSIM_DATA_DIR"] = dataDir;
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the app runs; a child that fills an unread pipe would block
        // and look like a timeout.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            // Kills child processes too, so that nothing goes on using the folder.
            p.Kill(true);
            throw new TimeoutException($"the app did not finish within {timeoutSeconds} s");
        }
        // Result waits until stderr is closed, so the text is complete; stdout is read but not
        // returned.
        return (p.ExitCode, stderr.Result);
    }
}
