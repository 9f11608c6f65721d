using Engine.Scene;
using Engine.Services;

namespace fluidsim.Simulation;

/// <summary>
/// Copies a parameter profile into the simulation (<see cref="ApplyParameters"/>), or the profile
/// combined with the settings the user saved (<see cref="ApplyParametersSave"/>). Both reallocate the
/// render targets, so new resolutions take effect and the fluid starts afresh.
/// </summary>
public class FluidParametersController : Singleton<FluidParametersController>
{
    public FluidSim? fluidSim;
    public FluidParameters? fluidParameters;

    public float densityDissipation { set => Sim.DENSITY_DISSIPATION = value; }
    public float velocityDissipation { set => Sim.VELOCITY_DISSIPATION = value; }
    public float impulseRadius { set => Sim.m_mouseImpluseRadius = value; }
    public System.Numerics.Vector2 forceScale { set => Sim.m_forceScale = value; }
    public float scale { set => Sim.m_cellSize = value; }

    FluidSim Sim => fluidSim ?? throw new InvalidOperationException("FluidParametersController has no fluidSim set in the scene.");

    /// <summary>Both references are set: there is a profile to apply and a simulation to apply it to.</summary>
    public bool CanApply => fluidSim != null && fluidParameters != null;

    // Both references come from the scene; without them there is nothing to apply.
    bool Ready(out FluidSim sim, out FluidParameters profile)
    {
        sim = fluidSim!;
        profile = fluidParameters!;
        if (sim != null && profile != null) return true;
        Log.Error($"FluidParametersController: {(sim == null ? "fluidSim" : "fluidParameters")} is not set in the scene; nothing applied.");
        return false;
    }

    /// <summary>The profile into the simulation, then new targets (which also set the impulse radius to its reset value).</summary>
    public void ApplyParameters()
    {
        if (!Ready(out var sim, out var p)) return;
        SettingModel.ApplyProfile(sim, p);
        sim.ResetParameter();
    }

    /// <summary>
    /// The profile's fixed values, then the saved settings of the profile store, then new targets and
    /// the saved impulse radius (stored as a fraction of the radius range).
    /// </summary>
    public void ApplyParametersSave()
    {
        if (!Ready(out var sim, out var p)) return;
        var saved = DataManager.Instance.getCurrentSettingDataData;
        SettingModel.ApplySavedBeforeRebuild(sim, p, saved);
        sim.ResetParameter();
        SettingModel.ApplySavedAfterRebuild(sim, saved);
    }

    /// <summary>
    /// The saved settings when there are any, otherwise the parameter profile; either builds the
    /// targets for them. Without a parameter profile to apply, the targets are built as they are.
    /// </summary>
    public static void ApplySettings(FluidSim sim)
    {
        var controller = Instance;
        if (!controller.CanApply) sim.ResetParameter();
        else if (DataManager.Instance.getCurrentSettingDataData.IsSaveSetting) controller.ApplyParametersSave();
        else controller.ApplyParameters();
        // --auto wins for this run over settings that say automatic mode off, until the user switches it off.
        if (!sim.autoFluid && sim.autoModeForRun) sim.autoFluid = sim.autoOnlyForRun = true;
        // A later save then counts as changed only what differs from what the simulation runs on now.
        DataManager.Instance.NoteSettingsInUse(saved => WriteSaved(sim, saved));
    }

    /// <summary>
    /// The simulation's settings as they are saved: automatic mode that only the command line turned on
    /// is not the user's choice, so it is written as off.
    /// </summary>
    public static void WriteSaved(FluidSim sim, SettingData saved)
    {
        SettingModel.Save(sim, saved);
        if (sim.autoOnlyForRun) saved.autoPlay = false;
    }
}
