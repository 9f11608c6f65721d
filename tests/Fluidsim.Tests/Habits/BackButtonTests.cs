/*
 * Sends Escape through the input layer to the loaded main scene and checks which panels are open,
 * whether the app asked to quit and, in some tests, whether an interstitial was requested. Each
 * test loads a ScreensScene, walks to a screen by taps, presses Escape and lets the panels settle
 * before reading scene.Open, which names the open panels separated by spaces. Tests that load the
 * ad controller open an AdsScope before the scene; the others open a PrefsScope.
 */
using System.Numerics;
using Engine.Input;
using Engine.Scene;
using Engine.UI;
using fluidsim.Platform.Ads;
using Fluidsim.Tests.Ads;
using Fluidsim.Tests.Screens;
using fluidsim;
using Tarvel.PanelSystem;
using TestSupport;
using Xunit;
using static Fluidsim.Tests.Screens.ScreensScene;

namespace Fluidsim.Tests.Habits;

/// <summary>Escape as the phone's back button on the main scene's screens, pressed on the real panels.</summary>
[Collection("GL")]
public class BackButtonTests(GlHost gl)
{
    const int Forest = 4;   // locked at the start

    /// <summary>
    /// Press and release each get a frame of their own, so two calls in a row count as two separate
    /// presses. Panels may still be animating on return; callers settle when they need the final
    /// state.
    /// </summary>
    static void Escape(ScreensScene scene)
    {
        Input.KeyDown(Key.Escape);
        scene.Frames(1);
        Input.KeyUp(Key.Escape);
        scene.Frames(1);
    }

    /// <summary>From the app's start to the settled menu, then each tap with the screens settled after it.</summary>
    static void Reach(ScreensScene scene, params string[] taps)
    {
        // Each tap's target can lie on the screen that the tap before it opened, hence the
        // settling in between. With no taps this ends on the settled menu.
        scene.ToMenu();
        foreach (string tap in taps) { scene.Tap(tap); scene.Settle(); }
    }

    const string Play = MenuPath + "/Buttons/PlayButton", Shop = MenuPath + "/Buttons/ShopButton",
        OneColour = ModePath + "/OneColorMode";

