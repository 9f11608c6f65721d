using SDL;

namespace Engine.Hosting;

/// <summary>
/// Whether the host's window can be seen: shown, not minimised, and not fully covered by other windows
/// (a covering window or a locked screen). The window host draws and steps only while it can; the app
/// hears of each change through <see cref="Changed"/>, on the main thread, between frames.
/// </summary>
public static class WindowVisibility
{
    static bool _hidden, _minimized, _occluded;

    public static bool IsVisible => !_hidden && !_minimized && !_occluded;

    /// <summary>Raised with the new value whenever <see cref="IsVisible"/> changes.</summary>
    public static event Action<bool>? Changed;

    /// <summary>Takes a window event; returns true when it was one of the visibility events.</summary>
    internal static bool Apply(SDL_EventType type)
    {
        bool before = IsVisible;
        switch (type)
        {
            case SDL_EventType.SDL_EVENT_WINDOW_SHOWN: _hidden = false; break;
            case SDL_EventType.SDL_EVENT_WINDOW_HIDDEN: _hidden = true; break;
            case SDL_EventType.SDL_EVENT_WINDOW_MINIMIZED: _minimized = true; break;
            case SDL_EventType.SDL_EVENT_WINDOW_RESTORED:
            case SDL_EventType.SDL_EVENT_WINDOW_MAXIMIZED: _minimized = false; break;
            case SDL_EventType.SDL_EVENT_WINDOW_OCCLUDED: _occluded = true; break;
            case SDL_EventType.SDL_EVENT_WINDOW_EXPOSED: _occluded = false; break;
            default: return false;
        }
        if (IsVisible != before) Changed?.Invoke(IsVisible);
        return true;
    }

    /// <summary>Fully covered by other windows (or not any more), as the window system reports it.</summary>
    internal static void SetCovered(bool covered)
    {
        bool before = IsVisible;
        _occluded = covered;
        if (IsVisible != before) Changed?.Invoke(IsVisible);
    }

    /// <summary>Back to visible without notifying anyone (a new window, or between tests).</summary>
    internal static void Reset() => _hidden = _minimized = _occluded = false;
}
