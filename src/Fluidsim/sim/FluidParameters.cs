using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace fluidsim.Simulation;

/// <summary>
/// A parameter profile: the values the simulation starts from. The profile the app runs with is the
/// asset assets/FluidParameters.json, loaded by the scene; a new record holds the defaults below.
/// </summary>
public class FluidParameters
{
    public const string AssetFileName = "FluidParameters.json";

    // The values in the order of the asset; what each one sets in the simulation is in the settings model.
    // dye colour and target resolutions
    public float Saturation = 1f, Brightness = 1f;
    public int simResolution = 128, dyeResolution = 1024;
    // the solver
    public float densityDissipation, velocityDissipation, pressureDissipation = 0.95f;
    public int pressureIteration = 20, curl = 30;
    public float splatRadius = 0.3f, speedEffect = 1f;
    // the look
    public bool shading, colorful, bloom;
    public int bloomIterations = 8, bloomResolution = 256;
    public float bloomIntensity = 0.8f, bloomThreshold = 0.6f, bloomSoftKnee = 0.7f;
    // touches
    public float impulseRadius;
    public Vector2 forceScale;
    public float scale;
    // the automatic mode
    public bool autoPlay;
    public int countAutoPlay = 5;
    public float speedAuto = 4f;
    // the solver's passes
    public bool UseCurl, UseVorticity;
    public bool UseDvergenceShader = true, UseClearShader = true, UsePressureShader = true, UseGradienSubtractShader = true,
        UseAdvectionManualFilteringShader = true;

    /// <summary>Raised with a profile that changed. Shared by all profiles; nothing raises it at present.</summary>
    public static event Action<FluidParameters>? onChange;

    /// <summary>Raised by <see cref="ForceSimulationReset"/>. Shared by all profiles.</summary>
    public static event Action? onResetButton;

    public static void RaiseChange(FluidParameters profile) => onChange?.Invoke(profile);

    public void ForceSimulationReset() => onResetButton?.Invoke();

    // ---- the asset ----

    static readonly JsonSerializerOptions AssetOptions = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        // A misspelt key in the authored file is an error, not a silently ignored value.
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        Converters = { new Vector2AsArray() },
    };

    /// <summary>Reads a profile asset: an object with the fields above (missing ones keep their defaults). Throws on a malformed file.</summary>
    public static FluidParameters FromJson(string json) =>
        JsonSerializer.Deserialize<FluidParameters>(json, AssetOptions) ?? throw new JsonException("the parameter profile is null");

    public static FluidParameters FromFile(string path) => FromJson(File.ReadAllText(path));

    /// <summary>The profile shipped with the app.</summary>
    public static FluidParameters FromAssets() =>
        Engine.Storage.AppDataException.Load(Path.Combine(AppContext.BaseDirectory, "assets", AssetFileName), FromFile);

    /// <summary>A 2-vector written as [x, y].</summary>
    sealed class Vector2AsArray : JsonConverter<Vector2>
    {
        public override Vector2 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("a 2-vector is written [x, y]");
            reader.Read();
            float x = reader.GetSingle();
            reader.Read();
            float y = reader.GetSingle();
            reader.Read();
            if (reader.TokenType != JsonTokenType.EndArray) throw new JsonException("a 2-vector has two numbers");
            return new Vector2(x, y);
        }

        public override void Write(Utf8JsonWriter writer, Vector2 value, JsonSerializerOptions options)
        {
            writer.WriteStartArray();
            writer.WriteNumberValue(value.X);
            writer.WriteNumberValue(value.Y);
            writer.WriteEndArray();
        }
    }
}
