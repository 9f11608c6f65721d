namespace fluidsim.Simulation;

// Starting, resetting and saving the simulation. What these reach beyond the solver (the profile
// store, the parameter profile, the screens, ads, analytics and music) is the app session's part.
public sealed partial class FluidSim : IGame
{
    /// <summary>The music clip (an Ogg Vorbis file) played from the start of the app; may be absent.</summary>
    public string? musicAudioClip;

    /// <summary>The app around the simulation (scene data); without one the simulation starts on its own and has nowhere to save.</summary>
    public ISimulationSession? session;

    /// <summary>Automatic mode on for this run whatever the saved settings say (the command line's --auto); never saved.</summary>
    public bool autoModeForRun;

    /// <summary>Automatic mode is on only because of <see cref="autoModeForRun"/> (cleared once the user switches it off).</summary>
    public bool autoOnlyForRun;

    /// <summary>Starts the simulation for the game; the session adds the app's start (or the wallpaper's) and the settings.</summary>
    public void StartGame()
    {
        if (session != null)
        {
            session.StartGame(this);
            return;
        }
        ResetParameter();
        canDrawFliud = true;
        StartFluidsAnimation();
    }

    /// <summary>Back to the saved settings (or the profile's), with the automatic fluid stopped.</summary>
    public void SetStartParameter()
    {
        if (session != null) session.SetStartParameter(this);
        else StopEverythingAutomatic();
    }

    /// <summary>Back to the parameter profile: the saved settings no longer count, music and sounds off, the automatic fluid stopped.</summary>
    public void ResetDefault()
    {
        if (session != null) session.ResetDefault(this);
        else StopEverythingAutomatic();
    }

    /// <summary>Writes every saved setting of the simulation into the profile and the file at once.</summary>
    public void SaveParametr()
    {
        if (session != null) session.SaveParametr(this);
        else Engine.Services.Log.Warning("FluidSim: no app session in the scene; the settings are not saved.");
    }

    /// <summary>The automatic pointers released, the burst and the driver's loop stopped, the fluid cleared.</summary>
    void StopEverythingAutomatic()
    {
        ResetAutoFluidStart();
        StopAuto();
        StopSwipeRoutine();
    }

    /// <summary>Stops the automatic-mode driver's loop where it runs (on this component).</summary>
    public void StopSwipeRoutine()
    {
        var driver = AutoSwipe.Instance;
        if (driver != null && driver.swipeRoutine != null) StopCoroutine(driver.swipeRoutine);
    }
}
