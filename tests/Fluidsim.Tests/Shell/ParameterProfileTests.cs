/*
 * Checks how parameters travel from a profile, from saved settings or from single property setters
 * into the simulation, and how the profile itself is read from JSON. The host tests load the shell
 * scene, call the controller and compare the simulation's fields with their source, several at a
 * time as tuples. The asset tests at the end parse profiles without a host. Which source wins for
 * a field depends on the call: ApplyParameters uses the profile, while ApplyParametersSave puts
 * saved settings over it.
 */
using System.Numerics;
using System.Text.Json;
using fluidsim;
using fluidsim.Simulation;
using TestSupport;
using Xunit;

namespace Fluidsim.Tests.Shell;

[Collection("GL")]
public class ParameterProfileTests(GlHost gl)
{
    [Fact]
    public void ApplyParameters_copies_the_profile_and_ends_with_new_targets() => gl.Run(h =>
    {
        using var scope = new ShellScope();
        var parts = ShellScene.Load(StateGameEnum.Menu);
        var sim = parts.Sim;
        // The profile path must leave the time step alone, so it gets a value of its own here that
        // is looked for again after the call.
        sim.dt = 0.011f;
        parts.Controller.ApplyParameters();

        var p = parts.Controller.fluidParameters!;
        Assert.Equal((p.Saturation, p.Brightness), (sim.S, sim.V));
        Assert.Equal((p.simResolution, p.dyeResolution, p.pressureIteration, p.curl), (sim.SIM_RESOLUTION, sim.DYE_RESOLUTION, sim.PRESSURE_ITERATIONS, sim.CURL));
        Assert.Equal((p.densityDissipation, p.velocityDissipation, p.pressureDissipation), (sim.DENSITY_DISSIPATION, sim.VELOCITY_DISSIPATION, sim.PRESSURE_DISSIPATION));
        Assert.Equal((p.splatRadius, p.speedEffect), (sim.SPLAT_RADIUS, sim.SPEED_EFFECT));
        Assert.Equal((p.shading, p.colorful, p.bloom), (sim.SHADING, sim.COLORFUL, sim.BLOOM));
        Assert.Equal((p.bloomIterations, p.bloomResolution), (sim.BLOOM_ITERATIONS, sim.BLOOM_RESOLUTION));
        Assert.Equal((p.bloomIntensity, p.bloomThreshold, p.bloomSoftKnee), (sim.BLOOM_INTENSITY, sim.BLOOM_THRESHOLD, sim.BLOOM_SOFT_KNEE));
        Assert.Equal((p.forceScale, p.scale), (sim.m_forceScale, sim.m_cellSize));
        Assert.Equal((p.autoPlay, p.countAutoPlay, p.speedAuto), (sim.autoFluid, sim.amountFluid, sim.speedAuto));
        AssertSwitches(p, sim);
        Assert.Equal(0.011f, sim.dt);
        // The targets were rebuilt for the profile's resolutions, which also resets the impulse radius.
        Assert.Equal(0.18f, sim.m_mouseImpluseRadius);
        // The shorter side of a target carries the resolution and the longer one follows the
        // window's shape, hence Math.Min.
        Assert.Equal(64, Math.Min(sim.dyeWidth, sim.dyeHeight));
        Assert.Equal(32, Math.Min(sim.velocity![0].Width, sim.velocity[0].Height));
    });

    [Fact]
    public void ApplyParametersSave_takes_the_saved_settings_and_keeps_the_rest_from_the_profile() => gl.Run(h =>
    {
        using var scope = new ShellScope();
        var parts = ShellScene.Load(StateGameEnum.Menu);
        // The first frame runs before the settings are filled in, so that the explicit call below
        // is what applies them.
        h.RunFrames(1);
        var s = DataManager.Instance.getCurrentSettingDataData;
        ShellScene.SavedSettings(s);
        var sim = parts.Sim;
        parts.Controller.ApplyParametersSave();

        Assert.Equal((s.Saturation, s.Brightness), (sim.S, sim.V));
        Assert.Equal((s.colorful, s.simResolution, s.dyeResolution, s.densityDissipation), (sim.COLORFUL, sim.SIM_RESOLUTION, sim.DYE_RESOLUTION, sim.DENSITY_DISSIPATION));
        Assert.Equal((s.splatRadius, s.curl, s.pressureDissipation), (sim.SPLAT_RADIUS, sim.CURL, sim.PRESSURE_DISSIPATION));
        Assert.Equal((s.autoPlay, s.countAutoPlay, s.bloom, s.bloomIntensity, s.bloomThreshold), (sim.autoFluid, sim.amountFluid, sim.BLOOM, sim.BLOOM_INTENSITY, sim.BLOOM_THRESHOLD));
        // Unlike ApplyParameters, this path does set the time step, from the saved delta. The
        // saved speed goes to SPEED_EFFECT, not to speedAuto, which stays with the profile.
        Assert.Equal((s.shading, s.delta, s.speed), (sim.SHADING, sim.dt, sim.SPEED_EFFECT));

        var p = parts.Controller.fluidParameters!;
        // These values must come from the profile even when saved settings are applied; a field
        // moved into the saved settings has to move to the checks above.
        Assert.Equal((p.velocityDissipation, p.pressureIteration, p.bloomIterations, p.bloomResolution, p.bloomSoftKnee, p.speedAuto),
            (sim.VELOCITY_DISSIPATION, sim.PRESSURE_ITERATIONS, sim.BLOOM_ITERATIONS, sim.BLOOM_RESOLUTION, sim.BLOOM_SOFT_KNEE, sim.speedAuto));
        Assert.Equal((p.forceScale, p.scale), (sim.m_forceScale, sim.m_cellSize));
        AssertSwitches(p, sim);

        // A saved radius of 2.0 (what a save right after a reset stores) restores the reset radius 0.18.
        Assert.Equal(0.18f, sim.m_mouseImpluseRadius, 6);
        s.radius = 0.5f;
        parts.Controller.ApplyParametersSave();
        // The saved radius is on a different scale from the simulation's. Both checked pairs fit
        // 0.02 + 0.08 × radius: 2.0 gives 0.18 and 0.5 gives 0.06.
        Assert.Equal(0.06f, sim.m_mouseImpluseRadius, 6);
        // The velocity target's shorter side is now 48 instead of the profile's 32, which shows
        // that the targets were rebuilt for the saved resolution.
        Assert.Equal(48, Math.Min(sim.velocity![0].Width, sim.velocity[0].Height));
    });

