/*
 * Checks the link between the settings rows and the fluid simulation in both directions: a slider
 * value sets a simulation field, and the field is turned back into a slider value. Each scene test
 * opens a ShellScope before it loads the settings scene and runs two frames before it touches a
 * row. Changing a resolution does more than set a field, as it also saves the settings, rebuilds
 * the render targets and returns unsaved changes to the profile, and two tests cover that.
 */
using Engine.Services;
using fluidsim;
using fluidsim.Simulation;
using Fluidsim.Tests.Shell;
using TestSupport;
using Xunit;
using static Fluidsim.Tests.Settings.SettingsKit;

namespace Fluidsim.Tests.Settings;

[Collection("GL")]
public class BindingTests(GlHost gl)
{
    /// <summary>Slider value → the field it sets, in single precision, and what GetValue reads back.</summary>
    static readonly (Type Binding, float V, Func<FluidSim, float> Field, float Expected, float ReadBack)[] Formulas =
    {
        (typeof(SettingSliderDelta), 0f, s => s.dt, 0.008f, 0f),
        (typeof(SettingSliderDelta), 1f, s => s.dt, 0.017f, 1f),
        (typeof(SettingSliderDelta), 0.3f, s => s.dt, 0.008f + 0.009000001f * 0.3f, 0.3f),
        (typeof(SettingSliderVorcity), 0.5f, s => s.CURL, 25f, 0.5f),
        (typeof(SettingSliderVorcity), 0.999f, s => s.CURL, 49f, 0.98f),
        (typeof(SettingSliderDensityDiffusion), 0f, s => s.DENSITY_DISSIPATION, 0.9f, 0f),
        (typeof(SettingSliderDensityDiffusion), 1f, s => s.DENSITY_DISSIPATION, 1.0f, 1f),
        (typeof(SettingSliderVelocityDiffusion), 0f, s => s.VELOCITY_DISSIPATION, 0.9f, 0f),
        (typeof(SettingSliderVelocityDiffusion), 1f, s => s.VELOCITY_DISSIPATION, 1.0f, 1f),
        (typeof(SettingSliderSpeed), 0f, s => s.SPEED_EFFECT, 0.5f, 0f),
        (typeof(SettingSliderSpeed), 1f, s => s.SPEED_EFFECT, 3.0f, 1f),
        (typeof(SettingSliderIntensity), 0f, s => s.BLOOM_INTENSITY, 0.1f, 0f),
        (typeof(SettingSliderIntensity), 1f, s => s.BLOOM_INTENSITY, 2.0f, 1f),
        (typeof(SettingSliderThreshold), 0.35f, s => s.BLOOM_THRESHOLD, 0.35f, 0.35f),
        (typeof(SettingSliderPresureDiffusion), 0.7f, s => s.PRESSURE_DISSIPATION, 0.7f, 0.7f),
        (typeof(SettingSliderBrightness), 0.25f, s => s.V, 0.25f, 0.25f),
        (typeof(SettingSliderSaturation), 0.75f, s => s.S, 0.75f, 0.75f),
        (typeof(SettingSliderRadius), 1f, s => s.m_mouseImpluseRadius, 0.02f + (0.1f - 0.02f) * 1f, 1f),
        (typeof(SettingSliderRadius), 2f, s => s.m_mouseImpluseRadius, 0.02f + (0.1f - 0.02f) * 2f, 2f),
        (typeof(SettingSliderCountAutoFluid), 7.9f, s => s.amountFluid, 7f, 7f),
        (typeof(SettingSliderQuality), 3f, s => s.DYE_RESOLUTION, 512f, 3f),
        (typeof(SettingSliderQuality), 2.5f, s => s.DYE_RESOLUTION, 512f, 3f),
        (typeof(SettingSliderQuality), 4f, s => s.DYE_RESOLUTION, 1024f, 4f),
        (typeof(SettingSliderSimRes), 1f, s => s.SIM_RESOLUTION, 32f, 1f),
        (typeof(SettingSliderSimRes), 4f, s => s.SIM_RESOLUTION, 256f, 4f),
    };

