using System.Numerics;
using System.Reflection;
using Engine.Storage;
using fluidsim.Simulation;

namespace fluidsim;

/// <summary>
/// What a running wallpaper does when the app changed the shared files: it compares the values they now
/// give with those the fluid runs on and applies only the difference. Colours, brightness, dissipation,
/// swirls and the other look values take effect on the running fluid at once; only a change of a
/// resolution (or of the bloom's levels) builds new targets, and then once. Automatic mode switched on
/// starts the driver, switched off stops it. What the wallpaper does not use (the window's place, the
/// app's own preferences) changes nothing.
/// </summary>
public static class WallpaperFollower
{
    /// <summary>What the fluid runs on, as far as the shared files decide it.</summary>
    internal readonly record struct Look(
        float Saturation, float Brightness, bool Colorful, int SimResolution, int DyeResolution, float DensityDissipation,
        float VelocityDissipation, float PressureDissipation, int PressureIterations, int Curl, float SplatRadius, float ImpulseRadius,
        Vector2 ForceScale, float CellSize, float SpeedEffect, float TimeStep, bool Shading, bool Bloom, int BloomIterations,
        int BloomResolution, float BloomIntensity, float BloomThreshold, float BloomSoftKnee, bool AutoMode, int AutoPointers,
        float AutoSeconds, bool UseCurl, bool UseVorticity, bool UseDvergenceShader, bool UseClearShader, bool UsePressureShader,
        bool UseGradienSubtractShader, bool UseAdvectionManualFilteringShader, bool AllColors, int ColorId)
    {
        public static Look Of(FluidSim sim, ColorController? colors) => new(
            sim.S, sim.V, sim.COLORFUL, sim.SIM_RESOLUTION, sim.DYE_RESOLUTION, sim.DENSITY_DISSIPATION,
            sim.VELOCITY_DISSIPATION, sim.PRESSURE_DISSIPATION, sim.PRESSURE_ITERATIONS, sim.CURL, sim.SPLAT_RADIUS, sim.m_mouseImpluseRadius,
            sim.m_forceScale, sim.m_cellSize, sim.SPEED_EFFECT, sim.dt, sim.SHADING, sim.BLOOM, sim.BLOOM_ITERATIONS,
            sim.BLOOM_RESOLUTION, sim.BLOOM_INTENSITY, sim.BLOOM_THRESHOLD, sim.BLOOM_SOFT_KNEE, sim.autoFluid, sim.amountFluid,
            sim.speedAuto, sim.UseCurl, sim.UseVorticity, sim.UseDvergenceShader, sim.UseClearShader, sim.UsePressureShader,
            sim.UseGradienSubtractShader, sim.UseAdvectionManualFilteringShader, colors?.AllColors ?? false, colors?.ColorId ?? 0);

        /// <summary>Whether going from <paramref name="before"/> to this needs new render targets.</summary>
        public bool NeedsNewTargets(Look before) =>
            SimResolution != before.SimResolution || DyeResolution != before.DyeResolution
            || BloomResolution != before.BloomResolution || BloomIterations != before.BloomIterations;

        /// <summary>The names of the values that differ from <paramref name="other"/>, in declaration order.</summary>
        public List<string> Differences(Look other)
        {
            var names = new List<string>();
            foreach (var property in Properties)
                if (!Equals(property.GetValue(this), property.GetValue(other))) names.Add(property.Name);
            return names;
        }

        static readonly PropertyInfo[] Properties = typeof(Look).GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .Where(p => p.GetIndexParameters().Length == 0).ToArray();
    }

    /// <summary>
    /// Brings the running fluid to what the reloaded profile (<paramref name="saved"/>, or the parameter
    /// profile while no settings are saved) and the stored colour mode say. Returns the names of the
    /// values that changed (empty: nothing did) and whether new targets were built.
    /// </summary>
    public static (List<string> Changed, bool Rebuilt) Apply(FluidSim sim, FluidParameters profile, SettingData saved,
        WallpaperDataController? colourMode)
    {
        var colors = colourMode?.colorController;
        var before = Look.Of(sim, colors);
        if (saved.IsSaveSetting)
        {
            SettingModel.ApplySavedBeforeRebuild(sim, profile, saved);
            SettingModel.ApplySavedAfterRebuild(sim, saved);
        }
        else
        {
            SettingModel.ApplyProfile(sim, profile);
            // The parameter profile's radius is what a build of the targets leaves.
            sim.m_mouseImpluseRadius = FluidSim.ResetImpulseRadius;
        }
        if (colourMode != null && colors != null && ColourModeDiffers(colourMode, colors)) colourMode.Load();
        var after = Look.Of(sim, colors);

        bool rebuilt = false;
        if (after.NeedsNewTargets(before))
        {
            sim.ResetParameter();
            sim.m_mouseImpluseRadius = after.ImpulseRadius;
            rebuilt = true;
        }
        FollowAutoMode(sim, before, after);
        return (after.Differences(before), rebuilt);
    }

    static bool ColourModeDiffers(WallpaperDataController store, ColorController colors)
    {
        bool all = Preferences.GetInt(store.Mode, 0) == 1;
        return all != colors.AllColors || (!all && Preferences.GetInt(store.ColorId, 1) != colors.ColorId);
    }

    // As the automatic-mode switch and the pointer-count slider of the settings do it.
    static void FollowAutoMode(FluidSim sim, Look before, Look after)
    {
        if (after.AutoMode && !before.AutoMode) AutoFluidSwitch.StartSwipe(sim);
        else if (!after.AutoMode && before.AutoMode)
        {
            sim.StopAuto();
            AutoFluidSwitch.StopSwipe(sim);
        }
        else if (after.AutoMode && after.AutoPointers != before.AutoPointers)
        {
            sim.StopAuto();
            AutoFluidSwitch.StopSwipe(sim);
            AutoFluidSwitch.StartSwipe(sim);
        }
    }
}
