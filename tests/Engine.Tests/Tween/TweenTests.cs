/*
 * Starts tweens on the shared host, runs a counted number of frames and compares the values with
 * ones worked out by hand; at 1/60 s per frame, 60 frames make one second. Single value tweens
 * come first, then stopping, time scale, paths, interface targets, sequences and the toast built
 * on top of them. Tweens, interface and time scale are static state that outlives a test, so the
 * tests clean up around their work and set the time scale back to 1.
 */
using System.Numerics;
using Engine.Scene;
using Engine.Tween;
using Engine.UI;
using TestSupport;
using Xunit;

namespace Engine.Tests.Tween;

/// <summary>Tweens run in the frame; the shared host steps 1/60 s per frame.</summary>
[Collection("GL")]
public class TweenTests(GlHost gl)
{
    const float Frame = 1f / 60f;

    /// <summary>
    /// Called at the start as well as the end of a test, because a failed assertion skips the
    /// closing call and would leave tweens running into the next test.
    /// </summary>
    static void Clean() { Tweens.Reset(); UISystem.Reset(); }

    /// <summary>
    /// With t as the share of the second that has passed, OutQuad gives 1 - (1 - t)², so 30 frames
    /// reach 0.75 of 10. InOutQuad gives 2t² in its first half, so 15 frames reach 0.125 of 10, or
    /// 1.25. The 90-frame case runs past the end: the value must hold at 10 and completion must not
    /// fire again.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 15, 2.5f)]
    [InlineData(Ease.Linear, 30, 5f)]
    [InlineData(Ease.OutQuad, 30, 7.5f)]
    [InlineData(Ease.InQuad, 30, 2.5f)]
    [InlineData(Ease.InOutQuad, 15, 1.25f)]
    [InlineData(Ease.OutQuad, 60, 10f)]
    [InlineData(Ease.OutQuad, 90, 10f)]
    public void Value_tween_follows_its_easing_over_game_time(Ease ease, int frames, float expected) => gl.Run(h =>
    {
        Clean();
        float seen = -1f;
        int completions = 0;
        var t = Tweens.Value(0f, 10f, 1f, v => seen = v).SetEase(ease).OnComplete(() => completions++);
        h.RunFrames(frames);
        Assert.Equal(expected, seen, 3);
        Assert.Equal(frames >= 60 ? 1 : 0, completions);
        Assert.Equal(frames >= 60, t.IsComplete);
        Clean();
    });

    [Fact]
    public void The_default_easing_is_ease_out_quad() => gl.Run(h =>
    {
        Clean();
        Assert.Equal(Ease.OutQuad, Tweens.Value(0, 1, 1, _ => { }).Ease);
        Assert.Equal(Ease.OutQuad, Tweens.DefaultEase);
        Clean();
    });

    /// <summary>
    /// Runs a given action inside the frame's update, once, and then forgets it. This lets a test
    /// start tweens in the middle of a frame instead of between frames.
    /// </summary>
    sealed class Starter : Component
    {
        public Action? OnUpdate;
        protected internal override void Update() { OnUpdate?.Invoke(); OnUpdate = null; }
    }

    [Fact]
    public void A_tween_started_in_a_frame_shows_its_start_there_and_a_zero_length_one_ends_there() => gl.Run(h =>
    {
        Clean();
        var probe = new SceneObject("probe").AddComponent<Starter>();
        float seen = -1f, instant = -1f;
        bool instantDone = false;
        probe.OnUpdate = () =>
        {
            Tweens.Value(3f, 9f, 1f, v => seen = v);
            Tweens.Value(0f, 4f, 0f, v => instant = v).OnComplete(() => instantDone = true);
        };
        h.RunFrames(1);
        // Exactly 3, not a little more: the frame in which the tween starts counts no time towards
        // it. The zero-length tween has nothing to wait for, so it shows its end value and
        // completes in that same frame.
        Assert.Equal(3f, seen);
        Assert.Equal(4f, instant);
        Assert.True(instantDone);
        Clean();
    });

