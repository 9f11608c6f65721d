using System.Numerics;
using System.Text.Json;

namespace AppRun.Tests;

/// <summary>One element of the app's interface dump (<c>--ui-dump</c>): window pixels, origin bottom-left.</summary>
sealed record UiElement(string Path, string Kind, string Text, float X, float Y, float W, float H, bool Interactable, JsonElement? Value)
{
    public Vector2 Center => new(X + W / 2f, Y + H / 2f);
    public string Name => Path[(Path.LastIndexOf('/') + 1)..];
    public override string ToString() => $"{Path} [{Kind}] \"{Text}\" at ({X:F0}, {Y:F0}, {W:F0}×{H:F0})" + (Value is { } v ? $" = {v.GetRawText()}" : "");

    /// <summary>A slider's value; fails for an element that has none.</summary>
    public float Number => Value is { ValueKind: JsonValueKind.Number } v ? v.GetSingle() : throw new Xunit.Sdk.XunitException($"{this} has no number");

    /// <summary>A toggle's state; fails for an element that has none.</summary>
    public bool IsOn => Value is { ValueKind: JsonValueKind.True or JsonValueKind.False } v ? v.GetBoolean() : throw new Xunit.Sdk.XunitException($"{this} is not a toggle");
}

/// <summary>The visible interface at the end of a run, as the app dumped it.</summary>
sealed class UiTree(IReadOnlyList<UiElement> elements)
{
    public IReadOnlyList<UiElement> Elements { get; } = elements;

    public static UiTree Load(string path) => Parse(File.ReadAllText(path));

    /// <summary>The interface from the dump's JSON text.</summary>
    public static UiTree Parse(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var list = new List<UiElement>();
        foreach (var e in doc.RootElement.EnumerateArray())
        {
            var r = e.GetProperty("rect");
            list.Add(new UiElement(
                e.GetProperty("path").GetString()!,
                e.GetProperty("kind").GetString()!,
                e.TryGetProperty("text", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString()! : "",
                r[0].GetSingle(), r[1].GetSingle(), r[2].GetSingle(), r[3].GetSingle(),
                e.TryGetProperty("interactable", out var i) && i.ValueKind == JsonValueKind.True,
                e.TryGetProperty("value", out var v) ? v.Clone() : null));
        }
        return new UiTree(list);
    }

    /// <summary>The elements whose path ends with <paramref name="pathEnd"/> (a name or a tail of names).</summary>
    public IEnumerable<UiElement> All(string pathEnd) =>
        Elements.Where(e => e.Path == pathEnd || e.Path.EndsWith("/" + pathEnd, StringComparison.Ordinal));

    public UiElement? Find(string pathEnd) => All(pathEnd).LastOrDefault();

    /// <summary>The one element whose path ends with <paramref name="pathEnd"/>; fails listing what is visible.</summary>
    public UiElement Get(string pathEnd) =>
        Find(pathEnd) ?? throw new Xunit.Sdk.XunitException($"no visible element '{pathEnd}'. Visible:\n  " + string.Join("\n  ", Elements));

    public bool Shows(string pathEnd) => Find(pathEnd) != null;

    /// <summary>Whether the element at <paramref name="pathEnd"/> is visible and takes touches now.</summary>
    public bool Offers(string pathEnd) => Find(pathEnd) is { Interactable: true };

    /// <summary>The screens with something visible (the names under the main canvas, e.g. "ScreenMenu"), in drawing order.</summary>
    public IReadOnlyList<string> Screens =>
        Elements.Select(e => e.Path.Split('/')).Where(p => p.Length > 1 && p[0] == "Canvas" && p[1].StartsWith("Screen", StringComparison.Ordinal))
            .Select(p => p[1]).Distinct().ToList();
}
