using Engine;
using Engine.Hosting;
using fluidsim.Simulation;
using Fluidsim.Tests.Sim;
using TestSupport;
using Xunit;

namespace Fluidsim.Tests.Colors;

[Collection("GL")]
public class DriverAndDriftTests(GlHost gl)
{
    /// <summary>A fluid whose passes are switched off: only the pointers, colours and the driver matter here.</summary>
    static FluidSim Light(HeadlessHost h, bool allColors = true) => AutoFixture.Start(h, allColors, sim =>
    {
        SimFixture.AllSwitches(sim, false);
        sim.PRESSURE_ITERATIONS = 1;
    });

    /// <summary>Game times at which the one automatic pointer got a new colour, which without drift happens only at a burst.</summary>
    static List<float> BurstTimes(HeadlessHost h, FluidSim sim, float seconds)
    {
        var times = new List<float>();
        Color last = sim.PointerAutoList.Count > 0 ? sim.PointerAutoList[0].color : default;
        AutoFixture.RunSeconds(h, seconds, () =>
        {
            var c = sim.PointerAutoList[0].color;
            if (c != last) times.Add(Time.GameTime);
            last = c;
        });
        return times;
    }

    static FluidSim DriverRunning(HeadlessHost h)
    {
        var sim = Light(h);
        sim.COLORFUL = false; // all colours without drift: a pointer changes colour only when a burst sets it
        sim.amountFluid = 1;
        sim.autoFluid = true;
        sim.StartFluidsAnimation();
        return sim;
    }

    [Fact]
    public void The_driver_bursts_at_once_then_waits_two_to_five_seconds_of_game_time_and_never_while_time_stands() => AutoFixture.Run(gl, h =>
    {
        var sim = DriverRunning(h);
        // Automatic mode at the start hands over to the driver: no start burst.
        Assert.False(sim.startForce);
        Assert.Single(sim.PointerAutoList);
        Assert.True(sim.PointerAutoList[0].down);

        float step = h.FixedStep;
        h.FixedStep = 0.05f;
        try
        {
            var times = BurstTimes(h, sim, 40f);
            Assert.InRange(times.Count, 8, 20);
            float previous = 0f;
            foreach (float t in times)
            {
                Assert.InRange(t - previous, 2f - 1e-3f, 5f + 0.1f);
                previous = t;
            }

            Time.TimeScale = 0f;
            Assert.Empty(BurstTimes(h, sim, 20f));
        }
        finally { h.FixedStep = step; }
    });

    [Fact]
    public void Automatic_mode_switched_off_during_the_wait_stops_the_bursts_until_it_is_on_again() => AutoFixture.Run(gl, h =>
    {
        var sim = DriverRunning(h);
        float step = h.FixedStep;
        h.FixedStep = 0.05f;
        try
        {
            AutoFixture.RunSeconds(h, 0.5f);
            sim.autoFluid = false;
            Assert.Empty(BurstTimes(h, sim, 12f));

            sim.autoFluid = true;
            float on = Time.GameTime;
            var times = BurstTimes(h, sim, 0.2f);
            Assert.InRange(Assert.Single(times) - on, 0f, 0.1f);
        }
        finally { h.FixedStep = step; }
    });

    [Fact]
    public void The_swipe_loop_is_made_once_and_resumes_where_it_was_stopped() => AutoFixture.Run(gl, h =>
    {
        var sim = DriverRunning(h);
        var driver = AutoSwipe.Instance!;
        var loop = driver.swipeRoutine;
        Assert.NotNull(loop);
        float step = h.FixedStep;
        h.FixedStep = 0.05f;
        try
        {
            sim.StopCoroutine(loop!);
            Assert.Empty(BurstTimes(h, sim, 8f));
            // Started again, the same loop carries on: it was stopped in its wait, which it leaves for
            // the next burst at once, and then waits again.
            var colour = sim.PointerAutoList[0].color;
            sim.StartFluidsAnimation();
            Assert.Same(loop, driver.swipeRoutine);
            Assert.NotEqual(colour, sim.PointerAutoList[0].color);
            Assert.Empty(BurstTimes(h, sim, 1.9f));
        }
        finally { h.FixedStep = step; }
    });

    /// <summary>Game times at which the pointer got a new colour target (its fade time went up).</summary>
    static List<float> TargetTimes(HeadlessHost h, pointer p, float seconds)
    {
        var times = new List<float>();
        float last = p.timeLeft;
        AutoFixture.RunSeconds(h, seconds, () =>
        {
            if (p.timeLeft > last) times.Add(Time.GameTime);
            last = p.timeLeft;
        });
        return times;
    }