    // The screen in front, the taps from the settled menu that reach it, what is open once Escape has
    // been handled and the screens have settled, and whether the app quits.
    public static TheoryData<string, string[], string, bool> Screens => new()
    {
        { "loading", [], "Loading", true },
        { "menu", [], "Menu", true },
        { "mode", [Play], "Menu", false },
        { "colour choice", [Play, OneColour], "Menu ChooseMode", false },
        { "shop", [Shop], "Menu", false },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Escape_goes_where_the_screens_back_button_goes_and_quits_from_the_first_screens(
        string screen, string[] taps, string openAfter, bool quits) => gl.Run(h =>
    {
        using var ads = new AdsScope(h);   // with the ad controller, so that interstitial requests count
        var scene = ScreensScene.Load(h, withAds: true);
        // The loading case only starts the scene and does not settle it, so that the loading
        // screen is still in front when Escape arrives.
        if (screen == "loading") scene.Start();
        else Reach(scene, taps);
        // Read after the walk, because the taps themselves can request interstitials: opening the
        // shop does.
        int requestsBefore = ScreenAds.InterstitialRequests;

        Escape(scene);
        Assert.Equal(quits, Engine.Services.App.IsQuitRequested);
        // After a quit request nothing is settled, so the open screen is read as it stood at the
        // press, before loading could move on to the menu.
        if (!quits) scene.Settle();
        Assert.Equal(openAfter, scene.Open);
        // The screen's own back action ran: the same interstitial request its button makes.
        Assert.Equal(quits ? 0 : 1, ScreenAds.InterstitialRequests - requestsBefore);
    });

    [Fact]
    public void Each_press_goes_back_one_step_from_the_colour_choice_to_quitting() => gl.Run(h =>
    {
        using var prefs = new PrefsScope();
        var scene = ScreensScene.Load(h);
        Reach(scene, Play, OneColour);

        // What is open after the first and second press; the third press, made on the menu, is the
        // one that quits.
        string[] steps = ["Menu ChooseMode", "Menu"];
        foreach (string expected in steps)
        {
            Escape(scene);
            scene.Settle();
            Assert.Equal(expected, scene.Open);
            Assert.False(Engine.Services.App.IsQuitRequested);
        }
        Escape(scene);
        Assert.True(Engine.Services.App.IsQuitRequested);
    });

    [Fact]
    public void On_the_game_screen_Escape_first_closes_the_settings_then_goes_to_the_menu() => gl.Run(h =>
    {
        using var ads = new AdsScope(h);
        var scene = ScreensScene.Load(h, withAds: true);
        Reach(scene, Play, OneColour, scene.Cell(ColorPath, 1));
        Assert.Equal("Game", scene.Open);
        var game = scene.Screen<ScreenGame>();
        scene.Tap("Canvas/ScreenGame/SettingsButton");
        scene.Frames(20);                                  // the panel slides in over 0.2 s
        Assert.True(game.movablePanelIsOpened);
        // The content rests at X = 0 when closed and at a negative X when open, so the open
        // position is kept to prove that the panel really moved.
        float openAt = game.movableContent!.anchoredPosition3D.X;
        // Closing the settings is not a screen change, so this count must stay the same across the
        // first Escape.
        int requests = ScreenAds.InterstitialRequests;

        Escape(scene);
        // The flag drops at the press, while the content still needs frames to slide back.
        Assert.False(game.movablePanelIsOpened);
        scene.Frames(20);
        Assert.Equal(0f, game.movableContent.anchoredPosition3D.X);   // slid back out
        Assert.True(openAt < 0f);
        Assert.Equal("Game", scene.Open);
        Assert.Equal(requests, ScreenAds.InterstitialRequests);

        // Set above zero first, so that the silence checked below can only come from leaving for
        // the menu.
        Engine.Audio.SoundSystem.MusicVolume = 0.5f;
        Escape(scene);
        scene.Settle();
        Assert.Equal("Menu", scene.Open);
        Assert.Equal(0f, Engine.Audio.SoundSystem.MusicVolume);         // the menu button's own action: music silenced
        Assert.False(Engine.Services.App.IsQuitRequested);
    });

    [Fact]
    public void Two_quick_presses_within_one_frame_close_the_settings_and_go_to_the_menu() => gl.Run(h =>
    {
        using var ads = new AdsScope(h);
        var scene = ScreensScene.Load(h, withAds: true);
        Reach(scene, Play, OneColour, scene.Cell(ColorPath, 1));
        var game = scene.Screen<ScreenGame>();
        scene.Tap("Canvas/ScreenGame/SettingsButton");
        scene.Frames(20);
        Assert.True(game.movablePanelIsOpened);

        // Down, up and down again all arrive before a frame runs. Code that only asked whether the
        // key went down this frame would see one press and stop at closing the settings; both must
        // count, the first for the settings and the second for the menu.
        Input.KeyDown(Key.Escape);
        Input.KeyUp(Key.Escape);
        Input.KeyDown(Key.Escape);
        scene.Frames(1);
        Input.KeyUp(Key.Escape);
        Assert.False(game.movablePanelIsOpened);
        scene.Settle();
        Assert.Equal("Menu", scene.Open);
        Assert.False(Engine.Services.App.IsQuitRequested);
    });

    [Fact]
    public void A_second_press_while_the_screen_is_still_leaving_is_ignored() => gl.Run(h =>
    {
        using var prefs = new PrefsScope();
        var scene = ScreensScene.Load(h);
        Reach(scene, Shop);

        Escape(scene);
        // Escape has run only two frames, so the shop is still fading and the second press lands
        // in the middle of it. If that press reached the menu underneath, the app would ask to
        // quit.
        Assert.Equal(PanelState.HidingProcess, scene.Screen<ScreenShop>().State);   // fading out over the menu
        Escape(scene);
        scene.Settle();
        Assert.Equal("Menu", scene.Open);
        Assert.False(Engine.Services.App.IsQuitRequested);
    });

    [Fact]
    public void The_unlock_notice_continues_back_to_the_shop_under_it() => gl.Run(h =>
    {
        using var prefs = new PrefsScope();
        var scene = ScreensScene.Load(h);
        Reach(scene, Shop);
        scene.ShopManager.SetAvailable(Forest, true);       // what a watched rewarded video does
        scene.Settle();
        // The unlock puts its notice above the shop, so three panels are open and Escape must
        // close just the top one.
        Assert.Equal("Menu Shop OpenElement", scene.Open);

        Escape(scene);
        scene.Settle();
        Assert.Equal("Menu Shop", scene.Open);
        Assert.False(Engine.Services.App.IsQuitRequested);
    });

    [Fact]
    public void Escape_that_ends_a_text_edit_does_nothing_else() => gl.Run(h =>
    {
        using var prefs = new PrefsScope();
        var scene = ScreensScene.Load(h);
        scene.ToMenu();
        // The field sits over the menu, where Escape quits, so a press that leaked past the text
        // edit would show up as a quit request.
        var canvas = World.FindFirst<Canvas>()!;
        var field = UIFactory.CreateInputField(canvas.Transform, "Field", "", new Vector2(400f, 100f));
        scene.Frames(1);
        // Focus is given a frame to take effect before Escape is pressed.
        field.ActivateInputField();
        scene.Frames(1);

        Escape(scene);
        Assert.False(field.isFocused);
        Assert.False(Engine.Services.App.IsQuitRequested);
        Escape(scene);                                     // the next press is the back button again
        Assert.True(Engine.Services.App.IsQuitRequested);
    });

    [Fact]
    public void A_full_window_ad_takes_Escape_first_and_the_screen_under_it_stays() => gl.Run(h =>
    {
        // A step of 0.25 s reaches the next interstitial time in few frames.
        using var ads = new AdsScope(h, step: 0.25f);
        var scene = ScreensScene.Load(h, withAds: true);
        scene.ToMenu();
        scene.AdsLoaded();
        // The ads must be loaded and the interstitial's waiting time over before the shop is
        // tapped, or the tap would bring up no ad.
        AdsKit.RunToRealTime(h, scene.Ads!.nextInterstitialTime);
        scene.Tap(Shop);                                   // the shop asks for an interstitial, which shows
        Assert.Equal(FullWindowAd.Interstitial, AdsKit.Overlay.Showing);
        scene.Settle();
        // Confirms that the ad can already be closed, so the Escape below meets it in that state.
        Assert.True(AdsKit.Overlay.CloseOffered);

        Escape(scene);
        Assert.Equal(FullWindowAd.None, AdsKit.Overlay.Showing);
        scene.Settle();
        // The shop is still open, so the ad used up the first press; the second one then acts on
        // the shop.
        Assert.Equal("Menu Shop", scene.Open);
        Escape(scene);
        scene.Settle();
        Assert.Equal("Menu", scene.Open);
    });
}
