using Engine.Scene;
using fluidsim.Simulation;
using Tarvel.PanelSystem;

namespace fluidsim;

/// <summary>The main scene's wallpaper bridge: <see cref="LWPSetup"/> with its colour-mode store, referenced by the simulation's app session.</summary>
public static class WallpaperScene
{
    /// <param name="screen">the game screen, whose wallpaper button stores the colour mode through the same store</param>
    public static LWPSetup Add(FluidSim sim, PanelManager? panelManager, ScreenGame? screen = null)
    {
        var data = new SceneObject("WallpaperDataController").AddComponent<WallpaperDataController>();
        data.colorController = sim.colorController;
        var bridge = new SceneObject("LWPSetup").AddComponent<LWPSetup>();
        bridge.panelManager = panelManager;
        bridge.wallpaperDataController = data;
        FluidSession.Of(sim)!.LWPSetup = bridge;
        if (screen != null) screen.wallpaperDataController = data;
        return bridge;
    }
}
