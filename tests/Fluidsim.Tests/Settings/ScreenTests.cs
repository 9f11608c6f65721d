/*
 * Exercises the whole settings screen: rows that show or hide other rows, the automatic fluid,
 * music, reset, the sliding panel and the privacy button. Each test opens a ShellScope, loads the
 * scene and runs some frames before it touches the screen, and most then check the simulation, the
 * rows and the profile file together. UnlockAll comes before switches are used, since a locked row
 * doesn't take input; it also refreshes the rows. Input goes through the row controls, through
 * direct calls on the screen, or through scripted taps. Tests that alter the host's step or the
 * browser launcher put them back in a finally block.
 */
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Services;
using Engine.UI;
using fluidsim;
using fluidsim.Simulation;
using Fluidsim.Tests.Shell;
using TestSupport;
using Xunit;
using static Fluidsim.Tests.Settings.SettingsKit;

namespace Fluidsim.Tests.Settings;

/// <summary>
/// Keeps these tests from running in parallel with the other GL classes; they share the host as
/// well as statics such as SoundSystem and Browser.Launcher.
/// </summary>
[Collection("GL")]
public class ScreenTests(GlHost gl)
{
    [Fact]
    public void The_bloom_switch_shows_and_hides_its_two_rows_also_when_the_rows_are_refreshed() => gl.Run(h =>
    {
        using var scope = new ShellScope();
        var parts = SettingsScene.Load();
        h.RunFrames(2);
        UnlockAll(parts.Screen);
        var intensity = SliderRow<SettingSliderIntensity>(parts.Screen).SceneObject;
        var threshold = SliderRow<SettingSliderThreshold>(parts.Screen).SceneObject;
        var glow = ToggleRow<SettingToggleLensFlare>(parts.Screen).ChangeParametrToggle!;

        // The shipped profile has bloom off: the rows start hidden.
        Assert.False(parts.Sim.BLOOM);
        // Assert.False over an "or" requires both rows to be hidden; where they should be visible,
        // the test joins them with "and".
        Assert.False(intensity.ActiveSelf || threshold.ActiveSelf);
        glow.isOn = true;
        Assert.True(parts.Sim.BLOOM);
        Assert.True(intensity.ActiveSelf && threshold.ActiveSelf);
        Assert.True(ReadProfile(scope.ProfilePath).SettingData.bloom);
        glow.isOn = false;
        Assert.False(intensity.ActiveSelf || threshold.ActiveSelf);

        // The field is set behind the switch's back, so no switch event shows the rows.
        // InitParameters has to read the simulation and update both the switch and the two rows
        // that depend on it.
        parts.Sim.BLOOM = true;
        parts.Screen.InitParameters();
        Assert.True(glow.isOn);
        Assert.True(intensity.ActiveSelf && threshold.ActiveSelf);
    });

    [Fact]
    public void The_automatic_switch_runs_the_bursts_and_off_hides_the_count_row_and_releases_the_pointers() => gl.Run(h =>
    {
        using var scope = new ShellScope();
        var parts = SettingsScene.Load();
        h.RunFrames(2);
        UnlockAll(parts.Screen);
        var count = SliderRow<SettingSliderCountAutoFluid>(parts.Screen);
        var auto = ToggleRow<SettingToggleAutoFluid>(parts.Screen).ChangeParametrToggle!;
        Assert.False(count.SceneObject.ActiveSelf);

        auto.isOn = true;
        // The bursts come from a loop that advances with the frames, so a few must pass before an
        // automatic pointer is down.
        h.RunFrames(3);
        Assert.True(count.SceneObject.ActiveSelf);
        Assert.Contains(parts.Sim.PointerAutoList, p => p.down);
        Assert.True(ReadProfile(scope.ProfilePath).SettingData.autoPlay);

        auto.isOn = false;
        Assert.False(count.SceneObject.ActiveSelf);
        // No frame has run since the switch went off, so the pointers must be released by the
        // switch itself and not by the next update.
        Assert.DoesNotContain(parts.Sim.PointerAutoList, p => p.down);
        // At 1/60 s per frame this is 1.5 s, long enough for three bursts at one every half second
        // if the loop were still alive.
        h.RunFrames(90);
        Assert.DoesNotContain(parts.Sim.PointerAutoList, p => p.down);
    });

