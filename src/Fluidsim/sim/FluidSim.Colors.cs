using Engine;

namespace fluidsim.Simulation;

// Temporary colour source until the dye colour control exists: every generated colour takes a random
// hue with the saturation S and brightness V, as in the all-colours mode.
public sealed partial class FluidSim
{
    /// <summary>Whether any hue may appear; without a palette chooser every hue may.</summary>
    bool AllColorsMode => true;

    /// <summary>A generated colour: random hue, saturation S, value V, alpha 1.</summary>
    public Color RandomChangeImpulseColor() => Color.HSVToRGB(Rand.Value, _saturation, _brightness);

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
        p.color = Color.Lerp(p.color, p.targetColor, Math.Clamp(delta / p.timeLeft, 0f, 1f));
        p.timeLeft -= delta;
    }

    /// <summary>Re-tones the component's own colour to the current saturation and brightness, keeping its hue.</summary>
    void HSVChanged()
    {
        var c = impulseColor;
        var bytes = new Color((int)(c.r * 255) / 255f, (int)(c.g * 255) / 255f, (int)(c.b * 255) / 255f, 1f);
        Color.RGBToHSV(bytes, out float h, out _, out _);
        impulseColor = Color.HSVToRGB(h, _saturation, _brightness);
    }

    /// <summary>Colour drift of the active pointers: touch pointers change colour every second, automatic ones every five.</summary>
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
