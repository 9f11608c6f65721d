/*
 * Checks how FluidSim.Instance resolves: it creates an object when the scene has no simulation,
 * returns the existing one when there is one, and throws and logs an error when there are two.
 */
using Engine.Scene;
using Engine.Services;
using fluidsim.Simulation;
using TestSupport;
using Xunit;

namespace Fluidsim.Tests.Sim;

[Collection("GL")]
public class InstanceTests(GlHost gl)
{
    [Fact]
    public void The_single_instance_is_the_scene_s_simulation_or_a_new_one_named_after_the_type() => gl.Run(h =>
    {
        Assert.False(FluidSim.IsAwake);
        var made = FluidSim.Instance;
        Assert.Equal("fluidsim.Simulation.FluidSim", made.SceneObject.Name);
        Assert.Same(made, FluidSim.Instance);
        // Destruction takes effect at once, so the second half begins with no instance and
        // Instance has to find the one the scene built.
        World.DestroyImmediate(made.SceneObject);
        Assert.False(FluidSim.IsAwake);

        var sim = SimFixture.Start(h);
        Assert.Same(sim, FluidSim.Instance);
    });

    [Fact]
    public void Two_simulations_in_the_scene_are_a_configuration_error() => gl.Run(h =>
    {
        new SceneObject("a").AddComponent<FluidSim>();
        new SceneObject("b").AddComponent<FluidSim>();
        Exception? e = null;
        var errors = LogCapture.During(LogLevel.Error, () => e = Assert.ThrowsAny<Exception>(() => FluidSim.Instance));
        Assert.Equal("Too many (2) prefab singletons of type: FluidSim", e!.Message);
        Assert.Equal(new[] { "Singleton: there are 2 of FluidSim" }, errors);
    });
}
