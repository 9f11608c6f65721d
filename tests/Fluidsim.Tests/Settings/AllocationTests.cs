/*
 * Measures the managed bytes allocated on this thread while the settings panel is open, first at
 * rest and then during a slider drag. Warm-up comes before each measurement, since first-time work
 * may allocate.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Engine.Hosting;
using fluidsim;
using Fluidsim.Tests.Shell;
using TestSupport;
using Xunit;
using static Fluidsim.Tests.Settings.SettingsKit;

namespace Fluidsim.Tests.Settings;

[Collection("GL")]
public class AllocationTests(GlHost gl)
{
    /// <summary>
    /// Writes a one-finger script from the next frame on: one began, then the moves, then one
    /// ended, so 40 steps take 42 frames. The invariant culture keeps the numbers independent of
    /// the machine's language.
    /// </summary>
    static TouchScript SlowDrag(Vector2 from, Vector2 to, int steps)
    {
        var sb = new StringBuilder();
        int f = Engine.Time.FrameCount + 1;
        void Line(int frame, string phase, Vector2 p) => sb.Append(CultureInfo.InvariantCulture, $"{frame} 0 {phase} {p.X:0} {p.Y:0}\n");
        Line(f, "began", from);
        for (int i = 1; i <= steps; i++) Line(f + i, "moved", Vector2.Lerp(from, to, i / (float)steps));
        Line(f + steps + 1, "ended", to);
        return TouchScript.Parse(sb.ToString());
    }

    [Fact]
    public void The_open_panel_allocates_nothing_per_frame_also_while_a_slider_is_dragged_over_values_shown_before() => gl.Run(h =>
    {
        using var scope = new ShellScope();
        h.Resize(540, 960);
        var parts = SettingsScene.Load();
        h.RunFrames(2);
        OpenPanel(h, parts.Screen);
        h.RunFrames(30);
        long before = GC.GetAllocatedBytesForCurrentThread();
        h.RunFrames(30);
        Assert.Equal(0L, GC.GetAllocatedBytesForCurrentThread() - before);

        var slider = SliderRow<SettingSliderBrightness>(parts.Screen).ChangeParametrSlider!;
        Vector2 from = At(slider, 0.2f, 0.5f), to = At(slider, 0.8f, 0.5f);
        // The first drag makes the value texts; the same drag again only moves the slider and shows them.
        for (int round = 0; round < 2; round++)
        {
            var script = SlowDrag(from, to, 40);
            // Five frames take in the press, the 30 measured ones hold only moves, and the last 10
            // finish the drag, so neither press nor release is measured.
            h.RunFrames(5, script);
            before = GC.GetAllocatedBytesForCurrentThread();
            h.RunFrames(30, script);
            long during = GC.GetAllocatedBytesForCurrentThread() - before;
            h.RunFrames(10, script);
            if (round == 1) Assert.Equal(0L, during);
        }
    });
}
