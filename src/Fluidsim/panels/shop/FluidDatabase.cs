using System.Collections;
using System.Globalization;
using System.Text.Json;
using Engine;
using Engine.Services;
using fluidsim.Simulation;

namespace fluidsim.Shop;

/// <summary>
/// The fluid catalogue: the entries in display order and a lookup by id. Ids are unique: a second
/// entry with an id already taken is reported and left out, so the first one wins everywhere.
/// </summary>
public sealed class FluidDatabase : IEnumerable<FluidInfo>, IPalettes
{
    public const string FileName = "FluidCatalogue.json";

    readonly FluidInfo[] entities;
    Dictionary<int, FluidInfo>? _dictionary;

    public FluidDatabase(IEnumerable<FluidInfo> entries)
    {
        ArgumentNullException.ThrowIfNull(entries);
        var kept = new List<FluidInfo>();
        var seen = new Dictionary<int, FluidInfo>();
        foreach (var e in entries)
        {
            if (seen.TryGetValue(e.Id, out var first))
            {
                Log.Warning($"Fluid catalogue: duplicate id {e.Id}: {e} is left out, {first} keeps the id.");
                continue;
            }
            seen.Add(e.Id, e);
            kept.Add(e);
        }
        entities = kept.ToArray();
    }

    public static FluidDatabase Empty => new(Array.Empty<FluidInfo>());

    /// <summary>The catalogue shipped with the app, in its assets folder.</summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "assets", FileName);

    public int Count => entities.Length;
    public FluidInfo this[int index] => entities[index];

    /// <summary>The entry with <paramref name="id"/>; the id map is built at the first call and kept.</summary>
    public bool TryGetFluidInfo(int id, out FluidInfo info)
    {
        if (_dictionary == null)
        {
            _dictionary = new Dictionary<int, FluidInfo>(entities.Length);
            foreach (var e in entities) _dictionary.Add(e.Id, e);
        }
        return _dictionary.TryGetValue(id, out info!);
    }

    /// <summary>The gradient of the entry with <paramref name="id"/>, for the dye colour control.</summary>
    public bool TryGetPalette(int id, out Gradient palette)
    {
        bool found = TryGetFluidInfo(id, out var info);
        palette = found ? info.Gradient : null!;
        return found;
    }

    public Enumerator GetEnumerator() => new(entities);
    IEnumerator<FluidInfo> IEnumerable<FluidInfo>.GetEnumerator() => ((IEnumerable<FluidInfo>)entities).GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => entities.GetEnumerator();

    /// <summary>Walks the entries without allocating.</summary>
    public struct Enumerator
    {
        readonly FluidInfo[] _items;
        int _index;
        internal Enumerator(FluidInfo[] items) { _items = items; _index = -1; }
        public FluidInfo Current => _items[_index];
        public bool MoveNext() => ++_index < _items.Length;
    }

    /// <summary>
    /// Reads a catalogue file. A missing or unreadable file is logged and gives an empty catalogue;
    /// an entry that is malformed is logged and left out.
    /// </summary>
    public static FluidDatabase Load(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Fluid catalogue: cannot read {path}: {e.Message}");
            return Empty;
        }
        return Parse(text, path);
    }

    /// <summary>
    /// The catalogue the app ships with, read strictly: a file that is missing, unreadable, not a
    /// catalogue, without fluids or with an entry that cannot be read throws an
    /// <see cref="Engine.Storage.AppDataException"/> naming it, since the colour screens cannot work without it.
    /// </summary>
    public static FluidDatabase LoadShipped(string? path = null) =>
        Engine.Storage.AppDataException.Load(path ?? DefaultPath, file =>
        {
            var problems = new List<string>();
            var catalogue = Parse(File.ReadAllText(file), file, problems);
            if (problems.Count > 0)
                throw new FormatException(problems[0] + (problems.Count > 1 ? $" (and {problems.Count - 1} more)" : ""));
            if (catalogue.Count == 0) throw new FormatException("it lists no fluids");
            return catalogue;
        });

    /// <summary>
    /// Parses catalogue JSON: <c>{"fluids": [{"id": 0, "name": "Fire", "availableFromStart": true,
    /// "keys": [{"color": "#rrggbb", "time": 0.0}, ...]}, ...]}</c>. What is wrong is logged, or, given
    /// <paramref name="problems"/>, collected there instead.
    /// </summary>
    public static FluidDatabase Parse(string json, string source = "catalogue", List<string>? problems = null)
    {
        void Report(string problem)
        {
            if (problems != null) problems.Add(problem);
            else Log.Error($"Fluid catalogue {source}: {problem}");
        }
        var entries = new List<FluidInfo>();
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e)
        {
            Report($"not valid JSON: {e.Message}");
            return Empty;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object
                || !doc.RootElement.TryGetProperty("fluids", out var fluids) || fluids.ValueKind != JsonValueKind.Array)
            {
                Report("no \"fluids\" array");
                return Empty;
            }
            int index = 0;
            foreach (var f in fluids.EnumerateArray())
            {
                if (TryReadEntry(f, out var info, out string? problem)) entries.Add(info);
                else Report($"entry {index.ToString(CultureInfo.InvariantCulture)} cannot be read (left out): {problem}");
                index++;
            }
        }
        return new FluidDatabase(entries);
    }

    static bool TryReadEntry(JsonElement f, out FluidInfo info, out string? problem)
    {
        info = null!;
        problem = null;
        if (f.ValueKind != JsonValueKind.Object) { problem = "not an object"; return false; }
        if (!f.TryGetProperty("id", out var idEl) || !idEl.TryGetInt32(out int id)) { problem = "no whole-number \"id\""; return false; }
        string name = f.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "";
        string label = name.Length > 0 ? $"'{name}' (id {id})" : $"id {id}";
        bool available = f.TryGetProperty("availableFromStart", out var a) && a.ValueKind == JsonValueKind.True;
        if (!f.TryGetProperty("keys", out var keysEl) || keysEl.ValueKind != JsonValueKind.Array || keysEl.GetArrayLength() == 0)
        { problem = $"{label} has no colour keys"; return false; }

        var keys = new List<GradientColorKey>();
        foreach (var k in keysEl.EnumerateArray())
        {
            if (k.ValueKind != JsonValueKind.Object
                || !k.TryGetProperty("color", out var c) || c.ValueKind != JsonValueKind.String
                || !Color.TryParseHex(c.GetString(), out var color))
            { problem = $"{label} has a key without a \"color\" of the form #rrggbb"; return false; }
            if (!k.TryGetProperty("time", out var t) || !t.TryGetSingle(out float time) || !(time >= 0f && time <= 1f))
            { problem = $"{label} has a key whose \"time\" is not a number from 0 to 1"; return false; }
            keys.Add(new GradientColorKey(color, time));
        }
        info = new FluidInfo(id, new Gradient(keys.ToArray()), available, name);
        return true;
    }
}
