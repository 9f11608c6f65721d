using Engine.UI;

namespace fluidsim;

/// <summary>A slider row: the slider's value goes to its <see cref="SettingSlider"/> binding on every change.</summary>
public class FluidSettingSlider : FluidSettingElement
{
    /// <summary>The row's slider; its range and stepping are set in the scene.</summary>
    public Slider? ChangeParametrSlider;
    public SettingSlider? settingSlider;

    Action<float>? _changed;
    Action? _openAds;

    public override void Init()
    {
        base.Init();
        var slider = ChangeParametrSlider!;
        _changed ??= ChangeSetting;
        slider.onValueChanged.RemoveListener(_changed);
        // No row listener is attached while the value is set, so the binding is not called back.
        if (settingSlider != null) slider.value = settingSlider.GetValue();
        slider.onValueChanged.AddListener(_changed);
        slider.interactable = true;
        _openAds ??= OpenAds;
        slider.interactable = ApplyLock(settingSlider == null || settingSlider.IsOpenVideoReward(), _openAds);
        ShowCurrentValue();
    }

    /// <summary>Passes a slider value to the binding.</summary>
    public void ChangeSetting(float value)
    {
        settingSlider?.ChangeValue(value);
        ShowCurrentValue();
    }

    void OpenAds() => settingSlider?.OpenAds();

    void ShowCurrentValue()
    {
        if (settingSlider != null) ShowValue(SettingValueText.Number(settingSlider.DisplayValue(), settingSlider.DisplayDecimals));
    }
}
