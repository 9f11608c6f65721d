/*
 * Measures the texts of four screens in one language and window size per run, and checks that each
 * is drawn large enough and fits its box. For each panel type the scene is loaded afresh with that
 * type as the start panel, run until it has settled, and only then measured. Misfits are collected
 * in a list and asserted at the end, so one failing run names them all.
 */
using Engine.Scene;
using Engine.UI;
using Tarvel.PanelSystem;
using TarvelTools;
using TestSupport;
using Xunit;
using static Fluidsim.Tests.Localization.InterfaceTexts;

namespace Fluidsim.Tests.Screens;

/// <summary>The texts of the menu and the screens over it, in every language, in a phone-sized and a landscape window.</summary>
[Collection("GL")]
public class ScreenTextTests(GlHost gl)
{
    static readonly PanelType[] Screens = [PanelType.Menu, PanelType.ChooseMode, PanelType.ChooseColor, PanelType.Shop];

    [Theory]
    [InlineData("EN", 540, 960)]
    [InlineData("DE", 540, 960)]
    [InlineData("RU", 540, 960)]
    [InlineData("PT", 540, 960)]
    [InlineData("JP", 540, 960)]
    [InlineData("CN", 540, 960)]
    [InlineData("DE", 1280, 720)]
    [InlineData("JP", 960, 540)]
    public void Every_text_of_the_screens_is_at_least_12_pixels_and_inside_its_box(string language, int width, int height) => gl.Run(h =>
        InLanguage(language, () =>
        {
            using var prefs = new PrefsScope();
            var faults = new List<string>();
            foreach (var type in Screens)
            {
                // The start panel is set in configure, which runs while the scene is being built,
                // before the first frame and before Start opens the loading screen.
                var scene = ScreensScene.Load(h, configure: s => s.Manager.startPanelType = type, width: width, height: height);
                scene.Start();
                scene.Settle();
                var screen = scene.Manager.allPanels.Single(p => p.PanelType == type);
                foreach (var t in Shown(screen.SceneObject))
                {
                    var box = t.RectTransform.rect;
                    var content = t.ContentSize;
                    if (t.DrawnPixelSize < 12) faults.Add($"{type} '{t.text}': {t.DrawnPixelSize} px");
                    // Half a unit of slack is allowed for rounding: a box 100 wide accepts content
                    // of 100.5 but not of 100.6.
                    if (content.X > box.width + 0.5f || content.Y > box.height + 0.5f)
                        faults.Add($"{type} '{t.text}': {content.X:0}x{content.Y:0} in a {box.width:0}x{box.height:0} box");
                }
            }
            // Without this check a run that had slipped into another language would pass on the
            // wrong texts.
            Assert.Equal(language, TarvelLocalizationManager.Instance.language);
            Assert.True(faults.Count == 0, string.Join("; ", faults));
        }));
}
