using Engine;
using Engine.Graphics;
using Engine.UI;

namespace fluidsim.Shop;

/// <summary>
/// One catalogue entry: a fluid with its id (also the colour id of the dye control), its palette and
/// whether it is available without unlocking. The icon is drawn from the palette when first asked for.
/// </summary>
public sealed class FluidInfo
{
    readonly int id;
    readonly bool availableFromStart;
    readonly Gradient gradient;
    readonly string name;
    Sprite? icon;

    public FluidInfo(int id, Gradient gradient, bool availableFromStart = false, string name = "")
    {
        ArgumentNullException.ThrowIfNull(gradient);
        this.id = id;
        this.gradient = gradient;
        this.availableFromStart = availableFromStart;
        this.name = name;
    }

    public int Id => id;
    public bool AvailableFromStart => availableFromStart;
    public Gradient Gradient => gradient;
    /// <summary>The entry's name in the catalogue data (for logs and tools; the shop shows the icon).</summary>
    public string Name => name;

    /// <summary>
    /// The entry's picture, drawn from its gradient on first access (needs the graphics device).
    /// Its texture lives as long as the entry; <see cref="ReleaseIcon"/> gives it back early.
    /// </summary>
    public Sprite Icon => icon is { Texture.IsReleased: false }
        ? icon
        : icon = new Sprite(FluidIcon.CreateTexture(gradient, FluidIcon.DefaultSize), null, name);

    public void ReleaseIcon()
    {
        icon?.Texture.Release();
        icon = null;
    }

    public override string ToString() => name.Length > 0 ? $"{name} (id {id})" : $"fluid id {id}";
}
