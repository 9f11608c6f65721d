namespace Engine.Storage;

/// <summary>
/// The app's key-value preferences (32-bit integers), stored in preferences.json in the
/// <see cref="DataFolder"/>. Read on first use; written only by <see cref="Save"/>.
/// </summary>
public static class Preferences
{
    static readonly object Gate = new();
    static PreferenceStore? _store;

    /// <summary>The store in use; opened from the data folder on first access.</summary>
    public static PreferenceStore Store
    {
        get
        {
            lock (Gate) return _store ??= PreferenceStore.InFolder(DataFolder.Path);
        }
    }

    /// <summary>Opens (or re-reads) the preferences of the given folder and uses them from now on.</summary>
    public static void Load(string folder)
    {
        var store = PreferenceStore.InFolder(folder);
        lock (Gate) _store = store;
    }

    /// <summary>Drops the store without saving; the next use reads the data folder's file again.</summary>
    public static void Unload()
    {
        lock (Gate) _store = null;
    }

    public static bool HasKey(string key) => Store.HasKey(key);
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    public static bool Save() => Store.Save();

    /// <summary>
    /// Saves when values were changed since the last save (a quitting app keeps what it wrote);
    /// does nothing when the store was never opened. False only when a needed write failed.
    /// </summary>
    public static bool SaveIfChanged()
    {
        PreferenceStore? store;
        lock (Gate) store = _store;
        return store == null || !store.HasUnsavedChanges || store.Save();
    }
}