    [Fact]
    public void The_count_slider_with_the_automatic_fluid_off_only_stores_the_count() => gl.Run(h =>
    {
        using var scope = new ShellScope();
        var parts = SettingsScene.Load();
        h.RunFrames(70);
        Assert.DoesNotContain(parts.Sim.PointerAutoList, p => p.down);
        // The pointer list is measured before the change, because a higher count must not add
        // pointers while the automatic fluid is off.
        int pointers = parts.Sim.PointerAutoList.Count;
        // Calls the row's own method, so the value passes through the row to its binding without
        // the slider being moved.
        SliderRow<SettingSliderCountAutoFluid>(parts.Screen).ChangeSetting(9f);
        h.RunFrames(3);
        Assert.Equal(9, parts.Sim.amountFluid);
        Assert.False(parts.Sim.autoFluid);
        Assert.Equal(pointers, parts.Sim.PointerAutoList.Count);
        Assert.DoesNotContain(parts.Sim.PointerAutoList, p => p.down);
    });

    // Bursts are counted by the colour each burst gives the first automatic pointer (no colour drift in
    // the all-colours mode without the colourful setting, so nothing else changes it).
    static int CountBursts(Engine.Hosting.HeadlessHost h, fluidsim.Simulation.FluidSim sim, int frames)
    {
        int bursts = 0;
        // An empty list gives the default colour as the starting point, so the first burst that
        // sets another colour counts. After each frame the first pointer must exist, or the index
        // below throws.
        var last = sim.PointerAutoList.Count > 0 ? sim.PointerAutoList[0].color : default;
        for (int i = 0; i < frames; i++)
        {
            // Frames are run one at a time because a colour change is noticed only between two
            // samples; several bursts within one sample would count as one.
            h.RunFrames(1);
            var c = sim.PointerAutoList[0].color;
            if (!c.Equals(last)) bursts++;
            last = c;
        }
        return bursts;
    }

    [Fact]
    public void Switching_the_automatic_fluid_off_and_on_again_keeps_one_swipe_loop() => gl.Run(h =>
    {
        using var scope = new ShellScope();
        var profile = SettingsScene.Profile();
        profile.autoPlay = true;
        var parts = SettingsScene.Load(profile);
        h.RunFrames(2);
        UnlockAll(parts.Screen);
        // Four times the game time per frame: a burst every 0.5 s of game time is one every 7.5 frames.
        h.FixedStep = 1f / 15f;
        // The host is shared between tests, so the longer step must be undone even when an
        // assertion fails.
        try
        {
        // The screen's start runs the loop on the simulation.
        int alone = CountBursts(h, parts.Sim, 45);
        var auto = ToggleRow<SettingToggleAutoFluid>(parts.Screen).ChangeParametrToggle!;
        // Off and on again with no frame in between is the hard case: the old loop has had no
        // chance to end by itself before a new one is started. The count change that follows must
        // not start another one either.
        auto.isOn = false;
        auto.isOn = true;
        SliderRow<SettingSliderCountAutoFluid>(parts.Screen).ChangeSetting(4f);
        int after = CountBursts(h, parts.Sim, 45);
        // 45 frames of 1/15 s are 3 s, so about 6 bursts at one per half second, with one either
        // way for where the sampling starts. A second loop could push the later count towards 12,
        // outside the range.
        Assert.InRange(alone, 5, 7);
        Assert.InRange(after, alone - 1, alone + 1);
        }
        finally { h.FixedStep = 1f / 60f; }
    });

    [Fact]
    public void The_music_switch_writes_0_and_1_to_the_file_at_once_and_reads_on_for_any_volume() => gl.Run(h =>
    {
        using var scope = new ShellScope();
        var parts = SettingsScene.Load();
        h.RunFrames(2);
        UnlockAll(parts.Screen);
        var music = ToggleRow<SettingToggleMusic>(parts.Screen);
        music.ChangeParametrToggle!.isOn = false;
        // The file is read straight after the switch, without running a frame, so the value must
        // be written during the change.
        Assert.Equal(0f, ReadProfile(scope.ProfilePath).MusicValue);
        Assert.Equal(0f, SoundSystem.MusicVolume);
        music.ChangeParametrToggle.isOn = true;
        Assert.Equal(1f, ReadProfile(scope.ProfilePath).MusicValue);
        // Neither of the switch's own values: 0.05 must still read as on, so the binding can't
        // simply compare the volume with 1.
        DataManager.Instance.SetMusicValue(0.05f, false);
        Assert.True(music.settingToggle!.GetValue());
    });

