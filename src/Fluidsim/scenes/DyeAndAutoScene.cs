using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Scene;
using fluidsim.Shop;
using fluidsim.Simulation;

namespace fluidsim;

/// <summary>
/// The main scene's dye colour control and automatic-mode driver with their scene values, and the
/// development options that preset them from the command line.
/// </summary>
public static class DyeAndAutoScene
{
    /// <summary>Seconds between two automatic bursts: a new burst about when the last one's two-second paths end, never a pile-up.</summary>
    public static readonly Vector2 DelayRange = new(2f, 5f);

    /// <summary>The colour given out in palette mode before any fluid has been chosen.</summary>
    public static readonly Color DefaultColor = new(0f, 0.75f, 1f, 1f);

    public const string AutoFlag = "--auto";
    public const string PaletteFlag = "--palette";

    /// <summary>Help lines of the development options.</summary>
    public static readonly HostOptions.AppSwitch[] Switches =
    {
        new(AutoFlag, "automatic mode on from the start (development)"),
        new(PaletteFlag + " ID", "paint with the catalogue fluid ID instead of all colours (development)"),
    };

    /// <summary>Automatic mode is on when the simulation starts.</summary>
    public static bool AutoMode { get; set; }

    /// <summary>The fluid to paint with from the start; null = all colours.</summary>
    public static int? PaletteId { get; set; }

    /// <summary>
    /// Takes <c>--palette ID</c> out of the arguments (the host's parser knows only plain switches);
    /// on a mistake returns null and a message naming it.
    /// </summary>
    public static string[]? TakePaletteOption(string[] args, out string? error)
    {
        error = null;
        var rest = new List<string>(args.Length);
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] != PaletteFlag) { rest.Add(args[i]); continue; }
            if (i + 1 >= args.Length || !int.TryParse(args[i + 1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int id))
            {
                error = $"{PaletteFlag} needs a catalogue id (a whole number), got '{(i + 1 < args.Length ? args[i + 1] : "")}'";
                return null;
            }
            PaletteId = id;
            i++;
        }
        return rest.ToArray();
    }

    /// <summary>Reads the switches the host parsed.</summary>
    public static void Apply(HostOptions options) => AutoMode = options.Switches.Contains(AutoFlag);

    /// <summary>Adds the colour control (with the shipped catalogue) and the automatic-mode driver for <paramref name="sim"/>.</summary>
    public static void Add(FluidSim sim)
    {
        var colors = new SceneObject("ColorController").AddComponent<ColorController>();
        colors.database = FluidDatabase.Load(FluidDatabase.DefaultPath);
        colors.defaultColor = DefaultColor;
        // Until the colour screens exist the mode comes from the development options.
        if (PaletteId is int id) colors.SetColor(id);
        else colors.SetAllColor();
        sim.colorController = colors;

        var swipe = new SceneObject("AutoSwipe").AddComponent<AutoSwipe>();
        swipe.fluidSim = sim;
        swipe.autoParameters = new AutoParameters { delayRange = DelayRange };
        sim.autoFluid = AutoMode;
    }
}
