using System.Globalization;
using Engine.Scene;
using Engine.Storage;

namespace fluidsim.Shop;

/// <summary>
/// Keeps which catalogue entries are available: those available from the start, and those unlocked
/// for good, which are remembered in the preference "FluidAvailable{id}" (1 = available).
/// </summary>
public class FluidShopManager : Component
{
    /// <summary>Preference name pattern; {0} is the entry id in decimal digits.</summary>
    public const string SaveKey = "FluidAvailable{0}";

    /// <summary>The catalogue. Scene data.</summary>
    public FluidDatabase? database;

    List<FluidShopData>? _shopDatabase;

    /// <summary>Raised after every availability change with the entry and its new availability.</summary>
    public event Action<FluidInfo, bool>? OnAvailableFluid;

    /// <summary>One record per catalogue entry, in catalogue order; built at the first read.</summary>
    public IReadOnlyList<FluidShopData> ShopDatabase
    {
        get
        {
            if (_shopDatabase == null) UpdateShopDatabase();
            return _shopDatabase!;
        }
    }

    public static string PreferenceName(int id) => string.Format(CultureInfo.InvariantCulture, SaveKey, id);

    void UpdateShopDatabase()
    {
        var list = new List<FluidShopData>(database?.Count ?? 0);
        if (database != null)
        {
            foreach (var info in database)
            {
                bool available = info.AvailableFromStart || Preferences.GetInt(PreferenceName(info.Id), 0) == 1;
                list.Add(new FluidShopData(info.Id, info.Icon, available));
            }
        }
        _shopDatabase = list;
    }

    /// <summary>
    /// Changes the availability of one entry and stores it at once, so that an unlock the user has
    /// watched a video for survives a quit or a crash right after it. An id the catalogue does not
    /// have changes nothing.
    /// </summary>
    public void SetAvailable(int id, bool value)
    {
        if (database == null || !database.TryGetFluidInfo(id, out var info)) return;
        value = value || info.AvailableFromStart;
        Preferences.SetInt(PreferenceName(id), value ? 1 : 0);
        Preferences.Save();
        if (TryGetIndexById(id, out int index, out var data))
            _shopDatabase![index] = data with { Available = value };
        OnAvailableFluid?.Invoke(info, value);
    }

    public bool TryGetShopDataById(int id, out FluidShopData data) => TryGetIndexById(id, out _, out data);

    bool TryGetIndexById(int id, out int index, out FluidShopData data)
    {
        var list = ShopDatabase;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].Id != id) continue;
            index = i;
            data = list[i];
            return true;
        }
        index = -1;
        data = new FluidShopData(0, null, false);
        return false;
    }
}
