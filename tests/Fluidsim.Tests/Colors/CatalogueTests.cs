/*
 * Checks how the catalogue of palettes is read, what it logs about bad input, and how an entry's
 * icon is drawn. The parsing tests build small JSON texts with Entry and run the parser inside
 * LinesDuring, so that the result and the log lines can be checked together. Bad input never
 * throws in these cases: a faulty entry is dropped with a log line, and an unreadable source gives
 * an empty catalogue. The shipped catalogue is held to stricter rules, such as free of log lines
 * and of greyish colours.
 */
using Engine;
using Engine.Services;
using fluidsim.Shop;
using TestSupport;
using Xunit;

namespace Fluidsim.Tests.Colors;

public class CatalogueTests
{
    /// <summary>Collects the log lines that contain <paramref name="marker"/> while <paramref name="action"/> runs.</summary>
    internal static List<(LogLevel Level, string Text)> LinesDuring(string marker, Action action)
    {
        // The marker picks out the lines that belong to this action, so it should be a text that
        // no other log line contains, such as a source name made up for the test.
        using var log = new LogCapture();
        action();
        return log.Containing(marker);
    }

    /// <summary>
    /// In this raw string double braces insert a value and single ones are plain JSON. The keys go
    /// in as they are, which lets a test pass malformed ones. The flag is spelled out because C#
    /// would write True, which is not JSON.
    /// </summary>
    static string Entry(int id, string name, string keys, bool available = false)
        => $$"""{ "id": {{id}}, "name": "{{name}}", "availableFromStart": {{(available ? "true" : "false")}}, "keys": [ {{keys}} ] }""";

    const string TwoKeys = """{ "color": "#ff0000", "time": 0 }, { "color": "#ffff00", "time": 1 }""";

    [Fact]
    public void Shipped_catalogue_has_sixteen_or_more_palettes_with_unique_ids_and_four_free_ones()
    {
        // Assigned inside the lambda, which the compiler can't follow, hence the null! start value
        // here and in the tests below.
        FluidDatabase db = null!;
        var lines = LinesDuring("Fluid catalogue", () => db = FluidDatabase.Load(FluidDatabase.DefaultPath));
        Assert.Empty(lines);
        Assert.True(db.Count >= 16, $"{db.Count} fluids");
        Assert.Equal(db.Count, db.Select(f => f.Id).Distinct().Count());
        Assert.Equal(4, db.Count(f => f.AvailableFromStart));
        foreach (var f in db)
        {
            Assert.InRange(f.Gradient.Keys.Length, 3, 6);
            // The lookup by id must return the very object that enumeration gives, not an equal
            // copy.
            Assert.True(db.TryGetFluidInfo(f.Id, out var found) && ReferenceEquals(f, found));
        }
    }

    [Fact]
    public void Shipped_palettes_never_pass_through_grey()
    {
        // Palette mode keeps only the hue, and a grey has hue 0 (red): a key or a blend between two
        // neighbouring keys that comes close to grey would put red into, say, a blue palette.
        var db = FluidDatabase.Load(FluidDatabase.DefaultPath);
        foreach (var f in db)
            for (int i = 0; i <= 200; i++)
            {
                // Samples 201 points, so blends between keys are covered as well as the keys.
                // Chroma is the largest channel minus the smallest: (0.5, 0.5, 0.55) has 0.05 and
                // would fail.
                var c = f.Gradient.Evaluate(i / 200f);
                float chroma = MathF.Max(c.r, MathF.Max(c.g, c.b)) - MathF.Min(c.r, MathF.Min(c.g, c.b));
                Assert.True(chroma > 0.1f, $"{f} at {i / 200f}: {c}");
            }
    }

