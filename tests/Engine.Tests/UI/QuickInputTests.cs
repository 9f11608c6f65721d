/*
 * Checks that input arriving faster than frames is neither lost nor doubled. Tests write small
 * text scripts, FromNow shifts their frame numbers to the current frame count, and h.RunFrames
 * plays them while widgets or the Phases recorder note the outcome. A script is tied to the frame
 * count at which it was parsed, so it has to be built just before it is run.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Input;
using Engine.UI;
using TestSupport;
using Xunit;

namespace Engine.Tests.UI;

/// <summary>
/// Quick input as a real window delivers it: presses and releases that fall between two frames,
/// taps through the window's own event queue, key presses and repeats counted one by one.
/// </summary>
[Collection("GL")]
public class QuickInputTests(GlHost gl)
{
    /// <summary>
    /// A line holds a frame number, a source, an action and a position. A tap or click counts as
    /// one press with its release, so two began and ended pairs plus one tap in the same frame make
    /// three.
    /// </summary>
    [Theory]
    [InlineData("5 0 tap 100 100", 1)]
    [InlineData("5 mouse click 100 100", 1)]
    [InlineData("5 mouse down 100 100\n5 mouse up 100 100\n5 mouse down 100 100\n5 mouse up 100 100", 2)]
    [InlineData("5 0 began 100 100\n5 0 ended 100 100\n5 0 began 100 100\n5 0 ended 100 100\n5 0 tap 100 100", 3)]
    [InlineData("5 mouse down 100 100\n9 mouse up 100 100\n12 mouse click 100 100", 2)]
    public void Every_press_inside_a_frame_reaches_a_button_and_a_switch_once(string lines, int taps) => gl.Run(h =>
    {
        var canvas = UITestKit.Canvas(h, 300, 200);
        var button = UIFactory.CreateButton(canvas.Transform, "b", "OK", new Vector2(150, 150));
        button.GetComponent<RectTransform>()!.Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(25, 25), new Vector2(150, 150));
        var toggle = UIFactory.CreateToggle(canvas.Transform, "t", isOn: false, new Vector2(100, 100));
        toggle.GetComponent<RectTransform>()!.Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(200, 50), new Vector2(100, 100));
        int clicks = 0;
        var flips = new List<bool>();
        button.onClick.AddListener(() => clicks++);
        toggle.onValueChanged.AddListener(flips.Add);
        // The button covers x 25 to 175 and the toggle x 200 to 300, so each run reaches just one
        // of them. The second script is parsed anew because 20 frames have passed.
        h.RunFrames(20, FromNow(lines));
        h.RunFrames(20, FromNow(lines.Replace(" 100 100", " 250 100", StringComparison.Ordinal)));
        Assert.Equal(taps, clicks);
        // The toggle starts off, so its events alternate from true; three taps give true, false,
        // true. A lost or doubled tap would change the list.
        Assert.Equal(Enumerable.Range(0, taps).Select(i => i % 2 == 0).ToArray(), flips.ToArray());
        UITestKit.Done();
    });

    /// <summary>A script whose frame numbers count from the next frame (1 = the next one).</summary>
    static TouchScript FromNow(string lines) => TouchScript.Parse(string.Join('\n', lines.Split('\n').Select(l =>
    {
        // Only the number before the first space is changed: at frame count 40, a line starting
        // with 5 then starts with 45. A blank or indented line throws, so scripts must start each
        // line with the number.
        int sp = l.IndexOf(' ');
        return (int.Parse(l[..sp]) + Time.FrameCount) + l[sp..];
    })));

    /// <summary>
    /// Writes one entry per touch per frame as frame, finger id and phase, which makes both the
    /// timing and the order of touches comparable.
    /// </summary>
    sealed class Phases : Engine.Scene.Component
    {
        public readonly List<string> Seen = new();
        protected internal override void Update()
        {
            foreach (var t in Input.Input.AllTouches) Seen.Add($"{Time.FrameCount}:{t.FingerId}:{t.Phase}");
        }
    }

    [Fact]
    public void A_second_press_of_a_finger_within_one_frame_waits_for_the_first_release() => gl.Run(h =>
    {
        // Input is static, so it is cleared here and again at the end; leftover touches would add
        // entries to the recorder.
        Input.Input.Reset();
        var r = new Engine.Scene.SceneObject("rec").AddComponent<Phases>();
        int f0 = Time.FrameCount;
        h.RunFrames(4, FromNow("1 0 tap 10 10\n1 0 tap 20 10\n1 1 began 30 30"));
        // Ids count presses, not script fingers: finger 0's second tap is touch 1 and finger 1's
        // press is touch 2. Subtracting the starting frame makes the entries begin at frame 1.
        Assert.Equal(new[]
        {
            "1:0:Began",                    // the second tap of finger 0 and finger 1's press wait: order is kept
            "2:0:Ended", "2:1:Began", "2:2:Began",
            "3:1:Ended", "3:2:Stationary",
            "4:2:Stationary",
        }, r.Seen.Select(s => (int.Parse(s[..s.IndexOf(':')]) - f0) + s[s.IndexOf(':')..]));
        Engine.Scene.World.Destroy(r.SceneObject);
        Input.Input.Reset();
    });

    [Fact]
    public void Key_presses_and_repeats_are_counted_and_each_edits_a_field() => gl.Run(h =>
    {
        var canvas = UITestKit.Canvas(h, 400, 300);
        var field = UIFactory.CreateInputField(canvas.Transform, "f", "hint", new Vector2(400, 100));
        field.GetComponent<RectTransform>()!.Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(0, 200), new Vector2(400, 100));
        var old = Input.Input.TextInputSwitch;
        // Text input requests are swallowed during this test, and the finally block puts the
        // static hook back.
        Input.Input.TextInputSwitch = _ => { };
        try
        {
            UITestKit.Tap(h, new Vector2(390, 250));
            Assert.True(field.isFocused);
            var counts = new List<(int, int)>();
            Input.Input.TextTyped("abcdefghij");
            h.RunFrames(1);
            // Parsed once and passed to four single-frame runs, because the counts belong to one
            // frame and must be read before the next one replaces them.
            var script = FromNow("""
                1 key Backspace down
                1 key Backspace up
                1 key Backspace down
                1 key Backspace up
                1 key Backspace down
                1 key Backspace up
                1 key Backspace down
                2 key Backspace repeat
                2 key Backspace repeat
                2 key Left repeat
                3 key Backspace repeat
                3 key Backspace up
                4 key Backspace repeat
                """);
            for (int i = 0; i < 4; i++)
            {
                h.RunFrames(1, script);
                counts.Add((Input.Input.GetKeyDownCount(Key.Backspace), Input.Input.GetKeyRepeatCount(Key.Backspace)));
            }
            // Four presses in one frame, then system repeats while held; a repeat after the release and
            // one of a key that is not held do nothing.
            Assert.Equal(new[] { (4, 0), (0, 2), (0, 1), (0, 0) }, counts);
            // Ten letters less four presses and three accepted repeats leave three.
            Assert.Equal("abc", field.text);
        }
        finally { Input.Input.TextInputSwitch = old; }
        UITestKit.Done();
    });
}
