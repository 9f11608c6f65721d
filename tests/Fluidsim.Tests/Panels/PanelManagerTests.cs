/*
 * Drives a real PanelManager over scenes built by PanelTestScene and compares the panels with a
 * text picture after each frame. Most tests load a scene, call ShowLoading to open the start
 * panel, make a request through the manager or the active panel, then run frames on the GL host.
 * In the pictures the open panels come first with "*" on the active one, and the rest follow after
 * "|". Load already initialises the panels, so the journal has entries before a test does
 * anything.
 */
using Engine.Services;
using Tarvel.PanelSystem;
using TestSupport;
using Xunit;
using static Tarvel.PanelSystem.PanelTransitionType;

namespace Fluidsim.Tests.Panels;

/// <summary>The manager's public operations, its handling of requests and its configuration checks.</summary>
[Collection("GL")]
public class PanelManagerTests(GlHost gl)
{
    /// <summary>
    /// The start type is Menu, but nothing is open until ShowLoading is called. menuHide keeps the
    /// menu hiding for that many polls, which leaves time to act in the middle of a transition.
    /// </summary>
    static PanelTestScene MenuAndGame(int menuHide = 0) => PanelTestScene.Load(PanelType.Menu,
        new PanelSetup(PanelType.Menu, Hide: menuHide), new PanelSetup(PanelType.Game), new PanelSetup(PanelType.Loading));

    [Theory]
    [InlineData(PanelType.Game, true)]
    [InlineData(PanelType.Menu, false)]    // the active panel's own type
    [InlineData(PanelType.Shop, false)]    // no panel of that type
    [InlineData(PanelType.None, false)]
    public void TryShow_accepts_only_a_registered_type_other_than_the_active_one(PanelType type, bool accepted) => gl.Run(h =>
    {
        var scene = MenuAndGame();
        scene.Manager.ShowLoading();

        // The return value and TransitionPending have to agree: an accepted call only records the
        // transition and the next frame carries it out, while a refused call leaves nothing
        // behind.
        Assert.Equal(accepted, scene.Manager.TryShow(type, Consistent, true));
        Assert.Equal(accepted, scene.Manager.TransitionPending);
        Assert.Equal([accepted ? "Game.Shown* | Menu.Hidden Loading.Hidden" : "Menu.Shown* | Game.Hidden Loading.Hidden"], scene.Run(h, 1));
    });

    [Fact]
    public void TryShow_is_refused_while_a_transition_is_pending_and_wins_over_the_panels_own_request() => gl.Run(h =>
    {
        var scene = MenuAndGame(menuHide: 2);
        scene.Manager.ShowLoading();
        var menu = scene[PanelType.Menu];
        // The menu asks for Loading first, yet TryShow is still accepted and its target, Game, is
        // the one that opens.
        menu.Request(PanelType.Loading, Consistent);

        Assert.True(scene.Manager.TryShow(PanelType.Game, Consistent, false));
        Assert.False(scene.Manager.TryShow(PanelType.Loading, Consistent, false));
        // With a Consistent transition Game stays hidden until the menu has finished hiding, so
        // the first frame shows the menu alone.
        Assert.Equal("Menu.HidingProcess* | Game.Hidden Loading.Hidden", scene.Run(h, 1)[0]);
        Assert.False(scene.Manager.TryShow(PanelType.Loading, PanelTransitionType.Parallel, true));   // still waiting for the menu
        Assert.Equal("Game.Shown* | Menu.Hidden Loading.Hidden", scene.Run(h, 2)[^1]);
        // Being fully hidden cleared the menu's own request for Loading, so it cannot fire when
        // the menu is shown again below.
        Assert.Equal(PanelTransitionInfo.Empty, menu.NextPanelInfo);

        Assert.True(scene.Manager.TryShow(PanelType.Menu, Consistent, true));
        Assert.Equal("Menu.Shown* | Game.Hidden Loading.Hidden", scene.Run(h, 1)[0]);
    });

    [Fact]
    public void A_request_for_a_type_without_a_panel_is_dropped_each_frame_and_a_later_one_is_read() => gl.Run(h =>
    {
        var scene = MenuAndGame();
        scene.Manager.ShowLoading();
        var menu = scene[PanelType.Menu];
        menu.Request(PanelType.Shop, PanelTransitionType.Parallel, instantly: true);

        // If the manager kept the unusable request it would stay pending and block later ones. It
        // drops its copy, so the request for Game below is served in a single frame.
        Assert.All(scene.Run(h, 3), s => Assert.Equal("Menu.Shown* | Game.Hidden Loading.Hidden", s));
        Assert.False(scene.Manager.TransitionPending);
        Assert.Equal(PanelType.Shop, menu.NextPanelInfo.NextPanel);   // the panel's own record is left alone

        menu.Request(PanelType.Game, PanelTransitionType.Parallel, instantly: true);
        Assert.Equal(["Game.Shown* | Menu.Hidden Loading.Hidden"], scene.Run(h, 1));
    });

