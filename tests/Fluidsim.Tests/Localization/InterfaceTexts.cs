using Engine.Scene;
using Engine.UI;
using TarvelTools;

namespace Fluidsim.Tests.Localization;

/// <summary>The interface's texts as a user sees them: the labels shown under an object, in a chosen language.</summary>
internal static class InterfaceTexts
{
    /// <summary>Every label with text that is shown under <paramref name="root"/>.</summary>
    public static IEnumerable<TextGraphic> Shown(SceneObject root)
    {
        foreach (var c in root.Components)
            if (c is TextGraphic t && t.IsActiveAndEnabled && t.text.Length > 0) yield return t;
        foreach (var child in root.Transform.Children)
            if (child.SceneObject.ActiveSelf)
                foreach (var t in Shown(child.SceneObject)) yield return t;
    }

    /// <summary>Runs <paramref name="run"/> with the device and the app's text table in <paramref name="language"/>, then back in English.</summary>
    public static void InLanguage(string language, Action run)
    {
        string? before = DeviceLanguage.Override;
        DeviceLanguage.Override = language;
        TarvelLocalizationManager.Instance.ChangeLanguage(language);
        try { run(); }
        finally
        {
            DeviceLanguage.Override = before;
            TarvelLocalizationManager.Instance.ChangeLanguage("EN");
        }
    }
}
