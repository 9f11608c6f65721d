/*
 * Follows the simulation from app start through saving and resetting, with ShellScene supplying
 * the scene and ShellScope the data folder. A typical test writes a profile if it needs one, loads
 * the scene, runs a frame so that the start takes place, then compares the simulation with the
 * controller's profile, the store or the file. SoundSystem is shared between tests, so they set
 * the volumes and music they depend on first, and several put them back afterwards. The last group
 * counts pressed automatic pointers to tell the start burst from the driver.
 */
using Engine.Audio;
using fluidsim;
using fluidsim.Simulation;
using TestSupport;
using Xunit;

namespace Fluidsim.Tests.Shell;

/// <summary>
/// Tests in one xUnit collection do not run in parallel, which matters here because they change
/// static state such as the sound volumes and the data folder.
/// </summary>
[Collection("GL")]
public class StartResetTests(GlHost gl)
{
    [Fact]
    public void With_state_Menu_the_simulation_is_not_started() => gl.Run(h =>
    {
        using var scope = new ShellScope();
        // Stops whatever an earlier test may have left playing, so that the null path below says
        // something about this start.
        SoundSystem.StopMusic();
        var parts = ShellScene.Load(StateGameEnum.Menu, music: ShellScene.MusicClip);
        h.RunFrames(5);
        Assert.False(AnalyticTarvel.IsAwake);
        Assert.Null(SoundSystem.MusicPath);
        Assert.Empty(parts.Sim.PointerAutoList);
    });

    [Fact]
    public void The_app_start_applies_the_profile_brings_up_analytics_and_starts_the_music_silent() => gl.Run(h =>
    {
        using var scope = new ShellScope();
        // Starts from full volume, so the 0 checked below must have been set by the app start.
        SoundSystem.MusicVolume = 1f;
        var parts = ShellScene.Load(StateGameEnum.Game, music: ShellScene.MusicClip);
        h.RunFrames(1);

        var sim = parts.Sim;
        Assert.NotNull(sim.velocity);
        Assert.True(sim.canDrawFliud);
        // The controller's profile has curl 17 and there are no saved settings, so this shows the
        // profile reaching the simulation.
        Assert.Equal(parts.Controller.fluidParameters!.curl, sim.CURL);
        // Not the profile's impulseRadius, which is 0.07: the start leaves the radius at 0.18.
        Assert.Equal(0.18f, sim.m_mouseImpluseRadius);
        Assert.True(AnalyticTarvel.IsAwake);
        Assert.Equal(0f, SoundSystem.MusicVolume);
        Assert.Equal(ShellScene.MusicClip, SoundSystem.MusicPath);
        Assert.True(SoundSystem.IsLooping);
        // Only the music volume is lowered. The clip itself plays at full volume, so raising the
        // music volume is enough to hear it.
        Assert.Equal(1f, SoundSystem.ClipVolume);
        // The store's volumes are untouched: the game screen raises the music to them when shown.
        Assert.Equal(1f, DataManager.Instance.MusicValue);
        SoundSystem.StopMusic();
    });

    [Fact]
    public void Without_a_music_clip_nothing_is_played_and_the_rest_of_the_start_happens() => gl.Run(h =>
    {
        using var scope = new ShellScope();
        SoundSystem.StopMusic();
        // Must still be 1 at the end: without a clip, the start does not silence the music either.
        SoundSystem.MusicVolume = 1f;
        var parts = ShellScene.Load(StateGameEnum.Game);
        h.RunFrames(1);
        Assert.Null(SoundSystem.MusicPath);
        Assert.Equal(1f, SoundSystem.MusicVolume);
        Assert.NotNull(parts.Sim.velocity);
        Assert.True(AnalyticTarvel.IsAwake);
    });

    [Fact]
    public void A_start_with_saved_settings_applies_them() => gl.Run(h =>
    {
        using var scope = new ShellScope();
        var saved = new GameData();
        ShellScene.SavedSettings(saved.SettingData);
        // The file has to be there before the scene loads and the first frame runs, since the
        // store reads it at launch.
        File.WriteAllText(scope.ProfilePath, ProfileJson.Write(saved));

        var parts = ShellScene.Load(StateGameEnum.Game);
        h.RunFrames(1);
        // The profile would give curl 17 and simResolution 32, so 40 and 48 prove that the saved
        // settings won.
        Assert.Equal((40, 0.0125f, 48), (parts.Sim.CURL, parts.Sim.dt, parts.Sim.SIM_RESOLUTION));
        Assert.Equal(0.18f, parts.Sim.m_mouseImpluseRadius, 6);
    });

