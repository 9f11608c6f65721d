namespace fluidsim;

/// <summary>The player's profile, written whole as the profile file. Field order is the file's key order.</summary>
public class GameData
{
    public string Version = "1.0";
    public PlayerData PlayerData = new();
    public SettingData SettingData = new();
    public float SoundValue = 1f;
    public float MusicValue = 1f;
    public bool isBuyDensityDiffusion;
    public bool isBuyPresureDiffusion;
    public bool isBuySunrays;
    public bool isBuyColorFull;
    public bool isBuyVorcity;
    public bool isBuyLensFrale;
    public bool isBuyAuto;
    public bool isBuyDelta;
    public bool isBuyMusic;
}

/// <summary>Player flags of the profile.</summary>
public class PlayerData
{
    public bool adsDisabled;
}

/// <summary>
/// The simulation settings as last saved. While <see cref="IsSaveSetting"/> is false the simulation
/// starts from its parameter profile instead.
/// </summary>
public class SettingData
{
    public bool IsSaveSetting;
    public float Brightness;
    public float Saturation;
    public bool colorful;
    public int simResolution;
    public int dyeResolution;
    public float densityDissipation;
    /// <summary>Touch impulse radius as a fraction of the way from the simulation's minimum to its maximum radius.</summary>
    public float radius;
    public float splatRadius;
    public int curl;
    public float pressureDissipation;
    public bool autoPlay;
    public int countAutoPlay;
    public bool bloom;
    public float bloomIntensity;
    public float bloomThreshold;
    public bool shading;
    public float delta;
    public float speed;
}
