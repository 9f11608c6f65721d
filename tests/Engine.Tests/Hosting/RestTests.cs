/*
 * Tests when the engine may stop drawing frames and how long it may then sleep. RestDecision is
 * tested alone with a hand-moved clock: it is told after each frame whether there was work and how
 * far off the next timer is. EngineBusyTests checks where those two answers come from, by running
 * real frames and asking Rest.EngineBusy. Lasting work such as a tween or a held touch makes the
 * engine busy, while a wait of known length only sets a due time. Infinity stands for no timer.
 */
using System.Collections;
using Engine.Hosting;
using Engine.Scene;
using Engine.Tween;
using TestSupport;
using Xunit;

namespace Engine.Tests.Hosting;

public class RestDecisionTests
{
    sealed class FakeClock { public double Now; public double Read() => Now; }

    [Fact]
    public void Rests_after_the_quiet_frames_and_an_event_wakes_it_before_the_next_frame()
    {
        var clock = new FakeClock();
        var rest = new RestDecision(clock.Read);
        rest.AfterFrame(busy: true, double.PositiveInfinity);
        // Stops one quiet frame short, where it must not rest yet; the single call after the loop
        // tips it over.
        for (int i = 0; i < RestDecision.QuietFramesToRest - 1; i++)
        {
            rest.AfterFrame(busy: false, double.PositiveInfinity);
            Assert.False(rest.Resting);
            Assert.Equal(0, rest.WaitSeconds());
        }
        rest.AfterFrame(busy: false, double.PositiveInfinity);
        Assert.True(rest.Resting);
        Assert.Equal(RestDecision.LongestWaitSeconds, rest.WaitSeconds());

        rest.Wake();
        Assert.False(rest.Resting);
        Assert.Equal(0, rest.WaitSeconds());
    }

    [Fact]
    public void A_busy_frame_starts_the_count_again()
    {
        var rest = new RestDecision(() => 0);
        rest.AfterFrame(false, double.PositiveInfinity);
        rest.AfterFrame(true, double.PositiveInfinity);
        rest.AfterFrame(false, double.PositiveInfinity);
        // Two quiet frames with a busy one between them count as one, so it rests here only if a
        // single quiet frame is enough. Written this way the test holds for any positive value of
        // the constant.
        Assert.Equal(RestDecision.QuietFramesToRest == 1, rest.Resting);
    }

    [Theory]
    [InlineData(0.1, 0.0, 0.1)]     // waits until the timer, not the longest wait
    [InlineData(3.0, 0.0, RestDecision.LongestWaitSeconds)]
    [InlineData(3.0, 2.9, 0.1)]     // later looks wait only what is left
    public void At_rest_the_wait_ends_at_the_next_timer(double timerIn, double elapsed, double wait)
    {
        var clock = new FakeClock();
        var rest = new RestDecision(clock.Read);
        // The timer's distance is given as of the last frame. With a timer 3.0 s off and 2.9 s
        // gone by, 0.1 s is left to wait.
        for (int i = 0; i < RestDecision.QuietFramesToRest; i++) rest.AfterFrame(false, timerIn);
        clock.Now += elapsed;
        Assert.Equal(wait, rest.WaitSeconds(), 9);
    }

    [Fact]
    public void A_timer_that_fell_due_ends_the_rest()
    {
        var clock = new FakeClock();
        var rest = new RestDecision(clock.Read);
        for (int i = 0; i < RestDecision.QuietFramesToRest; i++) rest.AfterFrame(false, 0.2);
        clock.Now += 0.2;
        // Asking for the wait is what notices the due timer, so this call comes before the look at
        // Resting.
        Assert.Equal(0, rest.WaitSeconds());
        Assert.False(rest.Resting);
    }
}

/// <summary>Holds the window awake from its Update while <see cref="Animating"/>; can run routines.</summary>
public sealed class Animator : Component
{
    public bool Animating;
    /// <summary>
    /// The hold is asked for again in each Update, so clearing Animating is enough to let it go.
    /// </summary>
    protected internal override void Update() { if (Animating) Rest.Hold(); }
    /// <summary>
    /// Does nothing; it is here to be called by name through Invoke.
    /// </summary>
    public void Poke() { }
    public static IEnumerator EveryFrame() { while (true) yield return null; }
    public static IEnumerator Until(Func<bool> c) { yield return new WaitUntil(c); }
    public static IEnumerator After(float s) { yield return new WaitSeconds(s); }
    public static IEnumerator AfterReal(float s) { yield return new WaitRealSeconds(s); }
}

