using Engine;

namespace fluidsim.Simulation;

/// <summary>Where the dye colour control finds a palette by its fluid id (the fluid catalogue).</summary>
public interface IPalettes
{
    /// <summary>The gradient of fluid <paramref name="id"/>; false when there is no such fluid.</summary>
    bool TryGetPalette(int id, out Gradient palette);
}
