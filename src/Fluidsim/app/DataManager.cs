using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Engine.Audio;
using Engine.Graphics;
using Engine.Scene;
using Engine.Services;
using Engine.Storage;

namespace fluidsim;

/// <summary>
/// The profile store: one <see cref="GameData"/> in memory, mirrored as &lt;profileName&gt;.json in the
/// data folder. Loaded (or created from the starting profile) when the store starts; written whole,
/// atomically, whenever a caller saves. A damaged file is kept aside and the store starts as on a first
/// launch; a file that cannot be read (no permission) is left alone and never written over; a failed
/// write is logged and the profile stays in memory. Values no settings row can produce are brought
/// into range at load (<see cref="SettingModel.ClampLoaded"/>), one warning each.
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

    // Set when the file exists but could not be read: it may be sound, so nothing is written over it.
    string? _unreadable;

    // The file as this process last read or wrote it: what another process changed since then is
    // told apart from what this one changed when it saves.
    string? _fileText;

    /// <summary>Writes the profile to <see cref="FilePath"/> now, replacing the file.</summary>
    public void Save() => TrySave();

    /// <summary>Whether the profile reached the file; a failure is logged and the profile stays in memory.</summary>
    bool TrySave()
    {
        if (_unreadable != null) return false;
        string path = FilePath;
        try
        {
            // Read, merge and write in one turn, so a save of the other process cannot fall between.
            using var turn = WriterTurns.Take(DataFolder.Path);
            byte[] bytes = WithOtherProcessChanges(path, ProfileJson.WriteUtf8(data));
            AtomicFile.WriteAllBytes(path, bytes);
            _fileText = Encoding.UTF8.GetString(bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
        {
            // I/O failures, and a record the format cannot hold (a string that is not valid text).
            Log.Error($"Profile not saved to {path}: {e.Message}; the changes stay in memory only.");
            return false;
        }
    }

    /// <summary>
    /// The profile to write, with what another process of the app (the wallpaper beside the app, or
    /// the app beside its wallpaper) wrote since this one last read the file: values this process did
    /// not change follow the file. The profile in memory becomes the merged one.
    /// </summary>
    byte[] WithOtherProcessChanges(string path, byte[] ours)
    {
        if (_fileText == null || !TextFiles.TryRead(path, out string? now, out _) || now == null || now == _fileText) return ours;
        string? merged = SharedFileMerge.ThreeWay(MergeBase(_fileText), now, Encoding.UTF8.GetString(ours));
        if (merged == null || !TryParse(merged, out var combined, out _)) return ours;
        data = combined;
        Log.Info($"Profile {path} was changed by another process of the app; kept its changes to the values this one did not change.");
        return ProfileJson.WriteUtf8(data);
    }

    // ---- settings in use while none are saved ----

    // What the simulation ran on when the profile held no saved settings (null: not told, or saved ones are in use).
    SettingData? _settingsInUse;

    /// <summary>
    /// While the profile holds no saved settings, its setting values are placeholders: the simulation
    /// runs on its parameter profile, and the first save of the settings writes every one of them.
    /// <paramref name="writeSettings"/> writes the values the simulation runs on now, as a save would;
    /// they are kept (not saved) as this process's starting point, so that a save counts as changed
    /// only the settings that differ from them and leaves the others to what another process of the
    /// app saved meanwhile.
    /// </summary>
    public void NoteSettingsInUse(Action<SettingData> writeSettings)
    {
        EnsureStarted();
        if (getCurrentSettingDataData.IsSaveSetting)
        {
            _settingsInUse = null;
            return;
        }
        var inUse = new SettingData();
        writeSettings(inUse);
        _settingsInUse = inUse;
    }

    // The file as last read, as the base of a three-way merge. When it held placeholder settings, the
    // values the simulation actually ran on stand in for them: those are what this process started from.
    string MergeBase(string fileText)
    {
        if (_settingsInUse == null) return fileText;
        JsonObject? root, inUse;
        try
        {
            root = JsonNode.Parse(fileText) as JsonObject;
            inUse = JsonNode.Parse(ProfileJson.WriteUtf8(new GameData { SettingData = _settingsInUse }))?["SettingData"] as JsonObject;
        }
        catch (JsonException) { return fileText; }
        if (root?["SettingData"] is not JsonObject settings || inUse == null) return fileText;
        if (settings["IsSaveSetting"]?.GetValueKind() == JsonValueKind.True) return fileText;
        foreach (var (key, value) in inUse)
            if (key != "IsSaveSetting") settings[key] = value?.DeepClone();
        return root.ToJsonString();
    }

    void Load()
    {
        string path = FilePath;
        if (!File.Exists(path))
        {
            Clear();
            return;
        }
        if (!TextFiles.TryRead(path, out string? text, out string? readError))
        {
            if (readError == null)
            {
                Clear();
                return;
            }
            _unreadable = readError;
            data = ProfileJson.Copy(StartingProfile);
            UpdateRuntimeByLoadedData();
            Log.Error($"Profile {path} cannot be read ({readError}); running on the starting profile in memory, "
                + "and nothing is written over the file (changes in this run are not saved).");
            return;
        }
        if (!TryParse(text!, out var loaded, out string? problem))
        {
            string? aside = DamagedFiles.KeepAside(path, out string? moveError);
            Log.Warning(aside != null
                ? $"Profile {path} is damaged ({problem}); kept it as {aside} and started a new profile."
                : $"Profile {path} is damaged ({problem}) and could not be kept aside ({moveError}); starting a new profile.");
            Clear();
            return;
        }
        TakeLoaded(path, loaded, text!);
    }

    // A profile read from the file becomes the current one, its values brought into what the settings
    // can produce (one warning each), and its volumes applied.
    void TakeLoaded(string path, GameData loaded, string text)
    {
        data = loaded;
        _fileText = text;
        foreach (var c in SettingModel.ClampLoaded(data, LargestResolution()))
            Log.Warning($"Profile {path}: \"{c.Key}\" {c.Read} is outside what the settings can set; using {c.Used}.");
        UpdateRuntimeByLoadedData();
    }

    /// <summary>
    /// Reads the profile file again (another process of the app changed it). A file that is missing,
    /// cannot be read or is damaged is one warning; the profile in memory then stays as it is.
    /// </summary>
    public void ReloadFromFile()
    {
        EnsureStarted();
        string path = FilePath;
        string? problem = null;
        if (!TextFiles.TryRead(path, out string? text, out string? readError)) problem = readError ?? "it is missing";
        else if (TryParse(text!, out var loaded, out string? parseError))
        {
            _unreadable = null;
            TakeLoaded(path, loaded, text!);
            return;
        }
        else problem = parseError;
        Log.Warning($"Profile {path} not reloaded ({problem}); keeping the profile in memory.");
    }

    // The largest target resolution the GPU holds on this screen; without a GPU nothing is allocated, so no limit.
    static int LargestResolution() => GraphicsDevice.IsReady
        ? SettingModel.LargestResolution(GraphicsLimits.MaxTextureSize, Screen.Width, Screen.Height)
        : int.MaxValue;

    static bool TryParse(string text, out GameData result, out string? problem)
    {
        try
        {
            result = ProfileJson.Read(text);
            problem = null;
            return true;
        }
        catch (ProfileFormatException e)
        {
            result = null!;
            problem = e.Message;
            return false;
        }
    }

    GameData StartingProfile => defaultProfile?.profileData ?? new GameData();

    /// <summary>
    /// Replaces the profile by the starting profile (the default profile, or a fresh one) and writes it.
    /// The profile in memory is then the one read back from the file, independent of the default
    /// profile asset; if the write failed it is a copy of the starting profile.
    /// </summary>
    public void Clear()
    {
        data = StartingProfile;
        bool written = TrySave();
        if (written && TextFiles.TryRead(FilePath, out string? back, out _) && TryParse(back!, out var read, out _))
        {
            data = read;
            _fileText = back;
        }
        else
            data = ProfileJson.Copy(data);
        UpdateRuntimeByLoadedData();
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

    /// <summary>Stores what <paramref name="write"/> writes into the saved settings; saves when <paramref name="autoSave"/>.</summary>
    public void SetSettings(Action<SettingData> write, bool autoSave)
    {
        write(getCurrentSettingDataData);
        if (autoSave) Save();
    }

    public void SetSetting(bool isSave, float brightness, float saturation, bool colorful, int simResolution, int dyeResolution,
        float densityDissipation, float radius, float splatRadius, int curl, float pressureDissipation, bool autoPlay,
        int countAutoPlay, bool bloom, float bloomIntensity, float bloomThreshold, bool shading, float delta, float speed,
        bool autoSave) => SetSettings(s =>
    {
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
    }, autoSave);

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
