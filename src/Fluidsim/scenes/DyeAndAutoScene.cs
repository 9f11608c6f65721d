using System.Numerics;
using Engine;
using Engine.Scene;
using fluidsim.Shop;
using fluidsim.Simulation;

namespace fluidsim;

/// <summary>
/// The main scene's dye colour control and automatic-mode driver with their scene values; the
/// development options of <see cref="MainSceneOptions.Current"/> preset the colour mode and the automatic mode.
/// </summary>
public static class DyeAndAutoScene
{
    /// <summary>
    /// Seconds between two automatic bursts. A burst's paths take two seconds and its dye fades within
    /// about three at the start look's dissipation, so a new burst comes at most a second after the
    /// last paths end: the screen never goes dark, and since a burst reuses the same points it never
    /// piles up. (Gaps up to 5 s left the screen black for seconds at a time.)
    /// </summary>
    public static readonly Vector2 DelayRange = new(1f, 3f);

    /// <summary>The colour given out in palette mode before any fluid has been chosen.</summary>
    public static readonly Color DefaultColor = new(0f, 0.75f, 1f, 1f);

    /// <summary>Adds the colour control (with the shipped catalogue) and the automatic-mode driver for <paramref name="sim"/>.</summary>
    public static void Add(FluidSim sim)
    {
        var colors = new SceneObject("ColorController").AddComponent<ColorController>();
        var catalogue = FluidDatabase.LoadShipped();
        colors.database = catalogue;
        colors.defaultColor = DefaultColor;
        // The mode the scene starts in: the palette given by --palette, else all colours; the mode and
        // colour screens switch it later.
        if (MainSceneOptions.Current.PaletteId is int id)
        {
            if (!catalogue.TryGetFluidInfo(id, out _))
                Engine.Services.Log.Warning($"--palette {id}: the fluid catalogue has no fluid with that id; painting with the default colour");
            colors.SetColor(id);
        }
        else colors.SetAllColor();
        sim.colorController = colors;

        var swipe = new SceneObject("AutoSwipe").AddComponent<AutoSwipe>();
        swipe.fluidSim = sim;
        swipe.autoParameters = new AutoParameters { delayRange = DelayRange };
        sim.autoFluid = MainSceneOptions.Current.AutoMode;
    }
}
