/*
 * Checks the development command-line options of the dye-and-auto scene in three stages. The
 * palette option is cut out of the raw arguments, the whole program is run to see its help text
 * and exit codes, and parsed options are applied to a scene choice and to static fields. The
 * palette travels apart from the other options: it is removed from the line first and handed to
 * Apply as its own argument.
 */
using fluidsim;
using Xunit;

namespace Fluidsim.Tests.Colors;

public class DevOptionTests
{
    /// <summary>
    /// A null id means the option was absent, which is no error. The option goes together with its
    /// value, so "--palette -1" leaves no arguments at all, and the minus sign does not make -1
    /// count as a switch.
    /// </summary>
    [Theory]
    [InlineData("--headless --palette 3 --frames 5", 3, "--headless --frames 5")]
    [InlineData("--palette -1", -1, "")]
    [InlineData("--headless --auto", null, "--headless --auto")]
    public void The_palette_option_is_taken_out_of_the_arguments(string line, int? id, string rest)
    {
        var left = DyeAndAutoScene.TakePaletteOption(line.Split(' '), out int? palette, out string? error);
        Assert.Null(error);
        Assert.Equal(id, palette);
        Assert.Equal(rest, string.Join(' ', left!));
    }

    /// <summary>
    /// The value is missing, is a word, or is another switch standing in its place; each gives a
    /// null argument list together with the message.
    /// </summary>
    [Theory]
    [InlineData("--headless --palette")]
    [InlineData("--palette ocean")]
    [InlineData("--palette --auto")]
    public void A_palette_option_without_a_whole_number_is_an_error_naming_it(string line)
    {
        Assert.Null(DyeAndAutoScene.TakePaletteOption(line.Split(' '), out _, out string? error));
        Assert.Contains("--palette", error);
    }
}

public class DevOptionCommandLineTests
{
    [Fact]
    public void Help_lists_the_development_options_and_a_bad_palette_exits_2()
    {
        using var dir = new TestSupport.TempDir();
        var (code, stdout, _) = Fluidsim.Tests.App.HeadlessRunTests.RunApp(dir.Path, "--help");
        Assert.Equal(0, code);
        Assert.Contains("--auto", stdout);
        Assert.Contains("--palette ID", stdout);

        var (bad, _, err) = Fluidsim.Tests.App.HeadlessRunTests.RunApp(dir.Path, "--headless", "--palette", "ocean");
        Assert.Equal(2, bad);
        Assert.Contains("--palette needs a catalogue id", err);
    }
}

/// <summary>In the GL collection: the options land in statics that the scene tests read.</summary>
[Collection("GL")]
public class DevOptionSceneTests
{
    [Theory]
    [InlineData("--headless --auto", null, "main", true)]
    [InlineData("--headless", 2, "main", false)]
    [InlineData("--headless --auto --scene gate", null, "gate", true)]
    [InlineData("--headless", null, null, false)]
    public void The_options_start_the_main_scene_unless_a_scene_is_named(string line, int? palette, string? scene, bool auto)
    {
        var options = Engine.Hosting.HostOptions.Parse(line.Split(' '), out _, DyeAndAutoScene.Switches)!;
        try
        {
            DyeAndAutoScene.Apply(options, palette);
            Assert.Equal(scene, options.SceneName);
            Assert.Equal(auto, DyeAndAutoScene.AutoMode);
            Assert.Equal(palette, DyeAndAutoScene.PaletteId);
        }
        finally
        {
            // Both are static and would outlive this case, so they are cleared even when an
            // assertion fails; otherwise a later scene test could start in automatic mode.
            DyeAndAutoScene.AutoMode = false;
            DyeAndAutoScene.PaletteId = null;
        }
    }
}
