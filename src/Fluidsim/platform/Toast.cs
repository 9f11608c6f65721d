namespace fluidsim.Platform;

/// <summary>The in-app toast: a short text drawn by the loaded scene's <see cref="CustomToast"/>; nothing is shown without one.</summary>
public static class Toast
{
    public static void ShowInApp(string text) => CustomToast.Instance?.Show(text);
}
