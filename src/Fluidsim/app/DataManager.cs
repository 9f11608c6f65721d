using System.Globalization;
using Engine.Audio;
using Engine.Services;
using Engine.Storage;

namespace fluidsim;

/// <summary>
/// The profile store: one <see cref="GameData"/> in memory, mirrored as &lt;profileName&gt;.json in the
/// data folder. Loaded (or created from the starting profile) when the store starts; written whole,
/// atomically, whenever a caller saves. A file that cannot be read or parsed is kept aside and the
/// store starts as on a first launch; a failed write is logged and the profile stays in memory.
/// </summary>
public class DataManager : Singleton<DataManager>
{
    public const float DeferredSaveDelay = 1f;

    public string profileName = "MainProfile";
    public bool clearProfileOnStart;
    public GameData data = new();
    public bool dataDirty;
    public DefaultProfile? defaultProfile;

    bool _initialised, _started;

    public string FilePath => DataFolder.Combine(profileName + ".json");

    /// <summary>The current profile record itself; change its fields and call <see cref="Save"/>.</summary>
    public GameData GetCurrentData
    {
        get
        {
            EnsureStarted();
            return data;
        }
    }

    public SettingData getCurrentSettingDataData => GetCurrentData.SettingData;

    public float SoundValue => GetCurrentData.SoundValue;
    public float MusicValue => GetCurrentData.MusicValue;
    public bool IsAdsDisabled => GetCurrentData.PlayerData.adsDisabled;

    /// <summary>Stores the bootstrap's values; a release build never clears the profile at start.</summary>
    public void Init(string profileName, bool clearProfileOnStart, DefaultProfile? defaultProfile)
    {
        this.profileName = profileName;
        this.clearProfileOnStart = clearProfileOnStart;
        this.defaultProfile = defaultProfile;
        if (!DevBuild.IsOn) this.clearProfileOnStart = false;
        _initialised = true;
    }

    protected override void Awake() => SceneObject.SurviveSceneLoads();

    protected override void Start()
    {
        _initialised = true;
        EnsureStarted();
    }

    // The store starts before its first frame; a reader that comes even earlier (but after Init)
    // starts it on the spot, so nobody sees a profile that has not been loaded.
    void EnsureStarted()
    {
        if (_started || !_initialised) return;
        _started = true;
        if (clearProfileOnStart) Clear();
        else Load();
    }

    // ---- file ----

    /// <summary>Writes the profile to <see cref="FilePath"/> now, replacing the file.</summary>
    public void Save() => TrySave();

    bool TrySave()
    {
        string text;
        try
        {
            text = ProfileJson.Write(data);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            Log.Error($"Profile not saved: {e.Message}");
            return false;
        }
        return TextFiles.Write(FilePath, text);
    }

    void Load()
    {
        string path = FilePath;
        if (!File.Exists(path))
        {
            Clear();
            return;
        }
        if (!TryRead(path, out var loaded, out string? problem))
        {
            string? aside = SetAside(path);
            Log.Warning(aside != null
                ? $"Profile {path} is damaged ({problem}); kept it as {aside} and started a new profile."
                : $"Profile {path} is damaged ({problem}) and could not be kept aside; starting a new profile.");
            Clear();
            return;
        }
        data = loaded;
        UpdateRuntimeByLoadedData();
    }

    /// <summary>
    /// Reads the profile file again (another process of the app changed it). A file that is missing or
    /// cannot be read is one warning; the profile in memory then stays as it is.
    /// </summary>
    public void ReloadFromFile()
    {
        EnsureStarted();
        if (!TryRead(FilePath, out var loaded, out string? problem))
        {
            Log.Warning($"Profile {FilePath} not reloaded ({problem}); keeping the profile in memory.");
            return;
        }
        data = loaded;
        UpdateRuntimeByLoadedData();
    }

    static bool TryRead(string path, out GameData result, out string? problem)
    {
        result = null!;
        string? text = TextFiles.Read(path);
        if (text == null)
        {
            problem = "cannot be read";
            return false;
        }
        try
        {
            result = ProfileJson.Read(text);
            problem = null;
            return true;
        }
        catch (ProfileFormatException e)
        {
            problem = e.Message;
            return false;
        }
    }

