using System.Diagnostics;
using TestSupport;
using Xunit;
using Xunit.Abstractions;

namespace AppRun.Tests.Storage;

/// <summary>
/// An account without a home (the system's "nobody": its home does not exist) starts the app with HOME
/// unset: one line asking for HOME or --data-dir, exit 2, and nothing created in the temporary
/// directory, which other users share.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public class HomelessRunTests(ITestOutputHelper output)
{
    [Fact]
    public void Without_HOME_or_an_account_home_the_app_asks_for_one_and_creates_nothing()
    {
        // Running as another account needs root; elsewhere the resolution rule is covered by the engine tests.
        if (Environment.UserName != "root" || !File.Exists("/usr/bin/setpriv"))
        {
            output.WriteLine("not root: the run as an account without a home is left out");
            return;
        }
        using var tmp = new TempDir();
        File.SetUnixFileMode(tmp.Path, (UnixFileMode)0x3FF | UnixFileMode.StickyBit); // 1777, like /tmp
        var psi = new ProcessStartInfo("/usr/bin/setpriv") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = "/" };
        foreach (string a in new[] { "--reuid=65534", "--regid=65534", "--clear-groups", "dotnet", AppProcess.AppDll(), "--headless", "--frames", "2" })
            psi.ArgumentList.Add(a);
        foreach (string name in new[] { "HOME", "XDG_DATA_HOME", "FLUIDSIM_DATA_DIR" }) psi.Environment.Remove(name);
        psi.Environment["TMPDIR"] = tmp.Path;
        psi.Environment["SDL_AUDIODRIVER"] = "dummy";
        using var p = Process.Start(psi)!;
        string stdout = p.StandardOutput.ReadToEnd(), stderr = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(60_000));
        Assert.Equal(2, p.ExitCode);
        string line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("set HOME or use --data-dir", line);
        Assert.Empty(Directory.GetFileSystemEntries(tmp.Path));
        Assert.Equal("", stdout);
    }
}