    [Fact]
    public void Activating_a_row_no_slider_row_carries_warns_with_the_full_type_name() => gl.Run(h =>
    {
        using var scope = new ShellScope();
        var parts = SettingsScene.Load();
        h.RunFrames(2);
        var intensity = SliderRow<SettingSliderIntensity>(parts.Screen);
        // Only the list entry goes; the row's object stays in the scene, so the test can still see
        // whether anything touched it.
        parts.Screen.fluidSettingElements.Remove(intensity);
        bool before = intensity.SceneObject.ActiveSelf;
        // Asks for the opposite of the current state, so a row that was found after all would
        // visibly change.
        parts.Screen.ActivateSetting<SettingSliderIntensity>(!before);
        Assert.Contains("fluidElement fluidsim.SettingSliderIntensity not found!", scope.Lines(LogLevel.Warning));
        Assert.Equal(before, intensity.SceneObject.ActiveSelf);
        Assert.Null(parts.Screen.FoundSetting<SettingSliderIntensity>());
    });

    [Fact]
    public void Reset_brings_every_row_to_the_parameter_profile_with_the_music_off() => gl.Run(h =>
    {
        using var scope = new ShellScope();
        var profile = SettingsScene.Profile();
        var parts = SettingsScene.Load(profile);
        h.RunFrames(2);
        UnlockAll(parts.Screen);
        foreach (var row in parts.Screen.fluidSettingElements)
        {
            // Moves the rows away from the values they were loaded with, so that the reset has
            // work to do.
            if (row is FluidSettingSlider s) s.ChangeParametrSlider!.value = s.ChangeParametrSlider.maxValue;
            else if (row is FluidSettingToggle t) t.ChangeParametrToggle!.isOn = !t.ChangeParametrToggle.isOn;
        }
        parts.Screen.ResetSetting();

        var sim = parts.Sim;
        Assert.Equal((profile.curl, profile.dyeResolution, profile.simResolution), (sim.CURL, sim.DYE_RESOLUTION, sim.SIM_RESOLUTION));
        Assert.Equal((profile.bloom, profile.shading, profile.colorful, profile.autoPlay), (sim.BLOOM, sim.SHADING, sim.COLORFUL, sim.autoFluid));
        Assert.Equal(profile.densityDissipation, sim.DENSITY_DISSIPATION);
        foreach (var row in parts.Screen.fluidSettingElements)
        {
            // A binding may return a value outside the slider's limits, where the slider stops at
            // its end, so the expected value is clamped the same way before comparing.
            if (row is FluidSettingSlider s)
                Assert.True(MathF.Abs(s.ChangeParametrSlider!.value - Math.Clamp(s.settingSlider!.GetValue(), s.ChangeParametrSlider.minValue, s.ChangeParametrSlider.maxValue)) < 1e-6f, s.Name);
            else if (row is FluidSettingToggle t)
                Assert.Equal(t.settingToggle!.GetValue(), t.ChangeParametrToggle!.isOn);
        }
        // The swirl slider runs from 0 to 1 over 50 units, so a curl of 25 would show as 0.5.
        Assert.Equal(profile.curl / 50f, SliderRow<SettingSliderVorcity>(parts.Screen).ChangeParametrSlider!.value, 5);
        Assert.False(ToggleRow<SettingToggleMusic>(parts.Screen).ChangeParametrToggle!.isOn);
        var file = ReadProfile(scope.ProfilePath);
        // The file must no longer be marked as holding saved settings after a reset, even though
        // the changes above saved some.
        Assert.False(file.SettingData.IsSaveSetting);
        Assert.Equal((0f, 0f), (file.MusicValue, file.SoundValue));
    });

