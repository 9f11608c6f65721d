using Engine.Input;
using Engine.Services;
using Tarvel.PanelSystem;
using TestSupport;
using Xunit;
using static Fluidsim.Tests.Screens.ScreensScene;

namespace Fluidsim.Tests.Screens;

/// <summary>The way from the menu to the game screen, tapped through the real interface.</summary>
[Collection("GL")]
public class NavigationTests(GlHost gl)
{
    const int Ocean = 1;   // available from the start

    [Fact]
    public void Menu_mode_one_colour_an_available_colour_leads_to_the_game_with_that_palette() => gl.Run(h =>
    {
        using var prefs = new PrefsScope();
        var scene = ScreensScene.Load(h);
        scene.ToMenu();

        scene.Tap($"{MenuPath}/Buttons/PlayButton");
        Assert.Equal("Menu ChooseMode", scene.Open);   // laid over the menu at once
        scene.Settle();
        Assert.True(scene.Screen<ScreenMenu>().State == PanelState.Shown);

        scene.Tap($"{ModePath}/OneColorMode");
        scene.Settle();
        Assert.Equal("Menu ChooseColor", scene.Open);
        Assert.Equal(PanelState.Hidden, scene.Screen<ScreenChooseMode>().State);
        Assert.Equal(0f, scene.Screen<ScreenChooseColor>().movableContent!.localPosition.X);

        scene.Tap(scene.Cell(ColorPath, Ocean));
        Assert.Equal(Ocean, scene.Colors.ColorId);
        Assert.False(scene.Colors.AllColors);
        scene.Settle();
        Assert.Equal("Game", scene.Open);
    });

    [Fact]
    public void The_menu_under_a_screen_laid_over_it_takes_no_taps_until_that_screen_has_gone() => gl.Run(h =>
    {
        using var prefs = new PrefsScope();
        var scene = ScreensScene.Load(h);
        scene.ToMenu();
        var shop = scene.Find($"{MenuPath}/Buttons/ShopButton");
        var title = scene.Find($"{MenuPath}/Title").Rect;
        scene.Tap($"{MenuPath}/Buttons/PlayButton");
        Assert.False(scene.Find($"{MenuPath}/Buttons/ShopButton").Interactable);   // still drawn while the mode screen fades in
        scene.Settle();

        // Once the mode screen is fully shown nothing of the menu is drawn: its title area reads the
        // same with and without the title, and the dump lists none of it.
        var menu = scene.Screen<ScreenMenu>();
        scene.FramesUntil(() => menu.HiddenUnderCover, 60);      // at the end of the mode screen's fade-in
        Assert.DoesNotContain(scene.Dump(), e => e.Path.StartsWith(MenuPath + "/", StringComparison.Ordinal));
        byte[] covered = TitleArea(title);
        var titleObject = menu.SceneObject.Transform.Children.Select(c => c.SceneObject).Single(o => o.Name == "Title");
        titleObject.SetActive(false);
        scene.Frames(1);
        Assert.Equal(TitleArea(title), covered);
        titleObject.SetActive(true);

        // A tap where the menu's Shop button lies under the mode screen opens nothing.
        scene.TapAt(new System.Numerics.Vector2(shop.Rect.x + shop.Rect.width / 2, shop.Rect.y + shop.Rect.height / 2));
        scene.Settle();
        Assert.Equal("Menu ChooseMode", scene.Open);

        scene.Tap($"{ModePath}/MenuButton");
        Assert.False(menu.HiddenUnderCover);                      // back as soon as the mode screen starts to go
        scene.Settle();
        Assert.Equal("Menu", scene.Open);
        Assert.True(scene.Find($"{MenuPath}/Buttons/ShopButton").Interactable);
    });