    [Fact]
    public void Drift_gives_a_touch_pointer_a_new_target_every_second_and_an_automatic_one_every_five() => AutoFixture.Run(gl, h =>
    {
        var sim = Light(h, allColors: false);
        var touch = sim.pointers[0];
        touch.down = true; // a fresh record: no target yet, so it gets one at once
        sim.GetAutoPoint(0);
        sim.SetAutoPoint(0, new System.Numerics.Vector2(10, 10));
        var auto = sim.PointerAutoList[0];

        var touchTimes = new List<float>();
        var autoTimes = new List<float>();
        float lastTouch = touch.timeLeft, lastAuto = auto.timeLeft;
        AutoFixture.RunSeconds(h, 11.5f, () =>
        {
            if (touch.timeLeft > lastTouch) touchTimes.Add(Time.GameTime);
            if (auto.timeLeft > lastAuto) autoTimes.Add(Time.GameTime);
            lastTouch = touch.timeLeft; lastAuto = auto.timeLeft;
        });
        const float frame = AutoFixture.Frame;
        Assert.Equal(12, touchTimes.Count);
        Assert.Equal(frame, touchTimes[0], 1e-4f);
        for (int i = 1; i < touchTimes.Count; i++) Assert.Equal(1f, touchTimes[i] - touchTimes[i - 1], frame * 1.5f);
        // The automatic pointer went down with a one-second target, then drifts in five-second steps.
        Assert.Equal(3, autoTimes.Count);
        Assert.Equal(1f, autoTimes[0], frame * 1.5f);
        Assert.Equal(5f, autoTimes[1] - autoTimes[0], frame * 1.5f);
        Assert.Equal(5f, autoTimes[2] - autoTimes[1], frame * 1.5f);
    });

    [Theory]
    [InlineData(true, false, false)]
    [InlineData(true, true, true)]
    [InlineData(false, false, true)]
    public void Drift_runs_when_colourful_or_in_palette_mode(bool allColors, bool colorful, bool drifts) => AutoFixture.Run(gl, h =>
    {
        var sim = Light(h, allColors);
        sim.COLORFUL = colorful;
        var p = sim.pointers[0];
        p.down = true;
        p.color = new Color(0.5f, 0.5f, 0.5f);
        Assert.Equal(drifts ? 2 : 0, TargetTimes(h, p, 1.1f).Count);
        Assert.Equal(drifts, p.color != new Color(0.5f, 0.5f, 0.5f));
    });

    [Fact]
    public void A_fade_moves_at_an_even_pace_and_arrives_when_its_time_runs_out() => AutoFixture.Run(gl, h =>
    {
        var sim = Light(h);
        h.RunFrames(1); // a frame time to fade by
        var p = new pointer { color = new Color(0, 0, 0), targetColor = new Color(1, 1, 1), timeLeft = 1f };
        for (int i = 0; i < 30; i++) sim.ChangeLerpColor(p);
        Assert.Equal(0.5f, p.color.r, 1e-3f);
        for (int i = 0; i < 30; i++) sim.ChangeLerpColor(p);
        Assert.Equal(1f, p.color.g, 1e-3f);
        // No time left: the fade completes, also when the frame took no time at all.
        var q = new pointer { color = new Color(0, 0, 0), targetColor = new Color(0, 1, 0), timeLeft = 0f };
        Time.TimeScale = 0f;
        h.RunFrames(1);
        sim.ChangeLerpColor(q);
        Assert.Equal(new Color(0, 1, 0), q.color);
    });

    [Fact]
    public void The_own_colour_keeps_its_hue_on_a_retone_in_all_colours_mode_and_takes_a_palette_hue_otherwise() => AutoFixture.Run(gl, h =>
    {
        var sim = Light(h);
        sim.impulseColor = new Color(0, 1, 0);
        sim.S = 0.5f;
        Assert.Equal(Color.HSVToRGB(1 / 3f, 0.5f, 1f), sim.impulseColor);
        sim.ChangeColor();
        Assert.Equal(Color.HSVToRGB(1 / 3f, 0.5f, 1f), sim.impulseColor); // only the target changed
        Assert.Equal(1f, sim.timeLeft);

        sim.colorController!.SetColor(7);
        sim.V = 0.8f;
        Color.RGBToHSV(sim.impulseColor, out float hue, out float s, out float v);
        Assert.InRange(hue * 360f, 191f, 223f);
        Assert.Equal((0.5f, 0.8f), (s, v));
        sim.ChangeColor();
        Assert.Equal(sim.targetColor, sim.impulseColor); // palette mode jumps at once
    });
}
