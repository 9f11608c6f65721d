/*
 * Checks two command-line outcomes by exit code and text: help goes to standard output with code
 * 0, while a palette given by name, not by catalogue id, ends with code 2 and an error.
 */
using Xunit;

namespace Fluidsim.Tests.Seams;

public class AppCommandLineRunTests
{
    [Fact]
    public void Help_exits_0_and_a_bad_palette_exits_2_naming_it()
    {
        using var dir = new TestSupport.TempDir();
        var (code, stdout, _) = Fluidsim.Tests.App.HeadlessRunTests.RunApp(dir.Path, "--help");
        Assert.Equal(0, code);
        Assert.Contains("--palette ID", stdout);
        Assert.Contains("bench options:", stdout);

        var (bad, _, err) = Fluidsim.Tests.App.HeadlessRunTests.RunApp(dir.Path, "--headless", "--palette", "ocean");
        Assert.Equal(2, bad);
        Assert.Contains("fluidsim: --palette needs a catalogue id", err);
    }
}
