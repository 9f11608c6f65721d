namespace fluidsim.Simulation;

/// <summary>
/// The app around the simulation: what starting the game, going back to the saved or the default
/// settings and saving them reach beyond the solver (the profile store, the parameter profile, the
/// screens, the ads, the analytics, the music). The simulation hands each of these moments to it.
/// </summary>
public interface ISimulationSession
{
    void StartGame(FluidSim sim);
    void SetStartParameter(FluidSim sim);
    void ResetDefault(FluidSim sim);
    void SaveParametr(FluidSim sim);
}
