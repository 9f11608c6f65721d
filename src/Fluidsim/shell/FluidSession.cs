using Engine.Audio;
using Engine.Scene;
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

    /// <summary>Whether the game has started.</summary>
    public bool HasStarted { get; private set; }

    /// <summary>
    /// The game manager will start the game at the end of this frame: until then applying the settings
    /// (and building the targets for them) would only be done again by the start.
    /// </summary>
    public bool StartIsComing => !HasStarted && GameManager.IsAwake && GameManager.Instance.CurrentStateGame != StateGameEnum.Menu;

    /// <summary>
    /// Touches on, the saved settings or the parameter profile with the targets built for them (once),
    /// then the app start (ads, analytics, loading screen, the music silent) or the wallpaper start (no
    /// screen, no banner), the settings rows, and the start burst or the automatic driver. The settings
    /// come before the screens: a screen the start shows (the game screen) starts the fluid's animation
    /// for the settings it finds, and its creation leaves the applying to the start.
    /// </summary>
    public void StartGame(FluidSim sim)
    {
        sim.canDrawFliud = true;
        FluidParametersController.ApplySettings(sim);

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

        HasStarted = true;
        ScreenGame.Instance?.InitParameters();
        sim.StartFluidsAnimation();
    }

    /// <summary>
    /// Back to the saved settings (or the profile's), with the automatic fluid stopped and the fluid
    /// cleared (one rebuild of the targets). While the game's start is still coming it does this itself.
    /// </summary>
    public void SetStartParameter(FluidSim sim)
    {
        if (StartIsComing) return;
        sim.StopAutoFluid();
        sim.StopAuto();
        sim.StopSwipeRoutine();
        FluidParametersController.ApplySettings(sim);
    }

    /// <summary>
    /// Back to the parameter profile (one rebuild of the targets): the saved settings no longer count,
    /// music and sounds off and saved, the automatic fluid stopped.
    /// </summary>
    public void ResetDefault(FluidSim sim)
    {
        // A reset ends what the command line asked for this run too.
        sim.autoModeForRun = sim.autoOnlyForRun = false;
        sim.StopAutoFluid();
        sim.StopAuto();
        sim.StopSwipeRoutine();
        var store = DataManager.Instance;
        store.SetClearSetting(true);
        FluidParametersController.ApplySettings(sim);
        store.SetMusicValue(0f, true);
        store.SetSoundValue(0f, true);
    }

    /// <summary>Every saved setting of the simulation into the profile, and the profile into the file at once.</summary>
    public void SaveParametr(FluidSim sim)
    {
        if (!sim.autoFluid) sim.autoOnlyForRun = false;
        DataManager.Instance.SetSettings(saved => FluidParametersController.WriteSaved(sim, saved), autoSave: true);
    }

    /// <summary>
    /// For the wallpaper switch: the settings applied again, unless the game's start is still coming
    /// (it applies them, and building the targets twice would gain nothing).
    /// </summary>
    public static void ApplySettingsUnlessStarting()
    {
        var session = World.FindFirst<FluidSession>();
        if (session != null && session.StartIsComing) return;
        var controller = FluidParametersController.Instance;
        if (controller.fluidSim != null) FluidParametersController.ApplySettings(controller.fluidSim);
    }
}
