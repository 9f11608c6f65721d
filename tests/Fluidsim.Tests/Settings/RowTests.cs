/*
 * Tests single settings rows and the automatic grid cell size on small hand-built canvases,
 * without loading the game screen. BuildRow wires a slider row to a RecordingSlider, whose fields
 * let a test decide what the row is told and see what the row calls. BuildRow leaves Init to the
 * test, which first sets whether the binding reports itself open. Init then decides the look, the
 * listeners and whether the slider takes input, and calling it again must bring the row up to
 * date.
 */
using System.Numerics;
using Engine;
using Engine.Scene;
using Engine.UI;
using fluidsim;
using TestSupport;
using Xunit;

namespace Fluidsim.Tests.Settings;

/// <summary>A slider binding that records what the row asks of it.</summary>
public sealed class RecordingSlider : SettingSlider
{
    /// <summary>
    /// ChangeValue doesn't write to this field, so GetValue keeps returning 0.4 however the slider
    /// is moved, unless a test sets it.
    /// </summary>
    public float value = 0.4f;
    public bool open = true;
    /// <summary>
    /// Keeps each call in order, so a listener that was attached twice would show up as a repeated
    /// entry.
    /// </summary>
    public readonly List<float> changes = new();
    public int adsOpened;

    public override void ChangeValue(float v) => changes.Add(v);
    public override float GetValue() => value;
    public override bool IsOpenVideoReward() => open;
    public override void OpenAds() => adsOpened++;
}

/// <summary>
/// Shares the GL collection with the other scene tests, so xUnit doesn't run them in parallel on
/// the host.
/// </summary>
[Collection("GL")]
public class RowTests(GlHost gl)
{
    sealed class Row
    {
        public required FluidSettingSlider Element;
        public required RecordingSlider Binding;
        public required Slider Slider;
        public required Button Ads;
        public required Sprite On, Off;
    }

    /// <summary>
    /// A row is locked only when isNeedVideoReward is set and the binding reports that it is not
    /// open; the parameter controls just the first half.
    /// </summary>
    static Row BuildRow(bool locked)
    {
        var canvas = UIFactory.CreateCanvas();
        var back = UIFactory.CreateImage(canvas.Transform, "Row", new Vector2(400f, 120f), Color.White);
        var end = UIFactory.CreateImage(back.Transform, "End", new Vector2(100f, 40f), Color.White);
        var element = back.SceneObject.AddComponent<FluidSettingSlider>();
        var binding = back.SceneObject.AddComponent<RecordingSlider>();
        var slider = UIFactory.CreateSlider(back.Transform, "Slider", new Vector2(400f, 60f));
        var ads = UIFactory.CreateButton(back.Transform, "Ads", "Watch", new Vector2(400f, 120f));
        // The tests compare sprites by reference, so two separate instances are enough to tell the
        // enabled look from the disabled one.
        var on = new Sprite(new Engine.Graphics.Texture2D(1, 1), null, "on");
        var off = new Sprite(new Engine.Graphics.Texture2D(1, 1), null, "off");
        element.backGroundImage = back;
        element.endBackGroundImage = end;
        element.enableBackSprite = element.enableEndBackSprite = on;
        element.disableBackSprite = element.disableEndBackSprite = off;
        element.ChangeParametrSlider = slider;
        element.settingSlider = binding;
        element.panelAds = ads;
        element.isNeedVideoReward = locked;
        return new Row { Element = element, Binding = binding, Slider = slider, Ads = ads, On = on, Off = off };
    }

    [Fact]
    public void Init_shows_the_binding_value_without_calling_it_back_and_twice_leaves_one_listener_each() => gl.Run(h =>
    {
        var row = BuildRow(locked: true);
        row.Binding.open = false;
        row.Element.Init();
        // The second Init meets the listeners of the first one, so it has to replace them rather
        // than add to them. The counts of 1 below check this for both the slider and the button.
        row.Element.Init();
        Assert.Equal(0.4f, row.Slider.value);
        Assert.Empty(row.Binding.changes);
        Assert.Equal(1, row.Slider.onValueChanged.ListenerCount);
        Assert.Equal(1, row.Ads.onClick.ListenerCount);

        // The lock state is read during Init, so opening the binding has no effect on the row
        // until Init runs again.
        row.Binding.open = true;
        row.Element.Init();
        row.Slider.value = 0.7f;
        // Exactly one entry is expected: Init itself reported nothing, and a single listener
        // passes 0.7 on once.
        Assert.Equal(new[] { 0.7f }, row.Binding.changes);
    });

