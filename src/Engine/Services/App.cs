namespace Engine.Services;

/// <summary>
/// Quitting the app. Code anywhere calls <see cref="Quit"/>; the host reads <see cref="IsQuitRequested"/>
/// after each frame and ends the loop (running the quit hooks of the scene).
/// </summary>
public static class App
{
    /// <summary>Set once <see cref="Quit"/> has been called.</summary>
    public static bool IsQuitRequested { get; private set; }

    /// <summary>Raised on the first <see cref="Quit"/> call.</summary>
    public static event Action? QuitRequested;

    public static void Quit()
    {
        if (IsQuitRequested) return;
        IsQuitRequested = true;
        QuitRequested?.Invoke();
    }

    /// <summary>Clears the request (for hosts that run several sessions in one process, e.g. tests).</summary>
    public static void ResetQuitRequest() => IsQuitRequested = false;
}
