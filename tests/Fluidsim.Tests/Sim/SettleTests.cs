/*
 * Compares the simulation's PictureSettled flag with the dye read back from the GPU. Each test
 * drags a finger to lay dye, then runs frames or changes a setting and checks that the flag turns
 * true only when nothing is left to fade and no input or automatic mode can add more.
 * DyeFade.StepsToClear bounds how many frames the fading may take.
 */
using System.Numerics;
using fluidsim.Simulation;
using TestSupport;
using Xunit;

namespace Fluidsim.Tests.Sim;

/// <summary>Whether the fluid's picture can still change, against the dye read back from the GPU.</summary>
[Collection("GL")]
public class SettleTests(GlHost gl)
{
    static float Brightest(FluidSim sim)
    {
        var dye = new SimFixture.Field(sim.density![0]);
        float most = 0;
        // Every fourth value is alpha, which is skipped because it says nothing about remaining
        // colour.
        for (int i = 0; i < dye.Data.Length; i++) if (i % 4 != 3) most = MathF.Max(most, dye.Data[i]);
        return most;
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(0.97f)]
    [InlineData(0.999f)]   // the slowest fade still reaches zero: one 8-bit step a step
    public void The_picture_settles_once_the_dye_is_all_zero_and_not_before(float dissipation) => gl.Run(h =>
    {
        var sim = SimFixture.Start(h, 64, 64, s => { s.SIM_RESOLUTION = 32; s.DYE_RESOLUTION = 64; s.DENSITY_DISSIPATION = dissipation; });
        SimFixture.Drag(h, new Vector2(10, 10), new Vector2(50, 40), 8);
        Assert.False(sim.PictureSettled);
        Assert.True(Brightest(sim) > 0);
        int frames = 0;
        // The cap of 400 frames turns a picture that never settles into a failed assertion instead
        // of an endless loop.
        while (!sim.PictureSettled && frames < 400) { h.RunFrames(1); frames++; }
        Assert.True(sim.PictureSettled, "never settled");
        Assert.InRange(frames, 1, DyeFade.StepsToClear + 1);
        Assert.Equal(0f, Brightest(sim));
    });

    [Fact]
    public void A_dye_that_does_not_fade_never_settles_and_a_held_finger_or_automatic_mode_keep_it_awake() => gl.Run(h =>
    {
        var sim = SimFixture.Start(h, 64, 64, s => { s.SIM_RESOLUTION = 32; s.DYE_RESOLUTION = 64; s.DENSITY_DISSIPATION = 1f; });
        SimFixture.Drag(h, new Vector2(10, 10), new Vector2(50, 40), 8);
        h.RunFrames(DyeFade.StepsToClear + 20);
        Assert.False(sim.PictureSettled);
        Assert.True(Brightest(sim) > 0);

        // The same dye that outlasted the wait above must now clear, which shows that the
        // dissipation alone kept the picture awake.
        sim.DENSITY_DISSIPATION = 0.5f;
        h.RunFrames(DyeFade.StepsToClear + 1);
        Assert.True(sim.PictureSettled);

        SimFixture.Down(0, 30, 30);
        h.RunFrames(3);
        Assert.False(sim.PictureSettled);
        SimFixture.Up(0, 30, 30);
        h.RunFrames(DyeFade.StepsToClear + 1);
        Assert.True(sim.PictureSettled);

        sim.autoFluid = true;
        // No frame runs after the switch is set, so the flag has to take automatic mode into
        // account at the moment it is read.
        Assert.False(sim.PictureSettled);
    });

    [Fact]
    public void Rebuilt_targets_are_settled() => gl.Run(h =>
    {
        var sim = SimFixture.Start(h, 64, 64, s => { s.SIM_RESOLUTION = 32; s.DYE_RESOLUTION = 64; });
        SimFixture.Drag(h, new Vector2(10, 10), new Vector2(50, 40), 4);
        Assert.False(sim.PictureSettled);
        // The reset empties the dye itself, so the flag is true at once without any fading frames.
        sim.ResetParameter();
        Assert.True(sim.PictureSettled);
        Assert.Equal(0f, Brightest(sim));
    });
}