    /// <summary>The screen's pixels inside a rectangle (window pixels, origin bottom-left), row by row.</summary>
    static byte[] TitleArea(Engine.UI.Rect r)
    {
        var screen = Engine.Graphics.Graphics.ReadScreen();
        int w = Engine.Screen.Width;
        var area = new List<byte>();
        for (int y = (int)r.yMin; y < (int)r.yMax; y++)
            area.AddRange(screen.AsSpan((y * w + (int)r.xMin) * 4, (int)r.width * 4).ToArray());
        return area.ToArray();
    }

    [Fact]
    public void Back_from_the_colour_choice_slides_the_mode_screen_back_in_and_back_again_to_the_menu() => gl.Run(h =>
    {
        using var prefs = new PrefsScope();
        var scene = ScreensScene.Load(h);
        scene.ToMenu();
        scene.Tap($"{MenuPath}/Buttons/PlayButton");
        scene.Settle();
        h.Resize(1280, 720);                                              // a window turned to landscape slides by its new width
        scene.Frames(1);
        scene.Tap($"{ModePath}/OneColorMode");
        scene.Settle();
        var mode = scene.Screen<ScreenChooseMode>();
        Assert.Equal(-mode.rectTransform!.Size.X, mode.movableContent!.localPosition.X, 3);
        Assert.Equal(1920f, mode.rectTransform.Size.X, 3);

        scene.Tap($"{ColorPath}/MenuButton");
        Assert.Equal(1f, mode.canvasGroup!.alpha);                       // slides in at full opacity
        Assert.True(mode.movableContent.localPosition.X < 0f);           // from the left
        scene.Settle();
        Assert.Equal("Menu ChooseMode", scene.Open);
        Assert.Equal(0f, mode.movableContent.localPosition.X);
        Assert.Equal(PanelState.Hidden, scene.Screen<ScreenChooseColor>().State);

        scene.Tap($"{ModePath}/MenuButton");
        scene.Settle();
        Assert.Equal("Menu", scene.Open);
        Assert.True(scene.Colors.AllColors);   // nothing was chosen
    });

    [Fact]
    public void The_locked_all_colours_mode_does_nothing_without_an_ad_controller_and_the_unlocked_one_starts_the_game() => gl.Run(h =>
    {
        using var prefs = new PrefsScope();
        var scene = ScreensScene.Load(h);
        scene.Colors.SetColor(Ocean);
        scene.ToMenu();
        scene.Tap($"{MenuPath}/Buttons/PlayButton");
        scene.Settle();
        var mode = scene.Screen<ScreenChooseMode>();
        Assert.True(mode.allColorsLocker!.ActiveSelf);

        scene.Tap($"{ModePath}/AllColorsMode");
        scene.Frames(30);
        Assert.Equal("Menu ChooseMode", scene.Open);
        Assert.False(scene.Colors.AllColors);

        mode.AllColorsModeAvailable = true;   // as a paid-out video does
        Assert.False(mode.allColorsLocker.ActiveSelf);
        Assert.Equal(1, prefs.OnDisk().GetInt(ScreenChooseMode.AllColorModeKey));   // stored at once
        scene.Tap($"{ModePath}/AllColorsMode");
        scene.Settle();
        Assert.Equal("Game", scene.Open);
        Assert.True(scene.Colors.AllColors);
    });

    [Fact]
    public void Escape_quits_from_the_menu_in_front_but_not_while_a_screen_covers_it() => gl.Run(h =>
    {
        using var prefs = new PrefsScope();
        var scene = ScreensScene.Load(h);
        scene.ToMenu();
        scene.Tap($"{MenuPath}/Buttons/ShopButton");
        scene.Settle();
        Press(Key.Escape, scene);
        Assert.False(Engine.Services.App.IsQuitRequested);

        scene.Tap($"{ShopPath}/MenuButton");
        scene.Settle();
        Assert.Equal("Menu", scene.Open);
        Press(Key.Escape, scene);
        Assert.True(Engine.Services.App.IsQuitRequested);
    });

    static void Press(Key key, ScreensScene scene)
    {
        Input.KeyDown(key);
        scene.Frames(1);
        Input.KeyUp(key);
        scene.Frames(1);
    }
}
