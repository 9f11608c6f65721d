using Engine.Graphics;
using Engine.Hosting;
using Engine.Services;
using fluidsim.Simulation;
using Fluidsim.Tests.Sim;
using TestSupport;
using Xunit;

namespace Fluidsim.Tests.Reliability;

/// <summary>Render targets the driver will not allocate: released, one error with the sizes, and a smaller resolution that runs.</summary>
[Collection("GL")]
public class TargetFallbackTests(GlHost gl)
{
    // A screen 1000 times taller than wide: a grid resolution of 20 asks for 20x20000 targets, beyond
    // any driver's texture size limit, while 10 (10x10000) is small and fine. (The dye follows the
    // screen's pixels, so it fits whatever its resolution.)
    static FluidSim StartTall(HeadlessHost h, int shippedSim, List<string> errors)
    {
        using var log = new LogCapture();
        try
        {
            return SimFixture.Start(h, 1, 1000, sim =>
            {
                (sim.SIM_RESOLUTION, sim.DYE_RESOLUTION, sim.BLOOM_RESOLUTION, sim.BLOOM_ITERATIONS) = (20, 4, 4, 1);
                sim.fluidParameters = FluidParametersController.Instance.fluidParameters = new FluidParameters
                    { simResolution = shippedSim, dyeResolution = 4, bloomResolution = 4 };
            });
        }
        finally { errors.AddRange(log.At(LogLevel.Error)); }
    }

    [Fact]
    public void Targets_the_driver_refuses_are_released_and_the_largest_resolution_that_allocates_is_used() => gl.Run(h =>
    {
        var errors = new List<string>();
        var sim = StartTall(h, shippedSim: 2, errors);

        var line = Assert.Single(errors);
        Assert.Contains("the grid targets of resolution 20 (20x20000) could not be allocated (InvalidValue)", line);
        Assert.Contains("fell back to grid 10 (10x10000), dye 4 (1x1000), bloom 4", line);
        Assert.Equal(10, sim.SIM_RESOLUTION);
        Assert.All(new[] { sim.velocity![0], sim.velocity[1], sim.pressure![0], sim.divergence!, sim.curl! },
            t => Assert.Equal((10, 10000), (t.Width, t.Height)));

        // Nothing of the refused attempt is left: a rebuild at the same resolution holds as many GL objects.
        int live = GraphicsDevice.LiveObjectCount;
        sim.ResetParameter();
        Assert.Equal(live, GraphicsDevice.LiveObjectCount);

        // The fluid runs on the new targets: a splat of velocity lands, and the solver's frames draw.
        SimFixture.SplatVelocity(sim, 0.5f, 500f, 50f, 0f);
        Assert.True(new SimFixture.Field(sim.velocity![0]).Sum(0) > 0);
        h.RunFrames(3);
        Assert.Equal(Silk.NET.OpenGL.GLEnum.NoError, GraphicsDevice.GL.GetError());
    });

    [Fact]
    public void When_even_the_shipped_resolution_is_refused_the_fluid_is_not_drawn_and_nothing_fails() => gl.Run(h =>
    {
        var errors = new List<string>();
        var sim = StartTall(h, shippedSim: 20, errors);

        var line = Assert.Single(errors);
        Assert.Contains("(20x20000) could not be allocated", line);
        Assert.Contains("the fluid is not drawn", line);
        Assert.Null(sim.velocity);
        Assert.Null(sim.renderTexture);
        h.RunFrames(3);
    });
}
