using Engine.Audio;
using Engine.Scene;
using fluidsim.Settings;
using fluidsim.Simulation;
using Tarvel.PanelSystem;

namespace fluidsim;

/// <summary>
/// The app around the simulation: the fixed call sequences that tie its start, its return to the
/// saved or default settings and its save to the profile store, the parameter profile, the screens,
/// the ads, the analytics and the music. The simulation hands each of these moments to it.
/// </summary>
public sealed class FluidSession : Component, ISimulationSession
{
    /// <summary>The screens of the scene: the loading screen opens at the app start, the current screen closes for the wallpaper.</summary>
    public PanelManager? panelManager;

    /// <summary>The live-wallpaper bridge; its first-start flag chooses the wallpaper start. May be absent.</summary>
    public LWPSetup? LWPSetup;

    /// <summary>The session of the simulation, when it is this app's.</summary>
    public static FluidSession? Of(FluidSim? sim) => sim?.session as FluidSession;

    /// <summary>
    /// New targets, touches on, then the app start (ads, analytics, loading screen, the music silent)
    /// or the wallpaper start (no screen, no banner); then the saved settings or the parameter profile,
    /// the settings rows, and the start burst or the automatic driver.
    /// </summary>
    public void StartGame(FluidSim sim)
    {
        sim.ResetParameter();
        sim.canDrawFliud = true;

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
            if (sim.musicAudioClip != null)
            {
                // The music starts silent; the game screen raises it to the saved volume when shown.
                SoundSystem.MusicVolume = 0f;
                SoundSystem.PlayMusic(sim.musicAudioClip, loop: true, volume: 1f);
            }
        }

        ApplySettings();
        ScreenGame.Instance?.InitParameters();
        sim.StartFluidsAnimation();
    }

    /// <summary>Back to the saved settings (or the profile's), with the automatic fluid stopped.</summary>
    public void SetStartParameter(FluidSim sim)
    {
        sim.ResetAutoFluidStart();
        ApplySettings();
        sim.StopAuto();
        sim.StopSwipeRoutine();
        ApplySettings();
    }

    /// <summary>Back to the parameter profile: the saved settings no longer count, music and sounds off, the automatic fluid stopped.</summary>
    public void ResetDefault(FluidSim sim)
    {
        sim.ResetAutoFluidStart();
        var store = DataManager.Instance;
        store.SetClearSetting(true);
        FluidParametersController.Instance.ApplyParameters();
        store.SetMusicValue(0f, true);
        store.SetSoundValue(0f, true);
        sim.StopAuto();
        sim.StopSwipeRoutine();
        FluidParametersController.Instance.ApplyParameters();
    }

    /// <summary>Every saved setting of the simulation into the profile, and the profile into the file at once.</summary>
    public void SaveParametr(FluidSim sim)
    {
        var store = DataManager.Instance;
        SettingModel.Save(sim, store.getCurrentSettingDataData);
        store.Save();
    }

    /// <summary>The saved settings when there are any, otherwise the parameter profile.</summary>
    public static void ApplySettings()
    {
        var controller = FluidParametersController.Instance;
        if (DataManager.Instance.getCurrentSettingDataData.IsSaveSetting) controller.ApplyParametersSave();
        else controller.ApplyParameters();
    }
}