    [Fact]
    public void Stopping_leaves_the_value_and_skips_completion_unless_asked_to_complete() => gl.Run(h =>
    {
        Clean();
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b").Transform;
        var done = new List<string>();
        float va = 0, vb = 0, vc = 0;
        var single = Tweens.Value(0, 10, 1, v => va = v).SetEase(Ease.Linear).OnComplete(() => done.Add("single"));
        Tweens.Value(0, 10, 1, v => vb = v).SetTag("menu").OnComplete(() => done.Add("tagged"));
        Tweens.Move(a, new Vector3(10, 0, 0), 1).OnComplete(() => done.Add("a"));
        Tweens.Move(a, new Vector3(0, 10, 0), 1).SetDelay(0.5f).OnComplete(() => done.Add("a2"));
        Tweens.Move(b, new Vector3(5, 5, 5), 1).OnComplete(() => done.Add("b"));
        var completed = Tweens.Value(0, 10, 1, v => vc = v).OnComplete(() => done.Add("completed"));
        // Half a second, so the one-second tweens are midway; the linear one stands at 5.
        h.RunFrames(30);
        single.Stop();
        Assert.Equal(1, Tweens.StopTag("menu"));
        // Both moves of a are counted, including the one that was given a delay of half a second.
        Assert.Equal(2, Tweens.StopTarget(a));
        // Completing jumps to the end value 10 and runs the callback at once, which is why
        // "completed" stands before "b" in the list; b needs 30 more frames.
        completed.Stop(complete: true);
        var aAt = a.Position;
        float vaAt = va, vbAt = vb;
        h.RunFrames(60);
        Assert.Equal(new[] { "completed", "b" }, done);
        Assert.Equal(5f, vaAt, 3);
        // The 60 extra frames would have finished the stopped tweens, so unchanged values show
        // that they really stopped.
        Assert.Equal((vaAt, vbAt, aAt), (va, vb, a.Position));
        Assert.Equal(10f, vc);
        Assert.Equal(new Vector3(5, 5, 5), b.Position);
        Assert.Equal(0, Tweens.StopTarget(b));                  // finished tweens are gone
        Clean();
    });

    [Fact]
    public void Time_scale_zero_freezes_game_time_tweens_but_not_real_time_ones() => gl.Run(h =>
    {
        Clean();
        float game = 0, real = 0;
        Tweens.Value(0, 1, 1, v => game = v).SetEase(Ease.Linear);
        Tweens.Value(0, 1, 1, v => real = v).SetEase(Ease.Linear).SetRealTime();
        h.RunFrames(12);
        Time.TimeScale = 0f;
        h.RunFrames(24);
        // The game clock counted 12 frames, 0.2 s, while real time counted all 36, 0.6 s. After
        // the scale returns to 1, 12 more frames bring game time to 0.4, so the frozen tween
        // continues where it stood and does not catch up.
        Assert.Equal(0.2f, game, 3);
        Assert.Equal(0.6f, real, 3);
        Time.TimeScale = 1f;
        h.RunFrames(12);
        Assert.Equal(0.4f, game, 3);
        Clean();
    });

    [Fact]
    public void Path_tween_passes_every_waypoint_in_order_along_straight_segments() => gl.Run(h =>
    {
        Clean();
        var p = new SceneObject("point").Transform;
        p.Position = new Vector3(0, 0, 0);
        var waypoints = new[] { new Vector3(100, 0, 0), new Vector3(100, 100, 0), new Vector3(0, 100, 50), new Vector3(0, 0, 50) };
        var trail = new List<Vector3>();
        bool done = false;
        // The position is recorded after each update, so the trail holds what the object really
        // showed and not what PointAt computes.
        var tween = Tweens.Path(p, waypoints, 1f).SetEase(Ease.Linear).OnUpdate(() => trail.Add(p.Position)).OnComplete(() => done = true);
        Assert.Equal(10, tween.Resolution);
        h.RunFrames(61);
        Assert.True(done);
        Assert.Equal(waypoints[^1], p.Position);
        // Every sample lies on one of the segments, and the samples visit the segments in order.
        var points = new List<Vector3> { Vector3.Zero };
        points.AddRange(waypoints);
        // The index only moves forward. A sample that went back to an earlier segment would match
        // none of the remaining ones and run the index off the end.
        int segment = 0;
        foreach (var q in trail)
        {
            while (segment < points.Count - 1 && DistanceToSegment(q, points[segment], points[segment + 1]) > 1e-3f) segment++;
            Assert.True(segment < points.Count - 1, $"{q} is off the path or out of order");
        }
        // Five points make four segments, numbered 0 to 3, so ending at 3 shows that the trail
        // reached the last one.
        Assert.Equal(points.Count - 2, segment);
        // Constant speed: the share of time to reach a waypoint is its share of the path's length.
        float total = 100f + 100f + MathF.Sqrt(100f * 100f + 50f * 50f) + 100f;
        // PointAt takes a share of the whole path, here about 411.8 long. A share of 150 / total
        // therefore lies 150 units along: the first 100 along x, then 50 up the second segment.
        Assert.True(Vector3.Distance(waypoints[0], tween.PointAt(100f / total)) < 1e-3f);
        Assert.True(Vector3.Distance(waypoints[1], tween.PointAt(200f / total)) < 1e-3f);
        Assert.True(Vector3.Distance(new Vector3(100, 50, 0), tween.PointAt(150f / total)) < 1e-3f);
        Clean();
    });

