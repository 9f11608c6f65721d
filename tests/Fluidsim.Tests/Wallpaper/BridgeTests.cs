/*
 * Runs the wallpaper bridge against a loaded scene and checks what a start, a platform message or
 * a changed file does to the fluid, the screens, the sound and the stored colour mode. Each test
 * opens a ShellScope for its profile, preferences and log, loads a BridgeScene, acts through a
 * message, a button, a direct call or a file, and then compares live state with what is on disk.
 * Anything put in the profile or preferences for the scene to find must be written before the load
 * or the call that reads it. The last test sends no message: a WallpaperService component drives
 * the bridge as frames run.
 */
using Engine.Audio;
using Engine.Services;
using Engine.Storage;
using Fluidsim.Tests.Shell;
using fluidsim;
using fluidsim.Platform;
using Tarvel.PanelSystem;
using TestSupport;
using Xunit;

namespace Fluidsim.Tests.Wallpaper;

/// <summary>
/// Bodies go through gl.Run, which executes them on the one host thread and resets the engine state
/// before and after, so no test may rely on what another left behind.
/// </summary>
[Collection("GL")]
public class BridgeTests(GlHost gl)
{
    [Fact]
    public void A_true_message_before_the_start_takes_the_wallpaper_path()
    {
        gl.Run(h =>
        {
            using var scope = new ShellScope();
            // The volume starts at 1 so that the zero read after the message is a change the
            // message made.
            SoundSystem.StopMusic();
            SoundSystem.MusicVolume = 1f;
            var s = BridgeScene.Load(music: ShellScene.MusicClip);
            // The platform sends the message on the first frame, before the game starts at its end.
            Assert.True(PlatformMessages.Send("LWPSetup", "TriggerIsWallpaper", "isWallpaper:true"));
            // Read before any frame has run: the message itself mutes. The later reads show that
            // the start does not bring the volume back.
            Assert.Equal(0f, SoundSystem.MusicVolume);
            h.RunFrames(1);
            Assert.Equal(0f, SoundSystem.MusicVolume);
            h.RunFrames(1);

            Assert.True(s.Bridge.isFirstStart);
            Assert.True(s.Sim.canDrawFliud);
            // No loading screen: the game screen the panel manager would open stays closed, its settings button hidden.
            Assert.NotEqual(PanelState.Shown, s.Screen.State);
            Assert.False(s.SettingsButtonShown);
            Assert.NotNull(s.Sim.velocity);
            Assert.False(AnalyticTarvel.IsAwake);
            Assert.Null(SoundSystem.MusicPath);
            Assert.Equal(0f, SoundSystem.MusicVolume);
            Assert.Equal(s.Profile.curl, s.Sim.CURL);
            // Nothing stored: colour 1 in single-colour mode.
            Assert.False(s.Colors.AllColors);
            Assert.Equal(1, s.Colors.ColorId);
        });
    }

