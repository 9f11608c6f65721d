using static SDL.SDL3;

namespace Engine.Services;

/// <summary>
/// Opens web addresses in the system browser (only absolute http and https addresses), and local
/// files the app wrote with the system's handler.
/// </summary>
public static class Browser
{
    static Func<string, bool> DefaultLauncher => url => SDL_OpenURL(url);

    /// <summary>
    /// What actually opens an address (the system's URL handler by default). Tests replace it to
    /// record the addresses; set it to null to restore the default.
    /// </summary>
    public static Func<string, bool>? Launcher { get; set; }

    /// <summary>Opens the address; false, with one warning, if it is refused or the launch fails.</summary>
    public static bool Open(string? url)
    {
        if (!IsAllowed(url, out var uri))
        {
            Log.Warning($"Browser: refused to open \"{url}\": not an absolute http or https address.");
            return false;
        }
        string address = uri.AbsoluteUri;
        bool ok;
        try
        {
            ok = (Launcher ?? DefaultLauncher)(address);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning($"Browser: cannot open \"{address}\": {e.Message}");
            return false;
        }
        if (!ok) Log.Warning($"Browser: the system could not open \"{address}\": {SdlError()}");
        return ok;
    }

    /// <summary>
    /// Opens a local file (a document the app wrote) with the system's handler for its type; false,
    /// with one warning, if the path is not an existing file given in full or the launch fails.
    /// </summary>
    public static bool OpenFile(string path)
    {
        if (!System.IO.Path.IsPathFullyQualified(path) || !File.Exists(path))
        {
            Log.Warning($"Browser: refused to open \"{path}\": not an existing file given by its full path.");
            return false;
        }
        string address = new Uri(path).AbsoluteUri;
        bool ok;
        try
        {
            ok = (Launcher ?? DefaultLauncher)(address);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning($"Browser: cannot open \"{address}\": {e.Message}");
            return false;
        }
        if (!ok) Log.Warning($"Browser: the system could not open \"{address}\": {SdlError()}");
        return ok;
    }

    static string SdlError()
    {
        try { return SDL_GetError() ?? ""; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return ""; }
    }

    internal static bool IsAllowed(string? url, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(url)) return false;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var parsed)) return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(parsed.Host)) return false;
        uri = parsed;
        return true;
    }
}
