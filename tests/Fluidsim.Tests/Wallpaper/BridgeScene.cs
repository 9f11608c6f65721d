/*
 * Assembles a reduced main scene for the wallpaper tests and hands its parts to them. Load
 * registers a builder under a scene name, loads that scene and returns a BridgeScene whose fields
 * the builder has filled. Tests then send messages or run frames on the host and read the
 * simulation, colours, panels and bridge through those fields.
 */
using Engine.Scene;
using Engine.UI;
using fluidsim;
using fluidsim.Shop;
using fluidsim.Simulation;
using Tarvel.PanelSystem;

namespace Fluidsim.Tests.Wallpaper;

/// <summary>
/// The main scene's parts the wallpaper switch touches: bootstrap, simulation with colour control and
/// parameter profile, a panel manager with the game screen, and the bridge.
/// </summary>
internal sealed class BridgeScene
{
    /// <summary>
    /// Null until the builder in Load has run; get an instance from Load, not from the constructor.
    /// </summary>
    public FluidSim Sim = null!;
    public ColorController Colors = null!;
    public ScreenGame Screen = null!;
    public PanelManager Panels = null!;
    public LWPSetup Bridge = null!;
    public FluidParameters Profile = null!;

    /// <summary>The value the vorticity row's slider shows.</summary>
    public float VorticityRow()
    {
        // Reads the control and not Sim.CURL, so a test can tell whether the row was refreshed
        // after the parameter changed. A CURL of 5 shows as 5 / 50 = 0.1.
        foreach (var row in Screen.fluidSettingElements)
            if (row is FluidSettingSlider slider && slider.settingSlider is SettingSliderVorcity) return slider.ChangeParametrSlider!.value;
        throw new InvalidOperationException("no vorticity row");
    }

    public bool SettingsButtonShown => Screen.settingButton!.SceneObject.ActiveSelf;

    /// <summary>Builds and loads the scene; the first frame has not run yet.</summary>
    public static BridgeScene Load(StateGameEnum state = StateGameEnum.Game, string? music = null, bool withDriver = false)
    {
        var s = new BridgeScene();
        Scenes.Register(1, "wallpaper-test", () =>
        {
            // The managers object comes first and is given its state here, before the parts that
            // follow are added.
            var managers = new SceneObject("ManagersCreator").AddComponent<ManagersCreator>();
            managers.curStateGame = state;
            s.Sim = MainScene.BuildSimulation();
            s.Sim.musicAudioClip = music;
            if (withDriver)
            {
                var driver = new SceneObject("AutoSwipe").AddComponent<AutoSwipe>();
                driver.fluidSim = s.Sim;
                // Both ends of the delay range are equal, so the driver's pause does not vary
                // between runs.
                driver.autoParameters = new AutoParameters { delayRange = new System.Numerics.Vector2(0.2f, 0.2f) };
            }
            s.Colors = new SceneObject("ColorController").AddComponent<ColorController>();
            s.Colors.database = FluidDatabase.Load(FluidDatabase.DefaultPath);
            s.Sim.colorController = s.Colors;
            var controller = new SceneObject("FluidParametersController").AddComponent<FluidParametersController>();
            controller.fluidSim = s.Sim;
            // Kept in a field so that tests can compare the simulation's values with the very
            // profile the controller was given.
            s.Profile = Shell.ShellScene.DistinctProfile();
            controller.fluidParameters = s.Profile;

            var canvas = UIFactory.CreateCanvas("Screens");
            s.Screen = GameScreenBuilder.Build(canvas.Transform, s.Colors);
            s.Panels = new SceneObject("Panels").AddComponent<PanelManager>();
            s.Panels.startPanelType = PanelType.Game;
            s.Panels.allPanels = [s.Screen];
            // Comes last because the bridge takes the simulation, the panel manager and the
            // screen, all of which must exist by now.
            s.Bridge = WallpaperScene.Add(s.Sim, s.Panels, s.Screen);
        });
        Scenes.Load("wallpaper-test");
        return s;
    }
}
