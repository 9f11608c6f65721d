using fluidsim.Simulation;
using Tarvel.PanelSystem;

namespace fluidsim;

// The fourteen slider bindings. What each one sets, its slider scale and its unlock flag are its
// entry in SettingModel; the classes below add only what a change does beyond storing the value.

public class SettingSliderBrightness : DescribedSettingSlider;
public class SettingSliderSaturation : DescribedSettingSlider;
public class SettingSliderRadius : DescribedSettingSlider;
public class SettingSliderSpeed : DescribedSettingSlider;
public class SettingSliderDelta : DescribedSettingSlider;
public class SettingSliderDensityDiffusion : DescribedSettingSlider;
public class SettingSliderVelocityDiffusion : DescribedSettingSlider;
public class SettingSliderPresureDiffusion : DescribedSettingSlider;
public class SettingSliderVorcity : DescribedSettingSlider;
public class SettingSliderIntensity : DescribedSettingSlider;
public class SettingSliderThreshold : DescribedSettingSlider;

/// <summary>
/// Automatic pointers per burst. With the automatic fluid on, a change restarts it: the pointers are
/// released and the swipe loop is started again so that the next burst uses the new count.
/// </summary>
public class SettingSliderCountAutoFluid : DescribedSettingSlider
{
    public override void ChangeValue(float value)
    {
        base.ChangeValue(value);
        var sim = Sim;
        if (!sim.autoFluid) return;
        sim.autoFluid = false;
        sim.StopAuto();
        AutoFluidSwitch.StopSwipe(sim);
        sim.autoFluid = true;
        AutoFluidSwitch.StartSwipe(sim);
    }
}

/// <summary>Dye resolution in four steps: 128, 256, 512, 1024; a change rebuilds the targets and saves.</summary>
public class SettingSliderQuality : ResolutionSettingSlider;

/// <summary>Simulation grid resolution in four steps: 32, 64, 128, 256; a change rebuilds the targets and saves.</summary>
public class SettingSliderSimRes : ResolutionSettingSlider;

/// <summary>A resolution slider: the value is a step count above the setting's base; a change rebuilds the targets and saves.</summary>
public abstract class ResolutionSettingSlider : DescribedSettingSlider
{
    public override void ChangeValue(float value)
    {
        base.ChangeValue(value);
        Rebuild(Sim);
    }

    /// <summary>
    /// The settings saved with the impulse radius a rebuild sets, then the profile and the saved
    /// settings applied again, which builds the targets for the new resolution (once). Applying them
    /// again puts the settings that are not saved (motion persistence, the swirls switch) back to the
    /// profile's, so the rows are refreshed to show what now holds.
    /// </summary>
    public static void Rebuild(FluidSim sim)
    {
        sim.ResetImpulse();
        sim.SaveParametr();
        FluidParametersController.ApplySettings(sim);
        ScreenGame.Instance?.InitParameters();
    }
}
