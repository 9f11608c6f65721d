/*
 * Checks which state a panel reaches and which hooks run, in which order, for a given starting
 * state and event. Bring puts a fresh panel into the starting state, the test fires one Show, Hide
 * or frame, and the scene's journal is compared with the expected effects. The manager polls the
 * panels in its open list each frame, and that is what ends a show or hide animation.
 */
using Tarvel.PanelSystem;
using TestSupport;
using Xunit;
using static Tarvel.PanelSystem.PanelState;

namespace Fluidsim.Tests.Panels;

/// <summary>The panel's state table, one row per (from-state, event), driven through a real manager and frame loop.</summary>
[Collection("GL")]
public class PanelStateTests(GlHost gl)
{
    /// <summary>
    /// No scene here has a Shop panel whenever this request is used, so it can never start a
    /// transition and disturb the row under test.
    /// </summary>
    static readonly PanelTransitionInfo Unserved = new(PanelType.Shop, PanelTransitionType.Parallel, false);

    /// <summary>
    /// Every state is reached through public calls. Hiding starts from a shown panel, because
    /// hiding one that was never shown skips BeginHide and takes another path. None has no case: a
    /// new panel is already in it, and the final assert confirms that.
    /// </summary>
    static void Bring(FramePanel p, PanelState from)
    {
        switch (from)
        {
            case Hidden: p.Show(true); p.Hide(true); break;
            case HidingProcess: p.Show(true); p.Hide(false); break;
            case Shown: p.Show(true); break;
            case ShowProcess: p.Show(false); break;
        }
        Assert.Equal(from, p.State);
    }

    [Theory]
    // shows
    [InlineData(None, "Show(false)", ShowProcess, "Open BeginShow")]
    [InlineData(Hidden, "Show(false)", ShowProcess, "Open BeginShow")]
    [InlineData(HidingProcess, "Show(false)", ShowProcess, "Open BeginShow")]
    [InlineData(None, "Show(true)", Shown, "Open BeginShow InstantlyShow")]
    [InlineData(Hidden, "Show(true)", Shown, "Open BeginShow InstantlyShow")]
    [InlineData(HidingProcess, "Show(true)", Shown, "Open BeginShow InstantlyShow")]
    [InlineData(ShowProcess, "Show(true)", Shown, "Open InstantlyShow")]
    [InlineData(ShowProcess, "frame", Shown, "")]
    [InlineData(Shown, "frame", Shown, "Update")]
    // hides
    [InlineData(Shown, "Hide(false)", HidingProcess, "BeginHide")]
    [InlineData(ShowProcess, "Hide(false)", HidingProcess, "BeginHide")]
    [InlineData(None, "Hide(false)", HidingProcess, "")]
    [InlineData(Shown, "Hide(true)", Hidden, "BeginHide Hidden")]
    [InlineData(ShowProcess, "Hide(true)", Hidden, "BeginHide Hidden")]
    [InlineData(None, "Hide(true)", Hidden, "Hidden")]
    [InlineData(HidingProcess, "Hide(true)", Hidden, "Hidden")]
    [InlineData(HidingProcess, "frame", Hidden, "Hidden")]
    // calls that do nothing at all
    [InlineData(Shown, "Show(false)", Shown, "")]
    [InlineData(Shown, "Show(true)", Shown, "")]
    [InlineData(ShowProcess, "Show(false)", ShowProcess, "")]
    [InlineData(Hidden, "Hide(false)", Hidden, "")]
    [InlineData(Hidden, "Hide(true)", Hidden, "")]
    [InlineData(HidingProcess, "Hide(false)", HidingProcess, "")]
    public void State_table_row(PanelState from, string evt, PanelState to, string effects) => gl.Run(h =>
    {
        // With one poll each, a show or hide is unfinished right after the call and done after one
        // frame, which is what the "frame" rows rely on.
        var scene = PanelTestScene.Load(PanelType.Loading, new PanelSetup(PanelType.Menu, Show: 1, Hide: 1));
        var menu = scene[PanelType.Menu];
        Bring(menu, from);
        // A request for a type with no panel: the manager drops its own copy, the panel keeps it
        // until it is fully hidden.
        menu.Request(Unserved.NextPanel, Unserved.TransitionType);
        // Removes the entries made by Init and Bring, so that only the event's own effects are
        // compared.
        scene.Take();

        switch (evt)
        {
            case "Show(false)": menu.Show(false); break;
            case "Show(true)": menu.Show(true); break;
            case "Hide(false)": menu.Hide(false); break;
            case "Hide(true)": menu.Hide(true); break;
            case "frame": h.RunFrames(1); break;
        }

        Assert.Equal(to, menu.State);
        // Expands the short form of the row: "Open BeginShow" becomes "Menu.Open Menu.BeginShow".
        string expected = effects.Length == 0 ? "" : string.Join(" ", effects.Split(' ').Select(e => "Menu." + e));
        Assert.Equal(expected, scene.Take(withUpdates: true));
        scene.CheckInvariants();
        // The request is cleared by the step into Hidden, not by being in that state. A panel
        // already hidden when the request is made keeps it, since another Hide does nothing.
        bool hidNow = effects.Contains("Hidden");
        Assert.Equal(hidNow ? PanelTransitionInfo.Empty : Unserved, menu.NextPanelInfo);
    });

    [Fact]
    public void Hide_of_a_never_shown_panel_outside_the_open_list_stays_hiding_without_a_hide_animation() => gl.Run(h =>
    {
        var scene = PanelTestScene.Load(PanelType.Menu,
            new PanelSetup(PanelType.Menu), new PanelSetup(PanelType.Shop, Hide: 1));
        scene[PanelType.Menu].Show(true);         // something is open, so the manager processes every frame
        scene.Take();

        scene[PanelType.Shop].Hide(false);
        // Shop needs a single poll to finish hiding, yet three frames leave it as it was: it was
        // never opened, so it is not in the list the manager polls.
        Assert.All(scene.Run(h, 3), s => Assert.Equal("Menu.Shown* | Shop.HidingProcess", s));
        Assert.Equal("", scene.Take());           // no BeginHide, no OnHide
    });
}