    [Fact]
    public void With_no_panel_open_a_left_over_transition_is_not_processed() => gl.Run(h =>
    {
        var scene = MenuAndGame(menuHide: 5);
        scene.Manager.ShowLoading();
        scene[PanelType.Menu].Request(PanelType.Game, Consistent);
        scene.Run(h, 1);                                  // the request is read; the menu starts hiding
        Assert.True(scene.Manager.TransitionPending);
        scene.Manager.HideCurrentPanel(true);             // e.g. the wallpaper bridge
        // Throws away the entries of the hide just made, so the empty journal checked below covers
        // only the four frames that follow.
        scene.Take();

        Assert.All(scene.Run(h, 4), s => Assert.Equal("| Menu.Hidden Game.Hidden Loading.Hidden", s));
        Assert.Equal("", scene.Take(withUpdates: true));
    });

    /// <summary>
    /// Each row gives the start type, the expected picture and the expected journal. In "Menu.None"
    /// the second word is the state of a panel that was never shown.
    /// </summary>
    public static TheoryData<PanelType, string, string> StartPanels => new()
    {
        // Loading is shown at once, then every other panel is hidden at once in list order; panels
        // never shown get no hide animation.
        { PanelType.Loading, "Loading.Shown* | Menu.Hidden Game.Hidden",
          "Loading.Open Loading.BeginShow Loading.InstantlyShow Menu.Hidden Game.Hidden" },
        { PanelType.Shop, "| Menu.None Loading.None Game.None", "" },   // no such panel: nothing at all
    };

    [Theory]
    [MemberData(nameof(StartPanels))]
    public void ShowLoading_opens_the_start_panel_and_hides_the_rest(PanelType start, string panels, string journal) => gl.Run(h =>
    {
        var scene = PanelTestScene.Load(start,
            new PanelSetup(PanelType.Menu), new PanelSetup(PanelType.Loading), new PanelSetup(PanelType.Game));
        // Drops the Init entries written during Load, which leaves only what ShowLoading causes.
        scene.Take();
        scene.Manager.ShowLoading();
        Assert.Equal(panels, scene.Describe());
        Assert.Equal(journal, scene.Take());
        scene.CheckInvariants();
    });

    [Fact]
    public void ShowLoading_with_other_panels_open_leaves_only_the_start_panel() => gl.Run(h =>
    {
        var scene = MenuAndGame();
        // The start type is read when ShowLoading is called, so changing it after the scene has
        // loaded still takes effect.
        scene.Manager.startPanelType = PanelType.Loading;
        scene[PanelType.Menu].Show(true);
        scene[PanelType.Game].Show(true);
        scene.Manager.ShowLoading();
        Assert.Equal("Loading.Shown* | Menu.Hidden Game.Hidden", scene.Describe());
        scene.CheckInvariants();
    });

    [Fact]
    public void Initialization_subscribes_and_inits_every_panel_in_list_order() => gl.Run(h =>
    {
        var scene = PanelTestScene.Load(PanelType.Menu,
            new PanelSetup(PanelType.Game), new PanelSetup(PanelType.None), new PanelSetup(PanelType.Menu));
        // No frame has run and ShowLoading was not called, so the Init calls come from loading the
        // scene, in the order of allPanels.
        Assert.Equal("Game.Init None.Init Menu.Init", scene.Take());
        Assert.All(scene.All, p => Assert.NotNull(scene.Manager.AdjusterOf(p)));

        // A panel of type None is initialised and tracked when shown directly, but is never a target.
        Assert.False(scene.Manager.TryShow(PanelType.None, Consistent, true));
        // Here the first "None" is the panel's type, while "Game.None" and "Menu.None" give the
        // state.
        scene[PanelType.None].Show(true);
        Assert.Equal("None.Shown* | Game.None Menu.None", scene.Describe());
    });

    /// <summary>
    /// Each row holds the panels, the indices that make up allPanels and the fragments the error
    /// has to contain. The first row has two different panels of type Menu, "Menu#0" and "Menu#2";
    /// the second lists the one panel "Menu#0" twice.
    /// </summary>
    public static TheoryData<PanelSetup[], int[], string[]> BrokenLists => new()
    {
        { [new(PanelType.Menu), new(PanelType.Game), new(PanelType.Menu)], [0, 1, 2],
          ["second panel of type Menu", "'Menu#2'", "'Menu#0'"] },
        { [new(PanelType.Menu), new(PanelType.Game)], [0, 1, 0],
          ["'Menu#0'", "type Menu", "listed twice"] },
    };

    [Theory]
    [MemberData(nameof(BrokenLists))]
    public void A_broken_panel_list_is_reported_with_one_error_line_and_fails(PanelSetup[] panels, int[] allPanels, string[] mentions) => gl.Run(h =>
    {
        using var log = new LogCapture();
        // The list is checked while the scene loads, so Load itself throws, and the log has to be
        // capturing before that.
        var e = Assert.Throws<InvalidOperationException>(() => PanelTestScene.Load(PanelType.Menu, panels, allPanels));
        var line = Assert.Single(log.At(LogLevel.Error));
        Assert.Equal(line, e.Message);
        foreach (var m in mentions) Assert.Contains(m, line);
    });

    [Fact]
    public void Several_panels_of_type_None_are_allowed() => gl.Run(h =>
    {
        var scene = PanelTestScene.Load(PanelType.Menu,
            new PanelSetup(PanelType.None), new PanelSetup(PanelType.Menu), new PanelSetup(PanelType.None));
        scene.Manager.ShowLoading();
        // The rule of one panel per type does not apply to None, but ShowLoading still hides such
        // panels like the others.
        Assert.Equal("Menu.Shown* | None.Hidden None.Hidden", scene.Describe());
    });
}
