using Engine;
using Engine.Scene;

namespace fluidsim.Simulation;

/// <summary>
/// Where dye colours come from: all-colours mode (any hue) or palette mode, in which colours are
/// drawn from the gradient of the fluid chosen from the catalogue. Starts in palette mode with no
/// palette, giving out <see cref="defaultColor"/> until a fluid or all colours are chosen.
/// </summary>
public sealed class ColorController : Component
{
    /// <summary>The catalogue palettes are looked up in (scene data).</summary>
    public IPalettes? database;
    /// <summary>The colour given out while no palette has been chosen (scene data).</summary>
    public Color defaultColor = Color.White;

    bool hasPalette;
    Gradient? currentPalette;
    bool _allColors;

    /// <summary>Raised with the new value when the mode changes.</summary>
    public event Action<bool>? OnChangeAllColorsMode;

    public bool AllColors
    {
        get => _allColors;
        private set
        {
            if (_allColors == value) return;
            _allColors = value;
            OnChangeAllColorsMode?.Invoke(value);
        }
    }

    /// <summary>Id of the chosen fluid; −1 until one is chosen.</summary>
    public int ColorId { get; private set; } = -1;

    /// <summary>A palette has been chosen at least once; never cleared.</summary>
    public bool HasPalette => hasPalette;

    public void SetAllColor() => AllColors = true;

    /// <summary>
    /// Palette mode with the fluid <paramref name="id"/>. An id the catalogue lacks still switches to
    /// palette mode and keeps the previous palette (or the default colour).
    /// </summary>
    public void SetColor(int id)
    {
        AllColors = false;
        if (database != null && database.TryGetPalette(id, out var palette))
        {
            ColorId = id;
            hasPalette = true;
            currentPalette = palette;
        }
    }

    /// <summary>The palette's colour at a uniformly drawn position, or the default colour without a palette.</summary>
    public Color GetRandomColor() => hasPalette ? currentPalette!.Evaluate(Rand.Value) : defaultColor;
}
