using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using TestSupport;
using Xunit;

namespace AppRun.Tests;

/// <summary>
/// A rest is a pure pause. Two seeded offscreen runs of the app are the same program until the picture
/// settles; one then rests (<c>--rest</c>, as a window does) for five seconds of game time before a touch,
/// the other never rests and gets the same touch on the first frame it could have rested. Every frame
/// after the touch must be the same, byte for byte: nothing may move while the window rests.
/// </summary>
public class WakeTests
{
    const int RestedTurns = 300;
    // Frames compared, counted from the touch's first: that frame, the next few, and long after (when
    // the picture has faded and settled again).
    static readonly int[] FramesAfterTouch = [0, 1, 2, 29, 299];
    static readonly string[] Options = ["--screen", "game", "--seed", "3", "--size", "270x480"];
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>What happens before the picture settles, and the touch that ends the rest (lines of a touch script).</summary>
    sealed record Scenario(string Name, Func<UiTree, IEnumerable<string>> Before, Func<UiTree, int, IEnumerable<string>> Touch)
    {
        public override string ToString() => Name;
    }

    static IEnumerable<string> Drag(int turn, Vector2 from, Vector2 to, int steps = 10)
    {
        yield return Line(turn, "began", from);
        for (int k = 1; k <= steps; k++) yield return Line(turn + k, "moved", Vector2.Lerp(from, to, k / (float)steps));
        yield return Line(turn + steps + 1, "ended", to);
    }

    static string Line(int turn, string phase, Vector2 p) => string.Format(Inv, "{0} 0 {1} {2:0} {3:0}", turn, phase, p.X, p.Y);

    static readonly Scenario[] Scenarios =
    [
        new("a drag over the fluid", _ => [], (_, t) => Drag(t, new Vector2(60, 150), new Vector2(210, 350))),
        new("a slider drag with the settings open",
            ui => [Line(5, "began", ui.Get("SettingsButton").Center), Line(7, "ended", ui.Get("SettingsButton").Center)],
            (ui, t) =>
            {
                var slider = ui.Elements.First(e => e.Kind == "slider" && e.Interactable);
                float y = slider.Center.Y;
                return Drag(t, new Vector2(slider.X + slider.W * 0.2f, y), new Vector2(slider.X + slider.W * 0.8f, y));
            }),
    ];

    public static TheoryData<int> ScenarioIndices => new(Enumerable.Range(0, Scenarios.Length));

    sealed record Run(IReadOnlyList<byte[]> Shots, byte[] BeforeTouch, string Log);

    /// <summary>The frame after which a resting run first rests (from its log), with no touch after the start.</summary>
    static int SettleFrame(TempDir dir, Scenario s)
    {
        using var app = new DrivenApp(Directory.CreateDirectory(dir.File("settle")).FullName, [.. Options, "--rest"]);
        app.Run(3);
        app.Queue(s.Before(app.Ui()));
        app.Run(900);
        var log = app.End().Err;
        var m = Regex.Match(log, @"at rest after frame (\d+)");
        Assert.True(m.Success, $"{s}: the run never came to rest:\n{log}");
        return int.Parse(m.Groups[1].Value, Inv);
    }

    /// <summary>Runs to <paramref name="touchTurn"/>, plays the touch and saves the frames to compare.</summary>
    static Run Play(TempDir dir, string name, Scenario s, bool rest, int touchTurn)
    {
        using var app = new DrivenApp(Directory.CreateDirectory(dir.File(name)).FullName, rest ? [.. Options, "--rest"] : Options);
        app.Run(3);
        app.Queue(s.Before(app.Ui()));
        app.Run(touchTurn - 1 - 3);
        string before = dir.File(name + "-before.png");
        app.Shot(before);
        app.Queue(s.Touch(app.Ui(), touchTurn));
        var shots = new List<byte[]>();
        int done = touchTurn - 1;
        foreach (int after in FramesAfterTouch)
        {
            app.Run(touchTurn + after - done);
            done = touchTurn + after;
            string png = dir.File($"{name}-{after}.png");
            app.Shot(png);
            shots.Add(File.ReadAllBytes(png));
        }
        var result = app.End();
        Assert.True(result.Code == 0, result.Err);
        return new Run(shots, File.ReadAllBytes(before), result.Err);
    }

    [Theory]
    [MemberData(nameof(ScenarioIndices))]
    public async Task The_frames_after_a_wake_are_those_of_a_run_that_never_rested(int scenario)
    {
        var s = Scenarios[scenario];
        using var dir = new TempDir();
        int settled = SettleFrame(dir, s);
        var rested = Task.Run(() => Play(dir, "rested", s, rest: true, touchTurn: settled + 1 + RestedTurns));
        var never = Task.Run(() => Play(dir, "never", s, rest: false, touchTurn: settled + 1));
        var (a, b) = (await rested, await never);

        // The one rested as long as asked before the touch; the other never did.
        var m = Regex.Match(a.Log, @"(\d+) frames drawn in (\d+) turns \((\d+) at rest\)");
        Assert.True(m.Success, a.Log);
        Assert.Contains($"at rest after frame {settled} ", a.Log);
        Assert.True(int.Parse(m.Groups[3].Value, Inv) >= RestedTurns, m.Value);
        Assert.DoesNotContain("at rest", b.Log);

        Assert.Equal(b.BeforeTouch, a.BeforeTouch);
        for (int i = 0; i < FramesAfterTouch.Length; i++)
            Assert.True(a.Shots[i].AsSpan().SequenceEqual(b.Shots[i]), $"{s}: {FramesAfterTouch[i]} frames after the touch the woken run differs from the one that never rested");
        // The touch changed the picture (the comparison is not of two still screens).
        Assert.False(a.BeforeTouch.AsSpan().SequenceEqual(a.Shots[3]), $"{s}: the touch changed nothing");
    }
}
