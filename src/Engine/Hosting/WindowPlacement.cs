using Engine.Storage;

namespace Engine.Hosting;

/// <summary>A rectangle on the desktop in the window system's coordinates (top-left origin, y down).</summary>
public readonly record struct WindowRect(int X, int Y, int Width, int Height)
{
    /// <summary>Whether this rectangle lies wholly inside <paramref name="outer"/>.</summary>
    public bool Inside(WindowRect outer) =>
        Width > 0 && Height > 0
        && X >= outer.X && Y >= outer.Y
        && (long)X + Width <= (long)outer.X + outer.Width
        && (long)Y + Height <= (long)outer.Y + outer.Height;

    public override string ToString() => $"{Width}x{Height} at ({X}, {Y})";
}

/// <summary>
/// Where a desktop window opens and how it remembers its place between runs: the last place is kept
/// in the preferences under four integer keys and used again at the next start when it still lies
/// wholly on one of the connected displays; otherwise the window opens at its default size,
/// centred on the main display.
/// </summary>
public static class WindowPlacement
{
    public const string XKey = "WindowX", YKey = "WindowY", WidthKey = "WindowWidth", HeightKey = "WindowHeight";

    /// <summary>Share of the display's usable area a default window that would not fit it is shrunk to.</summary>
    const float FitShare = 0.9f;

    /// <summary>The place stored in <paramref name="prefs"/>, or null when any of the four keys is missing.</summary>
    public static WindowRect? Saved(PreferenceStore prefs)
    {
        if (!prefs.HasKey(XKey) || !prefs.HasKey(YKey) || !prefs.HasKey(WidthKey) || !prefs.HasKey(HeightKey)) return null;
        return new WindowRect(prefs.GetInt(XKey), prefs.GetInt(YKey), prefs.GetInt(WidthKey), prefs.GetInt(HeightKey));
    }

    /// <summary>Writes <paramref name="place"/> into <paramref name="prefs"/> (saved with the next save of the preferences).</summary>
    public static void Store(PreferenceStore prefs, WindowRect place)
    {
        prefs.SetInt(XKey, place.X);
        prefs.SetInt(YKey, place.Y);
        prefs.SetInt(WidthKey, place.Width);
        prefs.SetInt(HeightKey, place.Height);
    }

    /// <summary>
    /// The default place: <paramref name="width"/> × <paramref name="height"/> times
    /// <paramref name="scale"/> (the display's content scale the window system does not apply
    /// itself), shrunk with its shape kept when it would not fit <paramref name="usable"/>, and centred there.
    /// </summary>
    public static WindowRect Default(int width, int height, float scale, WindowRect usable)
    {
        if (!(scale > 0f) || float.IsInfinity(scale)) scale = 1f;
        float w = width * scale, h = height * scale;
        if (usable.Width > 0 && usable.Height > 0 && (w > usable.Width || h > usable.Height))
        {
            float fit = MathF.Min(usable.Width * FitShare / w, usable.Height * FitShare / h);
            w *= fit;
            h *= fit;
        }
        int iw = Math.Max(1, (int)MathF.Round(w)), ih = Math.Max(1, (int)MathF.Round(h));
        return new WindowRect(usable.X + (usable.Width - iw) / 2, usable.Y + (usable.Height - ih) / 2, iw, ih);
    }

    /// <summary>
    /// <paramref name="saved"/> when it lies wholly on one of <paramref name="displays"/> (their full
    /// bounds), otherwise <paramref name="fallback"/>.
    /// </summary>
    public static WindowRect Choose(WindowRect? saved, WindowRect fallback, IReadOnlyList<WindowRect> displays)
    {
        if (saved is not { } place) return fallback;
        for (int i = 0; i < displays.Count; i++)
            if (place.Inside(displays[i])) return place;
        return fallback;
    }
}
