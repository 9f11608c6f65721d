using Engine;

namespace fluidsim.Simulation;

// Dye colours: how pointer colours are generated and how they drift.
public sealed partial class FluidSim
{
    /// <summary>Where colours come from (scene data); without one every hue may appear.</summary>
    public ColorController? colorController;

    bool AllColorsMode => colorController == null || colorController.AllColors;

    /// <summary>A generated colour: the mode's hue with saturation S, brightness V and alpha 1.</summary>
    public Color RandomChangeImpulseColor() => DyeColor.Generate(colorController, _saturation, _brightness);

    /// <summary>Gives the pointer a new colour to fade to over <paramref name="timeChange"/> seconds.</summary>
    public void SetPointColor(pointer p, float timeChange)
    {
        p.targetColor = RandomChangeImpulseColor();
        p.timeLeft = timeChange;
    }

    /// <summary>Moves the pointer's colour toward its target at an even pace that arrives when its time runs out.</summary>
    public void ChangeLerpColor(pointer p)
    {
        float delta = Time.DeltaTime;
        p.color = Color.Lerp(p.color, p.targetColor, LerpFactor(delta, p.timeLeft));
        p.timeLeft -= delta;
    }

    /// <summary>Drives <see cref="impulseColor"/> toward <see cref="targetColor"/> as <see cref="ChangeLerpColor(pointer)"/> does a pointer.</summary>
    public void ChangeLerpColor()
    {
        float delta = Time.DeltaTime;
        impulseColor = Color.Lerp(impulseColor, targetColor, LerpFactor(delta, timeLeft));
        timeLeft -= delta;
    }

    /// <summary>
    /// A new target for <see cref="impulseColor"/>, reached in one second; in palette mode the colour
    /// also jumps to it at once.
    /// </summary>
    public void ChangeColor()
    {
        targetColor = RandomChangeImpulseColor();
        if (!AllColorsMode) impulseColor = targetColor;
        timeLeft = 1f;
    }

    /// <summary>Re-tones <see cref="impulseColor"/> after S or V changed: its own hue in all-colours mode, a palette hue otherwise.</summary>
    internal void HSVChanged()
    {
        impulseColor = AllColorsMode
            ? Color.HSVToRGB(DyeColor.HueOf8Bit(impulseColor), _saturation, _brightness)
            : RandomChangeImpulseColor();
    }

    // The share of the remaining way covered this frame; a fade with no time left completes at once
    // (also when the frame took no time, which would otherwise give 0 / 0).
    static float LerpFactor(float delta, float timeLeft) => timeLeft > 0f ? Math.Clamp(delta / timeLeft, 0f, 1f) : 1f;

    /// <summary>Colour drift of the active pointers: touch pointers get a new colour every second, automatic ones every five.</summary>
    void DriftColors()
    {
        float delta = Time.DeltaTime;
        for (int i = 0; i < pointers.Length; i++)
        {
            var p = pointers[i];
            if (!p.down) continue;
            if (p.timeLeft > delta) ChangeLerpColor(p);
            else SetPointColor(p, 1f);
        }
        for (int i = 0; i < PointerAutoList.Count; i++)
        {
            var p = PointerAutoList[i];
            if (!p.down) continue;
            if (p.timeLeft > delta) ChangeLerpColor(p);
            else SetPointColor(p, 5f);
        }
    }
}
