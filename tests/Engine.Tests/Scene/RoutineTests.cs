/*
 * Checks when coroutines and delayed calls resume, stop and continue. A Runner owns the routines
 * and collects log lines, many stamped with Time.FrameCount, while RunFrames advances the clock by
 * 1/60 s per frame. StartCoroutine runs a routine up to its first yield before it returns, so the
 * expected lists often begin with an entry made before any frame has run.
 */
using System.Collections;
using Engine.Scene;
using TestSupport;
using Xunit;

namespace Engine.Tests.Scene;

public sealed class Runner : Component
{
    public readonly List<string> Log = new();
    public int Pings;
    /// <summary>
    /// Reached by name through Invoke, which therefore has to find methods that are not public.
    /// </summary>
    internal void Ping() { Pings++; Log.Add($"ping@{Time.FrameCount}"); }
}

[Collection("GL")]
public class RoutineTests(GlHost gl)
{
    /// <summary>
    /// Logs before each wait and once after the last, so with count 2 the log reads step0, step1,
    /// done. The same wait object is yielded each time and has to work more than once.
    /// </summary>
    static IEnumerator Steps(Runner r, object? wait, int count)
    {
        for (int i = 0; i < count; i++)
        {
            r.Log.Add($"step{i}@{Time.FrameCount}");
            yield return wait;
        }
        r.Log.Add($"done@{Time.FrameCount}");
    }

    public static IEnumerable<object?[]> Waits()
    {
        // wait, first frame on which step 1 runs (step 0 runs at once on frame 1, inside Update)
        yield return new object?[] { "next frame", null, 2 };
        yield return new object?[] { "game seconds", new WaitSeconds(0.05f), 4 };        // 1/60 steps: 0.0667 >= 0.0167+0.05
        yield return new object?[] { "real seconds", new WaitRealSeconds(0.05f), 4 };
        yield return new object?[] { "end of frame", WaitEndOfFrame.Instance, 1 };       // same frame, after drawing
    }

    /// <summary>
    /// Starts the routine from inside Update, so step 0 falls within frame 1 and not before the
    /// first frame. The fields are filled after AddComponent, hence the null check.
    /// </summary>
    sealed class StartOnUpdate : Component
    {
        public Func<Runner, IEnumerator>? Make;
        public Runner? Target;
        protected internal override void Update()
        {
            if (Make == null) return;
            Target!.StartCoroutine(Make(Target));
            // Cleared so that later frames do not start a second routine.
            Make = null;
        }
    }

    [Theory]
    [MemberData(nameof(Waits))]
    public void Each_wait_resumes_on_the_expected_frame(string name, object? wait, int step1Frame) => gl.Run(h =>
    {
        var o = new SceneObject(name);
        var r = o.AddComponent<Runner>();
        var s = o.AddComponent<StartOnUpdate>();
        s.Target = r;
        s.Make = x => Steps(x, wait, 2);
        // Enough for the slowest rows: the second 0.05 s wait is due near 0.0667 + 0.05 = 0.1167
        // s, which is frame 7.
        h.RunFrames(8);
        Assert.Equal("step0@1", r.Log[0]);
        Assert.Equal($"step1@{step1Frame}", r.Log[1]);
        // Only the prefix is checked, because the closing frame differs from one kind of wait to
        // another.
        Assert.StartsWith("done@", r.Log[2]);
    });

    [Fact]
    public void Wait_until_resumes_on_the_first_frame_the_condition_holds() => gl.Run(h =>
    {
        var r = new SceneObject("u").AddComponent<Runner>();
        bool flag = false;
        IEnumerator R() { yield return new WaitUntil(() => flag); r.Log.Add($"go@{Time.FrameCount}"); }
        r.StartCoroutine(R());
        h.RunFrames(3);
        // Three frames pass with the condition false; the routine is held at its first yield and
        // has logged nothing.
        Assert.Empty(r.Log);
        flag = true;
        h.RunFrames(1);
        Assert.Equal(new[] { "go@4" }, r.Log);
    });

