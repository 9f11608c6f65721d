/*
 * Checks how the simulation sizes, creates, replaces and keeps its render targets.
 * ResolutionRuleTests needs no GL host, since it only does arithmetic and property access on a
 * bare FluidSim. TargetTests runs on the shared host: it starts a simulation, calls ResetParameter
 * and inspects the textures, the count of live GPU objects and the log. A reset either replaces
 * the targets and releases the old ones, or refuses a bad resolution and leaves the current ones
 * in use.
 */
using System.Numerics;
using Engine.Graphics;
using Engine.Services;
using fluidsim.Simulation;
using TestSupport;
using Xunit;

namespace Fluidsim.Tests.Sim;

public class ResolutionRuleTests
{
    static FluidSim OnScreen(int w, int h) => new() { m_screenWidth = w, m_screenHeight = h };

    [Theory]
    [InlineData(1080, 1920, 128, 128, 228)]
    [InlineData(1080, 1920, 256, 256, 455)]
    [InlineData(1080, 1920, 512, 512, 910)]
    [InlineData(1080, 1920, 1024, 1024, 1820)]
    [InlineData(1920, 1080, 256, 455, 256)]
    [InlineData(700, 700, 300, 300, 300)]
    // 3 × 1.5 = 4.5 exactly: the half goes to the even neighbour, 4 (away from zero would give 5).
    [InlineData(200, 300, 3, 3, 4)]
    [InlineData(300, 200, 3, 4, 3)]
    [InlineData(200, 300, 5, 5, 8)]
    public void Longer_side_follows_the_aspect_rounded_half_to_even(int sw, int sh, int resolution, int w, int h)
    {
        // The shorter side gets the resolution and the longer one is scaled by the aspect: 128 *
        // 1920 / 1080 = 227.6, so 228. The 4.5 and 7.5 rows go to 4 and 8, which rules out both
        // always rounding a half up and always rounding it down.
        Assert.Equal(new Vector2(w, h), OnScreen(sw, sh).getResolution(resolution));
    }

    [Fact]
    public void Radius_maps_the_impulse_radius_range_to_0_1_without_clamping()
    {
        var sim = new FluidSim();
        // The two pairs 0.5 to 0.06 and 2.0 to 0.18 lie on a line that gives 0.02 at 0 and 0.10 at
        // 1, so the second pair is well outside the range and must come back unclamped.
        sim.Radius = 0.5f;
        Assert.Equal(0.06f, sim.mMouseImpluseRadius, 6);
        sim.mMouseImpluseRadius = 0.18f;
        Assert.Equal(2.0f, sim.Radius, 5);

        sim.SetThresholdValue(false);
        Assert.False(sim.UseCurl);
        Assert.False(sim.UseVorticity);
        Assert.False(sim.ThresholdValue);
    }
}

