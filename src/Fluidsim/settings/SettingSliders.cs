using fluidsim.Simulation;
using Tarvel.PanelSystem;

namespace fluidsim;

// The fourteen slider bindings. Each maps the slider value v to one field of the simulation (through
// the formulas of SettingLimits, in single precision) and back: 0.100000024 is the float result of
// 1.0 - 0.9 and 0.009000001 that of 0.017 - 0.008, so that v = 0 and v = 1 land exactly on the ends.

/// <summary>Dye brightness (the value of generated colours).</summary>
public class SettingSliderBrightness : SettingSlider
{
    public override void ChangeValue(float value) => Sim.V = value;
    public override float GetValue() => Sim.V;
}

/// <summary>Dye saturation of generated colours.</summary>
public class SettingSliderSaturation : SettingSlider
{
    public override void ChangeValue(float value) => Sim.S = value;
    public override float GetValue() => Sim.S;
}

/// <summary>Touch impulse radius, as a fraction of the way between the simulation's minimum and maximum radius.</summary>
public class SettingSliderRadius : SettingSlider
{
    public override void ChangeValue(float value) => Sim.Radius = value;
    public override float GetValue() => Sim.Radius;
    public override float DisplayValue() => Sim.mMouseImpluseRadius;
    public override int DisplayDecimals => 3;
}

/// <summary>Splat speed factor, 0.5 to 3.0.</summary>
public class SettingSliderSpeed : SettingSlider
{
    public override void ChangeValue(float value) => Sim.SPEED_EFFECT = SettingLimits.SpeedOf(value);
    public override float GetValue() => (Sim.SPEED_EFFECT - 0.5f) / 2.5f;
    public override float DisplayValue() => Sim.SPEED_EFFECT;
}

/// <summary>The solver's time step, 0.008 to 0.017 (reward-locked).</summary>
public class SettingSliderDelta : RewardLockedSettingSlider
{
    protected override SettingUnlock.Flag UnlockFlag => SettingUnlock.Flag.Delta;

    public override void ChangeValue(float value) => Sim.dt = SettingLimits.DeltaOf(value);
    public override float GetValue() => (Sim.dt - 0.008f) / 0.009000001f;
    public override float DisplayValue() => Sim.dt;
    public override int DisplayDecimals => 3;
}

/// <summary>Dye dissipation, 0.9 to 1.0 (reward-locked).</summary>
public class SettingSliderDensityDiffusion : RewardLockedSettingSlider
{
    protected override SettingUnlock.Flag UnlockFlag => SettingUnlock.Flag.DensityDiffusion;

    public override void ChangeValue(float value) => Sim.DENSITY_DISSIPATION = SettingLimits.DissipationOf(value);
    public override float GetValue() => (Sim.DENSITY_DISSIPATION - 0.9f) / 0.100000024f;
    public override float DisplayValue() => Sim.DENSITY_DISSIPATION;
}

/// <summary>Velocity dissipation, 0.9 to 1.0 (not kept in the saved settings).</summary>
public class SettingSliderVelocityDiffusion : SettingSlider
{
    public override void ChangeValue(float value) => Sim.VELOCITY_DISSIPATION = SettingLimits.DissipationOf(value);
    public override float GetValue() => (Sim.VELOCITY_DISSIPATION - 0.9f) / 0.100000024f;
    public override float DisplayValue() => Sim.VELOCITY_DISSIPATION;
}

/// <summary>Pressure dissipation (reward-locked).</summary>
public class SettingSliderPresureDiffusion : RewardLockedSettingSlider
{
    protected override SettingUnlock.Flag UnlockFlag => SettingUnlock.Flag.PresureDiffusion;

    public override void ChangeValue(float value) => Sim.PRESSURE_DISSIPATION = value;
    public override float GetValue() => Sim.PRESSURE_DISSIPATION;
}

/// <summary>Vorticity strength, whole numbers 0 to 50 (reward-locked).</summary>
public class SettingSliderVorcity : RewardLockedSettingSlider
{
    protected override SettingUnlock.Flag UnlockFlag => SettingUnlock.Flag.Vorcity;

