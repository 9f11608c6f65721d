/*
 * Checks the banner ad's height along three routes: the notification a controller sends to
 * listeners, the height it stores, and the pixels that the overlay's strip and the underlay behind
 * it take up. A test opens an AdsScope, builds or loads the ad objects, subscribes before
 * InitStart where it records heights, and runs frames until the worker has delivered the banner.
 * It then toggles visibility, resizes, changes screen or removes the ads, and compares the routes
 * again. Ad state is shared and static, so the scope has to enclose all of this; the last test
 * builds an underlay with no controller.
 */
using Engine;
using Engine.Scene;
using Engine.UI;
using fluidsim;
using fluidsim.Platform.Ads;
using TestSupport;
using Xunit;
using static Fluidsim.Tests.Ads.AdsKit;

namespace Fluidsim.Tests.Ads;

[Collection("GL")]
public class BannerTests(GlHost gl)
{
    // At 96 dots per inch: a 540-pixel-wide screen is 900 dp wide and gets the tallest banner, 90 dp = 54 px;
    // a 300-pixel-wide one gets 75 dp = 45 px. The underlay's minimum is 50 dp = 30 px.
    const float Tall = 54f, Short = 45f, Minimum = 30f;

    /// <summary>
    /// Searches the world anew on each call, so it also finds the underlay of a scene loaded later.
    /// It throws if there is no BannerUnderlay or its image is unset.
    /// </summary>
    static Image Underlay() => World.FindFirst<BannerUnderlay>()!._bannerBack!;

    /// <summary>
    /// sizeDelta is in canvas units; multiplying by the canvas's scale factor makes it comparable
    /// with the overlay's pixel heights. The image must sit under a canvas.
    /// </summary>
    static float UnderlayPixels(Image back) => back.RectTransform.sizeDelta.Y * back.RectTransform.Canvas!.ScaleFactor;

    [Fact]
    public void The_banner_loads_at_the_bottom_tells_its_height_and_the_underlay_follows_it() => gl.Run(h =>
    {
        // One second per frame brings the 60 s reload within 62 frames; at the default step they
        // would cover about one second.
        using var scope = new AdsScope(h, 1f);
        // Disposing the scope restores the frame step but not the window size, so the size is set
        // before the ads are built.
        h.Resize(540, 960);
        var c = Build();
        var heights = new List<float>();
        // Subscribed before InitStart, because the list must also catch the 0 that precedes the
        // loaded height.
        c.OnSetAdBannerHeight += heights.Add;
        c.InitStart();
        RunUntil(h, () => c.isBannerLoaded, "the banner");
        h.RunFrames(1);
        Assert.Equal(new[] { 0f, Tall }, heights);
        Assert.Equal(Tall, c.AdBannerHeight);
        Assert.True(Overlay.BannerShown);
        Assert.Equal(Tall, Overlay.BannerPixelHeight, 1);
        var back = Underlay();
        Assert.True(back.SceneObject.ActiveSelf);
        // The underlay is 5% taller than the banner: 54 × 1.05 = 56.7 pixels, compared to one
        // decimal.
        Assert.Equal(Tall * 1.05f, UnderlayPixels(back), 1);

        // Setting the current value changes nothing and tells no one.
        c.IsBannerVisible = true;
        Assert.Equal(2, heights.Count);

        c.IsBannerVisible = false;
        h.RunFrames(1);
        Assert.Equal(0f, heights[^1]);
        Assert.Equal(0f, c.AdBannerHeight);
        Assert.False(Overlay.BannerShown);
        Assert.False(back.SceneObject.ActiveSelf);

        c.IsBannerVisible = true;
        h.RunFrames(1);
        Assert.Equal(Tall, heights[^1]);
        Assert.True(Overlay.BannerShown);
        Assert.True(back.SceneObject.ActiveSelf);

        // A resized window: the strip keeps its pixel height under the banner at once, not only at the next height notification.
        h.Resize(1280, 720);
        h.RunFrames(1);
        Assert.Equal(Tall, Overlay.BannerPixelHeight, 1);
        Assert.Equal(Tall * 1.05f, UnderlayPixels(back), 1);
        h.Resize(540, 960);

        // A narrower screen and the next scheduled reload (60 s of game time): the listeners get the
        // smaller height itself, the stored height keeps its maximum while the banner is up.
        h.Resize(300, 960);
        // Counted before the 62 frames, so a reload that finishes during them also ends the wait
        // below.
        int before = heights.Count;
        h.RunFrames(62);
        RunUntil(h, () => heights.Count > before, "the reload");
        Assert.Equal(Short, heights[^1]);
        Assert.Equal(Tall, c.AdBannerHeight);
        h.RunFrames(1);
        Assert.Equal(Short, Overlay.BannerPixelHeight, 1);
    });

