/*
 * Gives tools a uniform handle on single members of a FluidSim, so a control can read or write a
 * value without knowing which member lies behind it. A handle pairs a name with a getter and a
 * setter delegate. It is built once, when the static fields are initialised, and is not bound to a
 * simulation: the caller passes the FluidSim to each Get or Set. Handles keep no copy of the
 * value, so a read returns what that simulation holds at the moment, and one handle can serve
 * several simulations.
 */
using System.Numerics;

namespace fluidsim.Simulation;

/// <summary>One value of the simulation that tools and settings read and write: its member's name and how to reach it.</summary>
public sealed class FluidSimValue<T>(string name, Func<FluidSim, T> get, Action<FluidSim, T> set)
{
    /// <summary>
    /// For the handles below this comes from nameof, so renaming a FluidSim member also changes
    /// this string. Anything that stores or compares the name has to follow such a rename.
    /// </summary>
    public string Name { get; } = name;
    /// <summary>
    /// Runs the getter on each call and caches nothing. With the handles below, a null sim throws,
    /// because their lambdas dereference it.
    /// </summary>
    public T Get(FluidSim sim) => get(sim);
    public void Set(FluidSim sim, T value) => set(sim, value);
}

/// <summary>
/// The simulation's values as the settings and the debug panel reach them, each written once. Writes
/// go straight to the member: nothing validates them (resolutions take effect at the next rebuild).
/// </summary>
public static class FluidSimValues
{
    /// <summary>
    /// T is inferred from the getter's return type, which then types the setter's value parameter.
    /// An int member therefore yields a FluidSimValue&lt;int&gt;, and if that member became a float
    /// the field declared as int would stop compiling. The lambdas are only stored here; no
    /// FluidSim is touched until Get or Set runs.
    /// </summary>
    static FluidSimValue<T> Of<T>(string name, Func<FluidSim, T> get, Action<FluidSim, T> set) => new(name, get, set);

    /// <summary>
    /// The same member appears three times in an entry: in the name, the getter and the setter. The
    /// compiler can't spot a mix-up between members of one type, so an entry copied from this one
    /// that still writes SIM_RESOLUTION would build and change the wrong value. Check all three
    /// when adding an entry.
    /// </summary>
    public static readonly FluidSimValue<int> SIM_RESOLUTION = Of(nameof(FluidSim.SIM_RESOLUTION), s => s.SIM_RESOLUTION, (s, v) => s.SIM_RESOLUTION = v);
    public static readonly FluidSimValue<int> DYE_RESOLUTION = Of(nameof(FluidSim.DYE_RESOLUTION), s => s.DYE_RESOLUTION, (s, v) => s.DYE_RESOLUTION = v);
    public static readonly FluidSimValue<float> DENSITY_DISSIPATION = Of(nameof(FluidSim.DENSITY_DISSIPATION), s => s.DENSITY_DISSIPATION, (s, v) => s.DENSITY_DISSIPATION = v);
    public static readonly FluidSimValue<float> VELOCITY_DISSIPATION = Of(nameof(FluidSim.VELOCITY_DISSIPATION), s => s.VELOCITY_DISSIPATION, (s, v) => s.VELOCITY_DISSIPATION = v);
    public static readonly FluidSimValue<float> PRESSURE_DISSIPATION = Of(nameof(FluidSim.PRESSURE_DISSIPATION), s => s.PRESSURE_DISSIPATION, (s, v) => s.PRESSURE_DISSIPATION = v);
    public static readonly FluidSimValue<int> PRESSURE_ITERATIONS = Of(nameof(FluidSim.PRESSURE_ITERATIONS), s => s.PRESSURE_ITERATIONS, (s, v) => s.PRESSURE_ITERATIONS = v);
    /// <summary>
    /// An int, unlike the float values around it, so a caller with a fractional number such as 2.5
    /// has to convert it before calling Set.
    /// </summary>
    public static readonly FluidSimValue<int> CURL = Of(nameof(FluidSim.CURL), s => s.CURL, (s, v) => s.CURL = v);
    public static readonly FluidSimValue<float> SPLAT_RADIUS = Of(nameof(FluidSim.SPLAT_RADIUS), s => s.SPLAT_RADIUS, (s, v) => s.SPLAT_RADIUS = v);
    public static readonly FluidSimValue<float> SPEED_EFFECT = Of(nameof(FluidSim.SPEED_EFFECT), s => s.SPEED_EFFECT, (s, v) => s.SPEED_EFFECT = v);
    public static readonly FluidSimValue<bool> SHADING = Of(nameof(FluidSim.SHADING), s => s.SHADING, (s, v) => s.SHADING = v);
    public static readonly FluidSimValue<bool> COLORFUL = Of(nameof(FluidSim.COLORFUL), s => s.COLORFUL, (s, v) => s.COLORFUL = v);
    public static readonly FluidSimValue<bool> BLOOM = Of(nameof(FluidSim.BLOOM), s => s.BLOOM, (s, v) => s.BLOOM = v);
    public static readonly FluidSimValue<int> BLOOM_ITERATIONS = Of(nameof(FluidSim.BLOOM_ITERATIONS), s => s.BLOOM_ITERATIONS, (s, v) => s.BLOOM_ITERATIONS = v);
    public static readonly FluidSimValue<int> BLOOM_RESOLUTION = Of(nameof(FluidSim.BLOOM_RESOLUTION), s => s.BLOOM_RESOLUTION, (s, v) => s.BLOOM_RESOLUTION = v);
    public static readonly FluidSimValue<float> BLOOM_INTENSITY = Of(nameof(FluidSim.BLOOM_INTENSITY), s => s.BLOOM_INTENSITY, (s, v) => s.BLOOM_INTENSITY = v);
    public static readonly FluidSimValue<float> BLOOM_THRESHOLD = Of(nameof(FluidSim.BLOOM_THRESHOLD), s => s.BLOOM_THRESHOLD, (s, v) => s.BLOOM_THRESHOLD = v);
    public static readonly FluidSimValue<float> BLOOM_SOFT_KNEE = Of(nameof(FluidSim.BLOOM_SOFT_KNEE), s => s.BLOOM_SOFT_KNEE, (s, v) => s.BLOOM_SOFT_KNEE = v);
    public static readonly FluidSimValue<bool> autoFluid = Of(nameof(FluidSim.autoFluid), s => s.autoFluid, (s, v) => s.autoFluid = v);
    public static readonly FluidSimValue<float> speedAuto = Of(nameof(FluidSim.speedAuto), s => s.speedAuto, (s, v) => s.speedAuto = v);
    public static readonly FluidSimValue<int> amountFluid = Of(nameof(FluidSim.amountFluid), s => s.amountFluid, (s, v) => s.amountFluid = v);
    public static readonly FluidSimValue<float> speed = Of(nameof(FluidSim.speed), s => s.speed, (s, v) => s.speed = v);
    /// <summary>
    /// Assigns UseCurl alone, as the next entry does for UseVorticity. ThresholdValue, further
    /// down, goes through SetThresholdValue instead of an assignment, so it is the one to use when
    /// both passes should switch together.
    /// </summary>
    public static readonly FluidSimValue<bool> UseCurl = Of(nameof(FluidSim.UseCurl), s => s.UseCurl, (s, v) => s.UseCurl = v);
    public static readonly FluidSimValue<bool> UseVorticity = Of(nameof(FluidSim.UseVorticity), s => s.UseVorticity, (s, v) => s.UseVorticity = v);
    /// <summary>
    /// Name is spelled exactly as the member is, "UseDvergenceShader", so a lookup by text must
    /// match it letter for letter.
    /// </summary>
    public static readonly FluidSimValue<bool> UseDvergenceShader = Of(nameof(FluidSim.UseDvergenceShader), s => s.UseDvergenceShader, (s, v) => s.UseDvergenceShader = v);
    public static readonly FluidSimValue<bool> UseClearShader = Of(nameof(FluidSim.UseClearShader), s => s.UseClearShader, (s, v) => s.UseClearShader = v);
    public static readonly FluidSimValue<bool> UsePressureShader = Of(nameof(FluidSim.UsePressureShader), s => s.UsePressureShader, (s, v) => s.UsePressureShader = v);
    public static readonly FluidSimValue<bool> UseGradienSubtractShader = Of(nameof(FluidSim.UseGradienSubtractShader), s => s.UseGradienSubtractShader, (s, v) => s.UseGradienSubtractShader = v);
    public static readonly FluidSimValue<bool> UseAdvectionManualFilteringShader = Of(nameof(FluidSim.UseAdvectionManualFilteringShader),
        s => s.UseAdvectionManualFilteringShader, (s, v) => s.UseAdvectionManualFilteringShader = v);

