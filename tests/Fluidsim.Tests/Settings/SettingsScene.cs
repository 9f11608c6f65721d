using Engine.Scene;
using Engine.UI;
using fluidsim;
using fluidsim.Simulation;
using Tarvel.PanelSystem;

namespace Fluidsim.Tests.Settings;

/// <summary>
/// The game screen on the shared host: the shell (profile store, simulation, parameter profile,
/// colour control and automatic-mode driver) and a panel manager whose only panel is the game
/// screen, hidden as built and opened by the simulation's start at the end of the first frame.
/// </summary>
internal static class SettingsScene
{
    public sealed class Parts
    {
        public required FluidSim Sim;
        public required ScreenGame Screen;
        public required ColorController Colors;
        public required AutoSwipe Driver;
        public required FluidParametersController Controller;
        public required PanelManager Manager;
    }

    /// <summary>The shipped parameter profile at small resolutions, so that the software renderer keeps up.</summary>
    public static FluidParameters Profile()
    {
        var p = FluidParameters.FromAssets();
        p.dyeResolution = 128;
        p.simResolution = 32;
        p.bloomResolution = 32;
        return p;
    }

    /// <summary>Builds and loads the scene; the first frame has not run yet.</summary>
    public static Parts Load(FluidParameters? profile = null, bool allColors = true, bool withAds = false)
    {
        Parts? parts = null;
        Scenes.Register(1, "settings-test", () =>
        {
            var managers = new SceneObject("ManagersCreator").AddComponent<ManagersCreator>();
            managers.curStateGame = StateGameEnum.Game;
            var sim = MainScene.BuildSimulation();

            var colors = new SceneObject("ColorController").AddComponent<ColorController>();
            if (allColors) colors.SetAllColor();
            else colors.SetColor(1);
            sim.colorController = colors;

            var driver = new SceneObject("AutoSwipe").AddComponent<AutoSwipe>();
            driver.fluidSim = sim;
            driver.autoParameters = new AutoParameters { delayRange = new System.Numerics.Vector2(0.5f, 0.5f) };

            var controller = new SceneObject("FluidParametersController").AddComponent<FluidParametersController>();
            controller.fluidSim = sim;
            controller.fluidParameters = profile ?? Profile();

            if (withAds) AdsBuilder.Build();
            var canvas = UIFactory.CreateCanvas("Screens");
            var screen = GameScreenBuilder.Build(canvas.Transform, colors);
            screen.SceneObject.SetActive(false);
            var manager = new SceneObject("PanelManager").AddComponent<PanelManager>();
            manager.allPanels = [screen];
            manager.startPanelType = PanelType.Game;
            FluidSession.Of(sim)!.panelManager = manager;
            parts = new Parts { Sim = sim, Screen = screen, Colors = colors, Driver = driver, Controller = controller, Manager = manager };
        });
        Scenes.Load("settings-test");
        return parts!;
    }
}
