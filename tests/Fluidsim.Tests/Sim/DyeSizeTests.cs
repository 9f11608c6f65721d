using System.Numerics;
using Engine.Graphics;
using fluidsim.Simulation;
using TestSupport;
using Xunit;

namespace Fluidsim.Tests.Sim;

public class DyeSizeRuleTests
{
    [Theory]
    [InlineData(1024, 540, 960, 16384, 540, 960)]      // Quality above the window: the window's pixels
    [InlineData(512, 540, 960, 16384, 512, 910)]       // below: the Quality
    [InlineData(1024, 1080, 1920, 16384, 1024, 1820)]  // the bench's screen keeps its dye
    [InlineData(2048, 1920, 1080, 16384, 1920, 1080)]
    [InlineData(256, 1280, 1024, 16384, 320, 256)]
    [InlineData(1024, 1600, 80, 16384, 1600, 80)]      // aspect 20: fits once capped to the short side
    [InlineData(1024, 1600, 80, 1024, 1024, 80)]       // a longer side beyond the limit is shrunk to it
    [InlineData(64, 20, 2000, 1000, 20, 1000)]
    [InlineData(1 << 20, 64, 64, 16384, 64, 64)]       // any Quality is only a ceiling
    public void Quality_is_a_ceiling_the_short_side_the_cap_and_the_long_side_fits_the_limit(
        int quality, int sw, int sh, int limit, int w, int h)
        => Assert.Equal((w, h), FluidSim.DyeTargetSize(quality, sw, sh, limit));

    [Theory]
    [InlineData(1024, 540, 960, 1, 270, 480)]   // the frame-rate floor's step: half of what the window allowed
    [InlineData(256, 540, 960, 1, 128, 228)]
    [InlineData(1, 540, 960, 1, 1, 2)]
    public void A_step_down_halves_the_shown_resolution(int quality, int sw, int sh, int steps, int w, int h)
        => Assert.Equal((w, h), FluidSim.DyeTargetSize(quality, sw, sh, 16384, steps));
}

[Collection("GL")]
public class DyeSizeTests(GlHost gl)
{
    [Fact]
    public void An_elongated_window_gets_dye_that_fits_and_the_fluid_draws() => gl.Run(h =>
    {
        var sim = SimFixture.Start(h, 1600, 80, s => { s.DYE_RESOLUTION = 1024; s.SIM_RESOLUTION = 32; });
        Assert.Equal((1600, 80), (sim.dyeWidth, sim.dyeHeight));
        Assert.Equal((1600, 80), (sim.renderTexture!.Width, sim.renderTexture.Height));
        SimFixture.Drag(h, new Vector2(200, 40), new Vector2(1400, 40), 6);
        // Drawn on the screen, not only into the dye.
        var screen = Graphics.ReadScreen();
        Assert.Contains(screen.Where((_, i) => i % 4 != 3), b => b > 0);
    });

    [Fact]
    public void A_storm_of_resizes_rebuilds_once_after_it_settles_and_keeps_the_fluid() => gl.Run(h =>
    {
        // Dye that does not fade and no velocity: what the rebuild carries over can be compared.
        var sim = SimFixture.Start(h, 64, 64, s => { s.DYE_RESOLUTION = 1024; s.SIM_RESOLUTION = 32; s.DENSITY_DISSIPATION = 1f; });
        sim.m_forceScale = Vector2.Zero;
        SimFixture.Drag(h, new Vector2(10, 10), new Vector2(50, 50), 6);
        static float MeanColour(SimFixture.Field f) => f.Colour() / (f.Width * f.Height);
        float before = MeanColour(new SimFixture.Field(sim.density![0]));
        var radius = sim.mMouseImpluseRadius = 0.05f;

        var dye = sim.renderTexture;   // (the dye pair swaps every step; the picture's target only at a rebuild)
        int buildsBefore = sim.TargetBuilds;
        int builds = 0;
        for (int i = 0; i < 30; i++)   // a drag of the window's edge: one size a frame
        {
            h.Resize(64 + 2 * i, 64 + i);
            h.RunFrames(1);
            if (!ReferenceEquals(dye, sim.renderTexture)) { builds++; dye = sim.renderTexture; }
        }
        Assert.Equal(0, builds);
        int settle = (int)Math.Ceiling(FluidSim.ResizeSettleSeconds * 60) + 2;
        for (int i = 0; i < settle; i++)
        {
            h.RunFrames(1);
            if (!ReferenceEquals(dye, sim.renderTexture)) { builds++; dye = sim.renderTexture; }
        }
        Assert.Equal(1, builds);
        Assert.Equal(buildsBefore + 1, sim.TargetBuilds);
        Assert.Equal((122, 93), (sim.m_screenWidth, sim.m_screenHeight));
        Assert.Equal(FluidSim.DyeTargetSize(1024, 122, 93, GraphicsLimits.MaxTextureSize), (sim.dyeWidth, sim.dyeHeight));
        Assert.Equal(radius, sim.mMouseImpluseRadius);
        // The dye was carried over, resampled: still there after the rebuild.
        Assert.InRange(MeanColour(new SimFixture.Field(sim.density![0])), 0.8f * before, 1.2f * before);
        Assert.False(sim.PictureSettled);
    });

    [Fact]
    public void The_frame_rate_floor_takes_the_dye_one_step_down_and_back_without_touching_the_setting() => gl.Run(h =>
    {
        var sim = SimFixture.Start(h, 64, 64, s => { s.DYE_RESOLUTION = 64; s.SIM_RESOLUTION = 32; });
        using var log = new LogCapture();
        try
        {
            Engine.Hosting.FrameBudget.Level = 2;
            h.RunFrames(3);
            Assert.Equal((32, 32), (sim.dyeWidth, sim.dyeHeight));
            Assert.Equal(64, sim.DYE_RESOLUTION);
            Assert.Single(log.Lines, l => l.Message.Contains("one step coarser"));
            Assert.Single(log.Lines, l => l.Message.Contains("30 times a second"));
            Engine.Hosting.FrameBudget.Level = 0;
            h.RunFrames(1);
            Assert.Equal((64, 64), (sim.dyeWidth, sim.dyeHeight));
        }
        finally { Engine.Hosting.FrameBudget.Level = 0; }
    });

    [Theory]
    [InlineData(0, 0.0, 1)]            // offscreen and the bench: one step a frame, as always
    [InlineData(0, 1 / 60.0, 1)]
    [InlineData(0, 1 / 144.0, 1)]
    [InlineData(0, 1 / 40.0, 1)]       // 1.5 steps a frame: merging would stall every fourth frame
    [InlineData(0, 1 / 30.0, 2)]       // --fps 30 and the wallpaper: one step a frame, twice as long
    [InlineData(0, 1 / 20.0, 2)]
    [InlineData(1, 1 / 60.0, 2)]       // the floor's first level
    [InlineData(2, 1 / 30.0, 2)]       // never more than two merged
    public void Steps_merge_under_the_floor_or_at_30_frames_a_second_and_fewer(int level, double period, int merged) =>
        Assert.Equal(merged, FluidSim.StepMerge(level, period));
}
