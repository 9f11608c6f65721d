/*
 * Checks when touches on the settings panel save the profile, and how its rows fit or scroll in
 * windows of different shapes. The tests drive real taps, drags and wheel input through the
 * headless host, then read the simulation, the profile file and the rows' screen rectangles. The
 * ShellScope comes first in each test because it supplies the profile path, and the window is
 * resized before the scene is loaded.
 */
using System.Numerics;
using Engine.UI;
using fluidsim;
using Fluidsim.Tests.Shell;
using TestSupport;
using Xunit;
using static Fluidsim.Tests.Settings.SettingsKit;

namespace Fluidsim.Tests.Settings;

[Collection("GL")]
public class ZoneAndScrollTests(GlHost gl)
{
    [Fact]
    public void Letting_go_of_a_slider_writes_the_new_value_to_the_profile_file() => gl.Run(h =>
    {
        using var scope = new ShellScope();
        h.Resize(540, 960);
        var parts = SettingsScene.Load();
        h.RunFrames(2);
        OpenPanel(h, parts.Screen);
        var row = SliderRow<SettingSliderBrightness>(parts.Screen);
        var slider = row.ChangeParametrSlider!;
        // The flag is off before the drag, so finding it on afterwards ties the save to this drag.
        Assert.False(ReadProfile(scope.ProfilePath).SettingData.IsSaveSetting);

        Drag(h, At(slider, 0.5f, 0.5f), At(slider, 0.1f, 0.5f));
        float brightness = parts.Sim.V;
        // A range is enough to show that the drag took the value down, without fixing the exact
        // mapping from pixels to brightness. The checks that follow then hold the slider, the file
        // and the row's text to this same number.
        Assert.InRange(brightness, 0.01f, 0.3f);
        Assert.Equal(brightness, slider.value);
        var saved = ReadProfile(scope.ProfilePath).SettingData;
        Assert.True(saved.IsSaveSetting);
        Assert.Equal(brightness, saved.Brightness);
        // The row shows the new value next to its title.
        Assert.Equal(SettingValueText.Number(brightness, 2), row.valueText!.text);
    });

    [Fact]
    public void A_touch_on_the_bare_panel_or_on_a_row_saves_when_it_ends_and_a_touch_on_the_fluid_does_not() => gl.Run(h =>
    {
        using var scope = new ShellScope();
        h.Resize(540, 960);
        var parts = SettingsScene.Load();
        h.RunFrames(2);
        OpenPanel(h, parts.Screen);
        var panel = parts.Screen.movableContent!.Transform.Find("SettingsPanel")!.SceneObject;
        // The tests set the file's time to the Unix epoch before a touch, so a write shows up as a
        // different time even when the content stays the same.
        DateTime Stamp() => File.GetLastWriteTimeUtc(scope.ProfilePath);

        // Bare panel: the header's free space between the title and the reset button.
        File.SetLastWriteTimeUtc(scope.ProfilePath, DateTime.UnixEpoch);
        // The point is given as fractions of the panel: 0.55 of its width and 0.97 of its height,
        // close to the top edge.
        Tap(h, At(panel.GetComponent<RectTransform>()!, 0.55f, 0.97f));
        Assert.NotEqual(DateTime.UnixEpoch, Stamp());

        // A row's background (not its slider): the zone still sees the release.
        File.SetLastWriteTimeUtc(scope.ProfilePath, DateTime.UnixEpoch);
        Tap(h, At(SliderRow<SettingSliderSaturation>(parts.Screen), 0.3f, 0.85f));
        Assert.NotEqual(DateTime.UnixEpoch, Stamp());

        // With the panel closed a touch on the fluid saves nothing.
        parts.Screen.HideMovablePanel(true);
        h.RunFrames(1);
        // The time is reset only after the panel has closed, so a write caused by closing can't be
        // mistaken for one by the drag.
        File.SetLastWriteTimeUtc(scope.ProfilePath, DateTime.UnixEpoch);
        Drag(h, new Vector2(270f, 400f), new Vector2(300f, 500f));
        Assert.Equal(DateTime.UnixEpoch, Stamp());
    });