    /// <summary>
    /// With "isWallpaper:true" accepted in the test above, these cases fix the rule: a prefix
    /// before "true" is fine, but "TRUE" does not count because the case matters.
    /// </summary>
    [Theory]
    [InlineData("false")]
    [InlineData("")]
    [InlineData("TRUE")]
    public void A_message_without_true_switches_the_presentation_but_not_the_start(string text)
    {
        gl.Run(h =>
        {
            using var scope = new ShellScope();
            var stored = new GameData { MusicValue = 0.75f };
            ShellScene.SavedSettings(stored.SettingData);
            File.WriteAllText(scope.ProfilePath, ProfileJson.Write(stored));
            // Mode 1 means all colours. The single colour and the curl of 5 set further down
            // differ from what is stored, so the later asserts can pass only if the message
            // applies the stored values.
            Preferences.SetInt("WallpaperMode", 1);
            var s = BridgeScene.Load(StateGameEnum.Menu);
            s.Panels.ShowLoading();
            h.RunFrames(1);
            Assert.Equal(PanelState.Shown, s.Screen.State);
            Assert.True(s.SettingsButtonShown);
            s.Colors.SetColor(2);
            s.Sim.CURL = 5;
            s.Screen.InitParameters();
            // The row shows curl as a fraction of 50: 5 gives 0.1 here, and the saved 40 gives 0.8
            // after the message.
            Assert.Equal(5f / 50f, s.VorticityRow(), 3);

            s.Bridge.TriggerIsWallpaper(text);
            Assert.False(s.Bridge.isFirstStart);
            Assert.Equal(0f, DataManager.Instance.MusicValue);
            Assert.Equal(0f, SoundSystem.MusicVolume);
            Assert.False(s.SettingsButtonShown);
            Assert.Equal(PanelState.Hidden, s.Screen.State);
            Assert.True(s.Colors.AllColors);
            // The saved settings are applied, since the profile says they count, and the rows show them.
            Assert.Equal((40, 0.0125f), (s.Sim.CURL, s.Sim.dt));
            Assert.Equal(40f / 50f, s.VorticityRow(), 3);
            // Muted in memory only: the file keeps the volume until the profile is next saved.
            Assert.Equal(0.75f, ProfileJson.Read(File.ReadAllText(scope.ProfilePath)).MusicValue);
        });
    }

    [Fact]
    public void The_wallpaper_button_stores_the_colour_mode_and_makes_the_platform_call()
    {
        gl.Run(h =>
        {
            using var scope = new ShellScope();
            var s = BridgeScene.Load(StateGameEnum.Menu);
            s.Colors.SetColor(4);
            // No current activity here: the platform side logs that it cannot start, after the mode was stored.
            PlatformBridge.CurrentActivity = null;
            s.Screen.SetWallpaperButtonFunction();
            // Opens a store of its own on the folder to check what was written there. The fallback
            // of -9 is a value no test stores, so a missing key cannot pass for a saved one.
            var file = PreferenceStore.InFolder(scope.Folder);
            Assert.Equal((0, 4), (file.GetInt("WallpaperMode", -9), file.GetInt("WallpaperColorId", -9)));
            Assert.Contains(scope.Lines(LogLevel.Error), l => l.Contains("no current activity"));
        });
    }

    /// <summary>
    /// Columns are stored mode, stored colour, expected AllColors and expected ColorId. Only mode 1
    /// turns all colours on, and then the id is -1 whatever colour is stored; mode 2 behaves like 0
    /// and keeps the stored colour.
    /// </summary>
    [Theory]
    [InlineData(null, null, false, 1)]
    [InlineData(0, 4, false, 4)]
    [InlineData(2, 3, false, 3)]
    [InlineData(1, 3, true, -1)]
    public void Load_restores_the_stored_mode(int? mode, int? colorId, bool allColors, int expectedId)
    {
        gl.Run(h =>
        {
            using var scope = new ShellScope();
            // A null leaves the key unset, so the first row exercises Load with no preferences at
            // all.
            if (mode is int m) Preferences.SetInt("WallpaperMode", m);
            if (colorId is int c) Preferences.SetInt("WallpaperColorId", c);
            var s = BridgeScene.Load(StateGameEnum.Menu);
            s.Bridge.wallpaperDataController!.Load();
            Assert.Equal(allColors, s.Colors.AllColors);
            Assert.Equal(expectedId, s.Colors.ColorId);
        });
    }

    [Fact]
    public void Save_writes_the_mode_and_colour_to_the_preferences_file_at_once()
    {
        gl.Run(h =>
        {
            using var scope = new ShellScope();
            var s = BridgeScene.Load(StateGameEnum.Menu);
            var data = s.Bridge.wallpaperDataController!;
            s.Colors.SetColor(5);
            data.Save();
            var file = PreferenceStore.InFolder(scope.Folder);
            Assert.Equal((0, 5), (file.GetInt("WallpaperMode", -9), file.GetInt("WallpaperColorId", -9)));
            s.Colors.SetAllColor();
            data.Save();
            file = PreferenceStore.InFolder(scope.Folder);
            // Saving in all-colours mode changes the mode to 1 but leaves the last single colour,
            // 5, in the file.
            Assert.Equal((1, 5), (file.GetInt("WallpaperMode", -9), file.GetInt("WallpaperColorId", -9)));
        });
    }

