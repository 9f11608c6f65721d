/*
 * Drives the debug panel as a developer would and checks what reaches the simulation. Start builds
 * a 64 by 64 simulation with a panel bound to it; Enter types into a field, and Field, Switch and
 * Target find controls and simulation fields by name through reflection. Values flow both ways:
 * ending an edit writes to the simulation, while a refresh or a reset writes the simulation's
 * values back into the controls. Number formats depend on the thread's culture, so the tests that
 * type numbers run inside InCulture.
 */
using System.Globalization;
using System.Reflection;
using Engine.Hosting;
using Engine.UI;
using fluidsim;
using fluidsim.Simulation;
using Fluidsim.Tests.Sim;
using TestSupport;
using Xunit;

namespace Fluidsim.Tests.DevTools;

[Collection("GL")]
public class DebugPanelTests(GlHost gl)
{
    /// <summary>A small simulation with the debug panel on a canvas, after its first frame.</summary>
    static (FluidSim Sim, DebugPanel Panel) Start(HeadlessHost h)
    {
        DebugPanel? panel = null;
        var sim = SimFixture.Start(h, 64, 64, s =>
        {
            // The reset test relies on this size: it enters 32 and must still find a width of 64
            // until the reset button is pressed.
            s.SIM_RESOLUTION = 64;
            s.DYE_RESOLUTION = 64;
            panel = DevToolsBuilder.BuildPanel(UIFactory.CreateCanvas("Debug").Transform, s);
        });
        h.RunFrames(1);
        return (sim, panel!);
    }

    /// <summary>
    /// The panel reads and prints numbers in the current culture, so it is set around the whole
    /// body and put back even if the body throws, or the tests that follow on this thread would
    /// inherit it.
    /// </summary>
    static void InCulture(string name, Action body)
    {
        var old = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(name);
        try { body(); }
        finally { CultureInfo.CurrentCulture = old; }
    }

    /// <summary>What a developer does: focus the field, type, confirm.</summary>
    static void Enter(InputField field, string text)
    {
        // The write-back hangs on the end of the edit, so the order matters: without the final
        // deactivation the text would only sit in the field and the simulation would keep its old
        // value.
        field.ActivateInputField();
        field.text = text;
        field.DeactivateInputField();
    }

    /// <summary>
    /// Control names double as names of public fields on the panel, so renaming one there without
    /// changing the name used here fails at run time, not at compile time.
    /// </summary>
    static InputField Field(DebugPanel p, string name) => (InputField)typeof(DebugPanel).GetField(name)!.GetValue(p)!;
    static Toggle Switch(DebugPanel p, string name) => (Toggle)typeof(DebugPanel).GetField(name)!.GetValue(p)!;

    /// <summary>The simulation field a control edits: the first field edits the pointer rate, two edit internal values.</summary>
    static FieldInfo Target(string control) => typeof(FluidSim).GetField(control switch
    {
        "SIM_RESOLUTION" => "speed",
        "RadiusKoef" => "radiusKoef",
        "DT" => "dt",
        _ => control,
    }, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)!;

    /// <summary>
    /// A null expectation means the entry must be refused. 2.5 is refused for a whole-number
    /// control, 99999999999 is above the int maximum of 2147483647, and 1e40 is above the float
    /// maximum of about 3.4e38. Under ru-RU the decimal separator is a comma, so "0,97" is read and
    /// "0.97" is not.
    /// </summary>
    public static TheoryData<string, string, string, object?> Entries => new()
    {
        { "en-US", "DENSITY_DISSIPATION", "0.97", 0.97f },
        { "en-US", "PRESSURE_ITERATIONS", "2.5", null },
        { "en-US", "CURL", "-12", -12 },
        { "en-US", "DT", "1e-3", 0.001f },
        { "ru-RU", "DENSITY_DISSIPATION", "0,97", 0.97f },
        { "de-DE", "SPLAT_RADIUS", "0,25", 0.25f },
        { "ru-RU", "DENSITY_DISSIPATION", "0.97", null },
        { "en-US", "BLOOM_INTENSITY", "junk", null },
        { "en-US", "BLOOM_INTENSITY", "", null },
        { "en-US", "BLOOM_INTENSITY", "NaN", null },
        { "en-US", "BLOOM_INTENSITY", "1e40", null },
        { "en-US", "CURL", "99999999999", null },
    };

    [Theory]
    [MemberData(nameof(Entries))]
    public void An_entry_is_read_in_the_current_culture_and_one_that_cannot_be_read_changes_nothing(
        string culture, string control, string entry, object? expected) => gl.Run(h => InCulture(culture, () =>
    {
        var (sim, panel) = Start(h);
        var field = Field(panel, control);
        var target = Target(control);
        // Taken before typing, so that a refused entry can be compared with the value it had to
        // leave alone.
        object before = target.GetValue(sim)!;

        Enter(field, entry);
        Assert.Equal(expected ?? before, target.GetValue(sim));
        Assert.Equal(entry, field.text);   // kept as typed until the next refresh, marked when unread
        Assert.Equal(expected == null ? panel.rejectedEntryColor : panel.entryColor, field.textComponent!.color);

        // A refresh replaces the typed text with the stored value and clears the rejection colour.
        // After a refused entry that means the old value comes back into view.
        panel.ResetDebugPanel();
        string shown = expected is float f ? f.ToString(CultureInfo.CurrentCulture) : target.GetValue(sim)!.ToString()!;
        Assert.Equal(shown, field.text);
        Assert.Equal(panel.entryColor, field.textComponent.color);
        // Guards against both sides of the comparison being formatted with a point: 0.97 has to
        // show as "0,97" in these cultures.
        if (culture != "en-US" && expected is float) Assert.Contains(",", field.text);
        h.RunFrames(2);   // the simulation runs on with whatever was stored
    }));

