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

    // Both references come from the scene; without them there is nothing to apply.
    bool Ready(out FluidSim sim, out FluidParameters profile)
    {
        sim = fluidSim!;
        profile = fluidParameters!;
        if (sim != null && profile != null) return true;
        Log.Error($"FluidParametersController: {(sim == null ? "fluidSim" : "fluidParameters")} is not set in the scene; nothing applied.");
        return false;
    }

    protected override void Start() => ApplyParameters();

    /// <summary>The profile into the simulation, then new targets (which also set the impulse radius to its reset value).</summary>
    public void ApplyParameters()
    {
        if (!Ready(out var sim, out var p)) return;
        CopyParameters(sim, p);
        sim.ResetParameter();
    }

    /// <summary>The profile's values into the simulation's fields; no new targets.</summary>
    internal static void CopyParameters(FluidSim sim, FluidParameters p)
    {
        sim.m_mouseImpluseRadius = p.impulseRadius;
        sim.m_forceScale = p.forceScale;
        sim.m_cellSize = p.scale;
        sim.S = p.Saturation;
        sim.V = p.Brightness;
        sim.SIM_RESOLUTION = p.simResolution;
        sim.DYE_RESOLUTION = p.dyeResolution;
        sim.DENSITY_DISSIPATION = p.densityDissipation;
        sim.VELOCITY_DISSIPATION = p.velocityDissipation;
        sim.PRESSURE_DISSIPATION = p.pressureDissipation;
        sim.PRESSURE_ITERATIONS = p.pressureIteration;
        sim.CURL = p.curl;
        sim.SPLAT_RADIUS = p.splatRadius;
        sim.SPEED_EFFECT = p.speedEffect;
        sim.SHADING = p.shading;
        sim.COLORFUL = p.colorful;
        sim.BLOOM = p.bloom;
        sim.BLOOM_ITERATIONS = p.bloomIterations;
        sim.BLOOM_RESOLUTION = p.bloomResolution;
        sim.BLOOM_INTENSITY = p.bloomIntensity;
        sim.BLOOM_THRESHOLD = p.bloomThreshold;
        sim.BLOOM_SOFT_KNEE = p.bloomSoftKnee;
        sim.autoFluid = p.autoPlay;
        sim.amountFluid = p.countAutoPlay;
        sim.speedAuto = p.speedAuto;
        CopySwitches(sim, p);
    }

    /// <summary>
    /// The profile's fixed values, then the saved settings of the profile store, then new targets and
    /// the saved impulse radius (stored as a fraction of the radius range).
    /// </summary>
    public void ApplyParametersSave()
    {
        if (!Ready(out var sim, out var p)) return;
        var s = DataManager.Instance.getCurrentSettingDataData;
        CopyParametersSave(sim, p, s);
        sim.ResetParameter();
        sim.m_mouseImpluseRadius = SavedImpulseRadius(sim, s);
    }

    /// <summary>The saved impulse radius: stored as a fraction of the radius range.</summary>
    internal static float SavedImpulseRadius(FluidSim sim, SettingData s) => sim.radiusMin + s.radius * (sim.radiusMax - sim.radiusMin);

    /// <summary>The profile's fixed values and the saved settings into the simulation's fields; no new targets.</summary>
    internal static void CopyParametersSave(FluidSim sim, FluidParameters p, SettingData s)
    {
        sim.m_mouseImpluseRadius = p.impulseRadius;
        sim.m_forceScale = p.forceScale;
        sim.m_cellSize = p.scale;
        sim.VELOCITY_DISSIPATION = p.velocityDissipation;
        sim.PRESSURE_ITERATIONS = p.pressureIteration;
        sim.BLOOM_ITERATIONS = p.bloomIterations;
        sim.BLOOM_RESOLUTION = p.bloomResolution;
        sim.BLOOM_SOFT_KNEE = p.bloomSoftKnee;
        sim.speedAuto = p.speedAuto;

        sim.S = s.Saturation;
        sim.V = s.Brightness;
        sim.COLORFUL = s.colorful;
        sim.SIM_RESOLUTION = s.simResolution;
        sim.DYE_RESOLUTION = s.dyeResolution;
        sim.DENSITY_DISSIPATION = s.densityDissipation;
        sim.SPLAT_RADIUS = s.splatRadius;
        sim.CURL = s.curl;
        sim.PRESSURE_DISSIPATION = s.pressureDissipation;
        sim.autoFluid = s.autoPlay;
        sim.amountFluid = s.countAutoPlay;
        sim.BLOOM = s.bloom;
        sim.BLOOM_INTENSITY = s.bloomIntensity;
        sim.BLOOM_THRESHOLD = s.bloomThreshold;
        sim.SHADING = s.shading;
        sim.dt = s.delta;
        sim.SPEED_EFFECT = s.speed;

        CopySwitches(sim, p);
    }

    static void CopySwitches(FluidSim sim, FluidParameters p)
    {
        sim.UseCurl = p.UseCurl;
        sim.UseVorticity = p.UseVorticity;
        sim.UseDvergenceShader = p.UseDvergenceShader;
        sim.UseClearShader = p.UseClearShader;
        sim.UsePressureShader = p.UsePressureShader;
        sim.UseGradienSubtractShader = p.UseGradienSubtractShader;
        sim.UseAdvectionManualFilteringShader = p.UseAdvectionManualFilteringShader;
    }
}
