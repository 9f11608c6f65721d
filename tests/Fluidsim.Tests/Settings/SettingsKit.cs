using System.Globalization;
using System.Numerics;
using System.Text;
using Engine.Hosting;
using Engine.Scene;
using Engine.UI;
using fluidsim;

namespace Fluidsim.Tests.Settings;

/// <summary>Lookups of the game screen's rows and touches on them through scripted input.</summary>
internal static class SettingsKit
{
    public static FluidSettingSlider SliderRow<T>(Tarvel.PanelSystem.ScreenGame screen) where T : SettingSlider =>
        screen.fluidSettingElements.OfType<FluidSettingSlider>().Single(r => r.settingSlider is T);

    public static FluidSettingToggle ToggleRow<T>(Tarvel.PanelSystem.ScreenGame screen) where T : SettingToggle =>
        screen.fluidSettingElements.OfType<FluidSettingToggle>().Single(r => r.settingToggle is T);

    public static Vector2 Center(Component c) => c.GetComponent<RectTransform>()!.ScreenRect.center;

    /// <summary>A point of a rectangle given as fractions of its width and height (0,0 bottom-left).</summary>
    public static Vector2 At(Component c, float fx, float fy)
    {
        var r = c.GetComponent<RectTransform>()!.ScreenRect;
        return new Vector2(r.x + r.width * fx, r.y + r.height * fy);
    }

    /// <summary>One finger pressed at <paramref name="from"/> on the next frame, moved to <paramref name="to"/> in steps and lifted.</summary>
    public static void Drag(HeadlessHost h, Vector2 from, Vector2 to, int steps = 6)
    {
        var sb = new StringBuilder();
        int f = Engine.Time.FrameCount + 1;
        Line(sb, f, "began", from);
        for (int i = 1; i <= steps; i++) Line(sb, f + i, "moved", Vector2.Lerp(from, to, i / (float)steps));
        Line(sb, f + steps + 1, "ended", to);
        h.RunFrames(steps + 3, TouchScript.Parse(sb.ToString()));
    }

    public static void Tap(HeadlessHost h, Vector2 at) => Drag(h, at, at, 1);

    static void Line(StringBuilder sb, int frame, string phase, Vector2 p) =>
        sb.Append(CultureInfo.InvariantCulture, $"{frame} 0 {phase} {p.X:0.##} {p.Y:0.##}\n");

    public static GameData ReadProfile(string path) => ProfileJson.Read(File.ReadAllText(path));

    /// <summary>Opens the settings panel and lets its slide finish.</summary>
    public static void OpenPanel(HeadlessHost h, Tarvel.PanelSystem.ScreenGame screen)
    {
        screen.ShowMovablePanel();
        h.RunFrames(20);
    }

    /// <summary>Unlocks every reward-locked setting in the profile and refreshes the rows.</summary>
    public static void UnlockAll(Tarvel.PanelSystem.ScreenGame screen)
    {
        var d = DataManager.Instance.GetCurrentData;
        d.isBuyDensityDiffusion = d.isBuyPresureDiffusion = d.isBuySunrays = d.isBuyColorFull = d.isBuyVorcity = true;
        d.isBuyLensFrale = d.isBuyAuto = d.isBuyDelta = d.isBuyMusic = true;
        screen.InitParameters();
    }
}