    /// <summary>
    /// Projects q onto the line through a and b and clamps the share to 0..1, so a point beyond an
    /// end is measured to that end. For q = (50, 0, 0) between (0, 0, 0) and (100, 0, 0) the share
    /// is 5000 / 10000 = 0.5 and the distance 0. The ends must differ, or the division is by zero.
    /// </summary>
    static float DistanceToSegment(Vector3 q, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector3.Dot(q - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector3.Distance(q, a + ab * t);
    }

    [Fact]
    public void Rectangle_moves_and_group_fades_start_from_the_current_value() => gl.Run(h =>
    {
        Clean();
        var canvas = UIFactory.CreateCanvas();
        var rt = UIFactory.CreateRect(canvas.Transform, "content", new Vector2(100, 100));
        rt.anchoredPosition = new Vector2(40, 0);
        var group = rt.SceneObject.AddComponent<CanvasGroup>();
        group.alpha = 0.2f;
        Tweens.MoveAnchored(rt, new Vector3(-300, 0, 0), 0.2f).SetEase(Ease.Linear);
        Tweens.Fade(group, 1f, 0.2f).SetEase(Ease.Linear);
        h.RunFrames(6);
        // Six frames are 0.1 s, half the duration: from 40 halfway to -300 is -130, and from 0.2
        // halfway to 1 is 0.6.
        Assert.Equal(40 + (-340) * 0.5f, rt.anchoredPosition.X, 2);
        Assert.Equal(0.6f, group.alpha, 3);
        h.RunFrames(6);
        Assert.Equal(new Vector3(-300, 0, 0), rt.anchoredPosition3D);
        Assert.Equal(1f, group.alpha);

        World.DestroyImmediate(rt.SceneObject);                    // a tween whose target is gone stops quietly
        bool completed = false;
        var rt2 = UIFactory.CreateRect(canvas.Transform, "other", Vector2.One);
        Tweens.MoveAnchored(rt2, new Vector2(1, 1), 1f).OnComplete(() => completed = true);
        World.DestroyImmediate(rt2.SceneObject);
        // More than the 60 frames the move would have needed, so a missing completion is not
        // merely a late one.
        h.RunFrames(70);
        Assert.False(completed);
        Assert.Equal(0, Tweens.PlayingCount);
        Clean();
    });

    [Fact]
    public void Sequence_runs_members_one_after_another_with_intervals_and_stops_as_a_whole() => gl.Run(h =>
    {
        Clean();
        var log = new List<string>();
        float a = 0, b = 0;
        var seq = Tweens.Sequence()
            .Append(Tweens.Value(0, 1, 0.25f, v => a = v).SetEase(Ease.Linear))
            .AppendCallback(() => log.Add("mid"))
            .AppendInterval(0.25f)
            .Append(Tweens.Value(0, 1, 0.25f, v => b = v).SetEase(Ease.Linear))
            .OnComplete(() => log.Add("end"));
        // The callback takes no time: 0.25 + 0.25 + 0.25.
        Assert.Equal(0.75f, seq.Duration, 5);
        h.RunFrames(15);
        // At frame 15 the first member is done and the callback has run, but b has not been
        // written, not even with its start value.
        Assert.Equal((1f, 0f), (a, b));
        Assert.Equal(new[] { "mid" }, log);
        h.RunFrames(15);
        Assert.Equal(0f, b, 4);
        h.RunFrames(8);
        // Eight of the second tween's 15 frames have passed, so b is about 0.533.
        Assert.InRange(b, 0.5f, 0.6f);
        seq.Stop();
        h.RunFrames(30);
        Assert.InRange(b, 0.5f, 0.6f);
        Assert.Equal(new[] { "mid" }, log);
        Assert.Equal(0, Tweens.PlayingCount);
        Clean();
    });

    [Fact]
    public void Toast_fades_in_holds_and_out_on_real_time_and_a_new_text_restarts_it() => gl.Run(h =>
    {
        Clean();
        var canvas = UIFactory.CreateCanvas();
        var toast = UIFactory.CreateToast(canvas.Transform);
        var group = toast.canvasGroup!;
        Time.TimeScale = 0f;                                       // toasts ignore the game clock
        toast.Show("first");
        h.RunFrames(12);                                           // 0.2 s: fully in
        Assert.Equal(1f, group.alpha, 3);
        Assert.Equal("first", toast.label!.text);
        h.RunFrames(30);                                           // 0.7 s: holding
        Assert.Equal(1f, group.alpha, 3);
        toast.Show("second");                                      // cut off: back to 0, fading in again
        Assert.Equal(0f, group.alpha);
        Assert.Equal("second", toast.label.text);
        h.RunFrames(6);
        // Halfway through the fade-in; an alpha carried over from the first text would still be 1
        // and fail the upper bound.
        Assert.InRange(group.alpha, 0.5f, 0.99f);
        h.RunFrames(6 + 48 + 6);                                   // in 0.2 + hold 0.8 + half the fade out
        Assert.InRange(group.alpha, 0.01f, 0.99f);
        // Now 73 frames since the restart, one past the 72 that 0.2 + 0.8 + 0.2 s take.
        h.RunFrames(7);
        Assert.Equal(0f, group.alpha);
        Assert.False(toast.IsShowing);
        Assert.Equal(0, Tweens.PlayingCount);
        Time.TimeScale = 1f;
        Clean();
    });
}
