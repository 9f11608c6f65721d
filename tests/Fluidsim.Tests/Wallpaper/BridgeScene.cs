using Engine.Scene;
using Fluidsim.Tests.Panels;
using fluidsim;
using fluidsim.Shop;
using fluidsim.Simulation;
using Tarvel.PanelSystem;

namespace Fluidsim.Tests.Wallpaper;

/// <summary>
/// The main scene's parts the wallpaper switch touches: bootstrap, simulation with colour control and
/// parameter profile, a panel manager with one panel shown from the start, and the bridge.
/// </summary>
internal sealed class BridgeScene
{
    public FluidSim Sim = null!;
    public ColorController Colors = null!;
    public FramePanel Panel = null!;
    public PanelManager Panels = null!;
    public LWPSetup Bridge = null!;
    public FluidParameters Profile = null!;

    /// <summary>Builds and loads the scene; the first frame has not run yet.</summary>
    public static BridgeScene Load(StateGameEnum state = StateGameEnum.Game, string? music = null)
    {
        var s = new BridgeScene();
        Scenes.Register(1, "wallpaper-test", () =>
        {
            var managers = new SceneObject("ManagersCreator").AddComponent<ManagersCreator>();
            managers.curStateGame = state;
            s.Sim = MainScene.BuildSimulation();
            s.Sim.musicAudioClip = music;
            s.Colors = new SceneObject("ColorController").AddComponent<ColorController>();
            s.Colors.database = FluidDatabase.Load(FluidDatabase.DefaultPath);
            s.Sim.colorController = s.Colors;
            var controller = new SceneObject("FluidParametersController").AddComponent<FluidParametersController>();
            controller.fluidSim = s.Sim;
            s.Profile = Shell.ShellScene.DistinctProfile();
            controller.fluidParameters = s.Profile;

            s.Panel = new SceneObject("GamePanel").AddComponent<FramePanel>();
            s.Panel.type = PanelType.Game;
            s.Panels = new SceneObject("Panels").AddComponent<PanelManager>();
            s.Panels.startPanelType = PanelType.Game;
            s.Panels.allPanels = [s.Panel];
            s.Bridge = WallpaperScene.Add(s.Sim, s.Panels);
        });
        Scenes.Load("wallpaper-test");
        return s;
    }
}
