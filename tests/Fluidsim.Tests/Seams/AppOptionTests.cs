/*
 * Checks how command lines become host and app options: the values and defaults of a run, the
 * bench verb, the wording of mistakes, and the agreement between the help text and the options
 * really accepted. Everything goes through AppOptions.Parse, which returns null and an error text
 * when a line is refused.
 */
using Engine.Hosting;
using fluidsim;
using Xunit;

namespace Fluidsim.Tests.Seams;

public class AppOptionTests
{
    /// <summary>
    /// For lines that must be accepted: a refused one fails the test with the parser's own message.
    /// The line is split at spaces, so no value in the rows may contain one.
    /// </summary>
    static (HostOptions Host, AppOptions App) Parse(string line)
    {
        var r = AppOptions.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries), out string? error);
        Assert.True(r != null, error);
        return r!.Value;
    }

    /// <summary>
    /// The rows also settle conflicts and edge cases: -1 is taken as a palette id despite its dash,
    /// --gallery wins over --scene main, and without any development option the scene name stays
    /// null.
    /// </summary>
    [Theory]
    [InlineData("--headless --palette 3 --frames 5", 3, false, "main", 5)]
    [InlineData("--palette -1", -1, false, "main", 60)]
    [InlineData("--headless --auto", null, true, "main", 60)]
    [InlineData("--headless --auto --scene gate", null, true, "gate", 60)]
    [InlineData("--headless --scene main --gallery", null, false, "gallery", 60)]
    [InlineData("--headless", null, false, null, 60)]
    public void Development_options_preset_the_run_and_start_the_main_scene_unless_a_scene_is_named(
        string line, int? palette, bool auto, string? scene, int frames)
    {
        var (host, app) = Parse(line);
        Assert.Equal((palette, auto, scene, frames), (app.SceneOptions.PaletteId, app.SceneOptions.AutoMode, host.SceneName, host.Frames));
    }

    [Theory]
    [InlineData("bench", 600, 1080, 1920, "default")]
    [InlineData("bench --frames 30 --size 64x32 --preset max", 30, 64, 32, "max")]
    public void Bench_takes_its_own_defaults_and_preset(string line, int frames, int w, int h, string preset)
    {
        var (host, app) = Parse(line);
        Assert.Equal((HostMode.Verb, "bench"), (host.Mode, host.Verb?.Name));
        Assert.Equal((frames, w, h, preset), (host.Frames, host.Width, host.Height, app.BenchPreset));
    }

    /// <summary>
    /// Only the start of the message is compared, so the parser may add details after it. In the
    /// third row --auto must not be swallowed as the value of --palette.
    /// </summary>
    [Theory]
    [InlineData("--headless --palette", "--palette needs a catalogue id")]
    [InlineData("--palette ocean", "--palette needs a catalogue id (a whole number), got 'ocean'")]
    [InlineData("--palette --auto", "--palette needs a catalogue id")]
    [InlineData("bench --preset fast", "--preset is 'default' or 'max', got 'fast'")]
    [InlineData("--headless --preset max", "--preset goes with bench")]
    public void Mistakes_name_the_option(string line, string expected)
    {
        Assert.Null(AppOptions.Parse(line.Split(' '), out string? error));
        Assert.StartsWith(expected, error);
    }

    [Fact]
    public void Help_lists_every_option_once_and_every_listed_option_is_accepted()
    {
        string help = AppOptions.Usage();
        // The first word of each help line that begins with two dashes is taken as a listed
        // option. An option mentioned in the middle of a line does not count.
        var listed = help.Split('\n').Select(l => l.TrimStart()).Where(l => l.StartsWith("--", StringComparison.Ordinal))
            .Select(l => l.Split(' ')[0]).ToList();
        Assert.Equal(listed.Distinct().ToList(), listed);

        var options = HostOptions.AllOptions(AppOptions.Description, AppOptions.Description.CommandLine(new HostOptions()));
        // The help lists --help too, but it is not among the collected options, so it is added
        // before comparing. Both sides are sorted because only the set matters, not the order.
        Assert.Equal(options.Select(o => o.Flag).Append("--help").OrderBy(f => f, StringComparer.Ordinal),
            listed.OrderBy(f => f, StringComparer.Ordinal));
        foreach (var o in options)
        {
            Assert.Contains("  " + o.Synopsis + " ", help);
            string[] use = o.Example == null ? [o.Flag] : [o.Flag, o.Example];
            // Accepted in one of the run modes: a window, offscreen, or after the verb it belongs to.
            var errors = new List<string?>();
            // One accepting mode is enough, since some options are refused elsewhere: --preset,
            // for example, goes only with bench.
            foreach (string[] before in new[] { Array.Empty<string>(), ["--headless"], ["bench"] })
            {
                AppOptions.Parse([.. before, .. use], out string? error);
                errors.Add(error);
            }
            Assert.True(errors.Contains(null), $"{string.Join(' ', use)}: {string.Join(" / ", errors)}");
        }
    }
}
