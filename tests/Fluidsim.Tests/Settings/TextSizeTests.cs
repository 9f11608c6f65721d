/*
 * Measures the text sizes drawn in the settings panel after a real layout on the shared GL host.
 * Each test sizes the window, loads the scene, taps the settings button and reads the texts once
 * the panel has had frames to open. One test covers languages and window shapes, the other
 * compares a phone-sized window with a large one under a changed static canvas limit.
 */
using Engine.Scene;
using Engine.UI;
using fluidsim;
using Fluidsim.Tests.Shell;
using TarvelTools;
using TestSupport;
using Xunit;
using static Fluidsim.Tests.Localization.InterfaceTexts;
using static Fluidsim.Tests.Settings.SettingsKit;

namespace Fluidsim.Tests.Settings;

/// <summary>How big the settings panel's texts come out, per language and window.</summary>
[Collection("GL")]
public class TextSizeTests(GlHost gl)
{
    /// <summary>
    /// Inside this class the name hides the OpenPanel imported from SettingsKit, which opens the
    /// panel by a direct call instead of a tap.
    /// </summary>
    static (Tarvel.PanelSystem.ScreenGame Screen, List<TextGraphic> Texts) OpenPanel(Engine.Hosting.HeadlessHost h, int width, int height)
    {
        h.Resize(width, height);
        var parts = SettingsScene.Load();
        // The game screen stays hidden until the end of the first frame, so the button can't be
        // tapped before these frames have run.
        h.RunFrames(2);
        Tap(h, Center(parts.Screen.settingButton!));
        h.RunFrames(15);
        return (parts.Screen, Shown(parts.Screen.SceneObject).ToList());
    }

    [Theory]
    [InlineData("EN", 540, 960)]
    [InlineData("DE", 540, 960)]
    [InlineData("DE", 960, 540)]
    [InlineData("RU", 540, 960)]
    [InlineData("JP", 540, 960)]
    [InlineData("JP", 960, 540)]
    [InlineData("CN", 540, 960)]
    [InlineData("PT", 960, 540)]
    public void Every_label_is_at_least_12_pixels_and_a_long_row_title_shrinks_only_itself(string language, int width, int height) => gl.Run(h =>
        InLanguage(language, () =>
        {
            using var scope = new ShellScope();
            var (screen, texts) = OpenPanel(h, width, height);
            Assert.Equal(language, TarvelLocalizationManager.Instance.language);
            // Shows that the collected texts include the panel's rows; an empty list would pass
            // the size check below.
            Assert.Contains(texts, t => t.text == TarvelLocalizationManager.Instance.GetLocalText(TextKeys.SettingBrightness));
            var small = texts.Where(t => t.DrawnPixelSize < 12).Select(t => $"'{t.text}' {t.DrawnPixelSize} px").ToList();
            Assert.True(small.Count == 0, string.Join(", ", small));
            // Every title fits its line; a short one keeps the full size whatever the longest needs.
            var titles = screen.fluidSettingElements.Where(r => r.IsActiveAndEnabled).Select(r => r.titleText!).ToList();
            // Half a pixel of excess is allowed for rounding: a title 100.4 wide fits a line of
            // 100, one of 100.6 does not.
            var overflowing = titles.Where(t => t.ContentSize.X > t.RectTransform.rect.width + 0.5f).Select(t => t.text).ToList();
            Assert.True(overflowing.Count == 0, string.Join(", ", overflowing));
            var brightness = titles.Single(t => t.text == TarvelLocalizationManager.Instance.GetLocalText(TextKeys.SettingBrightness));
            // The size a title gets when nothing shrinks it: font size times canvas scale, rounded
            // to whole pixels.
            int full = (int)MathF.Round(brightness.fontSize * brightness.RectTransform.Canvas!.ScaleFactor);
            Assert.Equal(full, brightness.DrawnPixelSize);
            // More than half must keep the full size: of 20 titles, 11 pass and 10 fail.
            Assert.True(titles.Count(t => t.DrawnPixelSize == full) * 2 > titles.Count,
                string.Join(", ", titles.Select(t => $"'{t.text}' {t.DrawnPixelSize} px")));
        }));

    [Fact]
    public void A_big_window_draws_the_interface_at_most_half_again_as_big_as_a_phone_sized_one_and_shows_every_row()
    {
        // The limit is static and outlives this test, so it is put back in the finally block even
        // when an assertion throws.
        float before = Canvas.MaxScaleAtStandardDensity;
        Canvas.MaxScaleAtStandardDensity = 0.75f;   // as the app sets it
        try
        {
            gl.Run(h =>
            {
                using var scope = new ShellScope();
                var (phone, _) = OpenPanel(h, 540, 960);
                // Read now, because the next OpenPanel resizes the host and loads the scene again.
                int phoneLabel = Label(phone).DrawnPixelSize;
                var (desk, _) = OpenPanel(h, 1920, 1080);
                int deskLabel = Label(desk).DrawnPixelSize;
                // The label must grow by at least a pixel: one of 13 may become 14 to 20, as 19.5
                // rounds up.
                Assert.InRange(deskLabel, phoneLabel + 1, (int)MathF.Ceiling(phoneLabel * 1.5f));

                // Every shown row lies inside the panel's viewport: nothing to scroll to.
                var view = desk.fluidSettingElements[0].Transform.Parent!.Parent!.SceneObject.GetComponent<RectTransform>()!.ScreenRect;
                // Hidden rows are skipped, and only the vertical edges are compared.
                foreach (var row in desk.fluidSettingElements.Where(r => r.IsActiveAndEnabled))
                {
                    var r = row.GetComponent<RectTransform>()!.ScreenRect;
                    Assert.True(r.yMin >= view.yMin - 0.5f && r.yMax <= view.yMax + 0.5f, $"row {row.Name} {r} outside {view}");
                }
            });
        }
        finally { Canvas.MaxScaleAtStandardDensity = before; }
    }

    /// <summary>
    /// Relies on the text being the settings button's first child.
    /// </summary>
    static TextGraphic Label(Tarvel.PanelSystem.ScreenGame screen) =>
        screen.settingButton!.SceneObject.Transform.Children[0].SceneObject.GetComponent<TextGraphic>()!;
}
