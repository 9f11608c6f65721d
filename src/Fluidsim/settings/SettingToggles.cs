using Tarvel.PanelSystem;
using fluidsim.Simulation;

namespace fluidsim;

// The six switch bindings. All but the music switch save the simulation's settings into the profile
// file after their change (the base change); the music switch saves through the profile store.

/// <summary>Colour drift in the all-colours mode (reward-locked).</summary>
public class SettingToggleColorFull : RewardLockedSettingToggle
{
    protected override SettingUnlock.Flag UnlockFlag => SettingUnlock.Flag.ColorFull;

    public override void ChangeValue(bool isOn)
    {
        Sim.COLORFUL = isOn;
        base.ChangeValue(isOn);
    }

    public override bool GetValue() => Sim.COLORFUL;
}

/// <summary>Relief shading of the dye (reward-locked).</summary>
public class SettingToggleIntencityValue : RewardLockedSettingToggle
{
    protected override SettingUnlock.Flag UnlockFlag => SettingUnlock.Flag.Sunrays;

    public override void ChangeValue(bool isOn)
    {
        Sim.SHADING = isOn;
        base.ChangeValue(isOn);
    }

    public override bool GetValue() => Sim.SHADING;
}

/// <summary>The curl and vorticity passes together (not kept in the saved settings).</summary>
public class SettingToggleThresholdValue : SettingToggle
{
    public override void ChangeValue(bool isOn)
    {
        Sim.SetThresholdValue(isOn);
        base.ChangeValue(isOn);
    }

    public override bool GetValue() => Sim.ThresholdValue;
}

/// <summary>Bloom on or off; the bloom intensity and threshold rows are shown only while it is on (reward-locked).</summary>
public class SettingToggleLensFlare : RewardLockedSettingToggle
{
    protected override SettingUnlock.Flag UnlockFlag => SettingUnlock.Flag.LensFrale;

    public override void ChangeValue(bool isOn)
    {
        Sim.BLOOM = isOn;
        ShowBloomRows(isOn);
        base.ChangeValue(isOn);
    }

    /// <summary>Also shows or hides the bloom rows for the current state, so they follow each refresh of the rows.</summary>
    public override bool GetValue()
    {
        bool on = Sim.BLOOM;
        ShowBloomRows(on);
        return on;
    }

    static void ShowBloomRows(bool on)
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
public class SettingToggleAutoFluid : RewardLockedSettingToggle
{
    protected override SettingUnlock.Flag UnlockFlag => SettingUnlock.Flag.Auto;

    public override void ChangeValue(bool isOn)
    {
        var sim = Sim;
        sim.autoFluid = isOn;
        if (isOn) AutoFluidSwitch.StartSwipe(sim);
        else
        {
            sim.StopAuto();
            AutoFluidSwitch.StopSwipe(sim);
        }
        ShowCountRow(isOn);
        base.ChangeValue(isOn);
    }

    public override bool GetValue()
    {
        bool on = Sim.autoFluid;
        ShowCountRow(on);
        return on;
    }

    static void ShowCountRow(bool on) => ScreenGame.Instance?.ActivateSetting<SettingSliderCountAutoFluid>(on);
}

/// <summary>Music on (volume 1) or off (0), written to the profile file at once (reward-locked).</summary>
public class SettingToggleMusic : RewardLockedSettingToggle
{
    protected override SettingUnlock.Flag UnlockFlag => SettingUnlock.Flag.Music;

    public override void ChangeValue(bool isOn) => DataManager.Instance.SetMusicValue(isOn ? 1f : 0f, true);
    public override bool GetValue() => DataManager.Instance.MusicValue > 0f;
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
