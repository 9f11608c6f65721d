using System.Numerics;
using System.Reflection;
using fluidsim.Simulation;
using TarvelTools;

namespace fluidsim;

/// <summary>A slider's range and whether it steps in whole numbers.</summary>
public readonly record struct SliderRange(float Min, float Max, bool WholeNumbers = false);

/// <summary>
/// One value of the simulation that a setting, the parameter profile or the saved settings reach: the
/// simulation's member, the profile's field, the saved field (its key in the profile file), the
/// settings row that shows it (title, slider scale, unlock flag, value text). Every place that copies,
/// saves, clamps or shows a setting goes through its entry in <see cref="SettingModel"/>; which binding
/// class shows a row, and in which order, is the settings panel's own table.
/// </summary>
public abstract class Setting
{
    /// <summary>The profile file's key of the saved value, or null when the value is not saved.</summary>
    public string? SavedKey { get; protected set; }
    /// <summary>The parameter profile's field, or null when the profile does not carry the value.</summary>
    public string? ProfileField { get; protected set; }
    /// <summary>Applied from the saved settings only after the targets are rebuilt (a rebuild resets it).</summary>
    public bool AfterRebuild { get; protected set; }
    /// <summary>A new value takes effect only when the targets are built again (a resolution).</summary>
    public bool RebuildsTargets { get; protected set; }

    // ---- the row ----
    /// <summary>The row's title, or null for a value no row shows.</summary>
    public string? TextKey { get; protected set; }
    /// <summary>The slider's range and stepping; null for a switch row.</summary>
    public SliderRange? Range { get; protected set; }
    /// <summary>The profile flag a rewarded video sets to unlock the row; null when never locked.</summary>
    public UnlockFlag? Unlock { get; protected set; }
    /// <summary>Decimals of the value shown beside the row's title (0 to 3).</summary>
    public int Decimals { get; protected set; } = 2;

    /// <summary>The profile's value into the simulation.</summary>
    public abstract void ApplyProfile(FluidSim sim, FluidParameters profile);
    /// <summary>The saved value into the simulation.</summary>
    public abstract void ApplySaved(FluidSim sim, SettingData saved);
    /// <summary>The simulation's value into the saved settings.</summary>
    public abstract void Save(FluidSim sim, SettingData saved);
    /// <summary>Whether two saved records hold different values of this setting (false when it is not saved).</summary>
    public abstract bool SavedDiffers(SettingData a, SettingData b);
    /// <summary>A slider position into the simulation's value.</summary>
    public abstract void FromSlider(FluidSim sim, float v);
    /// <summary>The slider position of the simulation's value.</summary>
    public abstract float ToSlider(FluidSim sim);
    /// <summary>The value as the user reads it beside the row's title.</summary>
    public abstract float Display(FluidSim sim);
    public abstract bool IsOn(FluidSim sim);
    public abstract void SetOn(FluidSim sim, bool isOn);
    /// <summary>The saved value's range as the settings can produce it; null when any value goes.</summary>
    public abstract (double Min, double Max)? SavedRange(int largestResolution);
    /// <summary>Takes a saved value into range; the read and used values as text when it changed.</summary>
    public abstract (string Read, string Used)? ClampSaved(SettingData saved, int largestResolution);
}

/// <summary>A <see cref="Setting"/> whose value is a <typeparamref name="T"/> (bool, int, float or a 2-vector).</summary>
public sealed class Setting<T> : Setting where T : struct
{
    readonly Func<FluidSim, T> _get;
    readonly Action<FluidSim, T> _set;
    FieldInfo? _profile, _saved;
    Func<float, T>? _fromSlider;
    Func<T, float>? _toSlider;
    Func<FluidSim, float>? _display;
    Func<int, (double, double)>? _savedRange;

    /// <param name="value">the simulation's member the setting reaches</param>
    public Setting(FluidSimValue<T> value) : this(value.Get, value.Set) { }

    /// <summary>A setting that reaches something else than the simulation through <paramref name="get"/> and <paramref name="set"/>.</summary>
    public Setting(Func<FluidSim, T> get, Action<FluidSim, T> set)
    {
        _get = get;
        _set = set;
    }

