/*
 * Counts live graphics objects before and after building the passes or running a whole simulation,
 * to show that all programs are released. Only differences are compared, since the device also
 * holds objects that outlive a test.
 */
using Engine.Graphics;
using fluidsim.Simulation;
using TestSupport;
using Xunit;

namespace Fluidsim.Tests.Seams;

[Collection("GL")]
public class PassTableTests(GlHost gl)
{
    [Fact]
    public void The_shipped_passes_compile_the_blur_once_and_release_every_program_together() => gl.Run(_ =>
    {
        int before = GraphicsDevice.LiveObjectCount;
        var set = FluidPasses.Create();
        Assert.Equal(16, set.All.Count);
        Assert.Equal(16, set.All.Distinct().Count());
        // Sixteen separate passes use fifteen shaders, because the blur and its blending variant
        // share one; that is why the live count rises by 15.
        Assert.Equal(15, set.All.Select(m => m.Shader).Distinct().Count());
        Assert.Same(set.bloomBlurShader.Shader, set.bloomBlurBlendShader.Shader);
        Assert.Equal(before + 15, GraphicsDevice.LiveObjectCount);
        set.Dispose();
        Assert.Equal(before, GraphicsDevice.LiveObjectCount);
    });

    [Fact]
    public void The_simulation_releases_its_passes_when_destroyed() => gl.Run(h =>
    {
        void Run()
        {
            var sim = fluidsim.MainScene.BuildSimulation();
            sim.ResetParameter();
            h.RunFrames(2);
            Engine.Scene.World.Clear();
        }
        Run();   // the engine's own programs are made on first use and kept
        int before = GraphicsDevice.LiveObjectCount;
        Run();
        Assert.Equal(before, GraphicsDevice.LiveObjectCount);
    });
}
