using Engine.Scene;
using Engine.UI;

namespace fluidsim;

/// <summary>A switch row: each change of the switch shows or hides its off marker and goes to its binding.</summary>
public class FluidSettingToggle : FluidSettingElement
{
    public Toggle? ChangeParametrToggle;
    /// <summary>Shown while the switch is off, hidden while it is on.</summary>
    public SceneObject? ToggleOffObject;
    public SettingToggle? settingToggle;

    Action<bool>? _changed;
    Action? _openAds;

    public override void Init()
    {
        base.Init();
        var toggle = ChangeParametrToggle!;
        _changed ??= ChangeSetting;
        toggle.onValueChanged.RemoveListener(_changed);
        if (settingToggle != null)
        {
            toggle.isOn = settingToggle.GetValue();
            // Asked a second time on purpose: some bindings show or hide other rows as they are read.
            ToggleOffObject?.SetActive(!settingToggle.GetValue());
        }
        toggle.onValueChanged.AddListener(_changed);
        toggle.interactable = true;
        _openAds ??= OpenAds;
        toggle.interactable = ApplyLock(settingToggle == null || settingToggle.IsOpenVideoReward(), _openAds);
        ShowValue(SettingValueText.OnOff(toggle.isOn));
    }

    void ChangeSetting(bool isOn)
    {
        ToggleOffObject?.SetActive(!isOn);
        settingToggle?.ChangeValue(isOn);
        ShowValue(SettingValueText.OnOff(isOn));
    }

    void OpenAds() => settingToggle?.OpenAds();
}