    [Fact]
    public void A_locked_row_shows_the_locked_look_ignores_the_slider_and_its_button_reaches_OpenAds_until_unlocked() => gl.Run(h =>
    {
        var row = BuildRow(locked: true);
        row.Binding.open = false;
        row.Element.Init();
        Assert.Same(row.Off, row.Element.backGroundImage!.sprite);
        Assert.Same(row.Off, row.Element.endBackGroundImage!.sprite);
        Assert.True(row.Ads.SceneObject.ActiveSelf);
        Assert.False(row.Slider.interactable);
        // Invoking the event directly skips pointer input, so this checks only the listener that
        // Init attached.
        row.Ads.onClick.Invoke();
        Assert.Equal(1, row.Binding.adsOpened);

        // Unlocking reuses the same row, so Init must also undo the locked state: both sprites,
        // the button's visibility and the slider's input.
        row.Binding.open = true;
        row.Element.Init();
        Assert.Same(row.On, row.Element.backGroundImage!.sprite);
        Assert.Same(row.On, row.Element.endBackGroundImage!.sprite);
        Assert.False(row.Ads.SceneObject.ActiveSelf);
        Assert.True(row.Slider.interactable);
    });

    /// <summary>
    /// The binding reports closed here, but without isNeedVideoReward that answer must not lock the
    /// row. Init also leaves the button alone: it stays active as built and gets no listener.
    /// </summary>
    [Fact]
    public void A_row_that_is_never_locked_leaves_its_button_as_built_and_takes_input() => gl.Run(h =>
    {
        var row = BuildRow(locked: false);
        row.Binding.open = false;
        row.Element.Init();
        Assert.True(row.Ads.SceneObject.ActiveSelf);
        Assert.Equal(0, row.Ads.onClick.ListenerCount);
        Assert.True(row.Slider.interactable);
        Assert.Same(row.On, row.Element.backGroundImage!.sprite);
    });

    [Fact]
    public void A_switch_row_without_a_binding_only_switches_its_off_marker() => gl.Run(h =>
    {
        var canvas = UIFactory.CreateCanvas();
        var back = UIFactory.CreateImage(canvas.Transform, "Row", new Vector2(400f, 120f), Color.White);
        var element = back.SceneObject.AddComponent<FluidSettingToggle>();
        element.ChangeParametrToggle = UIFactory.CreateToggle(back.Transform, "Switch", true);
        var off = UIFactory.CreateRect(back.Transform, "Off", Vector2.One);
        element.ToggleOffObject = off.SceneObject;
        element.Init();
        // Init doesn't touch the marker, which is still active as created. Only a change of the
        // switch sets it: off shows it and on hides it.
        Assert.True(off.SceneObject.ActiveSelf);
        element.ChangeParametrToggle.isOn = false;
        Assert.True(off.SceneObject.ActiveSelf);
        element.ChangeParametrToggle.isOn = true;
        Assert.False(off.SceneObject.ActiveSelf);
    });

    /// <summary>
    /// In the 500 x 300 rectangle, two columns leave 500 - 50 padding - 10 spacing = 440, so 220
    /// each, and an aspect of 2 makes the height 110. Two rows leave 300 - 100 - 20 = 180, so 90
    /// each, and the width becomes 90 * 2 = 180. A count or an aspect of 0 must give 0 rather than
    /// a division by zero, and a flexible grid keeps its size.
    /// </summary>
    [Theory]
    [InlineData(GridConstraint.FixedColumnCount, 2, true, 2f, 220f, 110f)]
    [InlineData(GridConstraint.FixedColumnCount, 2, false, 2f, 220f, 77f)]
    [InlineData(GridConstraint.FixedColumnCount, 0, true, 2f, 0f, 0f)]
    [InlineData(GridConstraint.FixedColumnCount, 2, true, 0f, 220f, 0f)]
    [InlineData(GridConstraint.FixedRowCount, 2, true, 2f, 180f, 90f)]
    [InlineData(GridConstraint.Flexible, 2, true, 2f, 55f, 77f)]
    public void The_grid_cells_fill_the_rectangle(GridConstraint constraint, int count, bool keepAspect, float aspect, float w, float hgt) => gl.Run(h =>
    {
        var canvas = UIFactory.CreateCanvas();
        var rect = UIFactory.CreateRect(canvas.Transform, "Grid", new Vector2(500f, 300f));
        var grid = rect.SceneObject.AddComponent<GridLayoutGroup>();
        grid.constraint = constraint;
        grid.constraintCount = count;
        grid.spacing = new Vector2(10f, 20f);
        grid.padding = new RectOffset(20, 30, 40, 60);
        // Any dimension the component leaves alone keeps these values, which is why 77 is expected
        // when the aspect ratio is off.
        grid.cellSize = new Vector2(55f, 77f);
        var auto = rect.SceneObject.AddComponent<AutoCellGridLayoutGroup>();
        auto.hasAspectRatio = keepAspect;
        auto.aspectRatio = aspect;
        // The cell size is worked out while a frame runs, so the settings above must be in place
        // before it. The component also finds the grid on its own object, as nothing here assigns
        // it.
        h.RunFrames(1);
        Assert.Same(grid, auto.gridLayoutGroup);
        Assert.Equal(new Vector2(w, hgt), grid.cellSize);
    });
}
