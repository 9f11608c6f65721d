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
    const string Policy = "{\n  \"PrivacyPolicyAccepted\": 1\n}";

    // Saved settings inside every row's range; the cases change single keys.
    const string Settings = "\"IsSaveSetting\":true,\"Brightness\":1,\"Saturation\":1,\"colorful\":false,\"simResolution\":32,"
        + "\"dyeResolution\":128,\"densityDissipation\":0.97,\"radius\":0.5,\"splatRadius\":0.3,\"curl\":30,"
        + "\"pressureDissipation\":0.8,\"bloom\":false,\"bloomIntensity\":0.8,\"bloomThreshold\":0.6,\"shading\":false,"
        + "\"delta\":0.016,\"speed\":1";

    /// <summary>One failure: what the folder holds, how the app is run, and what must come of it.</summary>
    sealed class Case
    {
        public Dictionary<string, string> Files = new() { ["preferences.json"] = Policy };
        public string[] Args = [];
        public int Exit;
        /// <summary>The one stderr line that names the failure.</summary>
        public required string Line;
        /// <summary>Files the app may change (beyond the log); every other file must stay byte for byte.</summary>
        public string[] MayChange = [];
        public Action<string>? Before;
        public Action<string, Dictionary<string, string>>? After;
        public bool AsOtherUser;
        public int TimeoutSeconds = 120;
    }

    static string[] Run(params string[] more) => ["--headless", "--scene", "main", "--frames", "10", "--size", "90x160", .. more];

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

    public static TheoryData<string> Names => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(Names))]
    public void An_outside_failure_gives_one_clear_line_and_keeps_the_users_files(string name)
    {
        using var dir = new TempDir();
        string folder = dir.Path;
        bool mounted = false;
        var c = Cases[name](folder);
        try
        {
            foreach (var (file, text) in c.Files) File.WriteAllText(Path.Combine(folder, file), text);
            var before = c.Files.ToDictionary(f => f.Key, f => f.Value);
            if (c.Before == FillDisk) mounted = MountTinyDisk(folder, c);
            else c.Before?.Invoke(folder);

            var (code, err) = RunApp(folder, c.AsOtherUser, c.TimeoutSeconds, c.Args);

            Assert.True(code == c.Exit, $"exit {code}\n{err}");
            Assert.DoesNotContain("Unhandled exception", err);
            Assert.DoesNotContain("   at ", err);
            Assert.Single(err.Split('\n'), l => l.Contains(c.Line, StringComparison.Ordinal));
            foreach (var (file, text) in before)
            {
                if (c.MayChange.Contains(file)) continue;
                string path = Path.Combine(folder, file);
                Assert.True(File.Exists(path), $"{file} vanished");
                if (!c.AsOtherUser) Assert.Equal(text, File.ReadAllText(path));
            }
            c.After?.Invoke(folder, before);
            if (c.AsOtherUser)
            {
                File.SetUnixFileMode(Path.Combine(folder, "MainProfile.json"), UnixFileMode.UserRead | UnixFileMode.UserWrite);
                Assert.Equal(before["MainProfile.json"], File.ReadAllText(Path.Combine(folder, "MainProfile.json")));
            }
        }
        finally
        {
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
        var mount = Process.Start(new ProcessStartInfo("mount", ["-t", "tmpfs", "-o", "size=64k", "tmpfs", folder])
            { RedirectStandardError = true })!;
        mount.WaitForExit();
        if (mount.ExitCode != 0)
        {
            File.CreateSymbolicLink(Path.Combine(folder, "fluidsim.log"), "/dev/full");
            return false;
        }
        foreach (var (file, text) in c.Files) File.WriteAllText(Path.Combine(folder, file), text);
        try
        {
            using var fill = File.OpenWrite(Path.Combine(folder, "fill"));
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
    static (int Code, string Err) RunApp(string dataDir, bool asOtherUser, int timeoutSeconds, string[] args)
    {
        bool drop = asOtherUser && Environment.IsPrivilegedProcess;
        var psi = new ProcessStartInfo(drop ? "setpriv" : "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        if (drop)
        {
            foreach (var a in new[] { "--reuid=65534", "--regid=65534", "--clear-groups", "dotnet" }) psi.ArgumentList.Add(a);
            File.SetUnixFileMode(dataDir, (UnixFileMode)0x1FF);
            psi.Environment["HOME"] = dataDir;
        }
        psi.ArgumentList.Add(HeadlessRunTests.AppDll());
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["SDL_AUDIODRIVER"] = "dummy";
        psi.Environment["FLUIDSIM_DATA_DIR"] = dataDir;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(true);
            throw new TimeoutException($"the app did not finish within {timeoutSeconds} s");
        }
        return (p.ExitCode, stderr.Result);
    }
}