    [Fact]
    public void A_duplicate_id_is_logged_once_by_name_and_the_first_entry_wins()
    {
        // Ids 1, 2 and 1 again, with distinct names so the log line and the result show which
        // entry was kept.
        string json = $$"""{ "fluids": [ {{Entry(1, "DupFirst", TwoKeys)}}, {{Entry(2, "DupOther", TwoKeys)}}, {{Entry(1, "DupSecond", TwoKeys)}} ] }""";
        FluidDatabase db = null!;
        // Searching by the name of the rejected entry proves that the line names it; the same line
        // must name the entry that it clashes with.
        var lines = LinesDuring("DupSecond", () => db = FluidDatabase.Parse(json, "dup-test"));
        var line = Assert.Single(lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains("duplicate id 1", line.Text);
        Assert.Contains("DupFirst", line.Text);

        Assert.True(db.TryGetFluidInfo(1, out var info));
        Assert.Equal("DupFirst", info.Name);
        // The catalogue keeps the order of the file, with the duplicate left out.
        Assert.Equal(["DupFirst", "DupOther"], db.Select(f => f.Name));
    }

    [Fact]
    public void Unknown_ids_are_not_found_and_an_empty_catalogue_enumerates_nothing()
    {
        var db = FluidDatabase.Parse($$"""{ "fluids": [ {{Entry(3, "Only", TwoKeys)}} ] }""");
        Assert.False(db.TryGetFluidInfo(4, out _));
        Assert.False(db.TryGetFluidInfo(-1, out _));
        Assert.Empty(FluidDatabase.Parse("""{ "fluids": [] }"""));
    }

    /// <summary>
    /// In turn: a colour name in place of a hex value, a time of 1.5, a missing time, and an entry
    /// reported as having no keys.
    /// </summary>
    [Theory]
    [InlineData("""{ "color": "#ff0000", "time": 0 }, { "color": "red", "time": 1 }""", "color")]
    [InlineData("""{ "color": "#ff0000", "time": 0 }, { "color": "#00ff00", "time": 1.5 }""", "time")]
    [InlineData("""{ "color": "#ff0000" }""", "time")]
    [InlineData("", "no colour keys")]
    public void A_malformed_entry_is_logged_and_left_out_while_the_others_stay(string keys, string problem)
    {
        string json = $$"""{ "fluids": [ {{Entry(1, "GoodOne", TwoKeys)}}, {{Entry(2, "BrokenOne", keys)}} ] }""";
        FluidDatabase db = null!;
        var lines = LinesDuring("malformed-test", () => db = FluidDatabase.Parse(json, "malformed-test"));
        var line = Assert.Single(lines);
        // A broken entry is an Error, whereas a duplicate id is only a Warning.
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains("BrokenOne", line.Text);
        Assert.Contains(problem, line.Text);
        Assert.Equal(["GoodOne"], db.Select(f => f.Name));
    }

    /// <summary>
    /// The second text is valid JSON but has no "fluids" list, and it is treated just like text
    /// that can't be parsed.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("""{ "other": [] }""")]
    public void An_unreadable_catalogue_is_logged_and_gives_an_empty_one(string json)
    {
        FluidDatabase db = null!;
        var lines = LinesDuring("broken-file-test", () => db = FluidDatabase.Parse(json, "broken-file-test"));
        Assert.Equal(LogLevel.Error, Assert.Single(lines).Level);
        Assert.Empty(db);
    }

    [Fact]
    public void A_missing_file_is_logged_and_gives_an_empty_catalogue()
    {
        // The random part makes sure that the file doesn't exist, and the path doubles as the
        // marker, so the log line has to contain it.
        string path = Path.Combine(Path.GetTempPath(), "no-such-catalogue-" + Guid.NewGuid().ToString("N") + ".json");
        FluidDatabase db = null!;
        var lines = LinesDuring(path, () => db = FluidDatabase.Load(path));
        Assert.Single(lines);
        Assert.Empty(db);
    }

    [Fact]
    public void An_icon_is_a_round_drop_painted_with_its_own_gradient()
    {
        // The blue keys have hues of 228° and 192°, the red ones 0° and 30°. The limits checked
        // below are slightly wider because the icon stores its channels as bytes.
        var blue = new Gradient(new GradientColorKey(new Color(0, 0.2f, 1), 0), new GradientColorKey(new Color(0, 0.8f, 1), 1));
        var red = new Gradient(new GradientColorKey(new Color(1, 0, 0), 0), new GradientColorKey(new Color(1, 0.5f, 0), 1));
        const int n = 64;
        byte[] icon = FluidIcon.Draw(blue, n);
        Assert.Equal(n * n * 4, icon.Length);

        // Gives the offset of a pixel's first byte; alpha is 3 further on. With n = 64, the pixel
        // (32, 32) starts at (32 × 64 + 32) × 4 = 8320.
        int At(int x, int y) => (y * n + x) * 4;
        // Transparent corners and an opaque centre are what tell a round drop from a filled
        // square.
        foreach (var (x, y) in new[] { (0, 0), (n - 1, 0), (0, n - 1), (n - 1, n - 1) })
            Assert.Equal(0, icon[At(x, y) + 3]);
        int centre = At(n / 2, n / 2);
        Assert.Equal(255, icon[centre + 3]);

        // Every opaque pixel takes a hue of its own palette.
        var other = FluidIcon.Draw(red, n);
        for (int i = 0; i < icon.Length; i += 4)
        {
            // Pixels that aren't fully opaque are left out. The blue icon's alpha decides for both
            // icons, which works as long as the shape doesn't depend on the gradient.
            if (icon[i + 3] < 255) continue;
            Color.RGBToHSV(new Color(icon[i] / 255f, icon[i + 1] / 255f, icon[i + 2] / 255f), out float hb, out _, out _);
            Color.RGBToHSV(new Color(other[i] / 255f, other[i + 1] / 255f, other[i + 2] / 255f), out float hr, out _, out _);
            Assert.InRange(hb * 360f, 190f, 232f);
            Assert.True(hr * 360f <= 32f, $"red palette pixel hue {hr * 360f}");
        }
    }
}

/// <summary>
/// Icons are textures here, so these checks need the GL host, unlike the pixel test above, which
/// works on plain bytes.
/// </summary>
[Collection("GL")]
public class CatalogueIconTests(GlHost gl)
{
    [Fact]
    public void An_entry_draws_its_icon_once_and_draws_it_again_after_a_release() => gl.Run(_ =>
    {
        var db = FluidDatabase.Load(FluidDatabase.DefaultPath);
        var fire = db[0];
        var icon = fire.Icon;
        Assert.Equal((FluidIcon.DefaultSize, FluidIcon.DefaultSize), (icon.Texture.Width, icon.Texture.Height));
        // Reading the property again returns the cached icon; after a release the next read draws
        // a new one, and the old object stays released.
        Assert.Same(icon, fire.Icon);
        fire.ReleaseIcon();
        Assert.True(icon.Texture.IsReleased);
        var again = fire.Icon;
        Assert.NotSame(icon, again);
        Assert.False(again.Texture.IsReleased);
        // The second icon holds a texture of its own, which has to be released as well.
        fire.ReleaseIcon();
    });
}