    /// <summary>
    /// Runs the whole table on one scene, which works because each row sets its field and reads it
    /// back before the next one starts. Some rows pin the loss of fractions: 0.999 for the swirl
    /// slider gives 49 out of 50, not 49.95, and so reads back as 0.98, and 7.9 automatic fluids
    /// become 7. A quality of 2.5 gives 512, the same as 3.
    /// </summary>
    [Fact]
    public void Every_slider_formula_reaches_its_range_and_reads_back() => gl.Run(h =>
    {
        using var scope = new ShellScope();
        var parts = SettingsScene.Load();
        h.RunFrames(2);
        foreach (var (type, v, field, expected, readBack) in Formulas)
        {
            // The binding is found by its exact type, and Single makes the test fail if the screen
            // has no row for it or more than one.
            var binding = (SettingSlider)parts.Screen.fluidSettingElements.OfType<FluidSettingSlider>().Single(r => r.settingSlider!.GetType() == type).settingSlider!;
            binding.ChangeValue(v);
            string what = $"{type.Name}({v})";
            // The comparison is exact on purpose, as the expected values are written in single
            // precision. Only the way back, which involves a further calculation, gets a
            // tolerance.
            Assert.True(expected == field(parts.Sim), $"{what}: {field(parts.Sim):R} instead of {expected:R}");
            Assert.True(MathF.Abs(binding.GetValue() - readBack) < 1e-5f, $"{what} reads back {binding.GetValue():R} instead of {readBack:R}");
        }
    });

    [Fact]
    public void A_resolution_change_rebuilds_the_targets_and_saves_the_settings() => gl.Run(h =>
    {
        h.Resize(540, 960);   // wider than the dye asked for, which the screen would cap
        using var scope = new ShellScope();
        var parts = SettingsScene.Load();
        h.RunFrames(2);
        // The bindings are called directly here, not through the row's slider. Step 3 of the dye
        // stands for 512 and step 2 of the simulation for 64, twice its first step of 32.
        SliderRow<SettingSliderQuality>(parts.Screen).settingSlider!.ChangeValue(3f);
        SliderRow<SettingSliderSimRes>(parts.Screen).settingSlider!.ChangeValue(2f);
        // Nothing in the test asks for a save, so the file can only hold these values if the
        // resolution change wrote them.
        var saved = ReadProfile(scope.ProfilePath).SettingData;
        Assert.True(saved.IsSaveSetting);
        Assert.Equal((512, 64), (saved.dyeResolution, saved.simResolution));
        // The targets follow the new resolutions along the screen's shorter side.
        Assert.Equal(512, Math.Min(parts.Sim.dyeWidth, parts.Sim.dyeHeight));
        // The window is taller than wide, so the width carries the resolution. Taking the smaller
        // side keeps the check independent of the orientation.
        Assert.Equal(64, Math.Min(parts.Sim.simWidth, parts.Sim.simHeight));
    });

    /// <summary>
    /// Moves a slider and a toggle without saving, then changes the resolution and expects both the
    /// simulation and the controls to return to the profile's values.
    /// </summary>
    [Fact]
    public void After_a_resolution_change_the_rows_show_the_unsaved_settings_back_at_the_profile() => gl.Run(h =>
    {
        using var scope = new ShellScope();
        var profile = SettingsScene.Profile();
        var parts = SettingsScene.Load(profile);
        h.RunFrames(2);
        var motion = SliderRow<SettingSliderVelocityDiffusion>(parts.Screen).ChangeParametrSlider!;
        var swirls = ToggleRow<SettingToggleThresholdValue>(parts.Screen).ChangeParametrToggle!;
        // Setting the control itself, not its binding, sends the value along the path a player's
        // drag takes. The check for 0.9 below shows that it reached the simulation, so the later
        // return to the profile is a real change.
        motion.value = 0f;
        swirls.isOn = false;
        Assert.Equal(0.9f, parts.Sim.VELOCITY_DISSIPATION);

        SliderRow<SettingSliderQuality>(parts.Screen).ChangeParametrSlider!.value = 2f;
        Assert.Equal(profile.velocityDissipation, parts.Sim.VELOCITY_DISSIPATION);
        Assert.Equal(SliderRow<SettingSliderVelocityDiffusion>(parts.Screen).settingSlider!.GetValue(), motion.value, 5);
        // The slider was set to 0 above, so a value over 0.5 shows that the control itself moved
        // back and does not merely agree with its binding.
        Assert.True(motion.value > 0.5f);
        Assert.Equal(profile.UseCurl, swirls.isOn);
        Assert.Equal(2f, SliderRow<SettingSliderQuality>(parts.Screen).ChangeParametrSlider!.value);
    });

    /// <summary>
    /// Steps count from 1 and double the resolution each time: from 128 they are 128, 256, 512 and
    /// 1024, so 1024 is step 4. A resolution below the first step, such as 64, still gives 1, and
    /// 1000, which is no exact step, gives 4.
    /// </summary>
    [Theory]
    [InlineData(64, 128, 1)]
    [InlineData(128, 128, 1)]
    [InlineData(1000, 128, 4)]
    [InlineData(1024, 128, 4)]
    [InlineData(256, 32, 4)]
    public void Resolution_step_counts_read_back(int resolution, int b, int steps) =>
        Assert.Equal(steps, fluidsim.SettingModel.StepsOf(resolution, b));
}