    [Fact]
    public void Time_scale_zero_freezes_game_time_waits_but_not_real_time_ones() => gl.Run(h =>
    {
        var r = new SceneObject("t").AddComponent<Runner>();
        IEnumerator Game() { yield return new WaitSeconds(0.1f); r.Log.Add("game"); }
        IEnumerator Real() { yield return new WaitRealSeconds(0.1f); r.Log.Add("real"); }
        // Set before the waits begin, so no game time passes for them during the first 20 frames.
        Time.TimeScale = 0f;
        r.StartCoroutine(Game());
        r.StartCoroutine(Real());
        r.Invoke(nameof(Runner.Ping), 0.05f);
        // About 0.33 s of real time, well past the 0.1 s wait, while game time stands still.
        // Invoke counts game time too, so Ping stays pending.
        h.RunFrames(20);
        Assert.Equal(new[] { "real" }, r.Log);
        Assert.Equal(0, r.Pings);
        Time.TimeScale = 1f;
        // About 0.17 s of game time, enough for both the 0.05 s call and the 0.1 s wait.
        h.RunFrames(10);
        Assert.Equal("real", r.Log[0]);
        Assert.Contains("game", r.Log);
        Assert.Equal(1, r.Pings);
    });

    [Fact]
    public void A_stopped_routine_keeps_its_place_and_resumes_when_started_again() => gl.Run(h =>
    {
        var r = new SceneObject("s").AddComponent<Runner>();
        int counter = 0;
        IEnumerator Count() { while (true) { counter++; yield return null; } }
        // The position is kept in this enumerator object, so the same instance must be passed to
        // stop and restart. Calling Count() again would give a new routine.
        var routine = Count();
        r.StartCoroutine(routine);        // counter 1
        h.RunFrames(3);                   // 2, 3, 4
        r.StopCoroutine(routine);
        h.RunFrames(5);
        Assert.Equal(4, counter);
        r.StartCoroutine(routine);        // continues: 5 at once, not from the start
        Assert.Equal(5, counter);
        h.RunFrames(2);
        Assert.Equal(7, counter);
    });

    [Fact]
    public void A_routine_stopped_inside_a_nested_one_resumes_the_nested_one() => gl.Run(h =>
    {
        var r = new SceneObject("s").AddComponent<Runner>();
        IEnumerator Inner() { for (int i = 1; i <= 3; i++) { r.Log.Add($"inner{i}"); yield return null; } }
        // While Inner runs, Outer is parked at this yield. A restart has to go on with the parked
        // Inner; advancing Outer instead would log "outer" too early.
        IEnumerator Outer() { yield return Inner(); r.Log.Add("outer"); }
        var routine = Outer();
        r.StartCoroutine(routine);        // inner1
        r.StopCoroutine(routine);
        // The routine is stopped, so these frames add nothing to the log.
        h.RunFrames(2);
        r.StartCoroutine(routine);        // inner2 at once
        h.RunFrames(2);                   // inner3, then outer
        Assert.Equal(new[] { "inner1", "inner2", "inner3", "outer" }, r.Log);
    });

    [Fact]
    public void Deactivating_the_object_stops_its_routines_and_nested_routines_run_inline() => gl.Run(h =>
    {
        var o = new SceneObject("n");
        var r = o.AddComponent<Runner>();
        IEnumerator Inner() { r.Log.Add("inner"); yield return null; r.Log.Add("inner-end"); }
        IEnumerator Outer() { yield return Inner(); r.Log.Add("outer-end"); yield return null; r.Log.Add("never"); }
        r.StartCoroutine(Outer());
        Assert.Equal(new[] { "inner" }, r.Log);
        h.RunFrames(1);
        // When Inner ends, Outer goes on in the same frame, so both entries appear after a single
        // frame.
        Assert.Equal(new[] { "inner", "inner-end", "outer-end" }, r.Log);
        // Outer now waits for the next frame; deactivation drops it, so its last entry is not
        // written.
        o.SetActive(false);
        h.RunFrames(3);
        Assert.DoesNotContain("never", r.Log);
    });

    [Fact]
    public void Invoke_calls_by_name_after_the_delay_and_can_be_cancelled() => gl.Run(h =>
    {
        var r = new SceneObject("i").AddComponent<Runner>();
        r.Invoke(nameof(Runner.Ping), 0.05f);     // due at 0.05 s: frame 3 (0.05 s at 60 fps)
        Assert.True(r.IsInvoking(nameof(Runner.Ping)));
        // Twice the frames needed, which also shows that the call happens once and does not
        // repeat.
        h.RunFrames(6);
        Assert.Equal(new[] { "ping@3" }, r.Log);
        // Due at 0.01 s, so it would fire on the very next frame; without the cancel Pings would
        // become 2.
        r.Invoke(nameof(Runner.Ping), 0.01f);
        r.CancelInvoke(nameof(Runner.Ping));
        h.RunFrames(3);
        Assert.Equal(1, r.Pings);
        // An unknown method name is reported as a warning that names it, not as an exception.
        var warnings = LogCapture.During(Services.LogLevel.Warning, () => r.Invoke("NoSuchMethod", 0f));
        Assert.Contains(warnings, w => w.Contains("NoSuchMethod"));
    });
}