    [Fact]
    public void Messages_reach_the_bridge_by_name_and_an_unknown_one_is_one_warning()
    {
        gl.Run(h =>
        {
            using var scope = new ShellScope();
            var s = BridgeScene.Load(StateGameEnum.Menu);
            Assert.True(PlatformMessages.Send("LWPSetup", "ReceiveWindowInset", "0,0,0,0"));
            Assert.True(PlatformMessages.Send("LWPSetup", "TriggerVisible", "false"));
            Assert.Empty(scope.Lines(LogLevel.Warning));

            // The misspelt method and the unknown object each return false and log one warning,
            // which makes the two counted below. The second carries "true", yet the bridge stays
            // unstarted.
            Assert.False(PlatformMessages.Send("LWPSetup", "TriggerIsWalpaper", "true"));
            Assert.False(PlatformMessages.Send("NoSuchObject", "TriggerIsWallpaper", "true"));
            Assert.False(s.Bridge.isFirstStart);
            var warnings = scope.Lines(LogLevel.Warning);
            Assert.Equal(2, warnings.Count);
            Assert.Contains("TriggerIsWalpaper", warnings[0]);
        });
    }
}

/// <summary>The wallpaper process's platform side, in this process on the shared host.</summary>
[Collection("GL")]
public class ServiceTests(GlHost gl)
{
    /// <summary>
    /// Both ways of noticing changed files must reach the same result.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_service_starts_the_wallpaper_on_the_first_frame_and_applies_files_the_app_changes(bool polling)
    {
        gl.Run(h =>
        {
            using var scope = new ShellScope();
            var s = BridgeScene.Load();
            var service = new Engine.Scene.SceneObject("WallpaperService").AddComponent<WallpaperService>();
            service.pollSharedFiles = polling;
            service.sharedFiles = WallpaperRun.SharedFileNames;
            h.RunFrames(1);
            Assert.True(s.Bridge.isFirstStart);
            Assert.False(AnalyticTarvel.IsAwake);
            Assert.Equal((false, 1), (s.Colors.AllColors, s.Colors.ColorId));
            Assert.Equal(s.Profile.curl, s.Sim.CURL);

            // The app saves settings and the colour mode, each file written whole and renamed into place.
            var saved = ProfileJson.Read(File.ReadAllText(scope.ProfilePath));
            ShellScene.SavedSettings(saved.SettingData);
            AtomicFile.WriteAllText(scope.ProfilePath, ProfileJson.Write(saved));
            // A separate store on the same folder plays the app, so the wallpaper can learn of the
            // new mode only through the file.
            var app = PreferenceStore.InFolder(scope.Folder);
            app.SetInt("WallpaperMode", 1);
            Assert.True(app.Save());

            var until = DateTime.UtcNow.AddSeconds(5);
            // The profile and the preferences are written separately and may be noticed on
            // different frames, so the loop waits for both. Frames must keep running for the
            // change to be applied, and after 5 seconds the loop gives up and the asserts report
            // what is missing.
            while (!(s.Colors.AllColors && s.Sim.CURL == 40) && DateTime.UtcNow < until)
            {
                Thread.Sleep(20);
                h.RunFrames(1);
            }
            Assert.True(s.Colors.AllColors, "the colour mode was not picked up");
            Assert.Equal((40, 0.0125f), (s.Sim.CURL, s.Sim.dt));
            // Applying the changed profile must not unmute the wallpaper.
            Assert.Equal(0f, SoundSystem.MusicVolume);
        });
    }
}
