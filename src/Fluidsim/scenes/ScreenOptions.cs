using Engine.Hosting;
using Engine.UI;
using Tarvel.PanelSystem;

namespace fluidsim;

/// <summary>
/// Tooling options of the main scene: <c>--screen NAME</c> opens the scene at that screen, instantly
/// and past the privacy gate; <c>--ui-dump FILE</c> writes the visible interface as JSON when the run ends.
/// </summary>
public static class ScreenOptions
{
    public const string ScreenFlag = "--screen";
    public const string UiDumpFlag = "--ui-dump";

    public static string ScreenNamesList => string.Join(", ", Array.ConvertAll(MainScenePanels.ScreenNames, s => s.Name));

    /// <summary>Takes both options out of <paramref name="args"/>; on a mistake returns null and a message naming it.</summary>
    public static string[]? Take(string[] args, out PanelType? screen, out string? uiDump, out string? error)
    {
        screen = null;
        uiDump = null;
        error = null;
        var rest = new List<string>(args.Length);
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            if (a != ScreenFlag && a != UiDumpFlag) { rest.Add(a); continue; }
            string? value = i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[++i] : null;
            if (a == UiDumpFlag)
            {
                if (value == null) { error = $"{UiDumpFlag} needs a file name"; return null; }
                uiDump = value;
                continue;
            }
            if (!TryParseScreen(value, out var type))
            {
                error = $"{ScreenFlag} needs one of {ScreenNamesList}, got '{value}'";
                return null;
            }
            screen = type;
        }
        return rest.ToArray();
    }

    public static bool TryParseScreen(string? name, out PanelType type)
    {
        foreach (var (n, t) in MainScenePanels.ScreenNames)
            if (string.Equals(n, name, StringComparison.Ordinal)) { type = t; return true; }
        type = PanelType.None;
        return false;
    }

    /// <summary>
    /// Sets the scene up for the options: a named screen (or the game screen for the automatic-mode
    /// and palette options) opens the main scene past the gate; the dump is written when the run ends.
    /// </summary>
    public static void Apply(HostOptions options, PanelType? screen, string? uiDump)
    {
        if (screen == null && (DyeAndAutoScene.AutoMode || DyeAndAutoScene.PaletteId != null)) screen = PanelType.Game;
        MainScenePanels.StartScreen = screen;
        if (screen != null && options.SceneName == null) options.SceneName = MainScene.Name;
        if (uiDump != null) HostRunner.RunEnding += () => UIDump.Write(uiDump);
    }
}
