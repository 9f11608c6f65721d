using System.Globalization;
using TarvelTools;

namespace fluidsim;

/// <summary>
/// The value texts of the setting rows, in the user's culture. Numbers are kept once made, so a
/// slider dragged back and forth allocates a text only the first time each shown number appears.
/// </summary>
public static class SettingValueText
{
    static readonly Dictionary<long, string>[] Cache = [new(), new(), new(), new()];
    static readonly string[] Formats = ["0", "0.0", "0.00", "0.000"];
    static CultureInfo? _culture;

    /// <summary><paramref name="value"/> with <paramref name="decimals"/> decimals (0 to 3).</summary>
    public static string Number(float value, int decimals)
    {
        decimals = Math.Clamp(decimals, 0, 3);
        if (!float.IsFinite(value)) return value.ToString(CultureInfo.CurrentCulture);
        var culture = CultureInfo.CurrentCulture;
        if (!ReferenceEquals(culture, _culture))
        {
            foreach (var c in Cache) c.Clear();
            _culture = culture;
        }
        double scaled = Math.Round(value * Math.Pow(10, decimals), MidpointRounding.AwayFromZero);
        long key = (long)Math.Clamp(scaled, long.MinValue / 2, long.MaxValue / 2);
        var cache = Cache[decimals];
        if (!cache.TryGetValue(key, out var text))
        {
            text = (scaled / Math.Pow(10, decimals)).ToString(Formats[decimals], culture);
            cache[key] = text;
        }
        return text;
    }

    /// <summary>The localized "On" or "Off".</summary>
    public static string OnOff(bool isOn) => TextLookup.Get(null, isOn ? TextKeys.SettingOn : TextKeys.SettingOff);
}
