using Engine.Hosting;
using Xunit;

namespace Engine.Tests.Hosting;

public class FramePacerTests
{
    sealed class FakeClock
    {
        public double Now;
        public double Read() => Now;
    }

    static (FramePacer Pacer, FakeClock Clock) Make(double refreshHz = 60, int fpsCap = 0)
    {
        var clock = new FakeClock();
        return (new FramePacer(clock.Read, refreshHz, fpsCap), clock);
    }

    /// <summary>Runs one frame that takes <paramref name="work"/> seconds, then sleeps as told; returns the wait.</summary>
    static double Frame(FramePacer pacer, FakeClock clock, double work, double oversleep = 0)
    {
        pacer.BeginFrame();
        clock.Now += work;
        double wait = pacer.EndFrame();
        clock.Now += wait + (wait > 0 ? oversleep : 0);
        return wait;
    }

    [Theory]
    [InlineData(60, 0, 1 / 60.0)]
    [InlineData(0, 0, 1 / 60.0)]          // the display did not say: 60
    [InlineData(double.NaN, 0, 1 / 60.0)]
    [InlineData(144, 0, 1 / 144.0)]
    [InlineData(144, 30, 1 / 30.0)]       // a cap below the refresh
    [InlineData(60, 240, 1 / 60.0)]       // a cap above the refresh draws no more than the display shows
    [InlineData(0, 24, 1 / 24.0)]
    public void The_period_follows_the_refresh_rate_and_the_cap(double refreshHz, int fpsCap, double period)
        => Assert.Equal(period, Make(refreshHz, fpsCap).Pacer.PeriodSeconds, 9);

    [Fact]
    public void A_frame_that_finished_early_waits_the_rest_of_the_period()
    {
        var (pacer, clock) = Make();
        Assert.Equal(1 / 60.0 - 0.004, Frame(pacer, clock, 0.004), 9);
        Assert.Equal(1 / 60.0 - 0.010, Frame(pacer, clock, 0.010), 9);
        Assert.Equal(2 / 60.0, clock.Now, 9);
    }

    [Fact]
    public void A_frame_that_overran_does_not_wait_and_the_next_is_not_hurried()
    {
        var (pacer, clock) = Make();
        Frame(pacer, clock, 0.004);
        Assert.Equal(0, Frame(pacer, clock, 0.050));
        // The cadence starts again from the late frame: the next short frame waits its full remainder.
        Assert.Equal(1 / 60.0 - 0.004, Frame(pacer, clock, 0.004), 9);
    }

    [Fact]
    public void A_sleep_that_woke_late_is_made_up_by_the_next_wait()
    {
        var (pacer, clock) = Make();
        Frame(pacer, clock, 0.004, oversleep: 0.0005);
        Assert.Equal(1 / 60.0 - 0.004 - 0.0005, Frame(pacer, clock, 0.004), 9);
        Assert.Equal(2 / 60.0 + 0.0, clock.Now, 9);
        // Over many frames with late wake-ups the rate stays the display's.
        for (int i = 0; i < 598; i++) Frame(pacer, clock, 0.003, oversleep: 0.0003);
        Assert.InRange(clock.Now, 10.0 - 0.001, 10.0 + 0.001);
    }

    [Fact]
    public void A_swap_that_waited_for_the_display_gets_no_extra_wait()
    {
        // Vsync blocks at a rate a little above what the display reported: the frames, swap included,
        // take the whole period, and the pacer must not add its own wait on top of the display's.
        var (pacer, clock) = Make(60);
        for (int i = 0; i < 100; i++) Assert.Equal(0, Frame(pacer, clock, 1 / 60.05));
    }

    [Fact]
    public void A_hidden_window_draws_nothing_and_starts_a_fresh_cadence_when_shown()
    {
        var (pacer, clock) = Make();
        Assert.True(pacer.ShouldDraw);
        Frame(pacer, clock, 0.004);
        pacer.Visible = false;
        Assert.False(pacer.ShouldDraw);
        Assert.InRange(FramePacer.HiddenWaitSeconds, 0.01, 0.25);   // events are still looked at several times a second
        clock.Now += 30;
        pacer.Visible = true;
        Assert.True(pacer.ShouldDraw);
        Assert.Equal(1 / 60.0 - 0.004, Frame(pacer, clock, 0.004), 9);
    }
}
