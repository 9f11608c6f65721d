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

    [Theory]
    [InlineData(60, 1 / 60f)]
    [InlineData(30, 1 / 30f)]   // merged steps at a 30-frame display
    public void A_frame_of_one_step_takes_exactly_one_step_every_time(double stepsPerSecond, float frame)
    {
        var clock = new FixedStepClock(stepsPerSecond);
        for (int i = 0; i < 10000; i++) Assert.Equal(1, clock.Advance(frame));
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
    sealed class FakeClock { public double Now, Cpu; public double Read() => Now; public double ReadCpu() => Cpu; }

    /// <summary>
    /// Frames for <paramref name="seconds"/>, each taking <paramref name="work"/> seconds against the period and
    /// costing <paramref name="cores"/> of CPU over its span; the floor's changes in order.
    /// </summary>
    static List<FloorChange> RunFor(FrameRateFloor floor, FakeClock clock, double seconds, Func<int, double> work,
        double period = 1 / 60.0, Func<int, double>? cores = null)
    {
        var changes = new List<FloorChange>();
        double end = clock.Now + seconds;
        while (clock.Now < end)
        {
            double w = work(floor.Level), span = Math.Max(w, period);
            clock.Now += span;
            clock.Cpu += span * (cores?.Invoke(floor.Level) ?? 0);
            var change = floor.AfterFrame(w, period);
            if (change != FloorChange.None) changes.Add(change);
        }
        return changes;
    }

    static List<FloorChange> RunFor(FrameRateFloor floor, FakeClock clock, double seconds, double work, double period = 1 / 60.0) =>
        RunFor(floor, clock, seconds, _ => work, period);

    [Fact]
    public void Each_second_of_overruns_steps_down_one_level_down_to_the_last()
    {
        var clock = new FakeClock();
        var floor = new FrameRateFloor(clock.Read);
        Assert.Empty(RunFor(floor, clock, 0.5, 0.025));
        Assert.Equal(0, floor.Level);
        Assert.Equal([FloorChange.Down], RunFor(floor, clock, 0.6, 0.025));
        Assert.Equal(1, floor.Level);
        for (int level = 2; level <= FrameRateFloor.MostLevels; level++)
        {
            Assert.Equal([FloorChange.Down], RunFor(floor, clock, 1.05, 0.025));
            Assert.Equal(level, floor.Level);
        }
        // Already at the lowest level: no further step, whatever comes.
        Assert.Empty(RunFor(floor, clock, 5, 0.05));
        Assert.Equal(FrameRateFloor.MostLevels, floor.Level);
    }

    [Theory]
    [InlineData(0.010)]     // frames within their period
    [InlineData(0.0166)]
    [InlineData(0.0175)]    // a swap that waits for the display: about one period, now a little over
    public void Frames_that_keep_their_period_never_step_down(double work)
    {
        var clock = new FakeClock();
        var floor = new FrameRateFloor(clock.Read);
        Assert.Empty(RunFor(floor, clock, 10, work));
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
            floor.AfterFrame(i % 3 == 0 ? 0.025 : 0.01, 1 / 60.0);   // one frame in three late
        }
        Assert.Equal(0, floor.Level);
        RunFor(floor, clock, 0.7, 0.03);
        floor.Pause();                                            // at rest: the run ends
        RunFor(floor, clock, 0.7, 0.03);
        Assert.Equal(0, floor.Level);
    }

    [Theory]
    [InlineData(1 / 30.0)]   // --fps 30: frames keep their period easily, the CPU does not
    [InlineData(1 / 60.0)]
    public void Frames_that_cost_more_cpu_than_the_budget_step_down_although_they_keep_their_period(double period)
    {
        var clock = new FakeClock();
        var floor = new FrameRateFloor(clock.Read, clock.ReadCpu, budgetCores: 1);
        // 1.6 cores at full work, each level halves it; the frames themselves take a third of the period.
        var changes = RunFor(floor, clock, 10, _ => period / 3, period, level => 1.6 / (1 << level));
        Assert.Equal([FloorChange.Down], changes);
        Assert.Equal(1, floor.Level);
    }

    [Fact]
    public void Cpu_is_not_judged_without_a_budget()
    {
        var clock = new FakeClock();
        var floor = new FrameRateFloor(clock.Read, clock.ReadCpu, budgetCores: 0);
        Assert.Empty(RunFor(floor, clock, 5, _ => 0.005, 1 / 60.0, _ => 8));
    }

    [Fact]
    public void When_the_work_falls_it_steps_back_up_once_after_the_wait_and_not_while_the_work_stays()
    {
        var clock = new FakeClock();
        var floor = new FrameRateFloor(clock.Read, clock.ReadCpu, budgetCores: 1);
        double scale = 1;   // the window's size: the work follows it
        double Cores(int level) => scale * 1.6 / (1 << level);
        Assert.Equal([FloorChange.Down], RunFor(floor, clock, 3, _ => 0.005, 1 / 60.0, Cores));
        // The same work: the level above would not fit, so it stays down, however long.
        Assert.Empty(RunFor(floor, clock, 60, _ => 0.005, 1 / 60.0, Cores));
        Assert.Equal(1, floor.Level);
        // The window shrinks to a third: 1.6/3 cores at full work fits within the margin.
        scale = 1 / 3.0;
        Assert.Empty(RunFor(floor, clock, FrameRateFloor.UpAfterSeconds - 0.5, _ => 0.005, 1 / 60.0, Cores));
        Assert.Equal([FloorChange.Up], RunFor(floor, clock, 2, _ => 0.005, 1 / 60.0, Cores));
        Assert.Equal(0, floor.Level);
        Assert.Empty(RunFor(floor, clock, 60, _ => 0.005, 1 / 60.0, Cores));
    }

    [Fact]
    public void Overruns_that_end_step_back_up_from_the_frame_time_alone()
    {
        var clock = new FakeClock();
        var floor = new FrameRateFloor(clock.Read);
        double scale = 1;
        double Work(int level) => scale * 0.024 / (1 << level);
        Assert.Equal([FloorChange.Down], RunFor(floor, clock, 1.5, Work));
        Assert.Empty(RunFor(floor, clock, 30, Work));
        scale = 0.4;
        Assert.Equal([FloorChange.Up], RunFor(floor, clock, 5, Work));
        Assert.Empty(RunFor(floor, clock, 30, Work));
    }

    [Fact]
    public void A_step_up_taken_back_doubles_the_wait_before_the_next_so_the_level_cannot_oscillate()
    {
        var clock = new FakeClock();
        var floor = new FrameRateFloor(clock.Read, clock.ReadCpu, budgetCores: 1);
        // Full work costs 1.5 cores; the first level 0.75 until the machine frees up, when it costs
        // 0.3: a step up then looks safe but full work still costs 1.2.
        bool freed = false;
        double Cores(int level) => level == 0 ? (freed ? 1.2 : 1.5) : (freed ? 0.3 : 0.75);
        Assert.Equal([FloorChange.Down], RunFor(floor, clock, 4, _ => 0.005, 1 / 60.0, Cores));
        freed = true;
        var changes = RunFor(floor, clock, 120, _ => 0.005, 1 / 60.0, Cores);
        Assert.Equal([FloorChange.Up, FloorChange.Down], changes);
        Assert.Equal(2 * FrameRateFloor.UpAfterSeconds, floor.UpAfter);
        Assert.Equal(1, floor.Level);
    }
}
