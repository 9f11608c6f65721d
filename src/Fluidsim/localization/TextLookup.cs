using Engine.Services;

namespace TarvelTools;

/// <summary>
/// Lookups for components that put texts on screen: a table that cannot be loaded is reported in
/// the log and yields empty text, so the label shows nothing and the next lookup tries again.
/// </summary>
internal static class TextLookup
{
    /// <summary>The text of the one-component key in <paramref name="source"/>, or in the app-wide table when it is none.</summary>
    public static string Get(TarvelTextSource? source, string? key)
    {
        try
        {
            return (source ?? TarvelLocalizationManager.Instance).GetLocalText(key ?? "");
        }
        catch (LocalizationLoadException e)
        {
            ReportOnce(e);
            return "";
        }
    }

    static readonly HashSet<string> Reported = new(StringComparer.Ordinal);

    /// <summary>
    /// Logs why a table cannot be loaded the first time only: every label retries the load at its
    /// lookup, and one broken file is one line.
    /// </summary>
    public static void ReportOnce(LocalizationLoadException e)
    {
        lock (Reported)
            if (!Reported.Add(e.Message)) return;
        Log.Error(e.Message);
    }
}
