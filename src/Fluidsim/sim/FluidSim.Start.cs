using Engine.Audio;
using Tarvel.PanelSystem;

namespace fluidsim.Simulation;

// Starting, resetting and saving the simulation: the fixed call sequences that tie it to the profile
// store, the parameter profile, the automatic fluid and the app around it.
public sealed partial class FluidSim : IGame
{
    /// <summary>The music clip (an Ogg Vorbis file) played from the start of the app; may be absent.</summary>
    public string? musicAudioClip;

    /// <summary>The screens of the scene: the loading screen opens at the app start, the current screen closes for the wallpaper.</summary>
    public PanelManager? panelManager;

    /// <summary>The live-wallpaper bridge; its first-start flag chooses the wallpaper start. May be absent.</summary>
    public LWPSetup? LWPSetup;

    /// <summary>
    /// Starts the simulation for the game: new targets, touches on, then the app start (ads, analytics,
    /// loading screen, the music silent) or the wallpaper start (no screen, no banner); then the saved
    /// settings or the parameter profile, the settings rows, and the start burst or the automatic driver.
    /// </summary>
    public void StartGame()
    {
        ResetParameter();
        canDrawFliud = true;

        if (LWPSetup != null && LWPSetup.isFirstStart)
        {
            panelManager?.HideCurrentPanel(true);
            var ads = AdmobController.Instance;
            if (ads != null) ads.IsBannerVisible = false;
        }
        else
        {
            AdmobController.Instance?.InitStart();
            AnalyticTarvel.Instance.Init();
            panelManager?.ShowLoading();
            if (musicAudioClip != null)
            {
                // The music starts silent; the game screen raises it to the saved volume when shown.
                SoundSystem.MusicVolume = 0f;
                SoundSystem.PlayMusic(musicAudioClip, loop: true, volume: 1f);
            }
        }

        ApplySettings();
        ScreenGame.Instance?.InitParameters();
        StartFluidsAnimation();
    }

    /// <summary>Back to the saved settings (or the profile's), with the automatic fluid stopped.</summary>
    public void SetStartParameter()
    {
        ResetAutoFluidStart();
        ApplySettings();
        StopAuto();
        StopSwipeRoutine();
        ApplySettings();
    }

    /// <summary>Back to the parameter profile: the saved settings no longer count, music and sounds off, the automatic fluid stopped.</summary>
    public void ResetDefault()
    {
        _autoFromCommandLine = false;
        ResetAutoFluidStart();
        var store = DataManager.Instance;
        store.SetClearSetting(true);
        FluidParametersController.Instance.ApplyParameters();
        store.SetMusicValue(0f, true);
        store.SetSoundValue(0f, true);
        StopAuto();
        StopSwipeRoutine();
        FluidParametersController.Instance.ApplyParameters();
        store.NoteSettingsInUse(SaveParametr);
    }

    /// <summary>Writes every saved setting of the simulation into the profile and the file at once.</summary>
    public void SaveParametr()
    {
        if (!autoFluid) _autoFromCommandLine = false;
        DataManager.Instance.SetSetting(
            true,
            _brightness,
            _saturation,
            COLORFUL,
            SIM_RESOLUTION,
            DYE_RESOLUTION,
            DENSITY_DISSIPATION,
            Radius,
            SPLAT_RADIUS,
            CURL,
            PRESSURE_DISSIPATION,
            // Automatic mode that only the command line turned on is not the user's choice: it is not saved.
            autoFluid && !_autoFromCommandLine,
            amountFluid,
            BLOOM,
            BLOOM_INTENSITY,
            BLOOM_THRESHOLD,
            SHADING,
            dt,
            SPEED_EFFECT,
            true);
    }

    /// <summary>The saved settings when there are any, otherwise the parameter profile.</summary>
    void ApplySettings()
    {
        var controller = FluidParametersController.Instance;
        if (DataManager.Instance.getCurrentSettingDataData.IsSaveSetting) controller.ApplyParametersSave();
        else controller.ApplyParameters();
        // --auto wins for this run over settings that say automatic mode off; until the user switches it off.
        if (!autoFluid && autoModeForRun) autoFluid = _autoFromCommandLine = true;
        // A later save then counts as changed only what differs from what the simulation runs on now.
        DataManager.Instance.NoteSettingsInUse(SaveParametr);
    }

    /// <summary>Automatic mode on for this run whatever the saved settings say (the command line's --auto); never saved.</summary>
    public bool autoModeForRun;

    // Automatic mode is on only because of autoModeForRun (cleared once the user switches it off).
    bool _autoFromCommandLine;

    void StopSwipeRoutine()
    {
        var driver = AutoSwipe.Instance;
        if (driver != null && driver.swipeRoutine != null) StopCoroutine(driver.swipeRoutine);
    }
}
