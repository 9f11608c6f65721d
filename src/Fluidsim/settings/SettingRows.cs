namespace fluidsim;

/// <summary>
/// The rows of the settings panel in its order, each with the binding class that ties it to its
/// setting: related settings side by side, each switch before the rows it governs.
/// </summary>
public static class SettingRows
{
    public readonly record struct Row(Setting Setting, Type Binding);

    public static readonly IReadOnlyList<Row> All =
    [
        new(SettingModel.Brightness, typeof(SettingSliderBrightness)),
        new(SettingModel.Saturation, typeof(SettingSliderSaturation)),
        new(SettingModel.Colorful, typeof(SettingToggleColorFull)),
        new(SettingModel.Radius, typeof(SettingSliderRadius)),
        new(SettingModel.Speed, typeof(SettingSliderSpeed)),
        new(SettingModel.Delta, typeof(SettingSliderDelta)),
        new(SettingModel.DensityDissipation, typeof(SettingSliderDensityDiffusion)),
        new(SettingModel.VelocityDissipation, typeof(SettingSliderVelocityDiffusion)),
        new(SettingModel.PressureDissipation, typeof(SettingSliderPresureDiffusion)),
        new(SettingModel.Swirls, typeof(SettingToggleThresholdValue)),
        new(SettingModel.Curl, typeof(SettingSliderVorcity)),
        new(SettingModel.Shading, typeof(SettingToggleIntencityValue)),
        new(SettingModel.Bloom, typeof(SettingToggleLensFlare)),
        new(SettingModel.BloomIntensity, typeof(SettingSliderIntensity)),
        new(SettingModel.BloomThreshold, typeof(SettingSliderThreshold)),
        new(SettingModel.AutoFluid, typeof(SettingToggleAutoFluid)),
        new(SettingModel.CountAutoFluid, typeof(SettingSliderCountAutoFluid)),
        new(SettingModel.DyeResolution, typeof(SettingSliderQuality)),
        new(SettingModel.SimResolution, typeof(SettingSliderSimRes)),
        new(SettingModel.Music, typeof(SettingToggleMusic)),
    ];

    /// <summary>The setting of a binding class (or of the nearest base class that has a row).</summary>
    public static Setting OfBinding(Type binding)
    {
        for (var t = binding; t != null; t = t.BaseType)
            foreach (var row in All)
                if (row.Binding == t) return row.Setting;
        throw new InvalidOperationException($"no setting row is bound to {binding.Name}");
    }
}
