/*
 * Checks which fluids the shop holds available and how its grid shows them. Each test opens a
 * fresh preferences scope, loads the screens scene with a small made-up catalogue or the default
 * one, and drives it by method calls or simulated taps. The results are read from the shop
 * database, the preferences on disk, the cell objects and the interface dump. Stored preferences
 * have to be written before the scene that should see them is loaded, and a tap that opens a
 * screen is followed by Settle before the next step.
 */
using Engine;
using Engine.Storage;
using fluidsim.Shop;
using Tarvel.PanelSystem;
using TestSupport;
using Xunit;
using static Fluidsim.Tests.Screens.ScreensScene;

namespace Fluidsim.Tests.Screens;

/// <summary>The shop's availability keeper and its grid.</summary>
[Collection("GL")]
public class ShopTests(GlHost gl)
{
    /// <summary>
    /// Ids run from 10 up and are kept apart from list positions: Catalogue(4, 10, 12) gives 10,
    /// 11, 12 and 13, of which 10 and 12 are free.
    /// </summary>
    static FluidDatabase Catalogue(int count, params int[] freeIds)
    {
        var entries = new List<FluidInfo>();
        for (int i = 0; i < count; i++)
        {
            // The cast keeps the division from being a whole-number one, which would give hue 0
            // for every entry; with a count of 4 the hues are 0, 0.25, 0.5 and 0.75.
            var c = Color.HSVToRGB(i / (float)count, 1f, 1f);
            entries.Add(new FluidInfo(10 + i, new Gradient(new GradientColorKey(c, 0f), new GradientColorKey(c, 1f)), freeIds.Contains(10 + i), $"F{i}"));
        }
        return new FluidDatabase(entries);
    }

    [Fact]
    public void Availability_is_what_the_catalogue_frees_plus_what_was_unlocked_and_an_unlock_is_stored_at_once() => gl.Run(h =>
    {
        using var prefs = new PrefsScope();
        var scene = ScreensScene.Load(h, Catalogue(4, 10, 12));
        var shop = scene.ShopManager;
        Assert.Equal([(10, true), (11, false), (12, true), (13, false)], shop.ShopDatabase.Select(d => (d.Id, d.Available)));

        var events = new List<(int, bool)>();
        shop.OnAvailableFluid += (info, on) => events.Add((info.Id, on));
        shop.SetAvailable(99, true);     // not in the catalogue: nothing at all
        shop.SetAvailable(12, false);    // available from the start stays available
        shop.SetAvailable(13, true);
        // Entry 12 is reported as true although false was passed, because a free entry cannot be
        // taken back; id 99 raises no event.
        Assert.Equal([(12, true), (13, true)], events);
        Assert.False(Preferences.HasKey(FluidShopManager.PreferenceName(99)));

        var disk = prefs.OnDisk();       // no later save needed
        Assert.Equal(1, disk.GetInt("FluidAvailable13"));
        Assert.Equal(1, disk.GetInt("FluidAvailable12"));
        Assert.Equal([10, 12, 13], shop.ShopDatabase.Where(d => d.Available).Select(d => d.Id));

        prefs.Restart();                 // the next start of the app reads it back
        var again = ScreensScene.Load(h, Catalogue(4, 10, 12));
        Assert.Equal([10, 12, 13], again.ShopManager.ShopDatabase.Where(d => d.Available).Select(d => d.Id));
    });

