using System.Net;
using System.Text;
using Engine.Services;
using Engine.Storage;
using TarvelTools;

namespace PolicyPopup;

/// <summary>
/// The privacy policy as a page of its own, in the interface language, written from the text table
/// into the data folder and opened with the system's handler. When it cannot be opened, the caller's
/// message surface (the app's toast) is told where the file is.
/// </summary>
public static class PrivacyPolicyDocument
{
    /// <summary>The id of the policy link in the privacy window's text.</summary>
    public const string LinkId = "privacy-policy";

    /// <summary>The folder of the written pages, inside the data folder.</summary>
    public const string FolderName = "privacy-policy";

    static readonly string[] Paragraphs = [TextKeys.PolicyDocIntro, TextKeys.PolicyDocData, TextKeys.PolicyDocAds, TextKeys.PolicyDocChoice];

    /// <summary>Where the page of <paramref name="language"/> (a table code) is written.</summary>
    public static string PathFor(string language) =>
        Path.Combine(DataFolder.Path, FolderName, "privacy-policy-" + language.ToLowerInvariant() + ".html");

    /// <summary>The page as HTML: the title and the paragraphs from the table, escaped.</summary>
    public static string Html()
    {
        string language = TarvelLocalizationManager.Instance.language;
        string title = WebUtility.HtmlEncode(TextLookup.Get(null, TextKeys.PolicyHeader));
        var page = new StringBuilder();
        page.Append("<!DOCTYPE html>\n<html lang=\"").Append(WebUtility.HtmlEncode(HtmlLanguage(language))).Append("\">\n<head>\n<meta charset=\"utf-8\">\n")
            .Append("<meta name=\"viewport\" content=\"width=device-width, initial-scale=1\">\n<title>").Append(title).Append("</title>\n")
            .Append("<style>body{font-family:sans-serif;max-width:40em;margin:2em auto;padding:0 1em;line-height:1.5;color:#222;background:#fafafa}</style>\n")
            .Append("</head>\n<body>\n<h1>").Append(title).Append("</h1>\n");
        foreach (var key in Paragraphs)
            page.Append("<p>").Append(WebUtility.HtmlEncode(TextLookup.Get(null, key))).Append("</p>\n");
        page.Append("</body>\n</html>\n");
        return page.ToString();
    }

    static string HtmlLanguage(string code) => code switch
    {
        "CN" => "zh", "JP" => "ja", "" => "en",
        _ => code.ToLowerInvariant(),
    };

    /// <summary>Writes the page in the current language; null (and one error line) if it cannot be written.</summary>
    public static string? Write()
    {
        string path = PathFor(TarvelLocalizationManager.Instance.language is { Length: > 0 } l ? l : "EN");
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            AtomicFile.WriteAllText(path, Html());
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Privacy policy: cannot write {path}: {e.Message}");
            return File.Exists(path) ? path : null;
        }
    }

    /// <summary>Writes and opens the page; when that fails, <paramref name="tell"/> gets a message naming the file. True when it opened.</summary>
    public static bool Open(Action<string> tell)
    {
        string? path = Write();
        if (path != null)
        {
            Log.Info($"Privacy policy: opening {path}");
            if (Browser.OpenFile(path)) return true;
        }
        string where = path ?? PathFor(TarvelLocalizationManager.Instance.language is { Length: > 0 } l ? l : "EN");
        string toast = TextLookup.Get(null, TextKeys.ToastPolicyNotOpened);
        tell(toast.Contains("{0}", StringComparison.Ordinal)
            ? toast.Replace("{0}", where, StringComparison.Ordinal)
            : toast + " " + where);
        return false;
    }
}