    /// <summary>
    /// The simulation starts at saturation 0.9, so a profile with 0.9 must leave the colour
    /// untouched, while 0.4 must alter it.
    /// </summary>
    [Theory]
    [InlineData(0.9f, false)]
    [InlineData(0.4f, true)]
    public void The_colour_is_re_toned_only_when_saturation_changes(float saturation, bool changes) => gl.Run(h =>
    {
        using var scope = new ShellScope();
        var parts = ShellScene.Load(StateGameEnum.Menu);
        var sim = parts.Sim;
        sim.S = 0.9f;
        sim.V = 0.8f;
        // Set after S and V, so that the colour compared below is exactly this one whatever those
        // two assignments do.
        sim.impulseColor = new Engine.Color(0.2f, 0.4f, 0.6f, 1f);
        parts.Controller.fluidParameters!.Saturation = saturation;
        parts.Controller.ApplyParameters();
        Assert.Equal(changes, !sim.impulseColor.Equals(new Engine.Color(0.2f, 0.4f, 0.6f, 1f)));
    });

    /// <summary>
    /// These properties can't be read back, so the values are checked on the simulation. No Apply
    /// call comes in between: the setters have to pass them on themselves.
    /// </summary>
    [Fact]
    public void The_write_only_properties_reach_the_simulation() => gl.Run(h =>
    {
        using var scope = new ShellScope();
        var parts = ShellScene.Load(StateGameEnum.Menu);
        var c = parts.Controller;
        c.densityDissipation = 0.91f;
        c.velocityDissipation = 0.92f;
        c.impulseRadius = 0.05f;
        c.forceScale = new Vector2(4, 5);
        c.scale = 6;
        var sim = parts.Sim;
        Assert.Equal((0.91f, 0.92f, 0.05f, new Vector2(4, 5), 6f),
            (sim.DENSITY_DISSIPATION, sim.VELOCITY_DISSIPATION, sim.m_mouseImpluseRadius, sim.m_forceScale, sim.m_cellSize));
    });

    /// <summary>
    /// Shared by the profile and saved-settings tests, since the switches come from the profile in
    /// both. The tuples are compared by position, so a new switch must go in the same place in
    /// each.
    /// </summary>
    static void AssertSwitches(FluidParameters p, FluidSim sim) =>
        Assert.Equal(
            (p.UseCurl, p.UseVorticity, p.UseDvergenceShader, p.UseClearShader, p.UsePressureShader, p.UseGradienSubtractShader, p.UseAdvectionManualFilteringShader),
            (sim.UseCurl, sim.UseVorticity, sim.UseDvergenceShader, sim.UseClearShader, sim.UsePressureShader, sim.UseGradienSubtractShader, sim.UseAdvectionManualFilteringShader));
}

public class ParameterAssetTests
{
    [Fact]
    public void The_shipped_profile_loads_with_dissipations_in_the_settings_range_and_a_force()
    {
        var p = FluidParameters.FromAssets();
        Assert.InRange(p.densityDissipation, 0.9f, 1f);
        Assert.InRange(p.velocityDissipation, 0.9f, 1f);
        Assert.True(p.forceScale.X > 0 && p.forceScale.Y > 0);
        // UseCurl is false when its key is missing, as the next test shows, so a key lost from the
        // shipped file would turn it off without a parse error.
        Assert.True(p.UseCurl && p.UseVorticity);
    }

    [Fact]
    public void Missing_keys_keep_the_record_defaults_and_a_misspelt_key_is_an_error()
    {
        // The text also holds a comment and a trailing comma, so the parser has to accept both in
        // hand-edited profiles.
        var p = FluidParameters.FromJson("{ \"curl\": 12, \"forceScale\": [1.5, 2], // comment\n }");
        Assert.Equal(12, p.curl);
        Assert.Equal(new Vector2(1.5f, 2f), p.forceScale);
        Assert.Equal(1024, p.dyeResolution);
        Assert.Equal(0.95f, p.pressureDissipation);
        Assert.False(p.UseCurl);
        // An unknown key must throw; if it were ignored, a typing error would silently leave curl
        // at its default.
        Assert.ThrowsAny<JsonException>(() => FluidParameters.FromJson("{ \"crul\": 12 }"));
        // A vector needs both of its components; a single number is refused rather than filled up.
        Assert.ThrowsAny<JsonException>(() => FluidParameters.FromJson("{ \"forceScale\": [1] }"));
    }
}
