namespace Engine;

/// <summary>Uniform random numbers and colours for gameplay; seedable for tests.</summary>
public static class Rand
{
    static System.Random _rng = new();

    public static void Seed(int seed) => _rng = new System.Random(seed);

    /// <summary>Uniform float in [min, max].</summary>
    public static float Range(float min, float max) => min + (float)_rng.NextDouble() * (max - min);

    /// <summary>Uniform integer in [min, max).</summary>
    public static int Range(int min, int max) => max <= min ? min : _rng.Next(min, max);

    /// <summary>Uniform float in [0, 1].</summary>
    public static float Value => (float)_rng.NextDouble();

    /// <summary>A colour of uniform hue with the given saturation and value.</summary>
    public static Color ColorHSV(float saturation, float value) => Color.HSVToRGB(Value, saturation, value);

    /// <summary>A colour with hue, saturation and value each uniform in its range.</summary>
    public static Color ColorHSV(float hueMin, float hueMax, float satMin, float satMax, float valMin, float valMax)
        => Color.HSVToRGB(Range(hueMin, hueMax), Range(satMin, satMax), Range(valMin, valMax));
}
