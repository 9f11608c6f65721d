/*
 * Checks how locale parts and command-line codes turn into a two-letter language with an optional
 * country, and how an override replaces the system language. The mapping tests call FromParts and
 * Parse, which return null when no language fits. The override test changes process-wide state and
 * resets it afterwards.
 */
using Engine.Services;
using TestSupport;
using Xunit;

namespace Engine.Tests.ServiceTests;

public class SystemLanguageMappingTests
{
    /// <summary>
    /// Case is normalised and three-letter codes are shortened, as "jpn" to "ja". An empty country
    /// becomes null. Without a usable language the whole result is null, even if a country is
    /// given; "tlh" has no two-letter form.
    /// </summary>
    [Theory]
    [InlineData("en", "US", "en", "US")]
    [InlineData("ru", null, "ru", null)]
    [InlineData("ZH", "tw", "zh", "TW")]
    [InlineData("jpn", "", "ja", null)]
    [InlineData("por", "BR", "pt", "BR")]
    [InlineData("C", null, null, null)]
    [InlineData("", "US", null, null)]
    [InlineData(null, null, null, null)]
    [InlineData("x1", null, null, null)]
    [InlineData("tlh", null, null, null)]
    public void Locale_parts_map_to_a_two_letter_code(string? language, string? country, string? code, string? expectedCountry)
    {
        var result = SystemLanguage.FromParts(language, country);
        Assert.Equal(code, result?.Language);
        Assert.Equal(expectedCountry, result?.Country);
    }

    /// <summary>
    /// Some codes are country names used as languages: "JP" gives "ja" without a country, while
    /// "CN" gives "zh" and keeps CN. Both "-" and "_" separate language from country.
    /// </summary>
    [Theory]
    [InlineData("EN", "en", null)]
    [InlineData("RU", "ru", null)]
    [InlineData("CN", "zh", "CN")]
    [InlineData("JP", "ja", null)]
    [InlineData("DE", "de", null)]
    [InlineData("PT", "pt", null)]
    [InlineData("KO", "ko", null)]
    [InlineData("pt-BR", "pt", "BR")]
    [InlineData("zh_TW", "zh", "TW")]
    [InlineData("klingon", null, null)]
    [InlineData("12", null, null)]
    public void Command_line_codes_include_the_apps_own_codes(string code, string? language, string? country)
    {
        var result = SystemLanguage.Parse(code);
        Assert.Equal(language, result?.Language);
        Assert.Equal(country, result?.Country);
    }
}

[Collection("GL")]
public class SystemLanguageTests : IDisposable
{
    public void Dispose() => SystemLanguage.Reset();

    [Fact]
    public void System_language_is_a_two_letter_code_and_the_override_replaces_it_until_cleared()
    {
        // Clears any earlier override, so that the value read next is the system's own.
        SystemLanguage.Reset();
        string system = SystemLanguage.Code;
        Assert.Matches("^[a-z]{2}$", system);

        Assert.True(SystemLanguage.Override("JP"));
        Assert.Equal("ja", SystemLanguage.Code);
        Assert.True(SystemLanguage.Override("CN"));
        Assert.Equal(("zh", "CN", "zh-CN"), (SystemLanguage.Code, SystemLanguage.Country, SystemLanguage.Tag));
        Assert.True(SystemLanguage.Override("ja"));
        // The new override replaces the country as well; with CN left over, the tag would not be
        // plain "ja".
        Assert.Equal("ja", SystemLanguage.Tag);

        using (var log = new LogCapture())
        {
            Assert.False(SystemLanguage.Override("no such language"));
            Assert.Single(log.At(LogLevel.Warning, "no such language"));
        }
        // A refused override returns false and leaves the previous one in force.
        Assert.Equal("ja", SystemLanguage.Code);

        // Null is a valid argument that clears the override, so it returns true.
        Assert.True(SystemLanguage.Override(null));
        Assert.Equal(system, SystemLanguage.Code);
    }
}