    public override void ChangeValue(float value) => Sim.CURL = SettingLimits.CurlOf(value);
    public override float GetValue() => Sim.CURL / 50f;
    public override float DisplayValue() => Sim.CURL;
    public override int DisplayDecimals => 0;
}

/// <summary>Bloom intensity, 0.1 to 2.0.</summary>
public class SettingSliderIntensity : SettingSlider
{
    public override void ChangeValue(float value) => Sim.BLOOM_INTENSITY = SettingLimits.BloomIntensityOf(value);
    public override float GetValue() => (Sim.BLOOM_INTENSITY - 0.1f) / 1.9f;
    public override float DisplayValue() => Sim.BLOOM_INTENSITY;
}

/// <summary>Bloom threshold.</summary>
public class SettingSliderThreshold : SettingSlider
{
    public override void ChangeValue(float value) => Sim.BLOOM_THRESHOLD = value;
    public override float GetValue() => Sim.BLOOM_THRESHOLD;
}

/// <summary>
/// Automatic pointers per burst. With the automatic fluid on, a change restarts it: the pointers are
/// released and the swipe loop is started again so that the next burst uses the new count.
/// </summary>
public class SettingSliderCountAutoFluid : SettingSlider
{
    public override void ChangeValue(float value)
    {
        var sim = Sim;
        sim.amountFluid = SettingLimits.CountOf(value);
        if (!sim.autoFluid) return;
        sim.autoFluid = false;
        sim.StopAuto();
        AutoFluidSwitch.StopSwipe(sim);
        sim.autoFluid = true;
        AutoFluidSwitch.StartSwipe(sim);
    }

    public override float GetValue() => Sim.amountFluid;
    public override int DisplayDecimals => 0;
}

/// <summary>Dye resolution in four steps: 128, 256, 512, 1024; a change rebuilds the targets and saves.</summary>
public class SettingSliderQuality : ResolutionSettingSlider
{
    protected override int Base => SettingLimits.DyeResolutionBase;
    protected override int Resolution { get => Sim.DYE_RESOLUTION; set => Sim.DYE_RESOLUTION = value; }
}

/// <summary>Simulation grid resolution in four steps: 32, 64, 128, 256; a change rebuilds the targets and saves.</summary>
public class SettingSliderSimRes : ResolutionSettingSlider
{
    protected override int Base => SettingLimits.SimResolutionBase;
    protected override int Resolution { get => Sim.SIM_RESOLUTION; set => Sim.SIM_RESOLUTION = value; }
}

/// <summary>A resolution slider: the value is a step count above <see cref="Base"/>; a change rebuilds the targets and saves.</summary>
public abstract class ResolutionSettingSlider : SettingSlider
{
    protected abstract int Base { get; }
    protected abstract int Resolution { get; set; }

    public override void ChangeValue(float value)
    {
        Resolution = SettingLimits.ResolutionOf(value, Base);
        ResolutionSteps.Rebuild(Sim);
    }

    public override float GetValue() => ResolutionSteps.ToSteps(Resolution, Base);
    public override float DisplayValue() => Resolution;
    public override int DisplayDecimals => 0;
}

/// <summary>The step count the two resolution sliders read back, and the rebuild after a change.</summary>
public static class ResolutionSteps
{
    /// <summary>1 for resolutions at or below b, one more for each halving it takes to get there.</summary>
    public static int ToSteps(int resolution, int b)
    {
        int r = resolution, k = 1;
        while (r > b)
        {
            r /= 2;
            k++;
        }
        return k;
    }

    /// <summary>
    /// New targets, the settings saved, the profile and the saved settings applied again, new targets
    /// once more. Applying them again puts the settings that are not saved (motion persistence, the
    /// swirls switch) back to the profile's, so the rows are refreshed to show what now holds.
    /// </summary>
    public static void Rebuild(FluidSim sim)
    {
        sim.ResetParameter();
        sim.SaveParametr();
        FluidParametersController.Instance.ApplyParametersSave();
        sim.ResetParameter();
        ScreenGame.Instance?.InitParameters();
    }
}