    // ---- through the properties ----
    /// <summary>Saturation of generated colours; a change re-tones the dye colour.</summary>
    public static readonly FluidSimValue<float> S = Of(nameof(FluidSim.S), s => s.S, (s, v) => s.S = v);
    /// <summary>Brightness of generated colours; a change re-tones the dye colour.</summary>
    public static readonly FluidSimValue<float> V = Of(nameof(FluidSim.V), s => s.V, (s, v) => s.V = v);
    /// <summary>The impulse radius as a fraction of its range.</summary>
    public static readonly FluidSimValue<float> Radius = Of(nameof(FluidSim.Radius), s => s.Radius, (s, v) => s.Radius = v);
    /// <summary>The curl and vorticity passes together.</summary>
    public static readonly FluidSimValue<bool> ThresholdValue = Of(nameof(FluidSim.ThresholdValue), s => s.ThresholdValue, (s, v) => s.SetThresholdValue(v));
    public static readonly FluidSimValue<float> mMouseImpluseRadius = Of(nameof(FluidSim.mMouseImpluseRadius), s => s.mMouseImpluseRadius, (s, v) => s.mMouseImpluseRadius = v);
    /// <summary>
    /// Vector2 is a struct, so Get hands back a copy and changing that copy leaves the simulation
    /// as it was. To double X of (2, 3), read the vector, then Set the whole of (4, 3).
    /// </summary>
    public static readonly FluidSimValue<Vector2> mForceScale = Of(nameof(FluidSim.mForceScale), s => s.mForceScale, (s, v) => s.mForceScale = v);
    public static readonly FluidSimValue<float> mCellSize = Of(nameof(FluidSim.mCellSize), s => s.mCellSize, (s, v) => s.mCellSize = v);
    public static readonly FluidSimValue<float> RadiusKoef = Of(nameof(FluidSim.RadiusKoef), s => s.RadiusKoef, (s, v) => s.RadiusKoef = v);
    public static readonly FluidSimValue<float> DT = Of(nameof(FluidSim.DT), s => s.DT, (s, v) => s.DT = v);
}
