using Engine.Scene;
using fluidsim.Simulation;
using Tarvel.PanelSystem;

namespace fluidsim;

/// <summary>The main scene's wallpaper bridge: <see cref="LWPSetup"/> with its colour-mode store, referenced by the simulation.</summary>
public static class WallpaperScene
{
    public static LWPSetup Add(FluidSim sim, PanelManager? panelManager)
    {
        var data = new SceneObject("WallpaperDataController").AddComponent<WallpaperDataController>();
        data.colorController = sim.colorController;
        var bridge = new SceneObject("LWPSetup").AddComponent<LWPSetup>();
        bridge.panelManager = panelManager;
        bridge.wallpaperDataController = data;
        sim.LWPSetup = bridge;
        return bridge;
    }
}
