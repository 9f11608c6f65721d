using System.Text.Json;
using Engine.Services;

namespace Engine.Storage;

/// <summary>
/// Integer key-value preferences kept in one JSON object file, keys in the order they were first set.
/// The file is read once when the store is created and written (atomically) only by <see cref="Save"/>.
/// A damaged file is kept aside as "&lt;name&gt;.bad-&lt;UTC time&gt;" and the store starts empty.
/// </summary>
public sealed class PreferenceStore
{
    public const string DefaultFileName = "preferences.json";

    readonly OrderedDictionary<string, int> _values = new(StringComparer.Ordinal);

    public string FilePath { get; }

    /// <summary>Whether the values differ from the file as this process last read or wrote it.</summary>
    public bool HasUnsavedChanges => !SameAsOnFile(_values);

    bool SameAsOnFile(OrderedDictionary<string, int> values)
    {
        if (values.Count != _onFile.Count) return false;
        foreach (var (key, value) in values)
            if (!_onFile.TryGetValue(key, out int stored) || stored != value) return false;
        return true;
    }

    // The file exists but could not be read at start.
    bool _unreadable;

    /// <summary>Opens the store at the given file, reading it if it exists.</summary>
    public PreferenceStore(string filePath)
    {
        FilePath = Path.GetFullPath(filePath);
        Load();
    }

    /// <summary>Opens the store of the given folder (its preferences.json).</summary>
    public static PreferenceStore InFolder(string folder) => new(Path.Combine(folder, DefaultFileName));

    public int Count => _values.Count;

    /// <summary>Keys in insertion order.</summary>
    public IReadOnlyList<string> Keys => _values.Keys;

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.ContainsKey(key);
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.TryGetValue(key, out int v) ? v : defaultValue;
    }

    /// <summary>Sets the value in memory; a new key goes to the end, an existing key keeps its place.</summary>
    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values[key] = value;
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values.Remove(key);
    }

    public void DeleteAll() => _values.Clear();

    /// <summary>
    /// Writes all values to the file at once. False (an error is logged) if the write failed, and false
    /// without a write when the file could not be read at start.
    /// </summary>
    public bool Save()
    {
        // A file that exists but could not be read may still be sound: it is never replaced by what is
        // in memory (the load said so once).
        if (_unreadable) return false;
        // Read, merge and write in one turn, so a save of the other process cannot fall between.
        using var turn = WriterTurns.Take(Path.GetDirectoryName(FilePath)!);
        TakeOtherProcessChanges();
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            foreach (var pair in _values) writer.WriteNumber(pair.Key, pair.Value);
            writer.WriteEndObject();
        }
        try
        {
            AtomicFile.WriteAllBytes(FilePath, buffer.WrittenSpan);
            _onFile = new Dictionary<string, int>(_values, StringComparer.Ordinal);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Cannot save preferences to {FilePath}: {e.Message}");
            return false;
        }
    }

    // The file's values as this process last read or wrote them (none when there was no file).
    Dictionary<string, int> _onFile = new(StringComparer.Ordinal);

    /// <summary>
    /// Another process of the app may have saved since this one read the file: keys this process did
    /// not set or delete since then take the file's value now (or its removal). The order of keys stays.
    /// </summary>
    void TakeOtherProcessChanges()
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(FilePath)) return;
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        var now = new OrderedDictionary<string, int>(StringComparer.Ordinal);
        if (Parse(bytes, now) != null) return;
        var merged = SharedFileMerge.ThreeWay(_onFile, now, _values);
        foreach (var key in _values.Keys.ToList())
            if (!merged.ContainsKey(key)) _values.Remove(key);
        foreach (var (key, value) in merged) _values[key] = value;
    }

    /// <summary>
    /// Whether the file now holds other values than this store last read or wrote (another process
    /// saved since, or removed it). A file that cannot be read or parsed now, where it could before,
    /// counts as changed; one that could not be read then and cannot now does not.
    /// </summary>
    public bool FileDiffersFromLastRead()
    {
        var now = new OrderedDictionary<string, int>(StringComparer.Ordinal);
        try
        {
            if (!File.Exists(FilePath)) return _onFile.Count > 0;
            if (Parse(File.ReadAllBytes(FilePath), now) != null) return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return !_unreadable; }
        return _unreadable || !SameAsOnFile(now);
    }

    void Load()
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(FilePath)) return;
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _unreadable = true;
            Log.Error($"Cannot read preferences {FilePath}: {e.Message}; starting with none and leaving the file as it is (nothing is saved over it).");
            return;
        }

        string? problem = Parse(bytes, _values);
        if (problem == null)
        {
            _onFile = new Dictionary<string, int>(_values, StringComparer.Ordinal);
            return;
        }

        _values.Clear();
        string? aside = DamagedFiles.KeepAside(FilePath, out string? moveError);
        Log.Warning(aside != null
            ? $"Preferences file {FilePath} is damaged ({problem}); kept it as {aside} and started with none."
            : $"Preferences file {FilePath} is damaged ({problem}) and could not be kept aside ({moveError}); started with none.");
    }

    /// <summary>Fills <paramref name="into"/> from the file's bytes; returns what is wrong, or null when the file is sound.</summary>
    static string? Parse(byte[] bytes, OrderedDictionary<string, int> into)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return "not a JSON object";
            foreach (var property in doc.RootElement.EnumerateObject())
            {
                if (property.Value.ValueKind != JsonValueKind.Number || !property.Value.TryGetInt32(out int v))
                    return $"value of {Hosting.ConsoleLine.Of("'" + property.Name + "'")} is not a 32-bit integer";
                into[property.Name] = v;
            }
            return null;
        }
        catch (JsonException e)
        {
            return "not valid JSON: " + e.Message;
        }
        catch (InvalidOperationException)
        {
            // A key with an escape that is no text (a lone surrogate such as \ud800).
            return "a key is not valid text";
        }
    }
}