[Collection("GL")]
public class TargetTests(GlHost gl)
{
    [Fact]
    public void Reset_makes_every_target_in_its_size_format_and_filter() => gl.Run(h =>
    {
        var sim = SimFixture.Start(h, 1080, 1920, s => s.mMouseImpluseRadius = 0.05f);
        // The 0.05 set in the configuration does not survive the start: 2.0 is the Radius that
        // belongs to 0.18, the value a reset puts back.
        Assert.Equal(2.0f, sim.Radius, 5);

        void Is(RenderTexture? t, int w, int hh, RenderTextureFormat f, FilterMode filter)
        {
            Assert.NotNull(t);
            Assert.Equal((w, hh, f, filter), (t!.Width, t.Height, t.Format, t.Filter));
        }
        Is(sim.renderTexture, 512, 910, RenderTextureFormat.RGBA8, FilterMode.Bilinear);
        Assert.Same(sim.renderTexture, sim.renderMaterial!.MainTexture);
        foreach (var t in sim.density!) Is(t, 512, 910, RenderTextureFormat.RGBA8, FilterMode.Bilinear);
        foreach (var t in sim.velocity!) Is(t, 128, 228, RenderTextureFormat.RG16F, FilterMode.Bilinear);
        foreach (var t in sim.pressure!) Is(t, 128, 228, RenderTextureFormat.R16F, FilterMode.Point);
        Is(sim.divergence, 128, 228, RenderTextureFormat.R16F, FilterMode.Point);
        Is(sim.curl, 128, 228, RenderTextureFormat.R16F, FilterMode.Point);

        // The bloom format depends on the GPU, so the test makes the same choice between half
        // floats and 8-bit colour before comparing.
        var f = RenderTexture.SupportsFormat(RenderTextureFormat.RGBA16F) ? RenderTextureFormat.RGBA16F : RenderTextureFormat.RGBA8;
        Is(sim.bloom, 256, 455, f, FilterMode.Bilinear);
        // Each level is half the one before with the remainder dropped: 455 gives 227, then 113,
        // 56, 28, 14, 7 and 3. Halving 2 × 3 once more would give 1 × 1, which is not in the list.
        var levels = sim.bloomFramebuffers.Select(t => (t.Width, t.Height)).ToArray();
        Assert.Equal(new[] { (128, 227), (64, 113), (32, 56), (16, 28), (8, 14), (4, 7), (2, 3) }, levels);
        Assert.All(sim.bloomFramebuffers, t => Assert.Equal(f, t.Format));

        // Changing the count alone rebuilds nothing; InitBloomFramebuffers has to run again, and
        // with zero iterations it must leave an empty list.
        sim.BLOOM_ITERATIONS = 0;
        sim.InitBloomFramebuffers();
        Assert.Empty(sim.bloomFramebuffers);
    });

    [Fact]
    public void Resets_release_what_they_replace() => gl.Run(h =>
    {
        var sim = SimFixture.Start(h);
        var old = new[] { sim.renderTexture!, sim.velocity![0], sim.density![1], sim.bloom!, sim.bloomFramebuffers[0] };
        sim.ResetParameter();
        Assert.All(old, t => Assert.True(t.IsReleased));
        // The baseline is taken after one reset, so 200 more must create exactly as many GPU
        // objects as they release.
        int live = GraphicsDevice.LiveObjectCount;
        for (int i = 0; i < 200; i++) sim.ResetParameter();
        Assert.Equal(live, GraphicsDevice.LiveObjectCount);
        h.RunFrames(2);
    });

    [Theory]
    [InlineData("SIM_RESOLUTION", 0)]
    [InlineData("DYE_RESOLUTION", -4)]
    [InlineData("BLOOM_RESOLUTION", 0)]
    public void A_resolution_the_GPU_cannot_hold_is_refused_and_the_fluid_runs_on(string field, int value) => gl.Run(h =>
    {
        var sim = SimFixture.Start(h);
        SimFixture.Down(0, 20, 20);
        h.RunFrames(1);
        var kept = (sim.velocity![0], sim.density![0], sim.bloom, sim.renderTexture);
        // The field is set by name through reflection, so the same name can be looked for in the
        // error line; renaming the field breaks this test at run time, not at compile time.
        typeof(FluidSim).GetField(field)!.SetValue(sim, value);
        var errors = LogCapture.During(LogLevel.Error, sim.ResetParameter);

        var line = Assert.Single(errors);
        Assert.Contains(field, line);
        // The value is formatted with the invariant culture so that the minus sign of -4 does not
        // depend on the machine's settings.
        Assert.Contains(value.ToString(System.Globalization.CultureInfo.InvariantCulture), line);
        Assert.Equal(kept, (sim.velocity![0], sim.density![0], sim.bloom, sim.renderTexture));
        Assert.False(kept.Item1.IsReleased);
        // The pointer pressed before the refused reset moves on, so the following frames have to
        // work with the targets that were kept.
        SimFixture.Move(0, 30, 24);
        h.RunFrames(3);
        Assert.True(new SimFixture.Field(sim.density![0]).Colour() > 0);
    });
}
