using Engine.Scene;
using Engine.Storage;
using fluidsim.Simulation;

namespace fluidsim;

/// <summary>
/// Carries the colour mode across the switch to the wallpaper in the key-value preferences: the
/// app stores it before it hands over, the wallpaper restores it when it takes over.
/// </summary>
public sealed class WallpaperDataController : Component
{
    /// <summary>The dye colour control whose mode is stored and restored (scene data).</summary>
    public ColorController? colorController;

    public string Mode = "WallpaperMode";
    public string ColorId = "WallpaperColorId";

    /// <summary>
    /// Stores 1 (all colours) or 0 and the chosen colour id. The preferences file is written at once:
    /// the wallpaper is another process and reads the file, not this one's memory.
    /// </summary>
    public void Save()
    {
        var colors = colorController!;
        Preferences.SetInt(Mode, colors.AllColors ? 1 : 0);
        Preferences.SetInt(ColorId, colors.ColorId);
        Preferences.Save();
    }

    /// <summary>All colours when the stored mode is exactly 1; otherwise the stored colour (1 when none is stored).</summary>
    public void Load()
    {
        var colors = colorController!;
        int mode = Preferences.GetInt(Mode, 0);
        int colorId = Preferences.GetInt(ColorId, 1);
        if (mode == 1) colors.SetAllColor();
        else colors.SetColor(colorId);
    }
}
