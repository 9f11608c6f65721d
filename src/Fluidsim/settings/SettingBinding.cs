using Engine.Scene;
using fluidsim.Simulation;

namespace fluidsim;

/// <summary>
/// The binding between a slider row and one setting: turns the slider value into the setting and
/// back. The base binding changes nothing, reads 1 and is never locked. A binding sits on its row's
/// object, so showing or hiding the binding shows or hides the row.
/// </summary>
public abstract class SettingSlider : Component
{
    public virtual void ChangeValue(float value) { }

    public virtual float GetValue() => 1f;

    /// <summary>Whether the setting is unlocked (true unless the binding owns an unlock flag).</summary>
    public virtual bool IsOpenVideoReward() => true;

    /// <summary>Offers the rewarded video that unlocks the setting.</summary>
    public virtual void OpenAds() { }

    /// <summary>The setting as the user reads it next to the row's title (a resolution, a factor...).</summary>
    public virtual float DisplayValue() => GetValue();

    /// <summary>Decimals shown for <see cref="DisplayValue"/> (0 to 3).</summary>
    public virtual int DisplayDecimals => 2;

    protected static FluidSim Sim => FluidSim.Instance;
}

/// <summary>
/// The binding between a switch row and one setting. The base change saves the simulation's current
/// settings into the profile file at once; the base reads true and is never locked.
/// </summary>
public abstract class SettingToggle : Component
{
    public virtual void ChangeValue(bool isOn) => SaveSettings();

    public virtual bool GetValue() => true;

    public virtual bool IsOpenVideoReward() => true;

    public virtual void OpenAds() { }

    /// <summary>Writes every saved setting of the simulation into the profile and the file at once.</summary>
    protected static void SaveSettings() => FluidSim.Instance.SaveParametr();

    protected static FluidSim Sim => FluidSim.Instance;
}

/// <summary>A slider binding that does what its entry in <see cref="SettingModel"/> describes.</summary>
public abstract class DescribedSettingSlider : SettingSlider
{
    Setting? _setting;

    /// <summary>This binding's row in the settings model.</summary>
    protected Setting Setting => _setting ??= SettingRows.OfBinding(GetType());

    public override void ChangeValue(float value) => Setting.FromSlider(Sim, value);
    public override float GetValue() => Setting.ToSlider(Sim);
    public override bool IsOpenVideoReward() => SettingUnlock.IsOpen(Setting.Unlock);
    public override void OpenAds() => SettingUnlock.OpenAds(Setting.Unlock);
    public override float DisplayValue() => Setting.Display(Sim);
    public override int DisplayDecimals => Setting.Decimals;
}

/// <summary>
/// A switch binding that does what its entry in <see cref="SettingModel"/> describes, then saves. A
/// switch that governs other rows shows them while it is on, both when it changes and each time the
/// rows are refreshed (which reads it).
/// </summary>
public abstract class DescribedSettingToggle : SettingToggle
{
    Setting? _setting;

    /// <summary>This binding's row in the settings model.</summary>
    protected Setting Setting => _setting ??= SettingRows.OfBinding(GetType());

    public override void ChangeValue(bool isOn)
    {
        Setting.SetOn(Sim, isOn);
        Changed(Sim, isOn);
        ShowGoverned(isOn);
        SaveSettings();
    }

    public override bool GetValue()
    {
        bool on = Setting.IsOn(Sim);
        ShowGoverned(on);
        return on;
    }

    /// <summary>What a change does beyond storing the value (before the rows it governs follow).</summary>
    protected virtual void Changed(FluidSim sim, bool isOn) { }

    /// <summary>Shows (<paramref name="on"/>) or hides the rows this switch governs.</summary>
    protected virtual void ShowGoverned(bool on) { }
    public override bool IsOpenVideoReward() => SettingUnlock.IsOpen(Setting.Unlock);
    public override void OpenAds() => SettingUnlock.OpenAds(Setting.Unlock);
}
