/*
 * Tests the choice of where a window opens. Choose takes a remembered place only if it lies wholly
 * on one display, and otherwise the fallback. Default works out a centred place within a usable
 * area, and Saved and Store carry a place to and from the preferences. All but the last work on
 * plain rectangles, so no real display is needed.
 */
using Engine.Hosting;
using Engine.Storage;
using TestSupport;
using Xunit;

namespace Engine.Tests.Hosting;

/// <summary>Where a window opens: the remembered place while it still lies on a display, else the default centred.</summary>
public class WindowPlacementTests
{
    /// <summary>
    /// The second display begins at X 1920 and reaches from Y -200 to 824, so negative coordinates
    /// can be valid.
    /// </summary>
    static readonly WindowRect Left = new(0, 0, 1920, 1080), Right = new(1920, -200, 1280, 1024);
    static readonly WindowRect Fallback = new(690, 60, 540, 960);

    /// <summary>
    /// The flag tells whether the saved place is used. X 1700 with width 500 ends at 2200, past the
    /// first display's edge at 1920, so it is refused. Near int.MaxValue, X plus width no longer
    /// fits in 32 bits and must not wrap round into a display.
    /// </summary>
    public static TheoryData<string, WindowRect?, bool> Places => new()
    {
        { "inside the first display", new WindowRect(100, 50, 600, 900), true },
        { "filling a display exactly", Left, true },
        { "on the second display, above the first one's top", new WindowRect(2000, -150, 500, 800), true },
        { "across both displays", new WindowRect(1700, 100, 500, 800), false },
        { "partly off the left edge", new WindowRect(-10, 100, 500, 800), false },
        { "on a display that is gone", new WindowRect(4000, 100, 500, 800), false },
        { "larger than any display", new WindowRect(0, 0, 3000, 2000), false },
        { "without a size", new WindowRect(100, 100, 0, 800), false },
        { "with a negative size", new WindowRect(300, 300, -200, -200), false },
        { "at the far end of the numbers", new WindowRect(int.MaxValue - 10, 0, 500, 800), false },
        { "never saved", null, false },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void A_remembered_place_is_used_only_when_it_lies_wholly_on_one_display(string what, WindowRect? saved, bool used)
    {
        var chosen = WindowPlacement.Choose(saved, Fallback, [Left, Right]);
        Assert.True(used ? chosen == saved : chosen == Fallback, what);
    }

    [Fact]
    public void No_display_known_gives_the_default() =>
        Assert.Equal(Fallback, WindowPlacement.Choose(new WindowRect(10, 10, 100, 100), Fallback, []));

    /// <summary>
    /// For the 1366 by 768 area, 90 % of the height is 691.2, which gives 691, and 540 / 960 of
    /// that gives a width of 389. Centring leaves 488.5 and 38.5, cut to 488 and 38. On the second
    /// display X is 1920 + (1280 - 540) / 2 = 2290.
    /// </summary>
    public static TheoryData<string, float, WindowRect, WindowRect> Defaults => new()
    {
        { "fits: its own size, centred", 1f, new WindowRect(0, 30, 1920, 1050), new WindowRect(690, 75, 540, 960) },
        { "fits exactly", 1f, new WindowRect(0, 0, 540, 960), new WindowRect(0, 0, 540, 960) },
        { "too tall: shrunk to 90 % of the height, shape kept", 1f, new WindowRect(0, 0, 1366, 768), new WindowRect(488, 38, 389, 691) },
        { "content scale 2 the window system leaves to the app", 2f, new WindowRect(0, 0, 3840, 2160), new WindowRect(1380, 120, 1080, 1920) },
        { "a second display's origin", 1f, new WindowRect(1920, -200, 1280, 1024), new WindowRect(2290, -168, 540, 960) },
        { "a scale that is no number", float.NaN, new WindowRect(0, 0, 1920, 1080), new WindowRect(690, 60, 540, 960) },
    };

    [Theory]
    [MemberData(nameof(Defaults))]
    public void The_default_window_is_centred_on_the_usable_area_and_shrunk_only_when_it_does_not_fit(
        string what, float scale, WindowRect usable, WindowRect expected)
    {
        var place = WindowPlacement.Default(540, 960, scale, usable);
        Assert.True(expected == place, $"{what}: {place}");
        Assert.True(place.Inside(usable), what);
    }

    [Fact]
    public void The_place_is_kept_under_four_integer_keys_and_a_missing_key_means_none()
    {
        using var dir = new TempDir();
        var prefs = PreferenceStore.InFolder(dir.Path);
        Assert.Null(WindowPlacement.Saved(prefs));
        // X is negative, as on a display to the left of the main one, and must survive being
        // stored.
        var place = new WindowRect(-1200, 40, 600, 900);
        WindowPlacement.Store(prefs, place);
        Assert.True(prefs.Save());

        // A second store on the same folder shows that the place was written out and not just held
        // in memory.
        var again = PreferenceStore.InFolder(dir.Path);
        Assert.Equal(place, WindowPlacement.Saved(again));
        Assert.Equal(600, again.GetInt("WindowWidth"));
        // One missing key makes the whole place count as not saved, so a partial rectangle is
        // never returned.
        again.DeleteKey(WindowPlacement.HeightKey);
        Assert.Null(WindowPlacement.Saved(again));
    }
}
