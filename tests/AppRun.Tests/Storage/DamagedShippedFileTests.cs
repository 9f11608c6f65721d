using TestSupport;
using Xunit;

namespace AppRun.Tests.Storage;

/// <summary>
/// A copy of the built app with one shipped file missing or damaged: the run ends at once with exit 1
/// and one line naming the file, instead of a crash or a blank interface.
/// </summary>
public class DamagedShippedFileTests
{
    public static TheoryData<string, string, string[]> Cases => new()
    {
        // file under assets/, what is done to it, extra arguments
        { "fonts/NotoSans-Regular.ttf", "cut:20000", [] },
        { "fonts/NotoSans-Bold.ttf", "cut:2000", [] },
        { "fonts/DroidSansFallbackFull.ttf", "cut:1000000", ["--lang", "JP"] },
        { "Localization.xml", "delete", [] },
        { "Localization.xml", "cut:3000", [] },
        { "FluidCatalogue.json", "delete", ["--screen", "color"] },
        { "FluidCatalogue.json", "text:{\"fluids\":[]}", [] },
        { "FluidCatalogue.json", "cut:500", [] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_damaged_shipped_file_is_exit_1_with_one_line_naming_it(string file, string damage, string[] args)
    {
        using var app = new TempDir();
        using var data = new TempDir();
        CopyApp(Path.GetDirectoryName(AppProcess.AppDll())!, app.Path);
        string target = Path.Combine(app.Path, "assets", file);
        if (damage == "delete") File.Delete(target);
        else if (damage.StartsWith("cut:", StringComparison.Ordinal))
            using (var f = new FileStream(target, FileMode.Open)) f.SetLength(long.Parse(damage[4..], System.Globalization.CultureInfo.InvariantCulture));
        else File.WriteAllText(target, damage["text:".Length..]);

        var psi = AppProcess.StartInfo(data.Path, ["--headless", "--frames", "5", .. args]);
        psi.ArgumentList[0] = Path.Combine(app.Path, "fluidsim.dll");
        psi.Environment.Remove("DISPLAY");
        using var p = System.Diagnostics.Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        string stderr = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(120_000));
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => !l.StartsWith("[info]", StringComparison.Ordinal)).ToList();
        Assert.True(p.ExitCode == 1, $"exit {p.ExitCode}: {stderr}");
        string line = Assert.Single(lines);
        Assert.StartsWith("fluidsim: cannot load " + target + ": ", line);
    }

    // The build's files, its native libraries linked rather than copied (they are most of its size).
    static void CopyApp(string from, string to)
    {
        foreach (string entry in Directory.GetFileSystemEntries(from))
        {
            string name = Path.GetFileName(entry), dest = Path.Combine(to, name);
            if (name == "runtimes") File.CreateSymbolicLink(dest, entry);
            else if (Directory.Exists(entry)) CopyFolder(entry, dest);
            else File.Copy(entry, dest);
        }
    }

    static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (string dir in Directory.GetDirectories(from)) CopyFolder(dir, Path.Combine(to, Path.GetFileName(dir)));
    }
}
