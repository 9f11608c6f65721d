using Engine.Hosting;
using Engine.Input;
using Xunit;

namespace Engine.Tests.Hosting;

public class CommandLineTests
{
    [Theory]
    [InlineData("1 0 began 10 20\n2 0 moved", "script:2: expected FRAME FINGER PHASE X Y, found 3 field(s)")]
    [InlineData("# c\n\nx 0 began 1 1", "script:3: frame 'x' is not a whole number")]
    [InlineData("0 0 began 1 1", "script:1: frame '0'")]
    [InlineData("1 -1 began 1 1", "script:1: finger '-1'")]
    [InlineData("1 0 hover 1 1", "script:1: phase 'hover' is not one of")]
    [InlineData("1 0 began 1,5 1", "script:1: x '1,5' is not a number")]
    [InlineData("1 0 began 1 NaN", "script:1: y 'NaN' is not a number")]
    [InlineData("5 0 began 1 1\n3 0 ended 1 1", "script:2: frame 3 comes before frame 5")]
    public void Malformed_script_lines_name_their_line_and_fault(string text, string expected)
    {
        var e = Assert.Throws<TouchScriptException>(() => TouchScript.Parse(text));
        Assert.StartsWith(expected, e.Message);
    }

    [Fact]
    public void A_script_reads_phases_comments_and_invariant_numbers()
    {
        var s = TouchScript.Parse("# drag\n3 0 began 10.5 20\n4 0 moved 30 40 # trailing\n\n9 1 canceled 0 0\n");
        Assert.Equal(new[] { (3, 0, TouchPhase.Began), (4, 0, TouchPhase.Moved), (9, 1, TouchPhase.Canceled) },
            s.Events.Select(e => (e.Frame, e.Finger, e.Phase)));
        Assert.Equal(10.5f, s.Events[0].Position.X);
    }

    [Theory]
    [InlineData("--headless --frames 12 --size 1080x1920 --screenshot a.png", HostMode.Headless, 12, 1080, 1920)]
    [InlineData("bench --preset max", HostMode.Bench, 600, 1080, 1920)]
    [InlineData("--wallpaper --dev", HostMode.Wallpaper, 60, 540, 960)]
    [InlineData("", HostMode.Window, 60, 540, 960)]
    public void Good_command_lines(string line, HostMode mode, int frames, int w, int h)
    {
        var o = HostOptions.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries), out var error);
        Assert.Null(error);
        Assert.Equal((mode, frames, w, h), (o!.Mode, o.Frames, o.Width, o.Height));
    }

    [Theory]
    [InlineData("--frames -3", "--frames needs a positive whole number")]
    [InlineData("--headless --size 10x", "--size needs WIDTHxHEIGHT")]
    [InlineData("--bogus", "unknown argument '--bogus'")]
    [InlineData("--data-dir", "--data-dir needs a value")]
    [InlineData("--headless --wallpaper", "choose one of")]
    [InlineData("--screenshot x.png", "--script and --screenshot need --headless")]
    [InlineData("bench --preset fast", "--preset is 'default' or 'max'")]
    public void Bad_command_lines_are_refused_with_a_reason(string line, string expected)
    {
        Assert.Null(HostOptions.Parse(line.Split(' '), out var error));
        Assert.StartsWith(expected, error);
    }

    [Fact]
    public void App_switches_are_accepted_only_when_declared()
    {
        var sw = new[] { new HostOptions.AppSwitch("--auto", "automatic mode") };
        Assert.Contains("--auto", HostOptions.Parse(new[] { "--auto" }, out _, sw)!.Switches);
        Assert.Null(HostOptions.Parse(new[] { "--auto" }, out _));
        Assert.Contains("--auto", HostOptions.Usage(sw));
    }
}
