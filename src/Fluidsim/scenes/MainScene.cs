using Engine;
using Engine.Graphics;
using Engine.Scene;
using fluidsim.Simulation;
using Tarvel.PanelSystem;

namespace fluidsim;

/// <summary>The main scene: the managers' bootstrap, a camera, the screen quad, the fluid with its colour control, driver and parameter profile.</summary>
public static class MainScene
{
    public const string Name = "main";

    public static void Build()
    {
        // The bootstrap comes first, so the profile store is set up before anything reads it.
        var managers = new SceneObject("ManagersCreator").AddComponent<ManagersCreator>();
        managers.curStateGame = StateGameEnum.Game;
        managers.defaultProfile = DefaultProfile.FromAssets();

        var sim = BuildSimulation();
        sim.musicAudioClip = Path.Combine(AppContext.BaseDirectory, "assets", "music", "ambient.ogg");
        DyeAndAutoScene.Add(sim);
        var panels = MainScenePanels.Build(sim);
        WallpaperScene.Add(sim, panelManager: panels, screen: System.Array.Find(panels.allPanels, p => p is ScreenGame) as ScreenGame);
        AdsBuilder.Build();

        var parameters = new SceneObject("FluidParametersController").AddComponent<FluidParametersController>();
        parameters.fluidSim = sim;
        parameters.fluidParameters = sim.fluidParameters = FluidParameters.FromAssets();
        // --auto starts the fluid in automatic mode for this run even when the saved settings say off.
        sim.autoModeForRun = MainSceneOptions.Current.AutoMode;

        if (Engine.Services.DevBuild.IsOn) DevToolsBuilder.Build(sim);
    }

    /// <summary>The camera, the quad and a <see cref="FluidSim"/> with its passes and its app session, at the simulation's own defaults.</summary>
    public static FluidSim BuildSimulation()
    {
        SceneCamera.Build(Color.Black);

        var quad = new SceneObject("FluidQuad").AddComponent<MeshRenderer>();

        var sim = new SceneObject("FluidSim").AddComponent<FluidSim>();
        sim.session = new SceneObject("FluidSession").AddComponent<FluidSession>();
        FluidPasses.Assign(sim);
        sim.meshFilter = quad;
        sim.renderMaterial = quad.SharedMaterial;
        return sim;
    }
}