    [Fact]
    public void A_start_on_the_game_screen_hides_the_banner_there_and_the_menu_then_shows_it_as_after_a_start_on_the_menu() => gl.Run(h =>
    {
        (float Banner, float Underlay, bool UnderlayShown) MenuBanner(Tarvel.PanelSystem.PanelType start)
        {
            // Disposed when the local function returns, so the second start begins with the ad
            // state forgotten.
            using var scope = new AdsScope(h);
            var scene = Fluidsim.Tests.Screens.ScreensScene.Load(h, configure: s => s.Manager.startPanelType = start, withAds: true);
            scene.Start();
            scene.Settle();
            RunUntil(h, () => scene.Ads!.isBannerLoaded, "the banner");
            h.RunFrames(2);
            if (start == Tarvel.PanelSystem.PanelType.Game)
            {
                // The game screen runs without the banner: neither the strip nor its underlay is drawn.
                Assert.False(Overlay.BannerShown);
                Assert.False(Underlay().SceneObject.ActiveSelf);
                scene.Tap("Canvas/ScreenGame/MenuButton");
                scene.Settle();
                Assert.Equal("Menu", scene.Open);
                h.RunFrames(2);
            }
            return (Overlay.BannerPixelHeight, UnderlayPixels(Underlay()), Underlay().SceneObject.ActiveSelf);
        }

        var fromMenu = MenuBanner(Tarvel.PanelSystem.PanelType.Menu);
        Assert.True(fromMenu.UnderlayShown);
        Assert.Equal(Tall, fromMenu.Banner, 1);
        Assert.Equal(Tall * 1.05f, fromMenu.Underlay, 1);
        // Tuple equality compares the floats exactly, without the one-decimal tolerance used
        // above.
        Assert.Equal(fromMenu, MenuBanner(Tarvel.PanelSystem.PanelType.Game));
    });

    [Fact]
    public void A_banner_hidden_before_start_up_stores_no_height_and_stays_hidden_when_it_arrives() => gl.Run(h =>
    {
        using var scope = new AdsScope(h);
        h.Resize(540, 960);
        var c = Build();
        var heights = new List<float>();
        c.OnSetAdBannerHeight += heights.Add;
        c.IsBannerVisible = false;
        // Hiding notifies at once, before InitStart and without a frame.
        Assert.Equal(new[] { 0f }, heights);
        c.InitStart();
        RunUntil(h, () => c.isBannerLoaded, "the banner");
        Assert.Equal(0f, c.AdBannerHeight);
        Assert.DoesNotContain(Tall, heights);
        Assert.False(Underlay().SceneObject.ActiveSelf);
        h.RunFrames(1);
        Assert.False(Overlay.BannerShown);

        // Shown again: the height is the banner's, and the underlay comes back.
        c.IsBannerVisible = true;
        // No frame runs between the setter and these two checks: the listener and the underlay
        // must react within the assignment. The strip is read after a frame.
        Assert.Equal(Tall, heights[^1]);
        Assert.True(Underlay().SceneObject.ActiveSelf);
        h.RunFrames(1);
        Assert.True(Overlay.BannerShown);
    });

    [Fact]
    public void After_RemoveAds_the_banner_is_gone_and_the_underlay_stays_at_its_minimum() => gl.Run(h =>
    {
        using var scope = new AdsScope(h);
        h.Resize(540, 960);
        var c = Build();
        c.InitStart();
        RunUntil(h, () => c.isBannerLoaded, "the banner");
        c.RemoveAds();
        h.RunFrames(1);
        Assert.False(Overlay.BannerShown);
        // RemoveAds leaves the visibility wish on, so the underlay stays active at 30 × 1.05 =
        // 31.5 pixels.
        Assert.True(c.IsBannerVisible);
        var back = Underlay();
        Assert.True(back.SceneObject.ActiveSelf);
        Assert.Equal(Minimum * 1.05f, UnderlayPixels(back), 1);
    });

    [Fact]
    public void Without_a_controller_the_underlay_shows_the_minimum_pixel_count_as_canvas_units() => gl.Run(h =>
    {
        using var scope = new AdsScope(h);
        h.Resize(540, 960);
        World.BeginBatch();
        var canvas = UIFactory.CreateCanvas("Underlay Canvas");
        var back = UIFactory.CreateImage(canvas.Transform, "Back", new System.Numerics.Vector2(100f, 7f), Color.Black);
        var underlay = canvas.SceneObject.AddComponent<BannerUnderlay>();
        // Assigned inside the batch, before a frame runs.
        underlay._bannerBack = back;
        World.EndBatch();
        h.RunFrames(2);
        Assert.True(back.SceneObject.ActiveSelf);
        // The height goes from 7 to exactly 30 units, with neither the 1.05 factor nor a division
        // by the canvas scale; the width is left alone.
        Assert.Equal(Minimum, back.RectTransform.sizeDelta.Y);
        Assert.Equal(100f, back.RectTransform.sizeDelta.X);
    });
}