    [Fact]
    public void Every_control_edits_its_own_simulation_field() => gl.Run(h => InCulture("en-US", () =>
    {
        var (sim, panel) = Start(h);
        var numbers = DebugPanel.NumberControls;
        Assert.Equal(15, numbers.Count);
        Assert.Equal("SIM_RESOLUTION", numbers[0].Name);
        for (int i = 0; i < numbers.Count; i++)
        {
            var (name, whole) = numbers[i];
            // Each control gets a value of its own, so crossed wiring shows up: index 2 gives 202
            // or 0.375. Multiples of 0.125 are exact in binary, which lets the comparison be exact
            // after the trip through text. The cast to object keeps the conditional from turning
            // the int into a float, which would never equal a boxed int.
            object value = whole ? (object)(200 + i) : 0.125f * (i + 1);
            Enter(Field(panel, name), ((IFormattable)value).ToString(null, CultureInfo.InvariantCulture));
            Assert.Equal(value, Target(name).GetValue(sim));
        }
        // No entry leaked into another field.
        for (int i = 0; i < numbers.Count; i++)
        {
            var (name, whole) = numbers[i];
            Assert.Equal(whole ? (object)(200 + i) : 0.125f * (i + 1), Target(name).GetValue(sim));
        }

        Assert.Equal(10, DebugPanel.SwitchControls.Count);
        foreach (string name in DebugPanel.SwitchControls)
        {
            var t = Switch(panel, name);
            bool was = (bool)Target(name).GetValue(sim)!;
            Assert.Equal(was, t.isOn);
            // Flipping whatever the simulation held makes the check independent of the default of
            // each switch.
            t.isOn = !was;
            Assert.Equal(!was, (bool)Target(name).GetValue(sim)!);
        }
    }));

    [Fact]
    public void Refreshing_keeps_one_write_back_per_control_and_reset_rebuilds_and_shows_the_values_after_it() => gl.Run(h => InCulture("en-US", () =>
    {
        var (sim, panel) = Start(h);
        panel.ResetDebugPanel();
        panel.ResetDebugPanel();
        // If a refresh added its listener without dropping the earlier one, the count would grow
        // with each call and a single edit would be written several times.
        foreach (var (name, _) in DebugPanel.NumberControls) Assert.Equal(1, Field(panel, name).onEndEdit.ListenerCount);
        foreach (string name in DebugPanel.SwitchControls) Assert.Equal(1, Switch(panel, name).onValueChanged.ListenerCount);
        Assert.Equal(1, panel.ResetButton!.onClick.ListenerCount);

        Enter(Field(panel, "DYE_RESOLUTION"), "32");
        Assert.Equal(64, sim.density![0].Width);   // target sizes change only on reset
        sim.CURL = 55;                             // changed behind the panel's back
        Field(panel, "CURL").SetTextWithoutNotify("typed, not confirmed");

        var first = sim.density[0];
        // The click rebuilds the targets at the new size and then refreshes the controls, so CURL
        // shows the 55 held by the simulation and the unconfirmed text is lost.
        panel.ResetButton.onClick.Invoke();
        var second = sim.density![0];
        Assert.NotSame(first, second);
        Assert.Equal(32, second.Width);
        Assert.Equal("55", Field(panel, "CURL").text);
        Assert.Equal("32", Field(panel, "DYE_RESOLUTION").text);

        // A second click proves that the button is still wired after its own handler has refreshed
        // the panel.
        panel.ResetButton.onClick.Invoke();
        Assert.NotSame(second, sim.density![0]);
        Assert.Equal(1, panel.ResetButton.onClick.ListenerCount);
        h.RunFrames(1);
    }));

    [Fact]
    public void Passes_switched_off_on_the_panel_draw_nothing_from_the_next_frame() => gl.Run(h =>
    {
        var (sim, panel) = Start(h);
        foreach (string name in DebugPanel.SwitchControls)
            if (name.StartsWith("Use", StringComparison.Ordinal)) Switch(panel, name).isOn = false;
        // Puts some motion into the field first; in a fluid at rest a pass that still ran might
        // change nothing and go unnoticed.
        SimFixture.SplatVelocity(sim, 20, 30, 30, 10);
        var velocity = new SimFixture.Field(sim.velocity![0]);
        h.RunFrames(1);
        Assert.True(velocity.SameAs(new SimFixture.Field(sim.velocity![0])), "a switched-off pass changed the velocity");

        // The counter-check: with one pass back on the same comparison must report a difference,
        // so the equality above is not merely a comparison that cannot fail.
        Switch(panel, "UseAdvectionManualFilteringShader").isOn = true;
        h.RunFrames(1);
        Assert.False(velocity.SameAs(new SimFixture.Field(sim.velocity![0])), "advection switched back on should move the velocity");
    });
}
