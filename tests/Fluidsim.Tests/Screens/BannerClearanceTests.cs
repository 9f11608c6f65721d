using Engine.UI;
using TestSupport;
using Xunit;
using static Fluidsim.Tests.Screens.ScreensScene;

namespace Fluidsim.Tests.Screens;

/// <summary>
/// The screens over the menu keep their controls clear of the banner's band, whose pixel height stays
/// fixed while the interface scale follows the window's shorter side.
/// </summary>
[Collection("GL")]
public class BannerClearanceTests(GlHost gl)
{
    const string BannerPath = "Ad Network Overlay/Banner", UnderlayPath = "Banner Underlay Canvas/Banner Back";

    // The user's way through the screens: on each, where its controls lie, and the bottom button that
    // leads on, with the screens open after a tap on it.
    static readonly (string Path, string Bottom, string OpenAfter)[] Walk =
    [
        (MenuPath, MenuPath + "/Buttons/ShopButton", "Menu Shop"),
        (ShopPath, ShopPath + "/MenuButton", "Menu"),
        (MenuPath, MenuPath + "/Buttons/PlayButton", "Menu ChooseMode"),
        (ModePath, ModePath + "/OneColorMode", "Menu ChooseColor"),
        (ColorPath, ColorPath + "/MenuButton", "Menu ChooseMode"),
        (ModePath, ModePath + "/MenuButton", "Menu"),
    ];

    // The two sizes the layout is drawn for, and windows with a short side under 540 pixels.
    [Theory]
    [InlineData(540, 960)]
    [InlineData(960, 540)]
    [InlineData(800, 360)]
    [InlineData(960, 400)]
    [InlineData(360, 640)]
    [InlineData(640, 240)]
    public void Every_button_lies_in_the_window_above_the_banner_and_a_tap_on_the_bottom_one_reaches_it(int width, int height) => gl.Run(h =>
    {
        using var ads = new Fluidsim.Tests.Ads.AdsScope(h);
        var faults = new List<string>();
        var scene = Load(h, withAds: true, width: width, height: height);
        scene.ToMenu();
        scene.AdFramesUntil(() => fluidsim.Platform.Ads.AdOverlay.Current is { BannerShown: true }, "the banner");
        scene.Frames(2);
        foreach (var (path, next, openAfter) in Walk)
        {
            var all = scene.Dump();
            float bandTop = all.Where(e => e.Path is BannerPath or UnderlayPath).Select(e => e.Rect.yMax).DefaultIfEmpty(0f).Max();
            Assert.True(bandTop >= 30f, $"no banner band at {width}x{height}");
            var buttons = all.Where(e => e.Kind == "button" && e.Path.StartsWith(path + "/")).ToList();
            Assert.Contains(buttons, e => e.Path == next);
            foreach (var b in buttons)
            {
                var r = b.Rect;
                string name = $"{b.Path[(path.LastIndexOf('/') + 1)..]} [{r.x:0.#},{r.y:0.#},{r.width:0.#},{r.height:0.#}]";
                if (r.xMin < -0.5f || r.yMin < -0.5f || r.xMax > width + 0.5f || r.yMax > height + 0.5f) faults.Add($"{name} leaves the window");
                if (r.yMin < bandTop - 0.5f) faults.Add($"{name} reaches into the banner's band (top at {bandTop:0.#})");
                if (!b.Interactable) faults.Add($"{name} does not take a tap at its centre");
            }

            scene.Tap(next);
            scene.Settle();
            Assert.True(scene.Open == openAfter, $"at {width}x{height} a tap on {next} left '{scene.Open}' open, not '{openAfter}'; so far: " + string.Join("; ", faults));
        }
        Assert.True(faults.Count == 0, $"at {width}x{height}: " + string.Join("; ", faults));
    });
}
