/*
 * Checks that game time keeps its precision over a very long run and stays separate from real
 * time. Time is advanced either directly through BeginFrame or by whole frames of the loop, while
 * coroutines on a Runner show when the waits end. The absolute times asserted here hold only if
 * the clock stands at zero when a test begins.
 */
using System.Collections;
using Engine.Hosting;
using Engine.Scene;
using Engine.Tests.Scene;
using TestSupport;
using Xunit;

namespace Engine.Tests.Hosting;

[Collection("GL")]
public class ClockTests(GlHost gl)
{
    [Fact]
    public void After_a_week_of_frames_the_clock_still_advances_and_waits_still_end() => gl.Run(h =>
    {
        const float step = 1f / 60f;
        // 36,288,000 steps make 604,800 s. A float total would stall on the way: from 524,288 s
        // its values lie 0.0625 apart, so adding 0.0167 rounds back to the same number.
        for (long i = 0, week = 7L * 24 * 3600 * 60; i < week; i++) Time.BeginFrame(step, step);
        Assert.InRange(Time.GameTimeAsDouble, 604_799.0, 604_801.0);

        var r = new SceneObject("r").AddComponent<Runner>();
        bool done = false;
        IEnumerator OneSecond() { yield return Wait.Seconds(1f); done = true; }
        r.StartCoroutine(OneSecond());
        double before = Time.GameTimeAsDouble;
        // One second is 60 steps. Checking at 59 and 61 leaves a frame of slack on either side for
        // rounding.
        h.RunFrames(59);
        Assert.False(done);
        h.RunFrames(2);
        Assert.True(done);
        Assert.InRange(Time.GameTimeAsDouble - before, 61 * step - 1e-6, 61 * step + 1e-6);
    });

    [Fact]
    public void A_stalled_frame_moves_the_game_one_capped_step_and_real_time_by_the_stall() => gl.Run(h =>
    {
        var r = new SceneObject("r").AddComponent<Runner>();
        bool realDone = false, gameDone = false;
        IEnumerator Real() { yield return Wait.RealSeconds(2f); realDone = true; }
        IEnumerator Game() { yield return Wait.Seconds(2f); gameDone = true; }
        r.StartCoroutine(Real());
        r.StartCoroutine(Game());
        // The first argument is the game step, the second the real time passed. Five real seconds
        // end the 2 s real-time wait in this single frame, while the game wait has seen only 0.1
        // s.
        EngineLoop.RunFrame(0.1f, 5.0);
        Assert.True(realDone);
        Assert.False(gameDone);
        Assert.Equal(0.1, Time.GameTimeAsDouble, 6);
        Assert.Equal(5.0, Time.RealtimeAsDouble, 6);
    });
}
