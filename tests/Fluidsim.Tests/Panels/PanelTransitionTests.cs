using Tarvel.PanelSystem;
using TestSupport;
using Xunit;
using static Tarvel.PanelSystem.PanelTransitionType;

namespace Fluidsim.Tests.Panels;

/// <summary>Transitions carried out by the manager's per-frame processing, frame by frame.</summary>
[Collection("GL")]
public class PanelTransitionTests(GlHost gl)
{
    // The menu hides in 2 polls, the shop shows in 2; the snapshot after each frame is
    // "open list bottom→top (* = active) | the other panels".
    public static TheoryData<PanelTransitionType, bool, string[]> Kinds => new()
    {
        { Consistent, true, ["Shop.Shown* | Menu.Hidden"] },
        { Consistent, false, [
            "Menu.HidingProcess* | Shop.Hidden",
            "Menu.HidingProcess* | Shop.Hidden",
            "Shop.ShowProcess* | Menu.Hidden",        // shown from the frame the menu is gone
            "Shop.Shown* | Menu.Hidden"] },
        { PanelTransitionType.Parallel, true, ["Shop.Shown* | Menu.Hidden"] },
        { PanelTransitionType.Parallel, false, [
            "Menu.HidingProcess* | Shop.ShowProcess", // both run at once; the menu stays active
            "Menu.HidingProcess* | Shop.Shown",
            "Shop.Shown* | Menu.Hidden"] },           // active in the frame the menu finished hiding
        { Overlap, true, ["Menu.Shown Shop.Shown*"] },
        { Overlap, false, [
            "Menu.Shown Shop.ShowProcess*",
            "Menu.Shown Shop.Shown*"] },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Transition_kind_runs_frame_by_frame(PanelTransitionType kind, bool instantly, string[] expected) => gl.Run(h =>
    {
        var scene = PanelTestScene.Load(PanelType.Menu,
            new PanelSetup(PanelType.Menu, Hide: 2), new PanelSetup(PanelType.Shop, Show: 2));
        scene.Manager.ShowLoading();
        var menu = scene[PanelType.Menu];
        menu.Request(PanelType.Shop, kind, instantly);

        Assert.Equal(expected, scene.Run(h, expected.Length));
        Assert.False(scene.Manager.TransitionPending);
        Assert.Equal(PanelTransitionInfo.Empty, menu.NextPanelInfo);   // hidden, or served by the panel over it
        Assert.Equal(expected[^1], scene.Run(h, 2)[^1]);              // and nothing more happens
    });

    [Fact]
    public void Overlap_keeps_the_menu_underneath_and_a_request_back_to_it_only_hides_the_overlay() => gl.Run(h =>
    {
        var scene = PanelTestScene.Load(PanelType.Menu,
            new PanelSetup(PanelType.Menu, Hide: 2), new PanelSetup(PanelType.Shop, Hide: 2));
        scene.Manager.ShowLoading();
        var menu = scene[PanelType.Menu];
        var shop = scene[PanelType.Shop];
        menu.Request(PanelType.Shop, Overlap);
        scene.Take();

        Assert.Equal(["Menu.Shown Shop.Shown*"], scene.Run(h, 1));
        Assert.Equal(PanelTransitionInfo.Empty, menu.NextPanelInfo);
        Assert.True(menu.Covered);
        Assert.Equal([PanelType.Shop], scene.Manager.AdjusterOf(menu)!.OverlapPanels);
        Assert.Equal("Shop.Open Shop.BeginShow Menu.Overlap(Shop,True)", scene.Take());

        shop.Request(PanelType.Menu, PanelTransitionType.Parallel);
        Assert.Equal([
            "Menu.Shown Shop.HidingProcess*",
            "Menu.Shown Shop.HidingProcess*",   // the hiding shop's request is read again: no effect
            "Menu.Shown* | Shop.Hidden"], scene.Run(h, 3));
        Assert.Equal("Shop.BeginHide Menu.Overlap(Shop,False) Menu.Clear Shop.Hidden", scene.Take());
        Assert.False(menu.Covered);
        Assert.Equal("Menu.Shown* | Shop.Hidden", scene.Run(h, 2)[^1]);
    });

    // Menu, then the mode screen laid over it by an Overlap, then the colour choice shown directly
    // over both; the colour choice asks for the next panel. Both overlays hide in 2 polls.
    // The last column is what the menu hears about its covering panels on the way.
    const string TopFirst = "Overlap(ChooseColor,False) Overlap(ChooseMode,False) Clear";

    public static TheoryData<PanelType, PanelTransitionType, bool, string[], string> FromStack => new()
    {
        { PanelType.Menu, Consistent, false, [
            "Menu.Shown ChooseMode.HidingProcess ChooseColor.HidingProcess* | Game.Hidden",
            "Menu.Shown ChooseMode.HidingProcess ChooseColor.HidingProcess* | Game.Hidden",
            "Menu.Shown* | ChooseMode.Hidden ChooseColor.Hidden Game.Hidden"],   // both leave in one walk
          TopFirst },
        { PanelType.Menu, Overlap, true, [
            "Menu.Shown* | ChooseMode.Hidden ChooseColor.Hidden Game.Hidden"],  // the kind does not matter
          TopFirst },
        { PanelType.Game, Consistent, true, [
            "Game.Shown* | Menu.Hidden ChooseMode.Hidden ChooseColor.Hidden"],
          TopFirst },
        { PanelType.Game, PanelTransitionType.Parallel, false, [
            "Menu.HidingProcess ChooseMode.HidingProcess ChooseColor.HidingProcess* | Game.Shown",
            "ChooseMode.HidingProcess ChooseColor.HidingProcess* | Menu.Hidden Game.Shown",
            "Game.Shown* | Menu.Hidden ChooseMode.Hidden ChooseColor.Hidden"],
          "Clear" },   // the menu hides while still covered: it forgets its covering panels at once
    };

    [Theory]
    [MemberData(nameof(FromStack))]
    public void Request_from_the_top_of_a_stack(PanelType next, PanelTransitionType kind, bool instantly, string[] expected, string menuCovering) => gl.Run(h =>
    {
        var scene = PanelTestScene.Load(PanelType.Menu,
            new PanelSetup(PanelType.Menu),
            new PanelSetup(PanelType.ChooseMode, Hide: 2),
            new PanelSetup(PanelType.ChooseColor, Hide: 2),
            new PanelSetup(PanelType.Game));
        scene.Manager.ShowLoading();
        scene[PanelType.Menu].Request(PanelType.ChooseMode, Overlap);
        scene.Run(h, 1);
        scene[PanelType.ChooseColor].Show(false);
        scene.Run(h, 1);
        Assert.Equal("Menu.Shown ChooseMode.Shown ChooseColor.Shown* | Game.Hidden", scene.Describe());
        Assert.Equal([PanelType.ChooseMode, PanelType.ChooseColor], scene.Manager.AdjusterOf(scene[PanelType.Menu])!.OverlapPanels);
        Assert.Equal([PanelType.ChooseColor], scene.Manager.AdjusterOf(scene[PanelType.ChooseMode])!.OverlapPanels);
        scene.Take();

        scene[PanelType.ChooseColor].Request(next, kind, instantly);
        Assert.Equal(expected, scene.Run(h, expected.Length));

        // No covering panel is left recorded anywhere, open or hidden.
        foreach (var p in scene.All)
            Assert.Empty(scene.Manager.AdjusterOf(p)!.OverlapPanels);
        var heard = scene.Take().Split(' ')
            .Where(l => l.StartsWith("Menu.Overlap", StringComparison.Ordinal) || l == "Menu.Clear")
            .Select(l => l["Menu.".Length..]);
        Assert.Equal(menuCovering, string.Join(" ", heard));
        Assert.Equal(expected[^1], scene.Run(h, 2)[^1]);
    });

    [Fact]
    public void A_panel_shown_directly_goes_on_top_unless_it_is_still_open() => gl.Run(h =>
    {
        var scene = PanelTestScene.Load(PanelType.Menu,
            new PanelSetup(PanelType.Menu, Hide: 3), new PanelSetup(PanelType.Shop, Show: 2));
        scene.Manager.ShowLoading();
        var menu = scene[PanelType.Menu];
        var shop = scene[PanelType.Shop];

        shop.Show(false);
        Assert.Equal("Menu.Shown Shop.ShowProcess*", scene.Describe());
        Assert.True(menu.Covered);
        Assert.False(scene.Manager.TransitionPending);
        Assert.Equal(["Menu.Shown Shop.ShowProcess*", "Menu.Shown Shop.Shown*"], scene.Run(h, 2));

        // The menu, still in the list while it fades out below the shop, is shown again directly:
        // it stays where it is and the shop stays active (though the menu now counts as covering it).
        menu.Hide(false);
        Assert.Equal(["Menu.HidingProcess Shop.Shown*"], scene.Run(h, 1));
        menu.Show(false);
        Assert.Equal("Menu.ShowProcess Shop.Shown*", scene.Describe());
        Assert.True(shop.Covered);
        Assert.Equal(["Menu.Shown Shop.Shown*"], scene.Run(h, 1));
    });

    [Fact]
    public void HideCurrentPanel_hides_the_top_panel_and_the_one_below_becomes_active() => gl.Run(h =>
    {
        var scene = PanelTestScene.Load(PanelType.Menu,
            new PanelSetup(PanelType.Menu), new PanelSetup(PanelType.Shop, Hide: 2));
        scene.Manager.ShowLoading();
        scene[PanelType.Shop].Show(true);
        scene.Take();

        scene.Manager.HideCurrentPanel(true);
        Assert.Equal("Menu.Shown* | Shop.Hidden", scene.Describe());
        Assert.Equal("Shop.BeginHide Menu.Overlap(Shop,False) Menu.Clear Shop.Hidden", scene.Take());

        scene.Manager.HideCurrentPanel(false);   // the menu has no hide animation: gone at the next step
        Assert.Equal(["| Menu.Hidden Shop.Hidden"], scene.Run(h, 1));
        scene.Manager.HideCurrentPanel(true);    // nothing open: nothing to hide
        Assert.Equal("| Menu.Hidden Shop.Hidden", scene.Describe());
    });

    [Fact]
    public void A_panel_that_hid_while_covered_notices_the_same_overlay_next_time() => gl.Run(h =>
    {
        // Menu → mode screen (Overlap) → game (Parallel: the menu, without a hide animation, goes
        // while the mode screen still lies over it) → menu → mode screen → back to the menu.
        var scene = PanelTestScene.Load(PanelType.Menu,
            new PanelSetup(PanelType.Menu), new PanelSetup(PanelType.ChooseMode, Hide: 2), new PanelSetup(PanelType.Game));
        scene.Manager.ShowLoading();
        var menu = scene[PanelType.Menu];
        var mode = scene[PanelType.ChooseMode];

        menu.Request(PanelType.ChooseMode, Overlap);
        scene.Run(h, 1);
        mode.Request(PanelType.Game, PanelTransitionType.Parallel);
        scene.Run(h, 3);
        Assert.Equal("Game.Shown* | Menu.Hidden ChooseMode.Hidden", scene.Describe());
        scene[PanelType.Game].Request(PanelType.Menu, PanelTransitionType.Parallel);
        scene.Run(h, 2);
        Assert.Equal("Menu.Shown* | ChooseMode.Hidden Game.Hidden", scene.Describe());
        Assert.False(menu.Covered);

        menu.Request(PanelType.ChooseMode, Overlap);
        scene.Run(h, 1);
        Assert.Equal(PanelTransitionInfo.Empty, menu.NextPanelInfo);   // served by the mode screen over it
        mode.Request(PanelType.Menu, PanelTransitionType.Parallel);
        Assert.Equal([
            "Menu.Shown ChooseMode.HidingProcess* | Game.Hidden",
            "Menu.Shown ChooseMode.HidingProcess* | Game.Hidden",
            "Menu.Shown* | ChooseMode.Hidden Game.Hidden",
            "Menu.Shown* | ChooseMode.Hidden Game.Hidden"], scene.Run(h, 4));   // the mode screen stays closed
    });
}
