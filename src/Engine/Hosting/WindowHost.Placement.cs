using Engine.Services;
using Engine.Storage;
using SDL;
using static SDL.SDL3;

namespace Engine.Hosting;

// The desktop habits of an app window (never the wallpaper's): it opens where it was left, F11
// switches full screen, and at quit its place is written into the preferences.
public sealed unsafe partial class WindowHost
{
    bool _remembers;
    // Where the window was before it went full screen: what is remembered while it is full screen.
    WindowRect? _beforeFullScreen;

    /// <summary>Whether the window fills its display (F11).</summary>
    public bool IsFullScreen => (SDL_GetWindowFlags(_ctx.Window) & SDL_WindowFlags.SDL_WINDOW_FULLSCREEN) != 0;

    /// <summary>
    /// Puts the still hidden window where it opens: the remembered place when <paramref name="restore"/>
    /// is asked and that place lies wholly on a connected display, otherwise <paramref name="width"/> ×
    /// <paramref name="height"/> (times the display's content scale where the window system leaves that
    /// to the app) centred on the main display.
    /// </summary>
    void PlaceAtStart(int width, int height, bool restore)
    {
        _remembers = true;
        var primary = SDL_GetPrimaryDisplay();
        SDL_Rect area;
        if (!SDL_GetDisplayUsableBounds(primary, &area) && !SDL_GetDisplayBounds(primary, &area))
        {
            Log.Warning($"The main display's size is unknown ({SDL_GetError()}); the window opens where the window system puts it.");
            return;
        }
        float density = SDL_GetWindowPixelDensity(_ctx.Window);
        float scale = SDL_GetDisplayContentScale(primary) / (density > 0f ? density : 1f);
        var fallback = WindowPlacement.Default(width, height, scale, new WindowRect(area.x, area.y, area.w, area.h));
        var place = fallback;
        if (restore && WindowPlacement.Saved(Preferences.Store) is { } saved)
        {
            place = WindowPlacement.Choose(saved, fallback, DisplayBounds());
            Log.Info(place == saved
                ? $"Window: {place}, where it was left"
                : $"Window: the remembered place {saved} is on no connected display; opening {place}");
        }
        SDL_SetWindowSize(_ctx.Window, place.Width, place.Height);
        SDL_SetWindowPosition(_ctx.Window, place.X, place.Y);
    }

    static List<WindowRect> DisplayBounds()
    {
        var list = new List<WindowRect>();
        int count;
        SDL_DisplayID* ids = SDL_GetDisplays(&count);
        if (ids == null) return list;
        for (int i = 0; i < count; i++)
        {
            SDL_Rect r;
            if (SDL_GetDisplayBounds(ids[i], &r)) list.Add(new WindowRect(r.x, r.y, r.w, r.h));
        }
        SDL_free(ids);
        return list;
    }

    WindowRect CurrentPlace()
    {
        int x, y, w, h;
        SDL_GetWindowPosition(_ctx.Window, &x, &y);
        SDL_GetWindowSize(_ctx.Window, &w, &h);
        return new WindowRect(x, y, w, h);
    }

    /// <summary>F11: full screen on the window's display, or back to the window it was.</summary>
    public void ToggleFullScreen()
    {
        bool full = IsFullScreen;
        if (!full) _beforeFullScreen = CurrentPlace();
        if (!SDL_SetWindowFullscreen(_ctx.Window, !full))
        {
            Log.Warning($"The window cannot {(full ? "leave" : "go")} full screen: {SDL_GetError()}");
            return;
        }
        SDL_SyncWindow(_ctx.Window);
        Log.Info(full ? "Window: full screen off" : "Window: full screen on");
    }

    /// <summary>Writes the window's place (the place it had before going full screen, if it is) into the preferences.</summary>
    void RememberPlace()
    {
        if (!_remembers) return;
        var place = IsFullScreen && _beforeFullScreen is { } before ? before : CurrentPlace();
        if (place.Width > 0 && place.Height > 0) WindowPlacement.Store(Preferences.Store, place);
    }
}
