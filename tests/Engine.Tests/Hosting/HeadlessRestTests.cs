using Engine.Hosting;
using Engine.Scene;
using TestSupport;
using Xunit;

namespace Engine.Tests.Hosting;

/// <summary>An offscreen run that rests as a window does: turns without frames, ended by what ends a window's rest.</summary>
[Collection("GL")]
public class HeadlessRestTests(GlHost gl)
{
    sealed class Alarm : Component
    {
        public int Rang, RangAtFrame;
        public double RangAtTime;
        public void Ring() { Rang++; RangAtFrame = Time.FrameCount; RangAtTime = Time.GameTimeAsDouble; }
    }

    static void Resting(HeadlessHost h, Action body)
    {
        h.Rests = true;
        try { body(); }
        finally { h.Rests = false; }
    }

    [Fact]
    public void At_rest_turns_run_no_frame_and_move_the_clocks_and_a_scripted_touch_wakes_it_on_its_turn() => gl.Run(h => Resting(h, () =>
    {
        var script = TouchScript.Parse("40 0 began 10 10\n41 0 ended 10 10", "test");
        h.RunFrames(30, script);
        // Two quiet frames, then rest: the clocks go on one step a turn.
        Assert.Equal(RestDecision.QuietFramesToRest, Time.FrameCount);
        Assert.Equal(30, h.Turn);
        Assert.Equal(30 * h.FixedStep, Time.RealtimeAsDouble, 4);
        Assert.Equal(30 * h.FixedStep, Time.GameTimeAsDouble, 4);

        h.RunFrames(10, script);
        Assert.Equal(RestDecision.QuietFramesToRest + 1, Time.FrameCount);   // turn 40 ran a frame, with the touch down
        Assert.Equal(1, Input.Input.TouchCount);
        h.RunFrames(5, script);
        Assert.Equal(45, h.Turn);
        Assert.Equal(h.Turn - h.RestedTurns, Time.FrameCount);
    }));

    [Fact]
    public void A_delayed_call_falls_due_at_its_time_and_a_post_from_another_thread_wakes_it() => gl.Run(h => Resting(h, () =>
    {
        var alarm = new SceneObject("alarm").AddComponent<Alarm>();
        alarm.Invoke(nameof(Alarm.Ring), 1.005f);
        h.RunFrames(90);
        Assert.Equal(1, alarm.Rang);
        // Due on the 61st turn of 1/60 s: the frame that rings it is the first after the rest, and the
        // host rests again after it.
        Assert.Equal(RestDecision.QuietFramesToRest + 1, alarm.RangAtFrame);
        Assert.InRange(alarm.RangAtTime, 1.005, 1.005 + 1.5 * h.FixedStep);
        Assert.Equal(2 * RestDecision.QuietFramesToRest, Time.FrameCount);

        int frames = Time.FrameCount, ran = 0;
        var poster = new Thread(() => MainThread.Post(() => ran++));
        poster.Start();
        poster.Join();
        h.RunFrames(1);
        Assert.Equal(1, ran);
        Assert.Equal(frames + 1, Time.FrameCount);
    }));
}
