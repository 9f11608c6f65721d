using System.Text.Json;

namespace Engine.Storage;

/// <summary>
/// Two processes of the app write the same files (the app and its wallpaper). Before a process writes
/// a file it re-reads it: values this process did not change since it last read or wrote the file
/// are taken from the file as it is now, so that what the other process wrote is kept; values it did
/// change are its own. A three-way merge of JSON objects, leaf by leaf.
/// </summary>
public static class SharedFileMerge
{
    /// <summary>
    /// Merges <paramref name="ours"/> (what this process would write) into <paramref name="theirs"/> (the
    /// file now), given <paramref name="based"/> (the file as this process last saw it). Null when any of
    /// the three is not a JSON object; then <paramref name="ours"/> stands. Values are copied as their
    /// own text, byte for byte; the result is compact.
    /// </summary>
    public static string? ThreeWay(string based, string theirs, string ours)
    {
        JsonDocument? b = null, t = null, o = null;
        try
        {
            b = JsonDocument.Parse(based);
            t = JsonDocument.Parse(theirs);
            o = JsonDocument.Parse(ours);
            if (b.RootElement.ValueKind != JsonValueKind.Object || t.RootElement.ValueKind != JsonValueKind.Object
                || o.RootElement.ValueKind != JsonValueKind.Object) return null;
            var buffer = new System.Buffers.ArrayBufferWriter<byte>(1024);
            using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
                Merge(w, b.RootElement, t.RootElement, o.RootElement);
            return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
        }
        catch (JsonException) { return null; }
        finally
        {
            b?.Dispose();
            t?.Dispose();
            o?.Dispose();
        }
    }

    /// <summary>The same for integer maps (the preferences): a key this process did not touch follows the file, including its removal.</summary>
    public static Dictionary<string, int> ThreeWay(IReadOnlyDictionary<string, int> based, IReadOnlyDictionary<string, int> theirs,
        IReadOnlyDictionary<string, int> ours)
    {
        var result = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var key in ours.Keys.Concat(theirs.Keys).Concat(based.Keys).Distinct())
        {
            bool inBase = based.TryGetValue(key, out int bv), inOurs = ours.TryGetValue(key, out int ov), inTheirs = theirs.TryGetValue(key, out int tv);
            bool weChanged = inBase != inOurs || (inBase && bv != ov);
            if (weChanged) { if (inOurs) result[key] = ov; }
            else if (inTheirs) result[key] = tv;
        }
        return result;
    }

    static void Merge(Utf8JsonWriter w, JsonElement based, JsonElement theirs, JsonElement ours)
    {
        w.WriteStartObject();
        foreach (var property in ours.EnumerateObject())
        {
            var ourValue = property.Value;
            bool inBase = based.TryGetProperty(property.Name, out var baseValue);
            bool inTheirs = theirs.TryGetProperty(property.Name, out var theirValue);
            w.WritePropertyName(property.Name);
            // A whole value is copied where one side left it as it was; objects both sides changed are merged key by key.
            if (inBase && inTheirs && JsonElement.DeepEquals(ourValue, baseValue))
                w.WriteRawValue(theirValue.GetRawText(), skipInputValidation: true);
            else if (ourValue.ValueKind == JsonValueKind.Object && inBase && baseValue.ValueKind == JsonValueKind.Object
                && inTheirs && theirValue.ValueKind == JsonValueKind.Object && !JsonElement.DeepEquals(theirValue, baseValue))
                Merge(w, baseValue, theirValue, ourValue);
            else
                w.WriteRawValue(ourValue.GetRawText(), skipInputValidation: true);
        }
        // Values only the other process has (a newer format, say) are kept as well.
        foreach (var property in theirs.EnumerateObject())
        {
            if (ours.TryGetProperty(property.Name, out _) || based.TryGetProperty(property.Name, out _)) continue;
            w.WritePropertyName(property.Name);
            w.WriteRawValue(property.Value.GetRawText(), skipInputValidation: true);
        }
        w.WriteEndObject();
    }
}
