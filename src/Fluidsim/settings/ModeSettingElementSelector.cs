using Engine.Scene;
using fluidsim.Simulation;

namespace fluidsim;

/// <summary>Shows a group of setting rows only while the dye colours come from the all-colours mode.</summary>
public class ModeSettingElementSelector : Component
{
    public FluidSettingElement[] elements = Array.Empty<FluidSettingElement>();
    public ColorController? colorController;

    protected override void Awake()
    {
        if (colorController == null) return;
        colorController.OnChangeAllColorsMode += SetAllColors;
        SetAllColors(colorController.AllColors);
    }

    /// <summary>Shows every row of <see cref="elements"/> when <paramref name="value"/> is true, hides them otherwise.</summary>
    public void SetAllColors(bool value)
    {
        foreach (var e in elements)
            if (e != null && !e.IsDestroyed) e.SceneObject.SetActive(value);
    }
}