    [Fact]
    public void The_settings_button_opens_and_closes_the_panel_over_a_fifth_of_a_second() => gl.Run(h =>
    {
        using var scope = new ShellScope();
        h.Resize(540, 960);
        var parts = SettingsScene.Load();
        h.RunFrames(2);
        var screen = parts.Screen;
        var slot = screen.movableContent!;
        // The window is 540 pixels wide but the panel moves in canvas units, here 1080, twice the
        // pixel width.
        Assert.Equal(1080f, screen.movableWidht);

        // Closing before any open does nothing.
        screen.HideMovablePanel(false);
        Assert.False(screen.movablePanelIsOpened);
        Assert.Equal(Vector2.Zero, slot.anchoredPosition);

        Tap(h, Center(screen.settingButton!));
        Assert.True(screen.movablePanelIsOpened && screen.isCanClose);
        // Tap runs four frames and lifts the finger in the third, so the slide has begun but not
        // ended. The open flag is already set at this point, ahead of the movement.
        Assert.InRange(slot.anchoredPosition.X, -1079f, -1f);
        // Twelve frames of 1/60 s make 0.2 s. The position is then compared exactly, so the slide
        // must finish on its target and not merely near it.
        h.RunFrames(12);
        Assert.Equal(new Vector2(-1080f, 0f), slot.anchoredPosition);

        Tap(h, Center(screen.settingButton!));
        Assert.False(screen.movablePanelIsOpened || screen.isCanClose);
        Assert.InRange(slot.anchoredPosition.X, -1079f, -1f);
        h.RunFrames(12);
        Assert.Equal(Vector2.Zero, slot.anchoredPosition);
    });

    [Fact]
    public void Showing_the_screen_again_closes_an_open_panel_at_once_and_restores_the_music_the_menu_silenced() => gl.Run(h =>
    {
        using var scope = new ShellScope();
        var parts = SettingsScene.Load();
        h.RunFrames(2);
        var screen = parts.Screen;
        DataManager.Instance.SetMusicValue(0.6f, true);
        OpenPanel(h, screen);

        // Going to the menu mutes only the output: the stored volume and the file keep 0.6, which
        // is what Show later restores from.
        screen.MenuFunction();
        Assert.Equal(Tarvel.PanelSystem.PanelType.Menu, screen.NextPanelInfo.NextPanel);
        Assert.Equal(0f, SoundSystem.MusicVolume);
        Assert.Equal(0.6f, DataManager.Instance.MusicValue);
        Assert.Equal(0.6f, ReadProfile(scope.ProfilePath).MusicValue);

        screen.Hide(true);
        // No frame runs between this call and the checks, so the panel must jump to its closed
        // position instead of sliding there.
        screen.Show(true);
        Assert.Equal(0.6f, SoundSystem.MusicVolume);
        Assert.False(screen.movablePanelIsOpened);
        Assert.Equal(Vector2.Zero, screen.movableContent!.anchoredPosition);
    });

    [Fact]
    public void The_privacy_button_opens_the_policy_shipped_with_the_app_and_says_where_it_is_when_that_fails() => gl.Run(h =>
    {
        using var scope = new ShellScope();
        var opened = new List<string>();
        bool opens = true;
        // Stands in for the system browser. The lambda captures the variable, so setting opens to
        // false later makes the next attempt fail without replacing the launcher.
        Browser.Launcher = url => { opened.Add(url); return opens; };
        try
        {
            var parts = SettingsScene.Load(withAds: true);   // the ads bring the toast
            h.RunFrames(2);
            parts.Screen.privatePolicyButton!.onClick.Invoke();
            string file = PolicyPopup.PrivacyPolicyDocument.PathFor("EN");
            Assert.Equal(new[] { new Uri(file).AbsoluteUri }, opened);
            string page = File.ReadAllText(file);
            Assert.Contains("<h1>Privacy Policy</h1>", page);
            // The page holds the localized text HTML-encoded, so the expected text is encoded
            // before the search; otherwise characters such as & would not match.
            Assert.Contains(System.Net.WebUtility.HtmlEncode(TarvelTools.TarvelLocalizationManager.Instance.GetLocalText(TarvelTools.TextKeys.PolicyDocAds)), page);

            // The system cannot open it: the attempt is made, and the toast names the file.
            opens = false;
            parts.Screen.privatePolicyButton.onClick.Invoke();
            h.RunFrames(2);
            Assert.Equal(2, opened.Count);
            Assert.Contains(file, CustomToast.Instance!.text!.text);
        }
        finally { Browser.Launcher = null; }
    });
}
