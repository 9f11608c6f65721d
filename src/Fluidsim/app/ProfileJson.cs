using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace fluidsim;

/// <summary>A profile text that is not a profile: not JSON, not an object, or a value of the wrong type.</summary>
public sealed class ProfileFormatException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// The profile file format: one compact JSON object, keys in the record's field order, UTF-8.
/// Floats are written in their shortest form that reads back as the same 32-bit value (non-finite
/// ones as the strings "NaN", "Infinity", "-Infinity"). Reading takes each known key that is present
/// and leaves fresh values for keys that are missing. Keys it does not know (written by a newer
/// version, at any depth) are kept with the record they were read into and written back after the
/// known ones, their values byte for byte, so a save never drops another version's data.
/// </summary>
public static class ProfileJson
{
    static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = false,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static string Write(GameData data) => Encoding.UTF8.GetString(WriteUtf8(data));

    public static byte[] WriteUtf8(GameData data)
    {
        using var buffer = new MemoryStream(1024);
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteString("Version", data.Version ?? "1.0");
            w.WritePropertyName("PlayerData");
            WriteObject(w, data.PlayerData ?? new PlayerData(), PlayerFields);
            w.WritePropertyName("SettingData");
            WriteObject(w, data.SettingData ?? new SettingData(), SettingFields);
            WriteFields(w, data, GameFields);
            WriteUnknown(w, data);
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>Parses a profile; throws <see cref="ProfileFormatException"/> when the text is not one.</summary>
    public static GameData Read(string text)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text);
        }
        catch (JsonException e)
        {
            throw new ProfileFormatException($"not JSON: {e.Message}", e);
        }
        using (doc)
        {
            try
            {
                return ReadRoot(doc.RootElement);
            }
            catch (InvalidOperationException e)
            {
                // A string escape that is no text, such as a lone surrogate "\ud800".
                throw new ProfileFormatException($"a value is not valid text: {e.Message}", e);
            }
        }
    }

    static GameData ReadRoot(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
            throw new ProfileFormatException($"the profile is a JSON {root.ValueKind}, not an object");
        var data = new GameData();
        if (root.TryGetProperty("Version", out var version) && version.ValueKind != JsonValueKind.Null)
        {
            if (version.ValueKind != JsonValueKind.String) throw WrongType("Version", "a string", version);
            data.Version = version.GetString()!;
        }
        data.PlayerData = ReadObject(root, "PlayerData", new PlayerData(), PlayerFields);
        data.SettingData = ReadObject(root, "SettingData", new SettingData(), SettingFields);
        ReadFields(root, data, GameFields);
        KeepUnknown(root, data, GameFields, "Version", "PlayerData", "SettingData");
        return data;
    }

    /// <summary>An independent copy of a profile (what writing and reading it back gives).</summary>
    public static GameData Copy(GameData data) => Read(Write(data));

    // ---- field tables: the order here is the file's key order ----

    abstract class Field<T>(string name)
    {
        public string Name { get; } = name;
        public abstract void Write(Utf8JsonWriter w, T record);
        public abstract void Read(JsonElement value, T record);
    }

    sealed class BoolField<T>(string name, Func<T, bool> get, Action<T, bool> set) : Field<T>(name)
    {
        public override void Write(Utf8JsonWriter w, T record) => w.WriteBoolean(Name, get(record));

        public override void Read(JsonElement value, T record)
        {
            if (value.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw WrongType(Name, "true or false", value);
            set(record, value.GetBoolean());
        }
    }

    sealed class IntField<T>(string name, Func<T, int> get, Action<T, int> set) : Field<T>(name)
    {
        public override void Write(Utf8JsonWriter w, T record) => w.WriteNumber(Name, get(record));

        public override void Read(JsonElement value, T record)
        {
            if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out int v)) throw WrongType(Name, "a 32-bit integer", value);
            set(record, v);
        }
    }

    sealed class FloatField<T>(string name, Func<T, float> get, Action<T, float> set) : Field<T>(name)
    {
        public override void Write(Utf8JsonWriter w, T record)
        {
            float v = get(record);
            if (float.IsFinite(v)) w.WriteNumber(Name, v);
            else w.WriteString(Name, float.IsNaN(v) ? "NaN" : v > 0 ? "Infinity" : "-Infinity");
        }

        public override void Read(JsonElement value, T record)
        {
            if (value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out float v) && float.IsFinite(v))
            {
                set(record, v);
                return;
            }
            if (value.ValueKind == JsonValueKind.String)
            {
                if (value.ValueEquals("NaN")) { set(record, float.NaN); return; }
                if (value.ValueEquals("Infinity")) { set(record, float.PositiveInfinity); return; }
                if (value.ValueEquals("-Infinity")) { set(record, float.NegativeInfinity); return; }
            }
            throw WrongType(Name, "a 32-bit float", value);
        }
    }

    static Field<T> B<T>(string n, Func<T, bool> g, Action<T, bool> s) => new BoolField<T>(n, g, s);
    static Field<T> I<T>(string n, Func<T, int> g, Action<T, int> s) => new IntField<T>(n, g, s);
    static Field<T> F<T>(string n, Func<T, float> g, Action<T, float> s) => new FloatField<T>(n, g, s);

    static readonly Field<PlayerData>[] PlayerFields =
    [
        B<PlayerData>("adsDisabled", r => r.adsDisabled, (r, v) => r.adsDisabled = v),
    ];

    // The saved settings and the unlock flags come from the settings model, in its order.
    static readonly Field<SettingData>[] SettingFields =
    [
        B<SettingData>("IsSaveSetting", r => r.IsSaveSetting, (r, v) => r.IsSaveSetting = v),
        .. SettingModel.Saved.Select(SavedField),
    ];

    static Field<SettingData> SavedField(Setting setting) => setting switch
    {
        Setting<bool> b => B<SettingData>(b.SavedKey!, b.SavedValue, b.StoreSavedValue),
        Setting<int> i => I<SettingData>(i.SavedKey!, i.SavedValue, i.StoreSavedValue),
        Setting<float> f => F<SettingData>(f.SavedKey!, f.SavedValue, f.StoreSavedValue),
        _ => throw new InvalidOperationException($"the profile file holds no value of {setting.GetType().Name}"),
    };

    // The keys of GameData after its two sub-records.
    static readonly Field<GameData>[] GameFields =
    [
        F<GameData>("SoundValue", r => r.SoundValue, (r, v) => r.SoundValue = v),
        F<GameData>("MusicValue", r => r.MusicValue, (r, v) => r.MusicValue = v),
        .. SettingModel.UnlockFlags.Select(u => B<GameData>(u.Key, u.Get, u.Set)),
    ];

    static void WriteObject<T>(Utf8JsonWriter w, T record, Field<T>[] fields) where T : class
    {
        w.WriteStartObject();
        WriteFields(w, record, fields);
        WriteUnknown(w, record);
        w.WriteEndObject();
    }

    static void WriteFields<T>(Utf8JsonWriter w, T record, Field<T>[] fields)
    {
        foreach (var f in fields) f.Write(w, record);
    }

    static T ReadObject<T>(JsonElement parent, string key, T fresh, Field<T>[] fields) where T : class
    {
        if (!parent.TryGetProperty(key, out var value) || value.ValueKind == JsonValueKind.Null) return fresh;
        if (value.ValueKind != JsonValueKind.Object) throw WrongType(key, "an object", value);
        ReadFields(value, fresh, fields);
        KeepUnknown(value, fresh, fields);
        return fresh;
    }

    // ---- keys this version does not know ----

    // The unknown keys of each record read, in file order, with the value's own text. Kept beside the
    // records rather than in them: they belong to the file format, not to what the app works with.
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<object, List<(string Name, string Raw)>> Unknown = new();

    static void KeepUnknown<T>(JsonElement obj, T record, Field<T>[] fields, params string[] alsoKnown) where T : class
    {
        List<(string, string)>? kept = null;
        foreach (var property in obj.EnumerateObject())
            if (!alsoKnown.Contains(property.Name) && !fields.Any(f => f.Name == property.Name))
                (kept ??= new()).Add((property.Name, property.Value.GetRawText()));
        if (kept != null) Unknown.AddOrUpdate(record, kept);
        else Unknown.Remove(record);
    }

    static void WriteUnknown(Utf8JsonWriter w, object record)
    {
        if (!Unknown.TryGetValue(record, out var kept)) return;
        foreach (var (name, raw) in kept)
        {
            w.WritePropertyName(name);
            w.WriteRawValue(raw, skipInputValidation: true);
        }
    }

    static void ReadFields<T>(JsonElement obj, T record, Field<T>[] fields)
    {
        foreach (var f in fields)
            if (obj.TryGetProperty(f.Name, out var value) && value.ValueKind != JsonValueKind.Null) f.Read(value, record);
    }

    static ProfileFormatException WrongType(string key, string expected, JsonElement value) =>
        new($"\"{key}\" should be {expected}, found {Describe(value)}");

    // The file's own text of the value (never decoded, so it cannot fail), cut to a readable length.
    static string Describe(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => "the string " + Cut(value.GetRawText()),
        JsonValueKind.Number => "the number " + Cut(value.GetRawText()),
        _ => value.ValueKind.ToString().ToLower(CultureInfo.InvariantCulture),
    };

    const int EchoLimit = 80;

    static string Cut(string text) => text.Length <= EchoLimit ? text : text[..EchoLimit] + "… (" + text.Length.ToString(CultureInfo.InvariantCulture) + " characters)";
}
