using System.Text.Json;
using System.Text.Json.Nodes;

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
    /// the three is not a JSON object; then <paramref name="ours"/> stands.
    /// </summary>
    public static string? ThreeWay(string based, string theirs, string ours)
    {
        JsonObject? b, t, o;
        try
        {
            b = JsonNode.Parse(based) as JsonObject;
            t = JsonNode.Parse(theirs) as JsonObject;
            o = JsonNode.Parse(ours) as JsonObject;
        }
        catch (JsonException) { return null; }
        if (b == null || t == null || o == null) return null;
        return Merge(b, t, o).ToJsonString(new JsonSerializerOptions { WriteIndented = true });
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

    static JsonObject Merge(JsonObject based, JsonObject theirs, JsonObject ours)
    {
        var result = new JsonObject();
        foreach (var (key, ourValue) in ours)
        {
            based.TryGetPropertyValue(key, out var baseValue);
            bool inTheirs = theirs.TryGetPropertyValue(key, out var theirValue);
            if (ourValue is JsonObject oo && baseValue is JsonObject bo && theirValue is JsonObject to)
                result[key] = Merge(bo, to, oo);
            else if (JsonNode.DeepEquals(ourValue, baseValue) && inTheirs)
                result[key] = theirValue?.DeepClone();
            else
                result[key] = ourValue?.DeepClone();
        }
        // Values only the other process has (a newer format, say) are kept as well.
        foreach (var (key, theirValue) in theirs)
            if (!ours.ContainsKey(key) && !based.ContainsKey(key)) result[key] = theirValue?.DeepClone();
        return result;
    }
}
