using System.Globalization;

namespace TarvelTools;

/// <summary>
/// The device's interface language as a locale tag, and the normal form that the language maps of
/// the text table and the policy view are keyed by: a lower-case language subtag ("en", "ru", "ja",
/// "de", "pt", "ko"...), with Chinese split into "zh-Hans" (simplified) and "zh-Hant" (traditional).
/// </summary>
public static class DeviceLanguage
{
    static string? _override;

    /// <summary>
    /// Set at start-up from the engine's system language or from <c>--lang</c>; null means the
    /// process's UI culture.
    /// </summary>
    public static string? Override
    {
        get => Volatile.Read(ref _override);
        set => Volatile.Write(ref _override, value);
    }

    /// <summary>The device language's locale tag as given (not normalised); may be empty.</summary>
    public static string Current => Override ?? CultureInfo.CurrentUICulture.Name;

    /// <summary>
    /// Normal form of a locale tag. Accepts BCP 47 and POSIX forms ("pt-BR", "ru_RU.UTF-8",
    /// "zh-Hant-TW") and the table's own codes ("EN", "RU", "CN", "JP", "DE", "PT", "KO"), so that
    /// <c>--lang CN</c> and <c>--lang zh-CN</c> mean the same. Returns null for an empty tag.
    /// </summary>
    public static string? Normalize(string? tag)
    {
        if (string.IsNullOrWhiteSpace(tag)) return null;
        string t = tag.Trim();
        int cut = t.IndexOfAny(['.', '@']);
        if (cut >= 0) t = t[..cut];
        string[] parts = t.Replace('_', '-').Split('-', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        string lang = parts[0].ToLowerInvariant();
        switch (lang)
        {
            case "cn": return "zh-Hans";
            case "jp": return "ja";
            case "zh":
                for (int i = 1; i < parts.Length; i++)
                {
                    string p = parts[i].ToUpperInvariant();
                    if (p is "HANT" or "TW" or "HK" or "MO") return "zh-Hant";
                    if (p is "HANS") return "zh-Hans";
                }
                return "zh-Hans";
            default:
                return lang;
        }
    }
}
