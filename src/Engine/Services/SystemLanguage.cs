using SDL;
using static SDL.SDL3;

namespace Engine.Services;

/// <summary>
/// The user's language as a two-letter lower-case ISO 639-1 code ("en", "ru", "zh", "ja", "de", "pt", ...),
/// plus the country (upper-case ISO 3166 code, or null), taken from the first of the system's preferred
/// locales. Falls back to "en". The host may override it from --lang.
/// </summary>
public static class SystemLanguage
{
    public const string Fallback = "en";

    static (string Language, string? Country)? _value;

    /// <summary>The two-letter language code.</summary>
    public static string Code => Current.Language;

    /// <summary>The country of the preferred locale, if the system gives one (tells simplified from traditional Chinese, for instance).</summary>
    public static string? Country => Current.Country;

    /// <summary>The language and country as a locale tag: "en", "pt-BR", "zh-TW".</summary>
    public static string Tag => Current.Country == null ? Current.Language : Current.Language + "-" + Current.Country;

    static (string Language, string? Country) Current => _value ??= QuerySystem();

    /// <summary>
    /// Replaces the system language (from --lang). Accepts language tags ("ru", "pt-BR", "zh_TW") and the
    /// app's own codes, which are not all ISO ("EN", "RU", "CN", "JP", "DE", "PT", "KO"). Null or empty
    /// returns to the system's language. False, with a warning, when the code is not understood.
    /// </summary>
    public static bool Override(string? code)
    {
        if (string.IsNullOrWhiteSpace(code))
        {
            _value = null;
            return true;
        }
        var parsed = Parse(code);
        if (parsed == null)
        {
            Log.Warning($"Unknown language {Hosting.ConsoleLine.Of("'" + code + "'")}; keeping the system language.");
            return false;
        }
        _value = parsed;
        return true;
    }

    static (string, string?) QuerySystem()
    {
        try
        {
            using var locales = SDL_GetPreferredLocales();
            if (locales != null)
            {
                for (int i = 0; i < locales.Count; i++)
                {
                    var parsed = FromLocale(locales[i]);
                    if (parsed != null) return parsed.Value;
                }
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning($"Cannot query the system language: {e.Message}");
        }
        return (Fallback, null);
    }

    static unsafe (string, string?)? FromLocale(SDL_Locale locale)
    {
        string? language = PtrToStringUTF8(locale.language);
        string? country = PtrToStringUTF8(locale.country);
        return FromParts(language, country);
    }

    /// <summary>Maps a locale's language and country to our form; null if the language is not usable.</summary>
    internal static (string Language, string? Country)? FromParts(string? language, string? country)
    {
        string? code = ToIso6391(language);
        if (code == null) return null;
        country = string.IsNullOrWhiteSpace(country) ? null : country.Trim().ToUpperInvariant();
        return (code, country);
    }

    /// <summary>Parses a --lang value: a language tag or one of the app's codes.</summary>
    internal static (string Language, string? Country)? Parse(string code)
    {
        string tag = code.Trim();
        switch (tag.ToUpperInvariant())
        {
            case "CN": return ("zh", "CN");
            case "JP": return ("ja", null);
            case "KR": return ("ko", null);
        }
        string language = tag, country = "";
        int sep = tag.IndexOfAny(['-', '_']);
        if (sep >= 0)
        {
            language = tag[..sep];
            country = tag[(sep + 1)..];
        }
        return FromParts(language, country);
    }

    static readonly Dictionary<string, string> ThreeLetter = new(StringComparer.Ordinal)
    {
        ["eng"] = "en", ["rus"] = "ru", ["zho"] = "zh", ["chi"] = "zh", ["jpn"] = "ja", ["deu"] = "de",
        ["ger"] = "de", ["por"] = "pt", ["kor"] = "ko", ["fra"] = "fr", ["fre"] = "fr", ["spa"] = "es",
        ["ita"] = "it", ["ukr"] = "uk",
    };

    static string? ToIso6391(string? language)
    {
        if (string.IsNullOrWhiteSpace(language)) return null;
        string l = language.Trim().ToLowerInvariant();
        foreach (char c in l) if (c < 'a' || c > 'z') return null;
        if (l.Length == 2) return l;
        if (l.Length == 3 && ThreeLetter.TryGetValue(l, out var two)) return two;
        return null;
    }

    /// <summary>Forgets the cached value and any override (tests).</summary>
    internal static void Reset() => _value = null;
}