    /// <summary>Renames a damaged profile to &lt;name&gt;.bad-&lt;UTC time&gt;; returns the new path, or null if that failed.</summary>
    static string? SetAside(string path)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string target = path + ".bad-" + stamp;
        for (int n = 2; File.Exists(target); n++)
            target = path + ".bad-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            File.Move(path, target);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Cannot move {path} aside: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Replaces the profile by the starting profile (the default profile, or a fresh one) and writes it.
    /// The profile in memory is then the one read back from the file, independent of the default
    /// profile asset; if the write failed it is a copy of the starting profile.
    /// </summary>
    public void Clear()
    {
        data = defaultProfile?.profileData ?? new GameData();
        bool written = TrySave();
        if (written && TryRead(FilePath, out var back, out _))
        {
            data = back;
            UpdateRuntimeByLoadedData();
        }
        else
        {
            data = ProfileJson.Copy(data);
            UpdateRuntimeByLoadedData();
        }
        SetSoundValue(data.SoundValue, false);
    }

    void UpdateRuntimeByLoadedData()
    {
        SetSoundValue(data.SoundValue, false);
        SetMusicValue(data.MusicValue, false);
    }

    // ---- deferred save ----

    /// <summary>Asks for one save a second from now; further requests within that second join it.</summary>
    public void SetDataDirty()
    {
        if (dataDirty) return;
        dataDirty = true;
        Invoke(nameof(DefferSave), DeferredSaveDelay);
    }

    void DefferSave()
    {
        Save();
        dataDirty = false;
    }

    // A save that was asked for but not yet due is written before the process ends, so it is not lost.
    protected override void OnApplicationQuit()
    {
        if (dataDirty)
        {
            CancelInvoke(nameof(DefferSave));
            DefferSave();
        }
        base.OnApplicationQuit();
    }

    // ---- operations ----

    // Both setters start the store first, so a value set before the store's first frame is not
    // overwritten by the profile loaded afterwards.
    public void SetSoundValue(float soundValue, bool autoSave)
    {
        EnsureStarted();
        data.SoundValue = soundValue;
        SoundSystem.EffectsVolume = soundValue;
        if (autoSave) Save();
    }

    public void SetMusicValue(float musicValue, bool autoSave)
    {
        EnsureStarted();
        data.MusicValue = musicValue;
        SoundSystem.MusicVolume = musicValue;
        if (autoSave) Save();
    }

    public void DisableAds()
    {
        GetCurrentData.PlayerData.adsDisabled = true;
        SetDataDirty();
    }

    public void SetClearSetting(bool autoSave)
    {
        getCurrentSettingDataData.IsSaveSetting = false;
        if (autoSave) Save();
    }

    public void SetSetting(bool isSave, float brightness, float saturation, bool colorful, int simResolution, int dyeResolution,
        float densityDissipation, float radius, float splatRadius, int curl, float pressureDissipation, bool autoPlay,
        int countAutoPlay, bool bloom, float bloomIntensity, float bloomThreshold, bool shading, float delta, float speed,
        bool autoSave)
    {
        var s = getCurrentSettingDataData;
        s.IsSaveSetting = isSave;
        s.Brightness = brightness;
        s.Saturation = saturation;
        s.colorful = colorful;
        s.simResolution = simResolution;
        s.dyeResolution = dyeResolution;
        s.densityDissipation = densityDissipation;
        s.radius = radius;
        s.splatRadius = splatRadius;
        s.curl = curl;
        s.pressureDissipation = pressureDissipation;
        s.autoPlay = autoPlay;
        s.countAutoPlay = countAutoPlay;
        s.bloom = bloom;
        s.bloomIntensity = bloomIntensity;
        s.bloomThreshold = bloomThreshold;
        s.shading = shading;
        s.delta = delta;
        s.speed = speed;
        if (autoSave) Save();
    }

    public void BuyDensityDiffusion(bool autoSave) => Unlock(ref GetCurrentData.isBuyDensityDiffusion, autoSave);
    public void BuyPresureDiffusion(bool autoSave) => Unlock(ref GetCurrentData.isBuyPresureDiffusion, autoSave);
    public void BuySunrays(bool autoSave) => Unlock(ref GetCurrentData.isBuySunrays, autoSave);
    public void BuyColorFull(bool autoSave) => Unlock(ref GetCurrentData.isBuyColorFull, autoSave);
    public void BuyVorcity(bool autoSave) => Unlock(ref GetCurrentData.isBuyVorcity, autoSave);
    public void BuyLensFrale(bool autoSave) => Unlock(ref GetCurrentData.isBuyLensFrale, autoSave);
    public void BuyAuto(bool autoSave) => Unlock(ref GetCurrentData.isBuyAuto, autoSave);
    public void BuyDelta(bool autoSave) => Unlock(ref GetCurrentData.isBuyDelta, autoSave);
    public void BuyMusic(bool autoSave) => Unlock(ref GetCurrentData.isBuyMusic, autoSave);

    void Unlock(ref bool flag, bool autoSave)
    {
        flag = true;
        if (autoSave) Save();
    }
}
