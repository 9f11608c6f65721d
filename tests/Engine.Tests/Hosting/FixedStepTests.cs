/*
 * Tests the step clock that turns frame times into whole simulation steps, and the frame-rate
 * floor that lowers a level when frames keep overrunning. The step clock holds no time source, so
 * its tests just pass in frame lengths. The floor reads time through a delegate, so its tests hand
 * it a FakeClock and move that by hand. RunFor drives both together: it moves the clock on first
 * and then reports the frame, and the floor sees the time at the frame's end.
 */
using Engine.Hosting;
using Xunit;

namespace Engine.Tests.Hosting;

public class FixedStepClockTests
{
    [Theory]
    [InlineData(1 / 60f, 600, 600)]     // one step a frame at the display's 60 Hz, never 0 then 2
    [InlineData(1 / 30f, 300, 600)]     // --fps 30: two steps a frame
    [InlineData(1 / 144f, 1440, 600)]   // 144 Hz: steps on some frames only
    [InlineData(1 / 50f, 500, 600)]
    public void Ten_seconds_give_600_steps_at_any_frame_rate(float frame, int frames, int steps)
    {
        var clock = new FixedStepClock(60);
        // The total shows that no time is lost over the run, and the largest single count shows
        // that steps are spread evenly and not bunched.
        int total = 0, most = 0;
        for (int i = 0; i < frames; i++)
        {
            int n = clock.Advance(frame);
            total += n;
            most = Math.Max(most, n);
        }
        Assert.InRange(total, steps - 1, steps);
        // At 1/50 s a frame is worth 1.2 steps, so the most is 2. At 1/30 s it is worth 2, and
        // taking off 1e-3 keeps a float rounded slightly above 2 from being raised to 3.
        Assert.Equal(frame <= 1 / 60f ? 1 : (int)Math.Ceiling(frame * 60 - 1e-3), most);
    }

    [Fact]
    public void At_60_Hz_every_frame_takes_exactly_one_step()
    {
        var clock = new FixedStepClock(60);
        for (int i = 0; i < 10000; i++) Assert.Equal(1, clock.Advance(1 / 60f));
    }

    [Fact]
    public void A_stalled_frame_takes_at_most_the_cap_and_owes_nothing_after()
    {
        var clock = new FixedStepClock(60, mostStepsPerFrame: 4);
        // Two seconds are worth 120 steps at 60 Hz, but the cap gives 4. The other 116 are
        // dropped, so the next ordinary frame gives 1 and not another 4.
        Assert.Equal(4, clock.Advance(2.0));
        Assert.Equal(1, clock.Advance(1 / 60f));
        Assert.Equal(0, clock.Advance(0));
        Assert.Equal(0, clock.Advance(-1));
    }
}

public class FrameRateFloorTests
{
    sealed class FakeClock { public double Now; public double Read() => Now; }

    /// <summary>
    /// A frame lasts the longer of its work and its period, as it would with a pacer waiting out
    /// the remainder. The result tells whether any frame in the span stepped down.
    /// </summary>
    static bool RunFor(FrameRateFloor floor, FakeClock clock, double seconds, double work, double period = 1 / 60.0)
    {
        bool stepped = false;
        double end = clock.Now + seconds;
        while (clock.Now < end)
        {
            clock.Now += Math.Max(work, period);
            stepped |= floor.AfterFrame(work, period);
        }
        return stepped;
    }

    [Fact]
    public void Each_second_of_overruns_steps_down_one_level_down_to_the_last()
    {
        var clock = new FakeClock();
        var floor = new FrameRateFloor(clock.Read);
        // Half a second of 25 ms frames is too short to step down; the 0.6 s that follow carry the
        // same run past one second.
        Assert.False(RunFor(floor, clock, 0.5, 0.025));
        Assert.Equal(0, floor.Level);
        Assert.True(RunFor(floor, clock, 0.6, 0.025));
        Assert.Equal(1, floor.Level);
        for (int level = 2; level <= FrameRateFloor.MostLevels; level++)
        {
            Assert.True(RunFor(floor, clock, 1.05, 0.025));
            Assert.Equal(level, floor.Level);
        }
        // Already at the lowest level: no further step, whatever comes.
        Assert.False(RunFor(floor, clock, 5, 0.05));
        Assert.Equal(FrameRateFloor.MostLevels, floor.Level);
    }

    [Theory]
    [InlineData(0.010)]     // frames within their period
    [InlineData(0.0166)]
    public void Frames_that_keep_their_period_never_step_down(double work)
    {
        var clock = new FakeClock();
        var floor = new FrameRateFloor(clock.Read);
        Assert.False(RunFor(floor, clock, 10, work));
        Assert.Equal(0, floor.Level);
    }

    [Fact]
    public void Occasional_overruns_or_a_pause_between_them_do_not_add_up()
    {
        var clock = new FakeClock();
        var floor = new FrameRateFloor(clock.Read);
        for (int i = 0; i < 600; i++)
        {
            clock.Now += 1 / 60.0;
            floor.AfterFrame(i % 3 == 0 ? 0.02 : 0.01, 1 / 60.0);   // one frame in three late
        }
        Assert.Equal(0, floor.Level);
        // The two spans make 1.4 s of overruns, enough to step down if Pause did not end the first
        // run.
        RunFor(floor, clock, 0.7, 0.03);
        floor.Pause();                                            // at rest: the run ends
        RunFor(floor, clock, 0.7, 0.03);
        Assert.Equal(0, floor.Level);
    }
}
