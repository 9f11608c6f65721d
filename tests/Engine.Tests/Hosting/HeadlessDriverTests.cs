/*
 * Tests the driver that plays a game from text commands, both as a whole session through Run and
 * one command at a time through Execute. A Recorder component notes in each Update what the input
 * looked like, so a test can compare the replies with what the scene saw. Script lines are only
 * queued when read; the frames happen in the run commands, so a line must name a frame that has
 * not run yet.
 */
using Engine.Hosting;
using Engine.Input;
using TestSupport;
using Xunit;

namespace Engine.Tests.Hosting;

[Collection("GL")]
public class HeadlessDriverTests(GlHost gl)
{
    sealed class Recorder : Engine.Scene.Component
    {
        public readonly List<string> Seen = new();
        protected internal override void Update()
        {
            // F is noted while held, not just when pressed, so a missing release would show on
            // later frames.
            string s = Input.Input.GetKey(Key.F) ? "F" : "";
            for (int i = 0; i < Input.Input.TouchCount; i++) s += " " + Input.Input.GetTouch(i).Phase;
            Seen.Add($"{Time.FrameCount}:{s.Trim()}");
        }
    }

    [Fact]
    public void Queued_lines_play_at_their_frames_across_runs_and_every_command_is_answered_until_end() => gl.Run(h =>
    {
        var r = new Engine.Scene.SceneObject("rec").AddComponent<Recorder>();
        var input = new StringReader("""
            2 key F down
            run 1
            3 0 began 5 5
            4 key F up
            4 0 ended 5 5
            5 1 tap 7 7
            run 4
            ui
            end
            run 1
            """);
        var output = new StringWriter();
        new HeadlessDriver(h).Run(input, output);
        // The eight commands before "end" get one reply each. Neither "end" nor the "run 1" after
        // it adds a line.
        Assert.Equal(new[] { "queued", "frame 1", "queued", "queued", "queued", "queued", "frame 5", "ui []" },
            output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l[HeadlessDriver.ReplyPrefix.Length..].TrimEnd()));
        // Nothing read after "end": five frames ran.
        Assert.Equal(new[] { "1:", "2:F", "3:F Began", "4:Ended", "5:Began" }, r.Seen);
    });

    [Theory]
    [InlineData("1 0 began 1 1", "error frame 1 has run already (the last frame run is 2)")]
    [InlineData("2 0 began 1 1", "error frame 2 has run already (the last frame run is 2)")]
    [InlineData("5 0 began 1 1", "error frame 5 comes before frame 9 queued already")]
    [InlineData("7 0 wiggle 1 1", "error line 3: phase 'wiggle' is not one of began, moved, stationary, ended, canceled, tap")]
    [InlineData("run 0", "error run needs a positive whole number of frames, got '0'")]
    [InlineData("run", "error run needs a positive whole number of frames, got ''")]
    [InlineData("shot", "error shot needs a file")]
    [InlineData("jump 3", "error unknown command 'jump' (script line, run N, ui, shot FILE, end)")]
    [InlineData("", "error an empty line")]
    public void A_mistake_is_answered_with_an_error_and_changes_nothing(string command, string answer) => gl.Run(h =>
    {
        var r = new Engine.Scene.SceneObject("rec").AddComponent<Recorder>();
        var driver = new HeadlessDriver(h);
        Assert.Equal("frame 2", driver.Execute("run 2"));
        // With frame 2 run and frame 9 queued, each bad command is the third one given. "run 7"
        // must then end on frame 9 with the queued touch beginning there, which shows that the
        // mistake neither ran a frame nor disturbed the queue.
        Assert.Equal("queued", driver.Execute("9 0 began 1 1"));
        Assert.Equal(answer, driver.Execute(command));
        Assert.Equal("frame 9", driver.Execute("run 7"));
        Assert.Equal("9:Began", r.Seen[^1]);
        Assert.Equal(9, r.Seen.Count);
    });
}