    [Fact]
    public void SaveParametr_writes_every_saved_setting_and_right_after_a_reset_the_radius_is_2() => gl.Run(h =>
    {
        using var scope = new ShellScope();
        var parts = ShellScene.Load(StateGameEnum.Game);
        h.RunFrames(1);
        var sim = parts.Sim;
        // The names differ between the two sides: V is saved as Brightness, S as Saturation, dt as
        // delta and SPEED_EFFECT as speed. Different numbers for the fields make a mix-up visible.
        sim.V = 0.7f; sim.S = 0.6f; sim.COLORFUL = true; sim.SIM_RESOLUTION = 64; sim.DYE_RESOLUTION = 256;
        sim.DENSITY_DISSIPATION = 0.94f; sim.SPLAT_RADIUS = 0.35f; sim.CURL = 22; sim.PRESSURE_DISSIPATION = 0.5f;
        sim.autoFluid = true; sim.amountFluid = 8; sim.BLOOM = true; sim.BLOOM_INTENSITY = 1.1f; sim.BLOOM_THRESHOLD = 0.3f;
        sim.SHADING = true; sim.dt = 0.009f; sim.SPEED_EFFECT = 2.5f;
        sim.SaveParametr();

        var s = ProfileJson.Read(File.ReadAllText(scope.ProfilePath)).SettingData;
        Assert.True(s.IsSaveSetting);
        Assert.Equal((0.7f, 0.6f, true, 64, 256, 0.94f), (s.Brightness, s.Saturation, s.colorful, s.simResolution, s.dyeResolution, s.densityDissipation));
        // Radius has not been assigned in this test, so 2 is what the start itself leaves. It is
        // compared to five decimals, not exactly.
        Assert.Equal(2f, s.radius, 5);
        Assert.Equal((0.35f, 22, 0.5f, true, 8), (s.splatRadius, s.curl, s.pressureDissipation, s.autoPlay, s.countAutoPlay));
        Assert.Equal((true, 1.1f, 0.3f, true, 0.009f, 2.5f), (s.bloom, s.bloomIntensity, s.bloomThreshold, s.shading, s.delta, s.speed));

        // An assigned radius must be saved as it is, which shows that the 2 above is not a fixed
        // value.
        sim.Radius = 0.25f;
        sim.SaveParametr();
        Assert.Equal(0.25f, ProfileJson.Read(File.ReadAllText(scope.ProfilePath)).SettingData.radius, 5);
    });

    [Fact]
    public void ResetDefault_ends_with_the_profile_values_volumes_0_and_a_saved_file_whose_settings_no_longer_count() => gl.Run(h =>
    {
        using var scope = new ShellScope();
        var saved = new GameData();
        ShellScene.SavedSettings(saved.SettingData);
        File.WriteAllText(scope.ProfilePath, ProfileJson.Write(saved));
        var parts = ShellScene.Load(StateGameEnum.Game);
        h.RunFrames(3);
        var sim = parts.Sim;
        // Makes sure the saved settings are in force before the reset, so that the change to 17
        // afterwards means something.
        Assert.Equal(40, sim.CURL);

        sim.ResetDefault();

        var p = parts.Controller.fluidParameters!;
        // All four differ from the saved settings: curl 17 against 40, simResolution 32 against
        // 48, dissipation 0.97 against 0.93, and autoPlay false against true.
        Assert.Equal((p.curl, p.simResolution, p.densityDissipation, p.autoPlay), (sim.CURL, sim.SIM_RESOLUTION, sim.DENSITY_DISSIPATION, sim.autoFluid));
        Assert.Equal((0f, 0f), (SoundSystem.MusicVolume, SoundSystem.EffectsVolume));
        var onDisk = ProfileJson.Read(File.ReadAllText(scope.ProfilePath));
        // The reset clears only the flag that makes the settings count and also writes both
        // volumes as 0, so the next launch starts from the profile and silent.
        Assert.False(onDisk.SettingData.IsSaveSetting);
        Assert.Equal((0f, 0f), (onDisk.MusicValue, onDisk.SoundValue));
        // The saved values themselves stay in the file; they simply no longer count.
        Assert.Equal(40, onDisk.SettingData.curl);
        // The volumes are static and would otherwise stay at 0 for the tests that follow.
        SoundSystem.EffectsVolume = 1f;
        SoundSystem.MusicVolume = 1f;
    });

    [Fact]
    public void SetStartParameter_gives_the_same_state_as_applying_the_settings_once() => gl.Run(h =>
    {
        using var scope = new ShellScope();
        var parts = ShellScene.Load(StateGameEnum.Game);
        h.RunFrames(1);
        var store = DataManager.Instance;
        // Fills the store's settings in memory after the start, so they take effect only when the
        // controller applies them below.
        ShellScene.SavedSettings(store.getCurrentSettingDataData);
        var sim = parts.Sim;

        parts.Controller.ApplyParametersSave();
        var once = Snapshot(sim);
        // Moves three values away from the snapshot, so SetStartParameter has to restore them and
        // cannot pass by doing nothing.
        sim.CURL = 3; sim.dt = 0.02f; sim.Radius = 0.9f;

        sim.SetStartParameter();
        Assert.Equal(once, Snapshot(sim));
    });

