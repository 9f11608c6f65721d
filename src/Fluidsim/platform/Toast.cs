using Engine.Scene;

namespace fluidsim.Platform;

/// <summary>A component that draws the in-app toast: the loaded scene's toast.</summary>
public interface IToastView
{
    /// <summary>Shows one toast, replacing any toast still running.</summary>
    void Show(string message);
}

/// <summary>The in-app toast: a short text drawn by the loaded scene's toast view; nothing is shown without one.</summary>
public static class Toast
{
    public static void ShowInApp(string text) => World.FindFirst<IToastView>()?.Show(text);
}