    /// <summary>
    /// The column count follows the window's shape: two in portrait and four in both landscape
    /// sizes.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 2)]
    [InlineData(960, 540, 4)]
    [InlineData(1280, 720, 4)]
    public void Every_row_is_on_screen_in_portrait_and_landscape_without_scrolling(int w, int hgt, int columns) => gl.Run(h =>
    {
        using var scope = new ShellScope();
        h.Resize(w, hgt);
        var parts = SettingsScene.Load();
        h.RunFrames(2);
        UnlockAll(parts.Screen);
        // All twenty rows shown: bloom and the automatic fluid on.
        ToggleRow<SettingToggleLensFlare>(parts.Screen).ChangeParametrToggle!.isOn = true;
        // Both switches are set before the panel opens, so the layout measured below includes the
        // rows they reveal.
        ToggleRow<SettingToggleAutoFluid>(parts.Screen).ChangeParametrToggle!.isOn = true;
        OpenPanel(h, parts.Screen);
        var scroll = parts.Screen.GetComponentInChildren<ScrollView>()!;
        // A largest offset of exactly zero means that the content fits the view; the scrollbar
        // track must then be hidden too.
        Assert.True(scroll.MaxOffset == 0f, $"{w}x{hgt} scrolls by {scroll.MaxOffset}");
        Assert.False(scroll.scrollbarTrack!.SceneObject.ActiveSelf);
        Assert.Equal(columns, parts.Screen.GetComponent<SettingsPanelLayout>()!.Columns);
        foreach (var row in parts.Screen.fluidSettingElements)
        {
            var r = row.GetComponent<RectTransform>()!.ScreenRect;
            Assert.True(r.xMin >= 0f && r.yMin >= 0f && r.xMax <= w && r.yMax <= hgt, $"{w}x{hgt}: {row.Name} at {r}");
            // Fitting the rows in must not squeeze them: 48 px is the least height accepted for a
            // touch target.
            Assert.True(r.height >= 48f, $"{row.Name} is {r.height} px high");
        }
    });

    [Fact]
    public void In_a_short_window_the_rows_scroll_by_drag_and_wheel_and_rows_out_of_view_take_no_touches() => gl.Run(h =>
    {
        using var scope = new ShellScope();
        h.Resize(600, 600);
        var parts = SettingsScene.Load();
        h.RunFrames(2);
        UnlockAll(parts.Screen);
        OpenPanel(h, parts.Screen);
        var scroll = parts.Screen.GetComponentInChildren<ScrollView>()!;
        Assert.True(scroll.MaxOffset > 100f);
        Assert.True(scroll.scrollbarTrack!.SceneObject.ActiveSelf);
        // The handle's top anchor is 1 while the rows are at their start; at the far end its
        // bottom anchor is 0.
        Assert.Equal(1f, scroll.scrollbarHandle!.anchorMax.Y);
        var last = parts.Screen.fluidSettingElements[^1];
        // A row scrolled out of view must not block raycasts, or it would catch touches meant for
        // what is drawn there.
        Assert.False(last.GetComponent<CanvasGroup>()!.blocksRaycasts);

        // A drag upwards on a row's title line moves the rows up.
        var first = parts.Screen.fluidSettingElements[0];
        var from = At(first, 0.3f, 0.85f);
        Drag(h, from, from + new Vector2(0f, 150f));
        // The 150 px drag must move the rows by at least 100 px, and the offset may not pass the
        // scroll limit.
        Assert.InRange(scroll.Offset, 100f, scroll.MaxOffset);

        // The wheel towards the user scrolls on to the end, where the last row is shown and takes touches.
        Engine.Input.Input.MouseMoved(Center(scroll));
        // The mouse was moved over the view first, so that the wheel has a target. The step is
        // large enough to overshoot, and the exact match with MaxOffset below shows that the
        // offset is clamped.
        Engine.Input.Input.Scrolled(-40f);
        h.RunFrames(2);
        Assert.Equal(scroll.MaxOffset, scroll.Offset);
        Assert.Equal(0f, scroll.scrollbarHandle.anchorMin.Y, 4);
        Assert.True(last.GetComponent<CanvasGroup>()!.blocksRaycasts);
        Assert.Equal(1f, last.GetComponent<CanvasGroup>()!.alpha);
        var lastRect = last.GetComponent<RectTransform>()!.ScreenRect;
        var viewRect = scroll.GetComponent<RectTransform>()!.ScreenRect;
        // Half a pixel of tolerance allows for rounding in the layout.
        Assert.True(lastRect.yMin >= viewRect.yMin - 0.5f);
    });
}
