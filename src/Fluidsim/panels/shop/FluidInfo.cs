using Engine;
using Engine.Graphics;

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
    Texture2D? icon;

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
    /// The texture lives as long as the entry; <see cref="ReleaseIcon"/> gives it back early.
    /// </summary>
    public Texture2D Icon => icon is { IsReleased: false } ? icon : icon = FluidIcon.CreateTexture(gradient, FluidIcon.DefaultSize);

    public void ReleaseIcon()
    {
        icon?.Release();
        icon = null;
    }

    public override string ToString() => name.Length > 0 ? $"{name} (id {id})" : $"fluid id {id}";
}
