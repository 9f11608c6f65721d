/*
 * Builds the policy page once per language and compares it with the texts of the localization
 * table, HTML-encoded in the same way. Device language override and current language are global,
 * so both are set before the page is built and put back afterwards.
 */
using System.Net;
using PolicyPopup;
using TarvelTools;
using TestSupport;
using Xunit;

namespace Fluidsim.Tests.Policy;

/// <summary>The privacy policy page written from the text table.</summary>
[Collection("GL")]
public class PolicyDocumentTests(GlHost gl)
{
    /// <summary>
    /// Table codes and HTML language codes differ for some rows: CN becomes zh and JP becomes ja.
    /// </summary>
    [Theory]
    [InlineData("EN", "en")]
    [InlineData("RU", "ru")]
    [InlineData("CN", "zh")]
    [InlineData("JP", "ja")]
    [InlineData("DE", "de")]
    [InlineData("PT", "pt")]
    public void The_page_is_the_tables_policy_in_that_language_escaped(string language, string htmlLanguage) => gl.Run(h =>
    {
        string? before = DeviceLanguage.Override;
        DeviceLanguage.Override = language;
        TarvelLocalizationManager.Instance.ChangeLanguage(language);
        try
        {
            string page = PrivacyPolicyDocument.Html();
            Assert.Contains($"<html lang=\"{htmlLanguage}\">", page);
            string Text(string key) => TarvelLocalizationManager.Instance.GetLocalText(key);
            Assert.Contains("<h1>" + WebUtility.HtmlEncode(Text(TextKeys.PolicyHeader)) + "</h1>", page);
            foreach (var key in new[] { TextKeys.PolicyDocIntro, TextKeys.PolicyDocData, TextKeys.PolicyDocAds, TextKeys.PolicyDocChoice })
            {
                // Without this an empty text would pass, as the next check would only look for
                // "<p></p>".
                Assert.NotEqual("", Text(key));
                Assert.Contains("<p>" + WebUtility.HtmlEncode(Text(key)) + "</p>", page);
            }
            // Finding this English phrase on another language's page would mean that a text was
            // left untranslated.
            if (language != "EN") Assert.DoesNotContain("runs entirely on your computer", page);
            Assert.EndsWith("privacy-policy-" + language.ToLowerInvariant() + ".html", PrivacyPolicyDocument.PathFor(language));
        }
        finally
        {
            DeviceLanguage.Override = before;
            TarvelLocalizationManager.Instance.ChangeLanguage("EN");
        }
    });
}