    /// <summary>
    /// Joins the values into one text, so a single comparison covers them and a failure shows both
    /// states. The sizes at the end are included to catch textures left at an old resolution. A
    /// value missing from this list can differ unnoticed.
    /// </summary>
    static string Snapshot(FluidSim s) => string.Join(",",
        s.S, s.V, s.COLORFUL, s.SIM_RESOLUTION, s.DYE_RESOLUTION, s.DENSITY_DISSIPATION, s.VELOCITY_DISSIPATION, s.PRESSURE_DISSIPATION,
        s.PRESSURE_ITERATIONS, s.CURL, s.SPLAT_RADIUS, s.SPEED_EFFECT, s.SHADING, s.BLOOM, s.BLOOM_INTENSITY, s.BLOOM_THRESHOLD,
        s.autoFluid, s.amountFluid, s.speedAuto, s.dt, s.m_mouseImpluseRadius, s.m_forceScale, s.UseCurl, s.UseVorticity,
        s.dyeWidth, s.dyeHeight, s.simWidth, s.simHeight);

    // ---- the automatic fluid ----

    static int Down(FluidSim sim) => sim.PointerAutoList.Count(p => p.down);

    [Fact]
    public void Without_automatic_mode_the_start_runs_the_one_second_start_burst() => gl.Run(h =>
    {
        using var scope = new ShellScope();
        var parts = ShellScene.Load(StateGameEnum.Game);
        h.RunFrames(1);
        var sim = parts.Sim;
        Assert.False(sim.autoFluid);
        Assert.True(sim.startForce);
        // Ten pointers are pressed for the burst, although the profile asks for six automatic
        // ones.
        Assert.Equal(10, Down(sim));
        // 66 frames are 1.1 seconds at 60 a second, a little more than the burst's one second. The
        // 120 frames after that show that it does not come back.
        h.RunFrames(66);
        Assert.False(sim.startForce);
        Assert.Equal(0, Down(sim));
        h.RunFrames(120);
        Assert.Equal(0, Down(sim));
    });

    /// <summary>
    /// Has to be called before the scene is loaded. The assertion guards the tests that use it:
    /// without both flags the start would run the burst instead of the driver.
    /// </summary>
    static void SaveAutomaticMode(ShellScope scope)
    {
        var saved = new GameData();
        ShellScene.SavedSettings(saved.SettingData);
        Assert.True(saved.SettingData.autoPlay && saved.SettingData.IsSaveSetting);
        File.WriteAllText(scope.ProfilePath, ProfileJson.Write(saved));
    }

    [Fact]
    public void Saved_settings_with_automatic_mode_start_the_driver_instead_of_the_burst() => gl.Run(h =>
    {
        using var scope = new ShellScope();
        SaveAutomaticMode(scope);
        var parts = ShellScene.Load(StateGameEnum.Game);
        h.RunFrames(1);
        var sim = parts.Sim;
        // DistinctProfile has autoPlay off, so automatic mode here can only come from the saved
        // file.
        Assert.True(sim.autoFluid);
        Assert.False(sim.startForce);
        Assert.Equal(3, Down(sim)); // the saved pointer count, not the start burst's ten
        Assert.Equal(3, sim.PointerAutoList.Count);
    });

    [Theory]
    [InlineData(nameof(FluidSim.SetStartParameter))]
    [InlineData(nameof(FluidSim.ResetDefault))]
    public void Resetting_releases_the_automatic_pointers_and_stops_the_driver(string operation) => gl.Run(h =>
    {
        using var scope = new ShellScope();
        SaveAutomaticMode(scope);
        var parts = ShellScene.Load(StateGameEnum.Game);
        // Automatic mode in the profile too, so that the driver would burst again after either reset.
        parts.Controller.fluidParameters!.autoPlay = true;
        h.RunFrames(1);
        var sim = parts.Sim;

        // The two resets take their values from different places: SetStartParameter still finds
        // the saved settings in force, while ResetDefault falls back to the profile.
        if (operation == nameof(FluidSim.SetStartParameter)) sim.SetStartParameter();
        else sim.ResetDefault();

        // The mode itself stays on, so pointers that remain released show that the driver was
        // stopped, not that automatic mode was switched off.
        Assert.True(sim.autoFluid);
        Assert.Equal(0, Down(sim));
        h.RunFrames(120); // two seconds: four delays of the driver
        Assert.Equal(0, Down(sim));
        SoundSystem.EffectsVolume = 1f;
        SoundSystem.MusicVolume = 1f;
    });
}