    public T Get(FluidSim sim) => _get(sim);
    public void Set(FluidSim sim, T value) => _set(sim, value);

    /// <summary>The parameter profile carries the value in its field <paramref name="field"/>.</summary>
    public Setting<T> Profile(string field)
    {
        ProfileField = field;
        _profile = FieldOf(typeof(FluidParameters), field);
        return this;
    }

    /// <summary>The value is saved in the <see cref="SettingData"/> field <paramref name="key"/> (its key in the file).</summary>
    public Setting<T> Saved(string key, bool afterRebuild = false)
    {
        SavedKey = key;
        _saved = FieldOf(typeof(SettingData), key);
        AfterRebuild = afterRebuild;
        return this;
    }

    /// <summary>A new value takes effect only when the targets are built again.</summary>
    public Setting<T> OnRebuild()
    {
        RebuildsTargets = true;
        return this;
    }

    /// <summary>A slider row: the slider position v becomes the value through <paramref name="fromSlider"/> and back through <paramref name="toSlider"/>.</summary>
    public Setting<T> Slider(string textKey, SliderRange range, Func<float, T> fromSlider, Func<T, float> toSlider,
        UnlockFlag? unlock = null, Func<FluidSim, float>? display = null, int decimals = 2)
    {
        Row(textKey, unlock);
        Range = range;
        _fromSlider = fromSlider;
        _toSlider = toSlider;
        _display = display;
        Decimals = decimals;
        return this;
    }

    /// <summary>A switch row.</summary>
    public Setting<T> Switch(string textKey, UnlockFlag? unlock = null)
    {
        Row(textKey, unlock);
        return this;
    }

    /// <summary>The saved value's range, when the slider's ends do not give it.</summary>
    public Setting<T> SavedWithin(Func<int, (double, double)> range)
    {
        _savedRange = range;
        return this;
    }

    void Row(string textKey, UnlockFlag? unlock)
    {
        TextKey = textKey;
        Unlock = unlock;
    }

    static FieldInfo FieldOf(Type record, string name) =>
        record.GetField(name) is { } f && f.FieldType == typeof(T) ? f
            : throw new InvalidOperationException($"{record.Name} has no {typeof(T).Name} field '{name}'");

    public override void ApplyProfile(FluidSim sim, FluidParameters profile)
    {
        if (_profile != null) _set(sim, (T)_profile.GetValue(profile)!);
    }

    public override void ApplySaved(FluidSim sim, SettingData saved)
    {
        if (_saved != null) _set(sim, (T)_saved.GetValue(saved)!);
    }

    public override void Save(FluidSim sim, SettingData saved) => _saved?.SetValue(saved, _get(sim));

    public override bool SavedDiffers(SettingData a, SettingData b) =>
        _saved != null && !EqualityComparer<T>.Default.Equals(SavedValue(a), SavedValue(b));

    /// <summary>The saved value as the record holds it.</summary>
    public T SavedValue(SettingData saved) => (T)_saved!.GetValue(saved)!;
    public void StoreSavedValue(SettingData saved, T value) => _saved!.SetValue(saved, value);

    public override void FromSlider(FluidSim sim, float v) => _set(sim, _fromSlider!(v));
    public override float ToSlider(FluidSim sim) => _toSlider!(_get(sim));
    public override float Display(FluidSim sim) => _display != null ? _display(sim) : ToSlider(sim);

    public override bool IsOn(FluidSim sim) => _get(sim) is true;
    public override void SetOn(FluidSim sim, bool isOn)
    {
        if (isOn is T value) _set(sim, value);
    }

    public override (double Min, double Max)? SavedRange(int largestResolution)
    {
        if (_savedRange != null) return _savedRange(largestResolution);
        if (Range is not { } r || _fromSlider == null) return null;
        return (AsFloat(_fromSlider(r.Min)), AsFloat(_fromSlider(r.Max)));
    }

    static double AsFloat(T value) => value switch
    {
        float f => f,
        int i => i,
        _ => double.NaN,
    };

