/*
 * Exercises the debug panel through scripted keys, taps and text instead of direct calls. The
 * first test builds a simulation with the tools in a scene of its own, opens the panel with F1,
 * edits the curl and reopens the panel. The second loads the real main scene and checks that the
 * tools exist only when development mode is on.
 */
using System.Globalization;
using Engine.Hosting;
using Engine.Scene;
using Engine.Services;
using Engine.UI;
using fluidsim;
using fluidsim.Simulation;
using TestSupport;
using Xunit;

namespace Fluidsim.Tests.DevTools;

[Collection("GL")]
public class ScriptedPanelTests(GlHost gl)
{
    /// <summary>
    /// Script coordinates are written with a decimal point whatever the machine's culture, and with
    /// at most one decimal.
    /// </summary>
    static string F(float v) => v.ToString("0.#", CultureInfo.InvariantCulture);

    [Fact]
    public void F1_from_a_script_shows_the_hidden_panel_and_a_typed_curl_reaches_the_simulation() => gl.Run(h =>
    {
        h.Resize(540, 960);
        FluidSim? sim = null;
        Scenes.Register(0, "dev-test", () =>
        {
            sim = MainScene.BuildSimulation();
            DevToolsBuilder.Build(sim);
        });
        Scenes.Load(0);
        h.RunFrames(2);
        // The panel starts hidden, so a search that skipped inactive objects would not find it.
        var panel = World.FindAll<DebugPanel>(includeInactive: true).Single();
        Assert.False(panel.SceneObject.ActiveInHierarchy);

        // Script frames are counted from the start of the run, not from this call, so they have to
        // lie past the two frames already run.
        h.RunFrames(2, TouchScript.Parse("3 key F1 down\n4 key F1 up"));
        Assert.True(panel.SceneObject.ActiveInHierarchy);
        var curl = panel.CURL!;
        Assert.Equal("30", curl.text);

        // Tap the right end of the field (caret after the value), rub the value out, type a new one, confirm.
        var r = curl.GetComponent<RectTransform>()!.ScreenRect;
        string x = F(r.xMax - 6f), y = F(r.center.Y);
        // Two presses of Backspace match the two digits of "30", each released before the next.
        // Return then ends the edit, which is what stores 85 and gives up the focus.
        h.RunFrames(12, TouchScript.Parse($"""
            6 0 began {x} {y}
            7 0 ended {x} {y}
            8 key Backspace down
            9 key Backspace up
            10 key Backspace down
            11 key Backspace up
            12 text "85"
            13 key Return down
            14 key Return up
            """));
        Assert.Equal(85, sim!.CURL);
        Assert.Equal("85", curl.text);
        Assert.Null(UISystem.Focused);

        // Hidden and shown again, the panel shows what the simulation holds then.
        sim.CURL = 12;
        // The press in frame 18 hides the panel and the one in frame 20 shows it again; showing it
        // refreshes the field from 85 to 12.
        h.RunFrames(4, TouchScript.Parse("18 key F1 down\n19 key F1 up\n20 key F1 down\n21 key F1 up"));
        Assert.True(panel.SceneObject.ActiveInHierarchy);
        Assert.Equal("12", curl.text);
    });

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_main_scene_has_the_tools_in_development_builds_only_and_F1_shows_the_values_of_the_running_fluid(bool dev) => gl.Run(h =>
    {
        // Has to be in place before the scene loads, because the scene decides while it is built
        // whether to add the tools.
        using var scope = new Fluidsim.Tests.Shell.ShellScope(dev);
        h.Resize(135, 240);
        Scenes.Register(0, MainScene.Name, MainScene.Build);
        Scenes.Load(0);
        h.RunFrames(3);
        var panels = World.FindAll<DebugPanel>(includeInactive: true);
        Assert.Equal(dev ? 1 : 0, panels.Count);
        Assert.Equal(dev ? 1 : 0, World.FindAll<ScreenShot>(includeInactive: true).Count);
        if (!dev) return;
        var panel = panels[0];
        Assert.False(panel.SceneObject.ActiveInHierarchy);
        var sim = World.FindFirst<FluidSim>()!;
        sim.BLOOM_INTENSITY = 0.25f;   // the profile and the settings have had their say by now; so has this
        h.RunFrames(2, TouchScript.Parse("4 key F1 down\n5 key F1 up"));
        Assert.True(panel.SceneObject.ActiveInHierarchy);
        // This test sets no culture, so the expected text is formatted in the current one, as the
        // panel does: 0.25 may appear as "0,25".
        Assert.Equal(0.25f.ToString(CultureInfo.CurrentCulture), panel.BLOOM_INTENSITY!.text);
        Assert.Equal(sim.DYE_RESOLUTION.ToString(CultureInfo.CurrentCulture), panel.DYE_RESOLUTION!.text);
    });
}
