using fluidsim.Simulation;
using Tarvel.PanelSystem;

namespace fluidsim;

// The six switch bindings. What each one sets and its unlock flag are its entry in SettingModel; all
// but the music switch save the simulation's settings into the profile file after their change (the
// base change); the music switch saves through the profile store.

public class SettingToggleColorFull : DescribedSettingToggle;
public class SettingToggleIntencityValue : DescribedSettingToggle;
/// <summary>The curl and vorticity passes together (not kept in the saved settings).</summary>
public class SettingToggleThresholdValue : DescribedSettingToggle;

/// <summary>Bloom on or off; the bloom intensity and threshold rows are shown only while it is on (reward-locked).</summary>
public class SettingToggleLensFlare : DescribedSettingToggle
{
    protected override void ShowGoverned(bool on)
    {
        var screen = ScreenGame.Instance;
        if (screen == null) return;
        screen.ActivateSetting<SettingSliderIntensity>(on);
        screen.ActivateSetting<SettingSliderThreshold>(on);
    }
}

/// <summary>
/// The automatic fluid on or off: on starts the swipe loop, off releases the automatic pointers and
/// stops it; the pointer-count row is shown only while it is on (reward-locked).
/// </summary>
public class SettingToggleAutoFluid : DescribedSettingToggle
{
    protected override void Changed(FluidSim sim, bool isOn)
    {
        if (isOn) AutoFluidSwitch.StartSwipe(sim);
        else
        {
            sim.StopAuto();
            AutoFluidSwitch.StopSwipe(sim);
        }
    }

    protected override void ShowGoverned(bool on) => ScreenGame.Instance?.ActivateSetting<SettingSliderCountAutoFluid>(on);
}

/// <summary>Music on (volume 1) or off (0), written to the profile file at once (reward-locked).</summary>
public class SettingToggleMusic : DescribedSettingToggle
{
    // No simulation is needed (or made) to read or change it, and the profile store saves it.
    public override void ChangeValue(bool isOn) => SettingModel.MusicOn = isOn;
    public override bool GetValue() => SettingModel.MusicOn;
}

/// <summary>
/// Starts and stops the automatic-mode driver's swipe loop for the settings. The loop always runs on
/// the simulation component, the same owner the simulation's own start and reset use, so that a
/// start never adds a second runner of the same loop and a reset always stops it.
/// </summary>
internal static class AutoFluidSwitch
{
    public static void StartSwipe(FluidSim sim)
    {
        var routine = AutoSwipe.Instance?.swipeRoutine;
        if (routine != null) sim.StartCoroutine(routine);
    }

    public static void StopSwipe(FluidSim sim)
    {
        var routine = AutoSwipe.Instance?.swipeRoutine;
        if (routine != null) sim.StopCoroutine(routine);
    }
}
