/*
 * Tests how input events that arrive between frames become the touch phases and key edges a
 * component reads in Update. One test plays a script and records each touch on each frame; the
 * other feeds events directly and looks at the state after running frames. In both, events only
 * show once a frame has run.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Input;
using TestSupport;
using Xunit;

namespace Engine.Tests.Hosting;

[Collection("GL")]
public class InputPhaseTests(GlHost gl)
{
    sealed class Recorder : Engine.Scene.Component
    {
        public readonly List<string> Seen = new();
        protected internal override void Update()
        {
            for (int i = 0; i < Input.Input.TouchCount; i++)
            {
                var t = Input.Input.GetTouch(i);
                Seen.Add($"{Time.FrameCount}:{t.FingerId}:{t.Phase}:{t.Position.X}");
            }
        }
    }

    [Fact]
    public void Phases_come_from_the_events_between_frames() => gl.Run(h =>
    {
        var r = new Engine.Scene.SceneObject("rec").AddComponent<Recorder>();
        // Finger 0 has no line for frame 3, so it reads as Stationary at its last position. Finger
        // 1 begins and ends within frame 4: it reads as Began there, already at the end's X of 6,
        // and its Ended is held over to frame 5.
        var script = TouchScript.Parse("""
            1 0 began 10 10
            2 0 moved 20 10
            4 1 began 5 5
            4 1 ended 6 5
            5 0 ended 30 10
            """);
        h.RunFrames(6, script);
        Assert.Equal(new[]
        {
            "1:0:Began:10", "2:0:Moved:20", "3:0:Stationary:20",
            "4:0:Stationary:20", "4:1:Began:6",          // a tap inside one frame still begins ...
            "5:0:Ended:30", "5:1:Ended:6",               // ... and ends on the next
        }, r.Seen);
    });

    [Fact]
    public void Mouse_and_real_fingers_get_the_lowest_free_ids_and_keys_report_edges() => gl.Run(h =>
    {
        Input.Input.FingerDown(100, new Vector2(1, 1));
        Input.Input.FingerDown(200, new Vector2(2, 2));
        Input.Input.KeyDown(Key.Escape);
        h.RunFrames(1);
        Assert.Equal(new[] { 0, 1 }, Input.Input.AllTouches.Select(t => t.FingerId));
        Assert.True(Input.Input.GetKeyDown(Key.Escape) && Input.Input.GetKey(Key.Escape));
        Input.Input.FingerUp(100, new Vector2(1, 1));
        // Finger 100 has to report its end before its id is free, so two frames run before the
        // next finger comes down.
        h.RunFrames(2);
        Assert.False(Input.Input.GetKeyDown(Key.Escape));
        Assert.True(Input.Input.GetKey(Key.Escape));
        Input.Input.FingerDown(300, new Vector2(3, 3));
        Input.Input.KeyUp(Key.Escape);
        h.RunFrames(1);
        // The new finger takes id 0 but is listed after the one still down, so list order does not
        // follow the ids.
        Assert.Equal(new[] { 1, 0 }, Input.Input.AllTouches.Select(t => t.FingerId));   // id 0 reused
        Assert.True(Input.Input.GetKeyUp(Key.Escape));
        Assert.False(Input.Input.IsTouchOverInterface(0));
    });
}
