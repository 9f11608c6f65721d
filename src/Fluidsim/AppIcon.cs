using Engine.Graphics;
using fluidsim.Shop;

namespace fluidsim;

/// <summary>
/// The application icon: a catalogue fluid's drop drawn on the CPU and written as a PNG, so the desktop
/// entry's icon comes from the same gradients as the fluids themselves.
/// </summary>
public static class AppIcon
{
    /// <summary>The catalogue fluid whose gradient paints the icon.</summary>
    public const int FluidId = 5;
    public const int Size = 256;

    /// <summary>Writes the icon to <paramref name="path"/>; false with a reason when it cannot.</summary>
    public static bool Write(string path, out string error)
    {
        error = "";
        FluidDatabase catalogue;
        try { catalogue = FluidDatabase.Load(FluidDatabase.DefaultPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or System.Text.Json.JsonException)
        {
            error = $"cannot read the fluid catalogue: {e.Message}";
            return false;
        }
        if (!catalogue.TryGetFluidInfo(FluidId, out var fluid))
        {
            if (catalogue.Count == 0) { error = "the fluid catalogue is empty"; return false; }
            fluid = catalogue[0];
        }
        try
        {
            Graphics.WritePng(path, FluidIcon.Draw(fluid.Gradient, Size), Size, Size, opaque: false);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"cannot write {path}: {e.Message}";
            return false;
        }
    }
}
