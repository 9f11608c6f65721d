using System.Globalization;
using fluidsim.Simulation;

namespace fluidsim;

/// <summary>
/// What the settings screen can set: the range and stepping of each slider row, the formulas that turn
/// a slider value into a simulation value, and the ranges of the saved settings those give. The
/// settings rows are built from these ranges; a profile file read from disk is brought into them
/// (<see cref="ClampLoaded"/>), since a value no row can produce (say a billion automatic pointers)
/// would otherwise be run as it stands.
/// </summary>
public static class SettingLimits
{
    /// <summary>A slider's range and whether it steps in whole numbers.</summary>
    public readonly record struct SliderRange(float Min, float Max, bool WholeNumbers);

    /// <summary>
    /// The saved radius of a save right after the targets were rebuilt (a resolution change): the reset
    /// impulse radius as a fraction of the radius range, beyond the range's end (2 with the shipped
    /// values); the radius slider runs up to it. Computed at run time in single precision, as the simulation's own getter does.
    /// </summary>
    public static readonly float RadiusAfterReset = Fraction(FluidSim.ResetImpulseRadius, FluidSim.ResetRadiusMin, FluidSim.ResetRadiusMax);

    static float Fraction(float radius, float min, float max) => (radius - min) / (max - min);

    // ---- the sliders, one per slider binding ----
    public static readonly SliderRange Brightness = new(0f, 1f, false);
    public static readonly SliderRange Saturation = new(0f, 1f, false);
    /// <summary>The touch radius runs past the radius range's end up to the reset impulse radius, so the start value stays reachable.</summary>
    public static readonly SliderRange Radius = new(0f, RadiusAfterReset, false);
    public static readonly SliderRange Speed = new(0f, 1f, false);
    public static readonly SliderRange Delta = new(0f, 1f, false);
    public static readonly SliderRange DensityDiffusion = new(0f, 1f, false);
    public static readonly SliderRange VelocityDiffusion = new(0f, 1f, false);
    public static readonly SliderRange PresureDiffusion = new(0f, 1f, false);
    public static readonly SliderRange Vorcity = new(0f, 1f, false);
    public static readonly SliderRange Intensity = new(0f, 1f, false);
    public static readonly SliderRange Threshold = new(0f, 1f, false);
    public static readonly SliderRange CountAutoFluid = new(1f, 20f, true);
    /// <summary>Dye quality in resolution steps: 1..4 is 128, 256, 512, 1024.</summary>
    public static readonly SliderRange Quality = new(1f, 4f, true);
    /// <summary>Grid resolution in steps: 1..4 is 32, 64, 128, 256.</summary>
    public static readonly SliderRange SimRes = new(1f, 4f, true);

    /// <summary>Base of the dye-quality steps and the smallest dye resolution the screen sets.</summary>
    public const int DyeResolutionBase = 128;
    /// <summary>Base of the grid-resolution steps and the smallest grid resolution the screen sets.</summary>
    public const int SimResolutionBase = 32;

    // ---- slider value → simulation value (single precision, as the bindings compute them) ----
    public static float SpeedOf(float v) => 0.5f + 2.5f * v;
    public static float DeltaOf(float v) => 0.008f + 0.009000001f * v;
    public static float DissipationOf(float v) => 0.9f + 0.100000024f * v;
    public static int CurlOf(float v) => (int)(v * 50f);
    public static float BloomIntensityOf(float v) => 0.1f + 1.9f * v;
    public static int CountOf(float v) => (int)v;

    /// <summary>The resolution of a step count: b for v ≤ 1, doubled for each whole step above (a fraction counts as the next step).</summary>
    public static int ResolutionOf(float v, int resolutionBase)
    {
        int r = resolutionBase;
        for (int k = 1; v > k && r <= int.MaxValue / 2; k++) r *= 2;
        return r;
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

    /// <summary>One value taken into range: the profile key, the value read and the value used.</summary>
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
        data.SoundValue = Clamp(changes, "SoundValue", data.SoundValue, 0f, 1f);
        data.MusicValue = Clamp(changes, "MusicValue", data.MusicValue, 0f, 1f);
        var s = data.SettingData;
        if (s == null || !s.IsSaveSetting) return changes;

        s.Brightness = Clamp(changes, "Brightness", s.Brightness, Brightness.Min, Brightness.Max);
        s.Saturation = Clamp(changes, "Saturation", s.Saturation, Saturation.Min, Saturation.Max);
        s.simResolution = Clamp(changes, "simResolution", s.simResolution,
            ResolutionOf(SimRes.Min, SimResolutionBase), Math.Max(SimResolutionBase, largestResolution));
        s.dyeResolution = Clamp(changes, "dyeResolution", s.dyeResolution,
            ResolutionOf(Quality.Min, DyeResolutionBase), Math.Max(DyeResolutionBase, largestResolution));
        s.densityDissipation = Clamp(changes, "densityDissipation", s.densityDissipation,
            DissipationOf(DensityDiffusion.Min), DissipationOf(DensityDiffusion.Max));
        s.radius = Clamp(changes, "radius", s.radius, Radius.Min, Math.Max(Radius.Max, RadiusAfterReset));
        s.curl = Clamp(changes, "curl", s.curl, CurlOf(Vorcity.Min), CurlOf(Vorcity.Max));
        s.pressureDissipation = Clamp(changes, "pressureDissipation", s.pressureDissipation, PresureDiffusion.Min, PresureDiffusion.Max);
        s.countAutoPlay = Clamp(changes, "countAutoPlay", s.countAutoPlay, CountOf(CountAutoFluid.Min), CountOf(CountAutoFluid.Max));
        s.bloomIntensity = Clamp(changes, "bloomIntensity", s.bloomIntensity, BloomIntensityOf(Intensity.Min), BloomIntensityOf(Intensity.Max));
        s.bloomThreshold = Clamp(changes, "bloomThreshold", s.bloomThreshold, Threshold.Min, Threshold.Max);
        s.delta = Clamp(changes, "delta", s.delta, DeltaOf(Delta.Min), DeltaOf(Delta.Max));
        s.speed = Clamp(changes, "speed", s.speed, SpeedOf(Speed.Min), SpeedOf(Speed.Max));
        return changes;
    }

    // A value that is not a number has no nearest value; it takes the low end.
    static float Clamp(List<Correction> changes, string key, float value, float min, float max)
    {
        float used = float.IsNaN(value) ? min : Math.Clamp(value, min, max);
        if (used.Equals(value)) return value;
        changes.Add(new Correction(key, value.ToString("R", CultureInfo.InvariantCulture), used.ToString("R", CultureInfo.InvariantCulture)));
        return used;
    }

    static int Clamp(List<Correction> changes, string key, int value, int min, int max)
    {
        int used = Math.Clamp(value, min, max);
        if (used == value) return value;
        changes.Add(new Correction(key, value.ToString(CultureInfo.InvariantCulture), used.ToString(CultureInfo.InvariantCulture)));
        return used;
    }
}
