namespace Engine;

/// <summary>A colour key of a gradient: a colour at a position in 0..1.</summary>
public readonly record struct GradientColorKey(Color Color, float Time);

/// <summary>Colour keys over 0..1, evaluated by linear blending between the neighbouring keys.</summary>
public sealed class Gradient
{
    GradientColorKey[] _keys = { new(Color.White, 0f), new(Color.White, 1f) };

    public Gradient() { }
    public Gradient(params GradientColorKey[] keys) => Keys = keys;

    /// <summary>The keys, kept sorted by position. At least one key is required.</summary>
    public GradientColorKey[] Keys
    {
        get => _keys;
        set
        {
            if (value == null || value.Length == 0) throw new ArgumentException("A gradient needs at least one colour key.");
            var sorted = (GradientColorKey[])value.Clone();
            Array.Sort(sorted, static (x, y) => x.Time.CompareTo(y.Time));
            _keys = sorted;
        }
    }

    public Color Evaluate(float t)
    {
        var keys = _keys;
        if (t <= keys[0].Time) return keys[0].Color;
        for (int i = 1; i < keys.Length; i++)
        {
            if (t <= keys[i].Time)
            {
                float span = keys[i].Time - keys[i - 1].Time;
                float f = span <= 0f ? 1f : (t - keys[i - 1].Time) / span;
                return Color.Lerp(keys[i - 1].Color, keys[i].Color, f);
            }
        }
        return keys[^1].Color;
    }
}
