/*
 * Tests key and text lines in input scripts, first as parsed data and then as played back on the
 * host. The parse tests compare the lists of keys, texts and touches that a script yields. The
 * playback test records in each Update which edges, held state and text a component sees, so it
 * covers the whole path from script line to input state.
 */
using Engine.Hosting;
using Engine.Input;
using TestSupport;
using Xunit;

namespace Engine.Tests.Hosting;

public class ScriptKeyParseTests
{
    [Fact]
    public void Keys_and_texts_are_read_with_touches_in_one_script()
    {
        // Command words, key names and directions are read in either case, a key name with a space
        // is quoted, and a bare digit means the number row. A # starts a comment only outside
        // quotes, and inside them a backslash escapes a quote or another backslash.
        var s = TouchScript.Parse("""
            1 key F1 down   # show the panel
            1 0 began 10 10
            2 key f1 UP
            3 KEY "Left Shift" down
            3 key 7 down
            4 text "0,5 # not a comment \"quoted\" \\ end"
            5 key Backspace down
            6 0 ended 10 10
            """);
        Assert.Equal(new[] { (1, Key.F1, true), (2, Key.F1, false), (3, Key.LeftShift, true), (3, Key.Alpha7, true), (5, Key.Backspace, true) },
            s.Keys.Select(k => (k.Frame, k.Key, k.Down)));
        Assert.Equal("0,5 # not a comment \"quoted\" \\ end", Assert.Single(s.Texts).Text);
        Assert.Equal(2, s.Events.Count);
    }

    [Theory]
    [InlineData("F", Key.F)]
    [InlineData("F12", Key.F12)]
    [InlineData("Escape", Key.Escape)]
    [InlineData("Return", Key.Return)]
    [InlineData("0", Key.Alpha0)]
    [InlineData("Keypad Enter", Key.KeypadEnter)]
    public void Key_names_are_the_ones_sdl_writes(string name, Key key)
    {
        Assert.True(TouchScript.TryKeyName(name, out var k));
        Assert.Equal(key, k);
    }
}

[Collection("GL")]
public class ScriptKeyPlaybackTests(GlHost gl)
{
    sealed class Recorder : Engine.Scene.Component
    {
        public readonly List<string> Seen = new();
        protected internal override void Update()
        {
            // Pressed, held and released are asked separately because they can disagree within one
            // frame.
            string s = "";
            if (Input.Input.GetKeyDown(Key.F)) s += "pressed ";
            if (Input.Input.GetKey(Key.F)) s += "held ";
            if (Input.Input.GetKeyUp(Key.F)) s += "released ";
            if (Input.Input.TextThisFrame.Length > 0) s += "text:" + Input.Input.TextThisFrame;
            Seen.Add($"{Time.FrameCount}:{s.Trim()}");
        }
    }

    [Fact]
    public void A_scripted_key_reads_as_held_on_every_frame_until_its_up_line() => gl.Run(h =>
    {
        var r = new Engine.Scene.SceneObject("rec").AddComponent<Recorder>();
        var script = TouchScript.Parse("""
            2 key F down
            3 text "ab"
            3 text "c"
            5 key F up
            6 key F down
            6 key F up
            """);
        // The two text lines on frame 3 are joined in order into "abc". Frame 7 has no lines and
        // must show nothing left over from frame 6.
        h.RunFrames(7, script);
        Assert.Equal(new[]
        {
            "1:", "2:pressed held", "3:held text:abc", "4:held", "5:released",
            "6:pressed released",  // down and up inside one frame: both edges, not held
            "7:",
        }, r.Seen);
    });
}
