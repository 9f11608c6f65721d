using Engine.UI;

namespace fluidsim.Shop;

/// <summary>What the shop knows of one catalogue entry: its id, its icon and whether it can be chosen.</summary>
public readonly record struct FluidShopData(int Id, Sprite? Icon, bool Available);
