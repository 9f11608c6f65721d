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
        var panel = World.FindAll<DebugPanel>(includeInactive: true).Single();
        Assert.False(panel.SceneObject.ActiveInHierarchy);

        h.RunFrames(2, TouchScript.Parse("3 key F1 down\n4 key F1 up"));
        Assert.True(panel.SceneObject.ActiveInHierarchy);
        var curl = panel.CURL!;
        Assert.Equal("30", curl.text);

        // Tap the right end of the field (caret after the value), rub the value out, type a new one, confirm.
        var r = curl.GetComponent<RectTransform>()!.ScreenRect;
        string x = F(r.xMax - 6f), y = F(r.center.Y);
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
        h.RunFrames(4, TouchScript.Parse("18 key F1 down\n19 key F1 up\n20 key F1 down\n21 key F1 up"));
        Assert.True(panel.SceneObject.ActiveInHierarchy);
        Assert.Equal("12", curl.text);
    });
}