/// <summary>What the engine counts as work for the next frame, after real frames of the shared host.</summary>
[Collection("GL")]
public class EngineBusyTests(GlHost gl)
{
    static Animator Make()
    {
        var o = new SceneObject("animator");
        return o.AddComponent<Animator>();
    }

    /// <summary>
    /// Runs one frame first, because the question is what that frame left to do for the next one.
    /// </summary>
    static (bool Busy, double Due) AfterFrame(HeadlessHost h)
    {
        h.RunFrames(1);
        bool busy = Rest.EngineBusy(out double due);
        return (busy, due);
    }

    [Fact]
    public void A_still_scene_is_idle_with_no_timer() => gl.Run(h =>
    {
        Make();
        AfterFrame(h);
        var (busy, due) = AfterFrame(h);
        Assert.False(busy);
        Assert.True(double.IsPositiveInfinity(due));
    });

    public static TheoryData<string> KindsOfWork => new() { "hold", "tween", "every-frame routine", "condition routine", "touch down", "posted action" };

    [Theory]
    [MemberData(nameof(KindsOfWork))]
    public void Each_kind_of_running_work_keeps_it_awake(string kind) => gl.Run(h =>
    {
        var a = Make();
        AfterFrame(h);
        switch (kind)
        {
            case "hold": a.Animating = true; break;
            case "tween": Tweens.Value(0f, 1f, 5f, _ => { }); break;
            case "every-frame routine": a.StartCoroutine(Animator.EveryFrame()); break;
            case "condition routine": a.StartCoroutine(Animator.Until(() => false)); break;
            case "touch down": Input.Input.FingerDown(77, new System.Numerics.Vector2(5, 5)); break;
        }
        if (kind == "posted action")
        {
            // A frame would run the posted action and empty the queue, so this case asks straight
            // after posting and returns before the shared checks.
            h.RunFrames(1);
            MainThread.Post(() => { });
            Assert.True(Rest.EngineBusy(out _));
            return;
        }
        Assert.True(AfterFrame(h).Busy);
        // Asked after a second frame too, since such work must keep the engine awake for as long
        // as it lasts and not for one frame only.
        Assert.True(AfterFrame(h).Busy);
    });

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_routine_waiting_on_seconds_is_a_timer_not_work(bool realTime) => gl.Run(h =>
    {
        var a = Make();
        a.StartCoroutine(realTime ? Animator.AfterReal(2f) : Animator.After(2f));
        var (busy, due) = AfterFrame(h);
        Assert.False(busy);
        // The frame just run may already have used up part of the wait, so up to two and a half
        // frames at 60 Hz may be missing: 1.958 to 2.0 s.
        Assert.InRange(due, 2.0 - 2.5 / 60, 2.0);
        // Time that passes at rest moves the clocks, so the wait falls due without the frames.
        Time.Skip(due);
        Rest.EngineBusy(out double left);
        Assert.True(left <= 1e-6, $"still {left} s to wait");
    });

    [Fact]
    public void A_delayed_call_is_a_timer() => gl.Run(h =>
    {
        var a = Make();
        a.Invoke(nameof(Animator.Poke), 1.5f);
        var (busy, due) = AfterFrame(h);
        Assert.False(busy);
        Assert.InRange(due, 1.5 - 2.5 / 60, 1.5);
    });

    [Fact]
    public void A_wake_from_another_thread_reaches_the_host()
    {
        int woken = 0;
        void Count() => Interlocked.Increment(ref woken);
        // Woken is static and outlives the test, so the handler is taken off in the finally block.
        // No frame runs here to take the posted action, hence the Reset.
        Rest.Woken += Count;
        try
        {
            var t = new Thread(() => MainThread.Post(() => { }));
            t.Start();
            t.Join();
        }
        finally { Rest.Woken -= Count; MainThread.Reset(); }
        Assert.Equal(1, woken);
    }
}
