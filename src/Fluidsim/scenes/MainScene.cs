using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Scene;
using fluidsim.Simulation;

namespace fluidsim;

/// <summary>The main scene: a camera, the screen quad and the fluid.</summary>
public static class MainScene
{
    public const string Name = "main";

    public static void Build()
    {
        // The starter comes first so that its start runs before the fluid's first frame.
        var start = new SceneObject("SimulationStart").AddComponent<SimulationStart>();
        var sim = BuildSimulation();
        ApplyStartLook(sim);
        DyeAndAutoScene.Add(sim);
        start.fluidSim = sim;
    }

    /// <summary>The camera, the quad and a <see cref="FluidSim"/> with its passes, at the simulation's own defaults.</summary>
    public static FluidSim BuildSimulation()
    {
        var camObject = new SceneObject("Main Camera");
        camObject.Transform.Position = new Vector3(0, 0, -10);
        var cam = camObject.AddComponent<Camera>();
        cam.fieldOfView = 60f;
        cam.aspect = Screen.Width / (float)Screen.Height;
        cam.backgroundColor = Color.Black;

        var quad = new SceneObject("FluidQuad").AddComponent<MeshRenderer>();

        var sim = new SceneObject("FluidSim").AddComponent<FluidSim>();
        FluidPasses.Assign(sim);
        sim.meshFilter = quad;
        sim.renderMaterial = quad.SharedMaterial;
        return sim;
    }

    /// <summary>
    /// The parameters the fluid starts with until parameter profiles exist: strong enough force that a
    /// drag visibly stirs, and dissipations that let the dye linger for a few seconds.
    /// </summary>
    static void ApplyStartLook(FluidSim sim)
    {
        sim.m_forceScale = new Vector2(0.5f, 0.5f);
        sim.COLORFUL = true;
        sim.DENSITY_DISSIPATION = 0.985f;
        sim.VELOCITY_DISSIPATION = 0.99f;
        sim.PRESSURE_DISSIPATION = 0.8f;
        sim.CURL = 30;
    }
}

/// <summary>Allocates the fluid's targets when the scene starts, so that the per-frame update runs.</summary>
public sealed class SimulationStart : Component
{
    public FluidSim? fluidSim;

    protected override void Start()
    {
        fluidSim?.ResetParameter();
        fluidSim?.StartFluidsAnimation();
    }
}