    [Fact]
    public void The_grid_shows_one_cell_per_entry_with_lock_markers_on_the_locked_and_hides_extra_cells() => gl.Run(h =>
    {
        using var prefs = new PrefsScope();
        Preferences.SetInt("FluidAvailable11", 1);
        Preferences.SetInt("FluidAvailable12", 7);   // only 1 counts as unlocked
        // Seventeen cells built for the shipped catalogue, showing a catalogue of three.
        var scene = ScreensScene.Load(h, configure: s => s.ShopManager.database = Catalogue(3, 10));
        scene.ToMenu();
        scene.Tap($"{MenuPath}/Buttons/ShopButton");
        scene.Settle();

        var shop = scene.Screen<ScreenShop>();
        // The array keeps its built length of 17; the surplus cells, 3 to 16, are switched off
        // rather than removed.
        Assert.Equal(17, shop.shopElements.Length);
        Assert.Equal([true, true, true], shop.shopElements.Take(3).Select(e => e.SceneObject.ActiveSelf));
        Assert.All(shop.shopElements.Skip(3), e => Assert.False(e.SceneObject.ActiveSelf));
        Assert.Equal([10, 11, 12], shop.shopElements.Take(3).Select(e => e.Id));
        // Entry 10 is free by the catalogue, 11 is opened by its stored 1, and 12 stays locked
        // because its stored value is 7.
        Assert.Equal([false, false, true], shop.shopElements.Take(3).Select(e => e.lockIndicator!.ActiveSelf));
        // Parts inside a cell share its path prefix, so the kind is tested too and each cell
        // counts once.
        var cells = scene.Dump().Where(e => e.Path.StartsWith($"{ShopPath}/ShopElements/ShopElement") && e.Kind == "button").ToList();
        Assert.Equal(3, cells.Count);
    });

    [Fact]
    public void Tapping_an_available_entry_in_the_shop_changes_nothing_and_a_locked_one_without_ads_neither() => gl.Run(h =>
    {
        using var prefs = new PrefsScope();
        var scene = ScreensScene.Load(h);
        scene.ToMenu();
        scene.Tap($"{MenuPath}/Buttons/ShopButton");
        scene.Settle();
        int before = scene.Colors.ColorId;
        // The file may not exist yet, so it is looked for before reading; the same expression
        // after the taps shows whether they wrote anything.
        string prefsBefore = File.Exists(prefs.PrefsFile) ? File.ReadAllText(prefs.PrefsFile) : "";

        scene.Tap(scene.Cell(ShopPath, 1));   // Ocean, free
        scene.Tap(scene.Cell(ShopPath, 4));   // Forest, locked
        // The extra frames give a delayed screen change or unlock time to show itself before the
        // checks.
        scene.Frames(30);
        Assert.Equal("Menu Shop", scene.Open);
        Assert.Equal(before, scene.Colors.ColorId);
        Assert.True(scene.Colors.AllColors);
        Assert.Equal(PanelTransitionInfo.Empty, scene.Screen<ScreenShop>().NextPanelInfo);
        Assert.Equal(prefsBefore, File.Exists(prefs.PrefsFile) ? File.ReadAllText(prefs.PrefsFile) : "");
        Assert.True(scene.Screen<ScreenShop>().shopElements[4].lockIndicator!.ActiveSelf);
    });

    [Fact]
    public void All_seventeen_cells_are_on_screen_in_portrait_and_landscape() => gl.Run(h =>
    {
        using var prefs = new PrefsScope();
        var scene = ScreensScene.Load(h);
        scene.ToMenu();
        scene.Tap($"{MenuPath}/Buttons/ShopButton");
        scene.Settle();
        foreach (var (w, hgt) in new[] { (540, 960), (1280, 720), (960, 540) })
        {
            // The dump is taken only after frames have run at the new size, so the rectangles
            // belong to this window and not to the one before.
            h.Resize(w, hgt);
            scene.Frames(2);
            var all = scene.Dump();
            var cells = all.Where(e => e.Path.StartsWith($"{ShopPath}/ShopElements/ShopElement") && e.Kind == "button").ToList();
            var back = all.Single(e => e.Path == $"{ShopPath}/MenuButton").Rect;
            Assert.Equal(17, cells.Count);
            Assert.All(cells, c =>
            {
                // Rectangles count y upwards from the bottom of the window, so the cells must lie
                // above the top edge of the back button and inside the window on the other sides.
                Assert.True(c.Rect.x >= 0 && c.Rect.xMax <= w && c.Rect.y >= back.yMax && c.Rect.yMax <= hgt, $"{c.Path} at {c.Rect} in {w}x{hgt}");
                // The smallest width is 48 units of a 1920-high reference scaled to the window
                // height: 24 px at 960, 18 px at 720 and 13.5 px at 540.
                Assert.True(c.Rect.width >= 48f * hgt / 1920f, $"{c.Path} is too small to tap: {c.Rect.width} px");
            });
        }
    });
}
