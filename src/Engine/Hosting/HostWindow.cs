namespace Engine.Hosting;

/// <summary>
/// What the app and the window host tell each other about the window being seen. The host stops
/// drawing while the window is minimised, hidden or occluded, or while the app says it is covered.
/// </summary>
public static class HostWindow
{
    static volatile bool _covered;

    /// <summary>
    /// Set (from any thread) when the app knows its window cannot be seen although the system shows it,
    /// e.g. a wallpaper under a full-screen window: the host draws nothing until it is cleared again.
    /// </summary>
    public static bool Covered
    {
        get => _covered;
        set
        {
            if (_covered == value) return;
            _covered = value;
            Wake?.Invoke();
        }
    }

    /// <summary>Whether the host is drawing frames (the window is shown and not covered).</summary>
    public static bool IsVisible { get; private set; } = true;

    /// <summary>Raised on the main thread, between frames, when <see cref="IsVisible"/> changes.</summary>
    public static event Action<bool>? VisibilityChanged;

    /// <summary>Set by the running host: ends its wait on events early (thread-safe).</summary>
    internal static Action? Wake;

    internal static void SetVisible(bool visible)
    {
        if (IsVisible == visible) return;
        IsVisible = visible;
        VisibilityChanged?.Invoke(visible);
    }

    internal static void Reset()
    {
        _covered = false;
        IsVisible = true;
    }
}