    public override (string Read, string Used)? ClampSaved(SettingData saved, int largestResolution)
    {
        if (_saved == null || SavedRange(largestResolution) is not { } range) return null;
        switch (_saved.GetValue(saved))
        {
            case float f:
            {
                // A value that is not a number has no nearest value; it takes the low end.
                float used = float.IsNaN(f) ? (float)range.Min : Math.Clamp(f, (float)range.Min, (float)range.Max);
                if (used.Equals(f)) return null;
                _saved.SetValue(saved, used);
                return (Text(f), Text(used));
            }
            case int i:
            {
                int used = (int)Math.Clamp(i, range.Min, range.Max);
                if (used == i) return null;
                _saved.SetValue(saved, used);
                return (Text(i), Text(used));
            }
            default: return null;
        }
    }

    static string Text(float v) => v.ToString("R", System.Globalization.CultureInfo.InvariantCulture);
    static string Text(int v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>A profile flag that a rewarded video sets for good: its key in the profile file.</summary>
public sealed class UnlockFlag
{
    readonly FieldInfo _field;

    public UnlockFlag(string key)
    {
        Key = key;
        _field = typeof(GameData).GetField(key) is { } f && f.FieldType == typeof(bool) ? f
            : throw new InvalidOperationException($"GameData has no flag '{key}'");
    }

    public string Key { get; }
    public bool Get(GameData data) => (bool)_field.GetValue(data)!;
    public void Set(GameData data, bool value) => _field.SetValue(data, value);
}

/// <summary>
/// The settings, each described once: the values the twenty rows of the settings panel show, the saved
/// values and the values the parameter profile gives the simulation. The saved values are listed in the
/// profile file's key order. It sits beside the profile store, which reads the saved keys and ranges
/// from it, and below the settings panel.
/// </summary>
public static class SettingModel
{
    /// <summary>Base of the dye-quality steps (1..4 is 128, 256, 512, 1024) and the smallest dye resolution the screen sets.</summary>
    public const int DyeResolutionBase = 128;
    /// <summary>Base of the grid-resolution steps (1..4 is 32, 64, 128, 256) and the smallest grid resolution the screen sets.</summary>
    public const int SimResolutionBase = 32;

    // ---- slider value → simulation value, single precision: 0.100000024 is the float result of
    // 1.0 - 0.9 and 0.009000001 that of 0.017 - 0.008, so that v = 0 and v = 1 land exactly on the ends ----
    public static float SpeedOf(float v) => 0.5f + 2.5f * v;
    public static float DeltaOf(float v) => 0.008f + 0.009000001f * v;
    public static float DissipationOf(float v) => 0.9f + 0.100000024f * v;
    public static int CurlOf(float v) => (int)(v * 50f);
    public static float BloomIntensityOf(float v) => 0.1f + 1.9f * v;
    public static int CountOf(float v) => (int)v;

    static float SpeedSlider(float x) => (x - 0.5f) / 2.5f;
    static float DeltaSlider(float x) => (x - 0.008f) / 0.009000001f;
    static float DissipationSlider(float x) => (x - 0.9f) / 0.100000024f;
    static float BloomIntensitySlider(float x) => (x - 0.1f) / 1.9f;

    /// <summary>The resolution of a step count: b for v ≤ 1, doubled for each whole step above (a fraction counts as the next step).</summary>
    public static int ResolutionOf(float v, int resolutionBase)
    {
        int r = resolutionBase;
        for (int k = 1; v > k && r <= int.MaxValue / 2; k++) r *= 2;
        return r;
    }

    /// <summary>1 for resolutions at or below b, one more for each halving it takes to get there.</summary>
    public static int StepsOf(int resolution, int resolutionBase)
    {
        int r = resolution, k = 1;
        while (r > resolutionBase)
        {
            r /= 2;
            k++;
        }
        return k;
    }

    /// <summary>
    /// The saved radius of a save right after the targets were rebuilt: the reset impulse radius as a
    /// fraction of the radius range, beyond the range's end (2 with the shipped values); the radius
    /// slider runs up to it, so the start value stays reachable.
    /// </summary>
    public static readonly float RadiusAfterReset =
        (FluidSim.ResetImpulseRadius - FluidSim.ResetRadiusMin) / (FluidSim.ResetRadiusMax - FluidSim.ResetRadiusMin);

    static readonly SliderRange Unit = new(0f, 1f);
    static readonly SliderRange Steps = new(1f, 4f, WholeNumbers: true);

    // ---- the unlock flags, in the profile file's key order ----
    public static readonly UnlockFlag DensityDiffusionUnlock = new(nameof(GameData.isBuyDensityDiffusion));
    public static readonly UnlockFlag PresureDiffusionUnlock = new(nameof(GameData.isBuyPresureDiffusion));
    public static readonly UnlockFlag SunraysUnlock = new(nameof(GameData.isBuySunrays));
    public static readonly UnlockFlag ColorFullUnlock = new(nameof(GameData.isBuyColorFull));
    public static readonly UnlockFlag VorcityUnlock = new(nameof(GameData.isBuyVorcity));
    public static readonly UnlockFlag LensFraleUnlock = new(nameof(GameData.isBuyLensFrale));
    public static readonly UnlockFlag AutoUnlock = new(nameof(GameData.isBuyAuto));
    public static readonly UnlockFlag DeltaUnlock = new(nameof(GameData.isBuyDelta));
    public static readonly UnlockFlag MusicUnlock = new(nameof(GameData.isBuyMusic));

    public static readonly IReadOnlyList<UnlockFlag> UnlockFlags =
        [DensityDiffusionUnlock, PresureDiffusionUnlock, SunraysUnlock, ColorFullUnlock, VorcityUnlock, LensFraleUnlock, AutoUnlock, DeltaUnlock, MusicUnlock];

    // ---- the saved settings, in the profile file's key order ----
    public static readonly Setting<float> Brightness = new Setting<float>(FluidSimValues.V)
        .Profile(nameof(FluidParameters.Brightness)).Saved(nameof(SettingData.Brightness))
        .Slider(TextKeys.SettingBrightness, Unit, v => v, x => x);
    public static readonly Setting<float> Saturation = new Setting<float>(FluidSimValues.S)
        .Profile(nameof(FluidParameters.Saturation)).Saved(nameof(SettingData.Saturation))
        .Slider(TextKeys.SettingSaturation, Unit, v => v, x => x);
    public static readonly Setting<bool> Colorful = new Setting<bool>(FluidSimValues.COLORFUL)
        .Profile(nameof(FluidParameters.colorful)).Saved(nameof(SettingData.colorful))
        .Switch(TextKeys.SettingColorful, ColorFullUnlock);
    public static readonly Setting<int> SimResolution = new Setting<int>(FluidSimValues.SIM_RESOLUTION)
        .Profile(nameof(FluidParameters.simResolution)).Saved(nameof(SettingData.simResolution))
        .Slider(TextKeys.SettingSimResolution, Steps, v => ResolutionOf(v, SimResolutionBase),
            x => StepsOf(x, SimResolutionBase), display: s => s.SIM_RESOLUTION, decimals: 0)
        .SavedWithin(largest => (SimResolutionBase, Math.Max(SimResolutionBase, largest))).OnRebuild();
    public static readonly Setting<int> DyeResolution = new Setting<int>(FluidSimValues.DYE_RESOLUTION)
        .Profile(nameof(FluidParameters.dyeResolution)).Saved(nameof(SettingData.dyeResolution))
        .Slider(TextKeys.SettingQuality, Steps, v => ResolutionOf(v, DyeResolutionBase),
            x => StepsOf(x, DyeResolutionBase), display: s => s.DYE_RESOLUTION, decimals: 0)
        .SavedWithin(largest => (DyeResolutionBase, Math.Max(DyeResolutionBase, largest))).OnRebuild();
    public static readonly Setting<float> DensityDissipation = new Setting<float>(FluidSimValues.DENSITY_DISSIPATION)
        .Profile(nameof(FluidParameters.densityDissipation)).Saved(nameof(SettingData.densityDissipation))
        .Slider(TextKeys.SettingDensityDiffusion, Unit, DissipationOf, DissipationSlider,
            DensityDiffusionUnlock, display: s => s.DENSITY_DISSIPATION);
    /// <summary>The touch impulse radius as a fraction of the radius range; saved as that fraction and restored after the rebuild (which resets it).</summary>
    public static readonly Setting<float> Radius = new Setting<float>(FluidSimValues.Radius)
        .Saved(nameof(SettingData.radius), afterRebuild: true)
        .Slider(TextKeys.SettingRadius, new SliderRange(0f, RadiusAfterReset), v => v, x => x,
            display: s => s.mMouseImpluseRadius, decimals: 3);
    public static readonly Setting<float> SplatRadius = new Setting<float>(FluidSimValues.SPLAT_RADIUS)
        .Profile(nameof(FluidParameters.splatRadius)).Saved(nameof(SettingData.splatRadius));
    public static readonly Setting<int> Curl = new Setting<int>(FluidSimValues.CURL)
        .Profile(nameof(FluidParameters.curl)).Saved(nameof(SettingData.curl))
        .Slider(TextKeys.SettingVorticity, Unit, CurlOf, x => x / 50f, VorcityUnlock,
            display: s => s.CURL, decimals: 0);
    public static readonly Setting<float> PressureDissipation = new Setting<float>(FluidSimValues.PRESSURE_DISSIPATION)
        .Profile(nameof(FluidParameters.pressureDissipation)).Saved(nameof(SettingData.pressureDissipation))
        .Slider(TextKeys.SettingPressureDiffusion, Unit, v => v, x => x, PresureDiffusionUnlock);
    public static readonly Setting<bool> AutoFluid = new Setting<bool>(FluidSimValues.autoFluid)
        .Profile(nameof(FluidParameters.autoPlay)).Saved(nameof(SettingData.autoPlay))
        .Switch(TextKeys.SettingAutoFluid, AutoUnlock);
    public static readonly Setting<int> CountAutoFluid = new Setting<int>(FluidSimValues.amountFluid)
        .Profile(nameof(FluidParameters.countAutoPlay)).Saved(nameof(SettingData.countAutoPlay))
        .Slider(TextKeys.SettingCountAutoFluid, new SliderRange(1f, 20f, WholeNumbers: true),
            CountOf, x => x, decimals: 0);
    public static readonly Setting<bool> Bloom = new Setting<bool>(FluidSimValues.BLOOM)
        .Profile(nameof(FluidParameters.bloom)).Saved(nameof(SettingData.bloom))
        .Switch(TextKeys.SettingGlow, LensFraleUnlock);
    public static readonly Setting<float> BloomIntensity = new Setting<float>(FluidSimValues.BLOOM_INTENSITY)
        .Profile(nameof(FluidParameters.bloomIntensity)).Saved(nameof(SettingData.bloomIntensity))
        .Slider(TextKeys.SettingIntensity, Unit, BloomIntensityOf, BloomIntensitySlider,
            display: s => s.BLOOM_INTENSITY);
    public static readonly Setting<float> BloomThreshold = new Setting<float>(FluidSimValues.BLOOM_THRESHOLD)
        .Profile(nameof(FluidParameters.bloomThreshold)).Saved(nameof(SettingData.bloomThreshold))
        .Slider(TextKeys.SettingThreshold, Unit, v => v, x => x);
    public static readonly Setting<bool> Shading = new Setting<bool>(FluidSimValues.SHADING)
        .Profile(nameof(FluidParameters.shading)).Saved(nameof(SettingData.shading))
        .Switch(TextKeys.SettingShading, SunraysUnlock);
    /// <summary>The solver's time step; the parameter profile does not carry it.</summary>
    public static readonly Setting<float> Delta = new Setting<float>(FluidSimValues.DT)
        .Saved(nameof(SettingData.delta))
        .Slider(TextKeys.SettingDelta, Unit, DeltaOf, DeltaSlider, DeltaUnlock, display: s => s.DT, decimals: 3);
    public static readonly Setting<float> Speed = new Setting<float>(FluidSimValues.SPEED_EFFECT)
        .Profile(nameof(FluidParameters.speedEffect)).Saved(nameof(SettingData.speed))
        .Slider(TextKeys.SettingSpeed, Unit, SpeedOf, SpeedSlider, display: s => s.SPEED_EFFECT);

    // ---- rows whose value is not saved with the settings ----
    /// <summary>Motion persistence: always the parameter profile's after the settings are applied again.</summary>
    public static readonly Setting<float> VelocityDissipation = new Setting<float>(FluidSimValues.VELOCITY_DISSIPATION)
        .Profile(nameof(FluidParameters.velocityDissipation))
        .Slider(TextKeys.SettingVelocityDiffusion, Unit, DissipationOf, DissipationSlider,
            display: s => s.VELOCITY_DISSIPATION);
    /// <summary>The curl and vorticity passes together: the profile's two pass switches, not saved.</summary>
    public static readonly Setting<bool> Swirls = new Setting<bool>(FluidSimValues.ThresholdValue)
        .Switch(TextKeys.SettingSwirls);
    /// <summary>Music on or off: the profile's music volume, saved by the profile store itself.</summary>
    public static readonly Setting<bool> Music = new Setting<bool>(_ => MusicOn, (_, on) => MusicOn = on)
        .Switch(TextKeys.SettingMusic, MusicUnlock);

    /// <summary>The music is on for any volume above 0; on sets the volume to 1, off to 0, and the profile is written at once. No simulation is needed.</summary>
    public static bool MusicOn
    {
        get => DataManager.Instance.MusicValue > 0f;
        set => DataManager.Instance.SetMusicValue(value ? 1f : 0f, true);
    }

    /// <summary>
    /// The largest resolution (the targets' shorter side) whose targets the GPU can hold on a screen of
    /// this size: the longer side, the resolution times the screen's aspect rounded half to even, stays
    /// within <paramref name="maxTextureSize"/>.
    /// </summary>
    public static int LargestResolution(int maxTextureSize, int screenWidth, int screenHeight)
    {
        float aspect = Math.Max(1, screenWidth) / (float)Math.Max(1, screenHeight);
        if (aspect < 1f) aspect = 1f / aspect;
        int r = Math.Max(1, (int)(maxTextureSize / aspect));
        while (r > 1 && LongSide(r, aspect) > maxTextureSize) r--;
        while (LongSide(r + 1, aspect) <= maxTextureSize) r++;
        return r;
    }

    static float LongSide(int resolution, float aspect) => MathF.Round(resolution * aspect, MidpointRounding.ToEven);

    // ---- values only the parameter profile gives ----
    static Setting<T> FromProfile<T>(string field, FluidSimValue<T> value) where T : struct => new Setting<T>(value).Profile(field);

    /// <summary>The impulse radius itself (a rebuild of the targets sets it again).</summary>
    public static readonly Setting<float> ImpulseRadius = FromProfile(nameof(FluidParameters.impulseRadius), FluidSimValues.mMouseImpluseRadius);
    public static readonly Setting<Vector2> ForceScale = FromProfile(nameof(FluidParameters.forceScale), FluidSimValues.mForceScale);
    public static readonly Setting<float> CellSize = FromProfile(nameof(FluidParameters.scale), FluidSimValues.mCellSize);

    /// <summary>Values of the profile that saved settings never replace, in the order they are applied.</summary>
    public static readonly IReadOnlyList<Setting> ProfileOnly =
    [
        ImpulseRadius, ForceScale, CellSize, VelocityDissipation,
        FromProfile(nameof(FluidParameters.pressureIteration), FluidSimValues.PRESSURE_ITERATIONS),
        FromProfile(nameof(FluidParameters.bloomIterations), FluidSimValues.BLOOM_ITERATIONS),
        FromProfile(nameof(FluidParameters.bloomResolution), FluidSimValues.BLOOM_RESOLUTION),
        FromProfile(nameof(FluidParameters.bloomSoftKnee), FluidSimValues.BLOOM_SOFT_KNEE),
        FromProfile(nameof(FluidParameters.speedAuto), FluidSimValues.speedAuto),
    ];

    /// <summary>The solver's pass switches: always the profile's.</summary>
    public static readonly IReadOnlyList<Setting> PassSwitches =
    [
        FromProfile(nameof(FluidParameters.UseCurl), FluidSimValues.UseCurl),
        FromProfile(nameof(FluidParameters.UseVorticity), FluidSimValues.UseVorticity),
        FromProfile(nameof(FluidParameters.UseDvergenceShader), FluidSimValues.UseDvergenceShader),
        FromProfile(nameof(FluidParameters.UseClearShader), FluidSimValues.UseClearShader),
        FromProfile(nameof(FluidParameters.UsePressureShader), FluidSimValues.UsePressureShader),
        FromProfile(nameof(FluidParameters.UseGradienSubtractShader), FluidSimValues.UseGradienSubtractShader),
        FromProfile(nameof(FluidParameters.UseAdvectionManualFilteringShader), FluidSimValues.UseAdvectionManualFilteringShader),
    ];

    /// <summary>The saved settings in the profile file's key order (after "IsSaveSetting").</summary>
    public static readonly IReadOnlyList<Setting> Saved =
    [
        Brightness, Saturation, Colorful, SimResolution, DyeResolution, DensityDissipation, Radius, SplatRadius, Curl,
        PressureDissipation, AutoFluid, CountAutoFluid, Bloom, BloomIntensity, BloomThreshold, Shading, Delta, Speed,
    ];

    // The colour tone (saturation, then brightness) goes first: each change re-tones the dye colour.
    static readonly Setting[] Tone = [Saturation, Brightness];

    /// <summary>The parameter profile into the simulation, every value it carries (the targets are not rebuilt here).</summary>
    public static void ApplyProfile(FluidSim sim, FluidParameters profile)
    {
        foreach (var s in ProfileOnly) s.ApplyProfile(sim, profile);
        foreach (var s in Tone) s.ApplyProfile(sim, profile);
        foreach (var s in Saved)
            if (Array.IndexOf(Tone, s) < 0) s.ApplyProfile(sim, profile);
        foreach (var s in PassSwitches) s.ApplyProfile(sim, profile);
    }

    /// <summary>
    /// The profile's values that saved settings never replace, then the saved values (all but those
    /// restored after the rebuild), then the profile's pass switches (the targets are not rebuilt here).
    /// </summary>
    public static void ApplySavedBeforeRebuild(FluidSim sim, FluidParameters profile, SettingData saved)
    {
        foreach (var s in ProfileOnly) s.ApplyProfile(sim, profile);
        foreach (var s in Tone) s.ApplySaved(sim, saved);
        foreach (var s in Saved)
            if (!s.AfterRebuild && Array.IndexOf(Tone, s) < 0) s.ApplySaved(sim, saved);
        foreach (var s in PassSwitches) s.ApplyProfile(sim, profile);
    }

    /// <summary>The saved values that a rebuild of the targets would overwrite (the impulse radius).</summary>
    public static void ApplySavedAfterRebuild(FluidSim sim, SettingData saved)
    {
        foreach (var s in Saved)
            if (s.AfterRebuild) s.ApplySaved(sim, saved);
    }

    /// <summary>The simulation's current values into the saved settings, which then count.</summary>
    public static void Save(FluidSim sim, SettingData saved)
    {
        saved.IsSaveSetting = true;
        foreach (var s in Saved) s.Save(sim, saved);
    }

    /// <summary>One saved value taken into range: its key, the value read and the value used.</summary>
    public readonly record struct Correction(string Key, string Read, string Used);

    /// <summary>
    /// Brings the values of a profile read from a file into what the settings screen can produce and
    /// returns each change. Values inside are kept exactly. The saved settings count only while
    /// <see cref="SettingData.IsSaveSetting"/> is set, so only then are they checked. Resolutions go
    /// up to <paramref name="largestResolution"/> (what the GPU can hold).
    /// </summary>
    public static List<Correction> ClampLoaded(GameData data, int largestResolution)
    {
        var changes = new List<Correction>();
        data.SoundValue = ClampVolume(changes, nameof(GameData.SoundValue), data.SoundValue);
        data.MusicValue = ClampVolume(changes, nameof(GameData.MusicValue), data.MusicValue);
        var saved = data.SettingData;
        if (saved == null || !saved.IsSaveSetting) return changes;
        foreach (var s in Saved)
            if (s.ClampSaved(saved, largestResolution) is var (read, used)) changes.Add(new Correction(s.SavedKey!, read, used));
        return changes;
    }

    static float ClampVolume(List<Correction> changes, string key, float value)
    {
        float used = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
        if (used.Equals(value)) return value;
        var invariant = System.Globalization.CultureInfo.InvariantCulture;
        changes.Add(new Correction(key, value.ToString("R", invariant), used.ToString("R", invariant)));
        return used;
    }
}
